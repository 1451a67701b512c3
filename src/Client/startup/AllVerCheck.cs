using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using JsonObject = System.Text.Json.Nodes.JsonObject;
using Client.Core;
using Client.Download;
using Client.Net.Http;
using Client.Resources;
using Engine.Storage;

namespace Client.Startup;

/// <summary>
/// The version check: asks the version service (type 6) which data version is current, turns the
/// JSON answer into the server version, the hot-fix and package addresses, the forced game version,
/// the switches and the announcements, keeps the data folder's version in "allver_ver", and starts
/// the hot-fix table check. Main thread only.
/// </summary>
/// <remarks>
/// A transport error, a status that is not 2xx and an answer that is not JSON are all failures of
/// the query: it is sent again after a back-off (0.5 s doubling to 30 s, jittered), waiting for the
/// network first when it is away. The addresses of the answer are used only when they are absolute
/// http(s) addresses that use https unless they point at this machine; any other text is dropped
/// (logged) and reads as absent.
/// </remarks>
[ScriptVisible]
public sealed class AllVerCheck : Singleton<AllVerCheck>
{
    static AllVerCheck() => StaticState.Register(typeof(AllVerCheck));

    /// <summary>The forced game version of an answer without one (or not a number).</summary>
    public const int FORCE_DEFAULT_VER = 99999;

    public const string LocalVerKey = "allver_ver";
    public const string WaitTimerKey = "DownSvrAllver";
    public const string RetryTimerKey = "DownSvrAllverRetry";

    /// <summary>The folder of the hot-fix files below the answer's address.</summary>
    public const string HotFixFolder = "2018/";

    /// <summary>Set once an answer of type 6 without a transport error was read; never cleared.</summary>
    public bool downsuccess;

    /// <summary>The answer's "game_ver", or <see cref="FORCE_DEFAULT_VER"/>.</summary>
    public int ForceGameVer = FORCE_DEFAULT_VER;

    public string s_backgroundConfig = "";
    public string strAnnouncement = "";
    public static string ishttps = "";
    public static int isshstate;
    public static string isshurl = "";

    /// <summary>Failed queries in a row; the next query waits <see cref="ThreadDownEventHelper.RetryDelayMs"/> of it.</summary>
    public int FailuresInARow { get; private set; }

    /// <summary>Version queries sent in this run.</summary>
    public int QueriesSent { get; private set; }

    /// <summary>Runs a delayed action (seconds); the frame timers by default. Tests replace it.</summary>
    [TestSeam("the interval timers; tests run the step at once")]
    public static Action<string, float, Action> Schedule = DefaultSchedule;

    private bool m_listening;

    /// <summary>The kinds of an announcement, by their tag text.</summary>
    public enum TagEnum { Activity = 1, News = 2, Announce = 3, TimeLimit = 4 }

    /// <summary>One announcement of the version answer (the list is <see cref="AppConst.AnnounceList"/>).</summary>
    public sealed class AnnounceItem : IComparable<AnnounceItem>
    {
        public int idx;
        public int announce_type;
        public uint start_time, end_time;
        public string announce_title = "", announce_subtitle = "", announce_content = "";

        public int CompareTo(AnnounceItem? other) => other is null ? 1 : idx.CompareTo(other.idx);
    }

    private static void DefaultSchedule(string key, float seconds, Action action) => StartupTimer.Start(key, seconds, false, action);

    // ---- versions ----

