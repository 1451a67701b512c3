using System.Text;
using Client.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;

namespace Client.Net.Http;

/// <summary>
/// Builds and sends every typed request of the account service and the log endpoint, keeps the
/// channel identity the requests carry, and passes replies on to the scripts.
/// </summary>
/// <remarks>
/// Values inserted into a query or a form text are always escaped. Passwords, tokens and
/// signatures are never written to a log line. The signed types are refused (an error reply)
/// while the signing salt is not configured.
/// </remarks>
[ScriptVisible]
public static partial class HttpMsgUtils
{
    static HttpMsgUtils() => StaticState.Register(typeof(HttpMsgUtils));

    public static int channel_id;
    public static string channel_sign = "local";
    public static string full_channel_id = "qov";
    public static string device_id = "";
    public static string log_url = "";
    public static string ios_url = "";
    public static string sugestback_url = "";
    public static string AccountInfo = "";
    public static string ver_info = "";

    /// <summary>The account id that the login answer gave; the error upload reads the session's id afresh each time.</summary>
    public static int AccountID = -1;

    /// <summary>The role id of the last error upload; read afresh at each upload.</summary>
    public static long PlayerID = -1;

    /// <summary>Unix time in milliseconds for request timestamps.</summary>
    [TestSeam("the real clock; tests step their own")]
    public static Func<long> NowMilliseconds { get; set; } = static () => UnixClock.Now(true);

    /// <summary>Hands the version text to the crash reporter; this build has none.</summary>
    [TestSeam("no crash reporter on this platform; tests make it fail")]
    public static Action<string> ReportAppVersion { get; set; } = static _ => { };

    private static string Now() => HttpMessage.Text(NowMilliseconds());

    private static long NowValue() => NowMilliseconds();

    private static string Q(object? value) => Uri.EscapeDataString(HttpMessage.Text(value));

    /// <summary>The log endpoint: the configured address, else the game configuration's default.</summary>
    public static string GetLogUrl() => string.IsNullOrEmpty(log_url) ? NetHooks.DefaultLogUrl() : log_url;

    // ---- signed account requests (types 1 to 4) ----

    /// <summary>Type 1: the account login with the SDK's user id, name and password.</summary>
    public static void LoginMsg(string uid, string name, string pwd) =>
        SendLogin(pwd, name, uid);

    /// <summary>Type 1, SDK form: "data" is 0 and "name" carries the SDK's identity.</summary>
    public static void LoginMsg(string appid, string appkey, string uid, string appCode, string token) =>
        SendLogin(0, appid + "|" + appkey + "|" + uid + "|" + appCode + "|" + token, uid);

    private static void SendLogin(object data, string name, string uid)
    {
        var msg = new HttpMessage((int)HttpEventType.HET_Login, channel_sign);
        var input = new StringBuilder();
        input.Append(msg.PushValue("channelId", channel_id));
        input.Append(msg.PushValue("data", data));
        input.Append(msg.PushValue("deviceId", device_id));
        input.Append(msg.PushValue("fullChannelId", full_channel_id));
        input.Append(msg.PushValue("ipAddress", HttpManager.GetAddressIP()));
        input.Append(msg.PushValue("loginType", 0));
        input.Append(msg.PushValue("name", name));
        input.Append(msg.PushValue("platformId", 0));
        input.Append(msg.PushValue("serverId", Prefs.GetInt("login_pre_server", 0)));
        input.Append(msg.PushValue("timestamp", NowValue()));
        input.Append(msg.PushValue("uid", uid));
        input.Append(msg.PushValue("version", NetHooks.ClientVersion()));
        SignAndSend(msg, input);
    }

    /// <summary>Type 2: the data update after a plain connection.</summary>
    public static void UpdateMsg()
    {
        var msg = new HttpMessage((int)HttpEventType.HET_Update);
        var input = new StringBuilder();
        input.Append(msg.PushValue("cid", channel_id));
        input.Append(msg.PushValue("ip", HttpManager.GetAddressIP()));
        input.Append(msg.PushValue("sdkCode", full_channel_id));
        input.Append(msg.PushValue("timestamp", NowValue()));
        input.Append(msg.PushValue("version", NetHooks.ClientVersion()));
        SignAndSend(msg, input);
    }

    /// <summary>Type 3: the server list.</summary>
    public static void SvrListMsg(int aid) => SendServerList((int)HttpEventType.HET_Svrlist, aid);

