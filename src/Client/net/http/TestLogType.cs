namespace Client.Net.Http;

/// <summary>The kinds of test-log samples.</summary>
public enum TestLogType
{
    EventManager = 0,
    EventConnLua = 1,
    NetHandle = 2,
    GameDataLoad = 3,
}
