using System.Globalization;
using System.Text.Json;
using Client.Core;
using Client.Net.Catalogue;
using Client.Net.Http;
using Client.Scripting;
using Client.UI;
using Engine.Diagnostics;

namespace Client.Account;

// The window's own reading of the account service's replies, beside LoginManager's: it moves the
// steps on. LoginManager receives every reply too (its receiver registers for the whole run and
// comes first), and the calls out of the client stay its alone, so each reply makes each of them
// once: the tracking point of the login, the SDK's account choice on error 20001 or a missing
// account or token, and the store check's result to the SDK.
public sealed partial class LoginUIMgr
{
    public const int EVENT_HISTORY_DATA = (int)EventNameDefine.EventNameDefineEnum.EVENT_HISTORY_DATA;

    /// <summary>The anti-addiction answer as this window keeps it.</summary>
    public static int mFcm, mSecondes;

    /// <summary>The window's scratch list of the last server list; emptied right after the server-list step was shown with it.</summary>
    public readonly List<SvrInfo> mServerList = new();

    public bool getFcm() => mFcm == 1;

    public int getSecondes() => mSecondes;

    /// <summary>
    /// The replies of the login (1), the server and history lists (3, 4), the anti-addiction
    /// answer (11) and the store check (14); every other type, and every failed request (its error
    /// to the console), is left alone.
    /// </summary>
    public void HandleHttpMessage_Event(HttpEvent msgEvent)
    {
        var www = msgEvent.m_www;
        if (www.error is not null)
        {
            EngineLog.Warning(www.error);
            return;
        }
        var type = (HttpEventType)msgEvent.m_type;
        if (type is not (HttpEventType.HET_Login or HttpEventType.HET_Svrlist or HttpEventType.HET_HistroySvrList or HttpEventType.HET_FCM or HttpEventType.NET_WYLECheck)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(www.text ?? ""); }
        catch (JsonException) { return; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            switch (type)
            {
                case HttpEventType.HET_Login: OnLogin(root); break;
                case HttpEventType.HET_Svrlist: OnServerList(root); break;
                case HttpEventType.HET_HistroySvrList: OnHistoryList(root); break;
                case HttpEventType.HET_FCM: OnAntiAddiction(root); break;
            }
        }
    }

    /// <summary>
    /// The login: the wait window closes; on success the reply's "server" becomes the chosen
    /// server, its "version" this window's version text, and the window moves on, through the
    /// announcement to the pre-login step (straight there in review mode).
    /// </summary>
    private void OnLogin(JsonElement root)
    {
        GameMain.HideWindow((int)UINameEnum.WaitPopPanel);
        var errcode = short.Parse(LoginManager.TextOf(root, "errcode"), CultureInfo.InvariantCulture);
        if (errcode != 0) return;
        var aid = int.Parse(LoginManager.TextOf(root, "aid"), CultureInfo.InvariantCulture);
        var token = int.Parse(LoginManager.TextOf(root, "token"), CultureInfo.InvariantCulture);
        if (aid == 0 || token == 0) return;
        if (root.TryGetProperty("server", out var server) && server.ValueKind == JsonValueKind.Object && GameMain.Instance is { } session)
        {
            var chosen = session.mLoginSvrInfo;
            foreach (var m in server.EnumerateObject())
            {
                var v = m.Value;
                switch (m.Name)
                {
                    case "serverId": chosen.serverId = LoginManager.Int16Bits(v); break;
                    case "status": chosen.status = LoginManager.Int16Bits(v); break;
                    case "serverPort": chosen.serverPort = LoginManager.Int16Bits(v); break;
                    case "region": chosen.region = LoginManager.Int16Bits(v); break;
                    case "serverName": chosen.serverName = v.GetString() ?? ""; break;
                    case "serverIp": chosen.serverIp = v.GetString() ?? ""; break;
                }
            }
        }
        if (root.TryGetProperty("version", out var version) && version.ValueKind != JsonValueKind.Null)
            SetVersion(version.ValueKind == JsonValueKind.String ? version.GetString() : version.GetRawText());
        if (AppConst.IS_SH) runStep(LoginShowStep.Prepare, []);
        else runStep(LoginShowStep.AnnouncementPanel, [(int)LoginShowStep.Prepare]);
    }

    /// <summary>The server list into the scratch list, sorted, shown as the server-list step with [list, count], then emptied.</summary>
    private void OnServerList(JsonElement root)
    {
        mServerList.Clear();
        if (!root.TryGetProperty("servers", out var servers) || servers.ValueKind != JsonValueKind.Array) return;
        foreach (var s in servers.EnumerateArray())
            if (LoginManager.ReadServer(s, english: false, windowForm: true) is { } info) mServerList.Add(info);
        LoginManager.SortServers(mServerList);
        runStep(LoginShowStep.ServerList, [mServerList, mServerList.Count]);
        mServerList.Clear();
    }

    /// <summary>The history list, a new list each time, to the scripts as 20010 (object cell 0).</summary>
    private static void OnHistoryList(JsonElement root)
    {
        if (!root.TryGetProperty("servers", out var servers) || servers.ValueKind != JsonValueKind.Array) return;
        var list = new List<HistoryInfo>();
        foreach (var s in servers.EnumerateArray()) list.Add(LoginManager.ReadHistory(s, english: false));
        EventConnLua.Instance.PopDataPacket().SetObject(list);
        EventConnLua.Instance.SendEvent(EVENT_HISTORY_DATA);
    }

    private static void OnAntiAddiction(JsonElement root)
    {
        mFcm = int.Parse(LoginManager.TextOf(root, "fcm"), CultureInfo.InvariantCulture);
        mSecondes = int.Parse(LoginManager.TextOf(root, "seconds"), CultureInfo.InvariantCulture);
        EventConnLua.Instance.PopDataPacket();
        EventConnLua.Instance.SendEvent(LoginManager.EVENT_ANTIADDICT_DATA);
    }
}