    /// <summary>Type 4: the servers where the account has a role.</summary>
    public static void HistorySvrListMsg(int aid) => SendServerList((int)HttpEventType.HET_HistroySvrList, aid);

    private static void SendServerList(int type, int aid)
    {
        var msg = new HttpMessage(type);
        var input = new StringBuilder();
        input.Append(msg.PushValue("aid", aid));
        input.Append(msg.PushValue("cid", channel_id));
        input.Append(msg.PushValue("sdkCode", full_channel_id));
        input.Append(msg.PushValue("timestamp", NowValue()));
        SignAndSend(msg, input);
    }

    /// <summary>The signature of a signature input: MD5 (lower-case hex) of the input followed by the salt.</summary>
    public static string Sign(string input, string salt) => TextDigest.Md5Hex(input + salt);

    private static void SignAndSend(HttpMessage msg, StringBuilder input)
    {
        var salt = HttpSettings.GetSignSalt();
        if (salt.Length == 0)
        {
            HttpManager.Instance.Refuse(msg.etype, msg.apiPath, "the request signing salt is not configured (" + HttpSettings.SignSaltKey + ")");
            return;
        }
        msg.PushValue("sign", Sign(input.ToString(), salt));
        msg.SendMessage(null);
    }

    // ---- feedback as text (type 5) ----

    public static void SugestBackMsg(int aid, long pid, string queststr, string title, int type, string moccur, string mphone, string mqq, string memail)
    {
        var session = HttpSession.Current;
        var msg = new HttpMessage((int)HttpEventType.HET_SugestBack);
        var text = new StringBuilder();
        text.Append(msg.PushValue("sid=", Q(session.ServerId)));
        text.Append(msg.PushValue("&cid=", Q(channel_id)));
        text.Append(msg.PushValue("&aid=", Q(aid)));
        text.Append(msg.PushValue("&pid=", Q(pid)));
        text.Append(msg.PushValue("&playername=", Q(session.PlayerName ?? "")));
        text.Append(msg.PushValue("&type=", Q(type)));
        text.Append(msg.PushValue("&title=", Q(title)));
        text.Append(msg.PushValue("&content=", Q(queststr)));
        text.Append(msg.PushValue("&occur=", ""));
        text.Append(msg.PushValue("&phone=", ""));
        text.Append(msg.PushValue("&qq=", ""));
        text.Append(msg.PushValue("&email=", ""));
        text.Append(msg.PushValue("&os=", ""));
        text.Append(msg.PushValue("&ext=", Q(session.VipLevel)));
        text.Append(msg.PushValue("&sort=", "1"));
        var body = text.ToString();
        msg.PushValue("sign", body);
        msg.SendMessage(body);
    }

    // ---- query requests ----

    private static string VersionQuery(int nGameVer, int nResVer) =>
        $"fullChannelID={Q(full_channel_id)}&channlId={Q(channel_id)}&dataversion={Q(nResVer)}&gameversion={Q(nGameVer)}";

    /// <summary>Type 6: which data version is current.</summary>
    public static void CheckVer(int nGameVer, int nResVer)
    {
        var query = VersionQuery(nGameVer, nResVer);
        Debuger.PrintLog("CheckVer=>" + query);
        new HttpMessage((int)HttpEventType.HET_CheckVer, query).SendMessage(null);
    }

    /// <summary>Type 12: the account-service address check.</summary>
    public static void CheckAmsUrl(int nGameVer, int nResVer)
    {
        var query = VersionQuery(nGameVer, nResVer);
        Debuger.PrintLog("CheckAmsUrl=>" + query);
        new HttpMessage((int)HttpEventType.NET_INITAMS, query).SendMessage(null);
    }

    /// <summary>Type 7: whether a newer app package is offered.</summary>
    public static void CheckApkVer(int nGameVer)
    {
        var query = $"fullChannelID={Q(full_channel_id)}&channlId={Q(channel_id)}&gameversion={Q(nGameVer)}";
        new HttpMessage((int)HttpEventType.HET_CheckApkVer, query).SendMessage(null);
    }

