namespace Client.Net.Http;

/// <summary>
/// The calls of the HTTP layer into the Lua scripts, by function name. The Lua bridge installs
/// its implementation in <see cref="HttpLuaBridge.Current"/>; until then nothing is called.
/// </summary>
public interface IHttpLuaBridge
{
    /// <summary>Whether the scripts are up and take replies (the server-time hand-over to the scripts is on).</summary>
    bool IsOpen { get; }

    /// <summary>"HandleHttpMessage" with (int type, text).</summary>
    void HandleHttpMessage(int type, string text);

    /// <summary>"HandleHttpMessage" with (int type, text, int code): a failed form post sends (type, "", -1).</summary>
    void HandleHttpMessage(int type, string text, int code);

    /// <summary>"GetHttpPostParams" with (int type, text): the path of a script-defined request type, or null.</summary>
    string? GetHttpPostParams(int type, string param);

    /// <summary>"OnSugestBackMsgSdk" with the feedback upload's reply or error text.</summary>
    void OnSugestBackMsgSdk(string rtv);
}

/// <summary>Holder of the installed bridge.</summary>
public static class HttpLuaBridge
{
    private sealed class None : IHttpLuaBridge
    {
        public bool IsOpen => false;
        public void HandleHttpMessage(int type, string text) { }
        public void HandleHttpMessage(int type, string text, int code) { }
        public string? GetHttpPostParams(int type, string param) => null;
        public void OnSugestBackMsgSdk(string rtv) { }
    }

    public static readonly IHttpLuaBridge Nothing = new None();

    public static IHttpLuaBridge Current { get; set; } = Nothing;
}