    /// <summary>local := "allver_ver" when it is stored and the data folder holds its table, else -1.</summary>
    public void InitLocalVer()
    {
        var local = Prefs.HasKey(LocalVerKey) && File.Exists(AppConst.LoaclDataPath + AppConst.HotFixFileName + ".resbin")
            ? Prefs.GetInt(LocalVerKey, -1)
            : -1;
        VerCheck.Instance.SetVersion(eAllVer.local, local);
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "本地allverID={0}", local), true);
    }

    public void SaveLocalVer()
    {
        var v = VerCheck.Instance;
        var zip = v.GetVersion(eAllVer.zip);
        if (v.GetVersion(eAllVer.local) >= zip) return;
        Prefs.SetInt(LocalVerKey, zip);
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "保存local.ver:allverID={0}", zip), true);
    }

    public void SaveSvrVer()
    {
        var v = VerCheck.Instance;
        var server = v.GetVersion(eAllVer.server);
        if (Math.Max(v.GetVersion(eAllVer.zip), v.GetVersion(eAllVer.local)) >= server) return;
        Prefs.SetInt(LocalVerKey, server);
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "保存svr.ver:allverID={0}", server), true);
    }

    public string CurDataVerInfo()
    {
        var v = VerCheck.Instance;
        var max = Math.Max(v.GetVersion(eAllVer.local), Math.Max(v.GetVersion(eAllVer.zip), v.GetVersion(eAllVer.server)));
        return max.ToString(CultureInfo.InvariantCulture);
    }

    public string CurVerInfo => GameConfig.Instance.GetStringValue("show_ver") + CurDataVerInfo();

    public string CurGameVersion()
    {
        var c = GameConfig.Instance;
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}",
            Math.Max(0, c.GetIntValue("version")), Math.Max(0, c.GetIntValue("game_ver")), CurDataVerInfo());
    }

    public string GetBackgroundConfig() => s_backgroundConfig;

    // ---- the query ----

    public void InitSvrVer()
    {
        if (!m_listening)
        {
            m_listening = true;
            HttpManager.Instance.AddCallBack(CompDown);
        }
        BeginDown();
    }

    public void BeginDown()
    {
        if (AppConst.IsNetworkReachable)
        {
            Downing();
            return;
        }
        StartupTimer.Start(WaitTimerKey, 1f, true, CheckNetworkReachable);
    }

    private void CheckNetworkReachable()
    {
        if (!AppConst.IsNetworkReachable) return;
        StartupTimer.Stop(WaitTimerKey);
        Downing();
    }

    public void Downing()
    {
        QueriesSent++;
        var v = VerCheck.Instance;
        HttpMsgUtils.CheckVer(GameConfig.Instance.GetIntValue("game_ver"), Math.Max(v.GetVersion(eAllVer.local), v.GetVersion(eAllVer.zip)));
    }

    public void CompDown(HttpEvent reply)
    {
        if (reply.m_type != (int)HttpEventType.HET_CheckVer) return;
        var www = reply.m_www;
        JsonObject? answer = null;
        if (string.IsNullOrEmpty(www.error) && www.responseCode is 0 or (>= 200 and < 300))
        {
            Debuger.PrintLog("后台数据:" + www.text, true);
            try { answer = JsonNode.Parse(www.text ?? "") as JsonObject; }
            catch (JsonException e) { Debuger.LogError("后台数据不是JSON：" + e.Message); }
        }
        if (answer is null)
        {
            Debuger.LogError("下载allver文件失败!");
            RetryLater();
            return;
        }
        FailuresInARow = 0;
        ReadAnswer(answer, www.text ?? "");
        Complete();
    }

    private void RetryLater()
    {
        FailuresInARow++;
        var ms = ThreadDownEventHelper.RetryDelayMs(FailuresInARow);
        Schedule(RetryTimerKey, ms / 1000f, BeginDown);
    }

    /// <summary>Rows 1 to 19 of the answer, each key by its own reader that falls back to its default.</summary>
    public void ReadAnswer(JsonObject answer, string text)
    {
        var ver = VerCheck.Instance;
        ver.SetVersion(eAllVer.server, ReadInt(answer, "newversion", -1, 0, "解析newversion失败：{0}"));
        AppConst.HotFixUrl = ReadAddress(answer, "url", "解析url失败：{0}");
        AppConst.SilentUrl = ReadAddress(answer, "first_pkg_url", "解析first_pkg_url失败：{0}");
        AppConst.IsReleaseFlag = ReadInt(answer, "releaseFlag", 0, 0, "解析releaseFlag失败：{0}") == 1;
        ForceGameVer = ReadInt(answer, "game_ver", FORCE_DEFAULT_VER, FORCE_DEFAULT_VER, "解析game_ver失败：{0}");
        AppConst.ApkURL = ReadText(answer, "downloadUrl", "解析downloadUUrl失败：{0}");
        ResetHotfixManager.Instance.ParseHotfixData(answer);
        ishttps = ReadText(answer, "ishttps", "解析ishttps失败：{0}");
        isshstate = ReadInt(answer, "isshstate", 0, 0, "解析isshstate失败：{0}");
        AppConst.IS_SH = isshstate == 1;
        isshurl = ReadText(answer, "isshurl", "解析isshurl失败：{0}");
        var now = ReadText(answer, "nowtime", "解析nowtime失败：{0}");
        TimerManager.Instance.AmsTime = now.Length == 0 ? 0 : TimerManager.Instance.DateTimeToStamp(now);
        AppConst.AnnounceData = answer;
        AppConst.AnnounceList = ParseAnnounContent(answer).Cast<object>().ToList();
        HttpMsgUtils.BuryingPointMsg(244, 0, 1);
        AppConst.m_nPushAd = ReadInt(answer, "push_ad", 0, 0, "解析push_ad失败：{0}");
        AppConst.m_isPushAd = AppConst.m_nPushAd == 1;
        AppConst.m_nChuanShanJia = ReadInt(answer, "chuanshanjia", 0, 0, "解析chuanshanjia失败：{0}");
        AppConst.m_nYouLiangHui = ReadInt(answer, "youlianghui", 0, 0, "解析youlianghui失败：{0}");
        AppConst.m_nTouTiao = ReadInt(answer, "toutiao", 0, 0, "解析toutiao失败：{0}");
        AppConst.m_isPingbicz = ReadInt(answer, "pingbicz", 0, 0, "解析pingbicz失败：{0}") == 1;
        s_backgroundConfig = text;
    }

    private void Complete()
    {
        var server = VerCheck.Instance.GetVersion(eAllVer.server);
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "下载allver文件成功!\r\n svrVerID={0}\r\n 热更地址：{1}\r\n 静默下载地址：{2}",
            server, AppConst.HotFixUrl, AppConst.SilentUrl), true);
        var answered = AppConst.HotFixUrl;
        AppConst.HotFixUrl = WithSlash(AppConst.HotFixUrl) + HotFixFolder;
        downsuccess = true;
        SaveLocalVer();
        CheckUrlData(answered);
    }

    /// <summary>
    /// With no hot-fix address the check ends without a download; a small package without data
    /// takes the first-package address as it is (its table and bundles lie right below it, not
    /// below a "2018/" folder).
    /// </summary>
    public void CheckUrlData(string answeredHotFixUrl)
    {
        if (answeredHotFixUrl.Length == 0)
        {
            if (GameConfig.Instance.PackageType != ePackageType.small || VerCheck.Instance.GetVersion(eAllVer.local) > 0)
            {
                HotFixVerCheck.Instance.SetCompCompare(true);
                return;
            }
            AppConst.HotFixUrl = WithSlash(AppConst.SilentUrl);
        }
        HotFixVerCheck.Instance.PrepositionCompareVer();
    }

    private static string WithSlash(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";

    // ---- announcements ----

    public void ReInitAnnounce()
    {
        if (AppConst.AnnounceData is JsonObject data) AppConst.AnnounceList = ParseAnnounContent(data).Cast<object>().ToList();
    }

    /// <summary>The answer's announcements (the English ones for an international English client when present), sorted by index.</summary>
    public static List<AnnounceItem> ParseAnnounContent(JsonObject answer)
    {
        var list = new List<AnnounceItem>();
        var node = answer["announcement"];
        if (AppConst.GetIsInternation() == 1 && AppConst.GetLanguage() == "en" && answer["announcementEng"] is { } eng) node = eng;
        if (node is null)
        {
            Debuger.LogError("announcement is empty");
            return list;
        }
        try
        {
            var text = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
            if (JsonNode.Parse(text) is not JsonArray items) throw new FormatException("not an array");
            foreach (var element in items)
            {
                if (element is not JsonObject o) continue;
                if (!Has(o, "idx", "announce_type", "announce_title", "announce_subtitle", "announce_content", "starttime", "endtime")) continue;
                list.Add(new AnnounceItem
                {
                    idx = int.Parse(Text(o["idx"]), NumberStyles.Integer, CultureInfo.InvariantCulture),
                    announce_type = int.Parse(Text(o["announce_type"]), NumberStyles.Integer, CultureInfo.InvariantCulture),
                    announce_title = Text(o["announce_title"]),
                    announce_subtitle = Text(o["announce_subtitle"]),
                    announce_content = Text(o["announce_content"]),
                    start_time = TimerManager.Instance.DateTimeToStamp(Text(o["starttime"])),
                    end_time = TimerManager.Instance.DateTimeToStamp(Text(o["endtime"])),
                });
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or JsonException or InvalidOperationException)
        {
            Debuger.LogError("解析announcement失败：" + e.Message);
            return list;
        }
        list.Sort();
        return list;
    }

    private static bool Has(JsonObject o, params string[] keys) => keys.All(o.ContainsKey);

    // ---- key readers ----

    /// <summary>A value's text: a JSON string as written, any other value as its JSON text; null reads as absent.</summary>
    public static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    private static string ReadText(JsonObject answer, string key, string errorFormat)
    {
        try { return Text(answer[key]); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            Debuger.LogError(string.Format(CultureInfo.InvariantCulture, errorFormat, e.Message));
            return "";
        }
    }

    private static int ReadInt(JsonObject answer, string key, int absent, int notANumber, string errorFormat)
    {
        if (!answer.TryGetPropertyValue(key, out var node) || node is null) return absent;
        var text = ReadText(answer, key, errorFormat).Trim();
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        Debuger.LogError(string.Format(CultureInfo.InvariantCulture, errorFormat, "not a number: " + text));
        return notANumber;
    }

    private static string ReadAddress(JsonObject answer, string key, string errorFormat)
    {
        var text = ReadText(answer, key, errorFormat).Trim();
        return IsUsableAddress(text, out var error) ? text : Refused(key, error);
    }

    /// <summary>Empty, or absolute http(s) with https unless the host is this machine.</summary>
    public static bool IsUsableAddress(string text, out string error)
    {
        error = "";
        return text.Length == 0 || HttpAddressGuard.IsSafeServiceAddress(text, out error);
    }

    private static string Refused(string key, string error)
    {
        Debuger.LogError("版本应答的地址被拒绝 " + key + ": " + error);
        return "";
    }
}