    /// <summary>Type 9: the reward of an app-package upgrade; nothing before the account login and the role choice.</summary>
    public static void CheckApkRewards()
    {
        var session = HttpSession.Current;
        var pid = session.LoginRolePid;
        if (session.AccountId is not { } aid || pid is null)
        {
            Debuger.LogError("CheckApkRewards before a role is logged in: not sent");
            return;
        }
        var query = $"old_version={Q(NetHooks.ApkVer("old_ver"))}&new_version={Q(NetHooks.ConfigInt("game_ver"))}&channel_id={Q(channel_id)}&aid={Q(aid)}&pid={Q(pid.Value)}";
        new HttpMessage((int)HttpEventType.HET_CheckApkReward, query).SendMessage(null);
    }

    /// <summary>Type 10: the payment-kind switch of a role on the session's server; nothing before a server is chosen.</summary>
    public static void CheckHandSwitch(long roleId)
    {
        if (HttpSession.Current.LoginServerId is not { } serverId)
        {
            Debuger.LogError("CheckHandSwitch before a server is chosen: not sent");
            return;
        }
        var query = $"serverId={Q(serverId)}&pid={Q(roleId)}";
        new HttpMessage((int)HttpEventType.HET_CpSwitching, query).SendMessage(null);
    }

    /// <summary>Type 11: the anti-addiction answer of the logged-in account; nothing before the session exists.</summary>
    public static void CheckFCM()
    {
        if (HttpSession.Current.AccountId is not { } aid)
        {
            Debuger.LogError("CheckFCM before the game session exists: not sent");
            return;
        }
        var query = $"aid={Q(aid)}&rzType={Q(NetHooks.RzType())}";
        new HttpMessage((int)HttpEventType.HET_FCM, query).SendMessage(null);
    }

    /// <summary>Type 14: the store-payment check built from the SDK's JSON text.</summary>
    public static void WyleCheck(string data)
    {
        Debuger.PrintLog("====WyleCheck==>");
        var json = new JsonObject(data);
        if (!json.IsObject) json = new JsonObject();
        var msg = new HttpMessage((int)HttpEventType.NET_WYLECheck);
        msg.PushValue("way", HttpMessage.Text(json.GetInt("way")));
        foreach (var key in new[] { "wsdkExtInfo", "openid", "openkey", "pf", "pfkey", "zoneid" }) msg.PushValue(key, json.GetString(key));
        msg.SendMessage(null);
    }

    // ---- generic requests ----

    public static void SendHttpMessage(int type, string strVal)
    {
        Debuger.PrintLog("SendHttpMessage=>" + HttpRedact.Url(strVal));
        new HttpMessage(type, strVal).SendMessage(null);
    }

    public static void SendHttpMessageByUrl(int type, string strVal, string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Debuger.PrintLog("SendHttpMessageByUrl=>" + HttpRedact.Url(strVal));
        new HttpMessage(type, strVal).SendMessageByUrl(url, null);
    }

    public static void SendDataPushHttpMessage(int type, string strVal)
    {
        var address = GetLogUrl();
        var msg = new HttpMessage(type, strVal);
        Debuger.PrintLog("SendDataPushHttpMessage=>" + HttpRedact.Url(strVal));
        msg.SendDataPushMessage(address, null);
    }

    public static void PostDataPushHttpMessage(int type, string strVal)
    {
        var address = GetLogUrl();
        new HttpMessage(type, "").PostDataPushMessage(address, strVal);
    }

    // ---- the log endpoint ----

    /// <summary>Posts one record ([{"type","datax","datay","dataz","ext","cnt"}] as the form field "info"); failures are silent.</summary>
    public static void UpdownAMS(string? type, string? datax, string? datay, string? dataz, string? ext, string? cnt)
    {
        var info = HttpJson.InfoArray(("type", type), ("datax", datax), ("datay", datay), ("dataz", dataz), ("ext", ext), ("cnt", cnt));
        HttpManager.Instance.POSTFORM((int)HttpEventType.HET_HuryingPoint, GetLogUrl(), info);
    }

    /// <summary>
    /// Uploads one error text. The account id is the session's at this moment (-1 before the
    /// session exists) and the role id the current player's: both are read at every upload.
    /// </summary>
    public static void ErrorLogUpdown(string content)
    {
        if (string.IsNullOrEmpty(ver_info)) SetVerInfo();
        var session = HttpSession.Current;
        AccountID = session.AccountId ?? -1;
        PlayerID = session.PlayerId;
        UpdownAMS("10000", ver_info, HttpMessage.Text(AccountID), HttpMessage.Text(PlayerID), content, "1");
    }

