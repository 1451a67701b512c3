using Client.Account;
using Client.Core;
using Client.Net.Http;
using Client.Scripting;
using Client.Tests.Net.Http;
using Engine.Scene;

namespace Client.Tests.Account;

/// <summary>
/// A client with the session component, the login script calls recorded with their cells, the
/// login events recorded with their payloads and the windows opened recorded with their parameters.
/// </summary>
internal sealed class LoginFixture : IDisposable
{
    public readonly HttpTestKit Kit;
    public readonly GameMain Session;
    public readonly List<string> Lua = new();
    public readonly List<string> Events = new();
    public readonly List<(int Id, int Mode, object?[] Param)> Windows = new();
    public readonly HashSet<int> Shown = new();
    /// <summary>Windows closed, and (negated) the window kept when the back stack was cleared.</summary>
    public readonly List<int> Closed = new();
    private readonly int _journalStart;

    /// <summary>Script functions answered by the test (called after the call was recorded).</summary>
    public readonly Dictionary<string, Action> OnLua = new();

    /// <param name="transport">The account service's stand-in; a fake one when null.</param>
    /// <param name="beforeSession">Runs on the fresh client before the session component is made (stored settings, the root, the clock).</param>
    public LoginFixture(IHttpTransport? transport = null, Action? beforeSession = null)
    {
        Kit = new HttpTestKit(transport);
        beforeSession?.Invoke();
        Session = new GameObject("GameMain").AddComponent<GameMain>();
        LoginManager.CallLua = Record;
        LoginManager.CurGameVersion = static () => "9.9.9";
        LoginManager.mCurVersion = "";
        GameMain.ShowWindow = (id, mode, p) => Windows.Add((id, mode, p));
        GameMain.IsWindowShown = Shown.Contains;
        GameMain.HideWindow = id => { Shown.Remove(id); Closed.Add(id); };
        GameMain.ClearWindowStack = keep => Closed.Add(-keep.Single());
        foreach (var id in new[] { 100000, 100001, 100002, 100004, 50435, 105006, 3 })
            EventConnLua.Instance.RegistEvent(id, "LoginFixture", p => Events.Add(id + Payload(id, p)));
        _journalStart = SdkCalls.Journal.Count;
        Kit.Client.Frame();
    }

    /// <summary>The SDK calls made since the fixture was built.</summary>
    public IEnumerable<string> Sdk => SdkCalls.Journal.Skip(_journalStart);

    private static string Payload(int id, DataPacket? p) => p is null ? "" : id switch
    {
        100000 or 105006 => ":" + p.GetBool(0),
        100004 => $":{p.GetInt(0)},{p.GetLong(1)}",
        _ => "",
    };

    private DataPacket? Record(string name)
    {
        var p = GameDataLoad.Data;
        var cells = name switch
        {
            "ShowMessageByErrcode" => p.GetShort(0).ToString(),
            "onSetLoginSvrInfo" => p.nNonius == 0 ? "" : p.GetString(0)!.StartsWith('{') ? "reply" : "?",
            "OnLoginHttpMessageError" => p.GetInt(0) + "," + (p.GetObject(1) is HttpWebReply ? "request" : "?"),
            "UpDataGameRoleInfo" => p.GetInt(0).ToString(),
            _ => p.nNonius == 0 ? "" : "cells:" + p.nNonius,
        };
        Lua.Add(name + "(" + cells + ")");
        p.Clear();
        if (OnLua.TryGetValue(name, out var answer)) answer();
        return null;
    }

    public void Dispose()
    {
        LoginManager.CallLua = static name => GameDataLoad.Instance.GetDataForLua(name);
        GameMain.ShowWindow = static (id, mode, p) => Client.UI.UIMgr.Instance.PushUIEx(id, mode, p);
        GameMain.IsWindowShown = static id => Client.UI.UIMgr.Instance.GetUIStateEx(id);
        GameMain.HideWindow = static id => Client.UI.UIMgr.Instance.PopUIEx(id);
        GameMain.ClearWindowStack = static keep => Client.UI.UIMgr.Instance.ClearStackUI(keep);
        AppConst.SetIsInternation(0);
        AppConst.SetSystemLanguage("");
        Kit.Dispose();
    }
}
