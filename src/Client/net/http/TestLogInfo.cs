using Client.Core;

namespace Client.Net.Http;

/// <summary>
/// Accumulates performance samples (summed cost and count per name and kind) and posts them to
/// the test-log endpoint. The endpoint is a setting and empty by default: then nothing is sent.
/// </summary>
public static class TestLogInfo
{
    static TestLogInfo() => StaticState.Register(typeof(TestLogInfo));

    public sealed class TestLogObject
    {
        public TestLogType m_Type;
        public string m_LogName = "";
        public double m_CostTime;
        public int m_Count;
    }

    public static readonly Dictionary<string, Dictionary<TestLogType, TestLogObject>> DataRecord = new(StringComparer.Ordinal);

    public static long? m_PlayerId;

    /// <summary>Adds one sample: the same name and kind add up.</summary>
    public static void AddTestLog(TestLogType type, string name, double costtime, int cnt)
    {
        if (!DataRecord.TryGetValue(name, out var byKind)) DataRecord[name] = byKind = new Dictionary<TestLogType, TestLogObject>();
        if (!byKind.TryGetValue(type, out var record)) byKind[type] = record = new TestLogObject { m_Type = type, m_LogName = name };
        record.m_Count += cnt;
        record.m_CostTime += costtime;
    }

    /// <summary>Sends every accumulated sample, then forgets them.</summary>
    public static void TestLogCycleSend()
    {
        foreach (var (name, byKind) in DataRecord)
        {
            foreach (var (kind, record) in byKind) SendTestLogInfo(kind, name, record.m_CostTime, record.m_Count);
        }
        DataRecord.Clear();
    }

    /// <summary>The current player id, or none before a player is known.</summary>
    public static long? PlayerId()
    {
        if (m_PlayerId is > 0) return m_PlayerId;
        var pid = HttpSession.Current.PlayerId;
        m_PlayerId = pid > 0 ? pid : null;
        return m_PlayerId;
    }

    /// <summary>Posts one sample; dropped without a player id or while the test log is off.</summary>
    public static void SendTestLogInfo(TestLogType type, string name, double cost, int cnt)
    {
        var url = HttpSettings.GetTestLogUrl();
        if (url.Length == 0) return;
        if (PlayerId() is not { } pid) return;
        var form = BuildForm(type, name, cost, cnt, pid);
        HttpManager.Instance.WWWFORMPOSTINFO(url, form, null);
    }

    internal static HttpForm BuildForm(TestLogType type, string name, double cost, int cnt, long pid)
    {
        var form = new HttpForm()
            .AddField("data1", pid)
            .AddField("data2", "type:" + type);
        string? data3 = type switch
        {
            TestLogType.EventManager => "eventName|EvtMgr:" + name,
            TestLogType.EventConnLua => "eventName|EvtCnLua:" + name,
            TestLogType.NetHandle => "netHandle:" + name,
            TestLogType.GameDataLoad => "gameDataLoad:" + name,
            _ => null,
        };
        if (data3 is null) Debuger.LogError("传入LogType有误");
        else form.AddField("data3", data3);
        form.AddField("data4", "costTime:" + HttpMessage.Text(cost) + "|useCnt:" + HttpMessage.Text(cnt));
        return form;
    }
}