    /// <summary>A chat report: the reported role, the server and the reporter.</summary>
    public static void InformChatUpdown(long targetPid, int type, string content)
    {
        if (string.IsNullOrEmpty(ver_info)) SetVerInfo();
        var session = HttpSession.Current;
        UpdownAMS("1000", HttpMessage.Text(targetPid), HttpMessage.Text(session.ServerId), HttpMessage.Text(session.PlayerId), content, "1");
    }

    /// <summary>The version text of the uploads: game version, local data version (or the package's) and channel id.</summary>
    public static void SetVerInfo()
    {
        var local = NetHooks.LocalDataVersion();
        if (local < 0) local = NetHooks.ConfigInt("data_ver");
        ver_info = HttpMessage.Text(NetHooks.ConfigInt("game_ver")) + HttpMessage.Text(local) + HttpMessage.Text(channel_id);
        ReportAppVersion(ver_info);
    }

    public static void InitLogUrl()
    {
        var stored = Prefs.GetString(HttpSettings.StoredLogUrlKey);
        if (stored.Length > 0) log_url = stored;
    }

    // ---- tracking points ----

    /// <summary>
    /// Sends one tracking point; nothing in review mode, nor while tracking is off unless it is
    /// point 200. A point raised before the app-package answer has decided the switch is held
    /// (<see cref="BuryingPointMgr.HoldUntilDecided"/>) and sent or dropped by that answer, so a
    /// late answer loses none of the start-up points. A failed post is cached with its whole
    /// record and sent again later.
    /// </summary>
    public static void BuryingPointMsg(int type, int dataz, int cnt)
    {
        if (NetHooks.IsReviewMode()) return;
        if (!NetHooks.TrackingOn() && type != (int)BuryingPointType.IconTouch)
        {
            if (!NetHooks.TrackingDecided()) BuryingPointMgr.Instance.HoldUntilDecided(new BuryingPointRecord(type, dataz, cnt, null));
            return;
        }
        var aid = HttpSession.Current.AccountId ?? 0;
        var info = HttpJson.InfoArray(
            ("type", HttpMessage.Text(type)), ("datax", HttpMessage.Text(channel_id)), ("datay", HttpMessage.Text(aid)),
            ("dataz", HttpMessage.Text(dataz)), ("ext", device_id), ("cnt", HttpMessage.Text(cnt)));
        HttpManager.Instance.HURINGPOINTPOSTFORM(GetLogUrl(), info, new BuryingPointRecord(type, dataz, cnt, info));
    }

    /// <summary>Posts a cached point again: its own text when it has one, else a fresh one of its type with dataz 0 and cnt 1.</summary>
    internal static void ResendBuryingPoint(BuryingPointRecord record)
    {
        if (record.Info is null)
        {
            BuryingPointMsg(record.Type, 0, 1);
            return;
        }
        if (NetHooks.IsReviewMode()) return;
        HttpManager.Instance.HURINGPOINTPOSTFORM(GetLogUrl(), record.Info, record);
    }

    // ---- replies to the scripts ----

    public static void InitHandleHttpMessage() => HttpManager.Instance.AddCallBack(HandleHttpMessage);

    /// <summary>Every reply with a text goes to the scripts while they are up.</summary>
    internal static void HandleHttpMessage(HttpEvent msgEvent)
    {
        var bridge = ScriptBridge.Current;
        if (!bridge.TakesHttpReplies) return;
        var text = msgEvent.m_www.text;
        if (string.IsNullOrEmpty(text)) return;
        bridge.HandleHttpMessage(msgEvent.m_type, text);
    }

    public static void OnSugestBackMsgSdk(string rtv) => ScriptBridge.Current.OnSugestBackMsgSdk(rtv);

    // ---- channel state ----

    public static void SetChannelId(int value) => channel_id = value;
    public static int GetChannelId() => channel_id;
    public static void SetChannelSign(string value) => channel_sign = value ?? "";
    public static string GetChannelSign() => channel_sign;
    public static void SetFullChanelId(string value) => full_channel_id = value ?? "";
    public static string GetFullChanelId() => full_channel_id;
    public static void SetDeviceId(string value) => device_id = value ?? "";
    public static string GetDeviceId() => device_id;

    internal static bool IsAndroid => AppInfo.IsAndroid;

    internal static void Console(string line) => EngineLog.Info(line);
}
