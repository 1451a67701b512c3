using System.Text.Json.Nodes;
using Client.Core;
using Client.Download;
using Client.Net;
using Client.Net.Http;
using Client.Resources;
using Client.Startup;
using Client.Tests.Net.Http;
using Engine.Platform;
using Engine.Storage;
using JsonObject = System.Text.Json.Nodes.JsonObject;

namespace Client.Tests.Startup;

/// <summary>The version answer read into the versions, addresses and switches; the version-line pick; the query's waits and retries.</summary>
public sealed class VersionCheckTest : IDisposable
{
    private readonly HttpTestKit m_kit;
    private readonly FakeTransport m_transport = new();
    private readonly List<float> m_waits = new();

    public VersionCheckTest()
    {
        m_kit = new HttpTestKit(m_transport);
        NetHooks.ConfigString = k => k == "ams_url" ? "http://127.0.0.1:9" : "";
        ThreadDownEventHelper.Jitter = static () => 0.5;
    }

    public void Dispose()
    {
        ThreadDownEventHelper.Instance.Remove();
        StaticState.Reset(typeof(ThreadDownEventHelper));
        AppInfo.SimulateOffline = false;
        StaticState.Reset(typeof(AppConst));
        m_kit.Dispose();
    }

    private static void Answer(string json) =>
        AllVerCheck.Instance.CompDown(new HttpEvent((int)HttpEventType.HET_CheckVer, new HttpWebReply("http://127.0.0.1/v", null, json, null, 200)));

    public static TheoryData<string, int, string, string, int, bool, bool> Answers => new()
    {
        // answer, server version, hot-fix address, first-package address, forced game version, release, IS_SH
        { "{}", -1, "2018/", "", 99999, false, false },
        { """{"newversion":"abc","game_ver":"x"}""", 0, "2018/", "", 99999, false, false },
        { """{"newversion":101,"url":"http://127.0.0.1:9/u","first_pkg_url":"http://127.0.0.1:9/f","game_ver":"7","releaseFlag":"1","isshstate":1}""",
            101, "http://127.0.0.1:9/u/2018/", "http://127.0.0.1:9/f", 7, true, true },
        { """{"newversion":"102","url":"https://cdn.example.com/r/","releaseFlag":2,"isshstate":"0"}""", 102, "https://cdn.example.com/r/2018/", "", 99999, false, false },
        // plain http to another machine and a relative address are refused: they read as absent
        { """{"newversion":103,"url":"http://cdn.example.com/r/","first_pkg_url":"r/f"}""", 103, "2018/", "", 99999, false, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheAnswerSetsVersionsAddressesAndSwitches(string json, int server, string hotFix, string silent, int force, bool release, bool sh)
    {
        Answer(json);
        var check = AllVerCheck.Instance;
        Assert.True(check.downsuccess);
        Assert.Equal(server, VerCheck.Instance.GetVersion(eAllVer.server));
        Assert.Equal(hotFix, AppConst.HotFixUrl);
        Assert.Equal(silent, AppConst.SilentUrl);
        Assert.Equal(force, check.ForceGameVer);
        Assert.Equal(release, AppConst.IsReleaseFlag);
        Assert.Equal(sh, AppConst.IS_SH);
        Assert.Equal(json, check.GetBackgroundConfig());
        Assert.Equal(sh ? 1 : 0, AllVerCheck.isshstate);
        // the hot-fix check has its verdict at once without an address or a newer server version; else it fetches the server's table
        Assert.Equal(hotFix == "2018/" || server <= 0, HotFixVerCheck.Instance.isCompCompare);
    }

    public static TheoryData<int, int, string> NoHotFixAddress => new()
    {
        // package type, local version, hot-fix address afterwards ("" when the check ends without a download)
        { (int)ePackageType.small, -1, "http://127.0.0.1:9/f/" },
        { (int)ePackageType.small, 0, "http://127.0.0.1:9/f/" },
        { (int)ePackageType.small, 5, "" },
        { (int)ePackageType.full, -1, "" },
    };

    [Theory]
    [MemberData(nameof(NoHotFixAddress))]
    public void WithoutAHotFixAddressASmallPackageWithoutDataFetchesFromTheFirstPackageAddressAsItIs(int packageType, int local, string hotFix)
    {
        GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes($"@\npackage_type={packageType}\n"));
        VerCheck.Instance.SetVersion(eAllVer.local, local);
        Answer("""{"newversion":101,"first_pkg_url":"http://127.0.0.1:9/f"}""");
        // the first-package address carries no "2018/": the table and the bundles lie right below it
        Assert.Equal(hotFix.Length == 0 ? "2018/" : hotFix, AppConst.HotFixUrl);
        Assert.Equal(hotFix.Length == 0, HotFixVerCheck.Instance.isCompCompare);
    }

    [Fact]
    public void TheSwitchesAndTheServerTimeAreRead()
    {
        Answer("""{"push_ad":"1","chuanshanjia":5,"youlianghui":"6","toutiao":"x","pingbicz":1,"nowtime":"2024-01-02 03:04:05","ishttps":"1","isshurl":"u"}""");
        Assert.Equal(1, AppConst.m_nPushAd);
        Assert.True(AppConst.m_isPushAd);
        Assert.Equal(5, AppConst.m_nChuanShanJia);
        Assert.Equal(6, AppConst.m_nYouLiangHui);
        Assert.Equal(0, AppConst.m_nTouTiao);
        Assert.True(AppConst.m_isPingbicz);
        Assert.Equal("1", AllVerCheck.ishttps);
        Assert.Equal("u", AllVerCheck.isshurl);
        var stamp = TimerManager.Instance.DateTimeToStamp("2024-01-02 03:04:05");
        Assert.InRange(TimerManager.Instance.AmsTime, stamp, stamp + 2);
    }

    private static string Item(string idx, bool withEnd = true) =>
        "{\"idx\":\"" + idx + "\",\"announce_type\":\"2\",\"announce_title\":\"t" + idx + "\",\"announce_subtitle\":\"s\",\"announce_content\":\"c\",\"starttime\":\"2024-01-01 00:00:00\""
        + (withEnd ? ",\"endtime\":\"2024-02-01 00:00:00\"" : "") + "}";

    private static string Announcements(params string[] items) => System.Text.Json.JsonSerializer.Serialize("[" + string.Join(",", items) + "]");

    public static TheoryData<string, int, string, int[]> AnnouncementCases => new()
    {
        // answer, international flag, language, the indices listed in order
        { "{\"announcement\":" + Announcements(Item("3"), Item("1", withEnd: false), Item("2")) + "}", 0, "", new[] { 2, 3 } },
        { "{\"announcement\":" + Announcements(Item("x"), Item("1")) + "}", 0, "", Array.Empty<int>() },
        { "{}", 0, "", Array.Empty<int>() },
        // English falls back to the plain list when it has none of its own, and takes its own when there is one
        { "{\"announcement\":" + Announcements(Item("5")) + "}", 1, "en", new[] { 5 } },
        { "{\"announcement\":" + Announcements(Item("5")) + ",\"announcementEng\":" + Announcements(Item("8"), Item("7")) + "}", 1, "en", new[] { 7, 8 } },
        { "{\"announcement\":" + Announcements(Item("5")) + ",\"announcementEng\":" + Announcements(Item("8")) + "}", 0, "en", new[] { 5 } },
    };

    [Theory]
    [MemberData(nameof(AnnouncementCases))]
    public void AnnouncementsAreCompleteItemsSortedByIndex(string json, int international, string language, int[] expected)
    {
        AppConst.SetIsInternation(international);
        if (language.Length > 0) AppConst.SetLanguage(language);
        var list = AllVerCheck.ParseAnnounContent((JsonObject)JsonNode.Parse(json)!);
        Assert.Equal(expected, list.Select(i => i.idx).ToArray());
        if (expected.Length > 0) Assert.Equal(TimerManager.Instance.DateTimeToStamp("2024-01-01 00:00:00"), list[0].start_time);
        if (expected.Length == 0) Assert.NotEmpty(m_kit.Client.Errors);
    }

    public static TheoryData<int, int, int[], int, bool> Picks => new()
    {
        // zip, local, line versions, server version afterwards (-1: the answer's own), reset
        { 100, -1, new[] { 90, 120, 110 }, 110, false },
        { 100, 130, new[] { 110, 140 }, 110, true },
        { 100, 115, new[] { 120, 110 }, 110, true },
        { 100, 0, new[] { 120 }, 120, true },
        { 100, 50, new[] { 60, 90 }, -1, true },    // no line for the package; the local pick exists
        { 100, 110, new[] { 110, 110 }, 110, false }, // ties keep the first line, so both picks agree
        { 100, 0, new[] { 99999 }, -1, false },     // never picked; local 0 makes no local pick either
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void VersionLinesPickThePackagesLineAndResetAnotherLinesData(int zip, int local, int[] lines, int server, bool reset)
    {
        var v = VerCheck.Instance;
        v.SetVersion(eAllVer.zip, zip);
        v.SetVersion(eAllVer.local, local);
        v.SetVersion(eAllVer.server, -1);
        Prefs.SetInt(AllVerCheck.LocalVerKey, local);
        AppConst.HotFixUrl = "https://answer.example.com/";
        var array = new JsonArray(lines.Select(l => (JsonNode)new JsonObject { ["data_version"] = l.ToString(), ["root_url"] = "https://line" + l + ".example.com/" }).ToArray());
        ResetHotfixManager.Instance.ParseHotfixData(new JsonObject { ["versionFileExt"] = array });

        Assert.Equal(server, v.GetVersion(eAllVer.server));
        Assert.Equal(server < 0 ? "https://answer.example.com/" : "https://line" + server + ".example.com/", AppConst.HotFixUrl);
        Assert.Equal(reset, ResetHotfixManager.Instance.LastReset);
        Assert.Equal(reset ? -1 : local, v.GetVersion(eAllVer.local));
        Assert.Equal(reset ? -1 : local, Prefs.GetInt(AllVerCheck.LocalVerKey, -2));
    }

    [Fact]
    public void AResetOfDataNewerThanThePackageLoadsThePackagesTableSoTheLocalBranchEnds()
    {
        var v = VerCheck.Instance;
        v.SetVersion(eAllVer.zip, 100);
        v.SetVersion(eAllVer.local, 130);
        var events = new List<int>();
        EventManager.Instance.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_INIT_LOCAL_VER_COMP, "t", (EventManager.EventHandler)(() => events.Add(109)));
        var lines = new JsonArray(new JsonObject { ["data_version"] = "110", ["root_url"] = "https://a.example.com/" }, new JsonObject { ["data_version"] = "140", ["root_url"] = "https://b.example.com/" });
        ResetHotfixManager.Instance.ParseHotfixData(new JsonObject { ["versionFileExt"] = lines });
        Assert.True(ResetHotfixManager.Instance.LastReset);
        // the table is read over frames
        Assert.True(m_kit.PumpUntil(() => events.Count > 0));
        m_kit.Client.Frame(3);
        Assert.Equal(new[] { 109 }, events);
        Assert.Contains(eAllVer.zip, HotFixVerCheck.Instance.setAready);
    }

    /// <summary>
    /// At start the package's table becomes the local one when the package's data is at least as
    /// new as the data folder's (equal included); older package data leaves the local branch to
    /// the data folder's table after the version answer.
    /// </summary>
    [Theory]
    [InlineData(120, 100, true)]
    [InlineData(120, 120, true)]
    [InlineData(120, 121, false)]
    [InlineData(0, -1, true)] // a small package without local data
    [InlineData(0, 0, true)]
    public void ThePackageTableIsLoadedAtStartWhenThePackagesDataIsAtLeastTheLocalData(int zip, int local, bool loaded)
    {
        var v = VerCheck.Instance;
        v.SetVersion(eAllVer.zip, zip);
        v.SetVersion(eAllVer.local, local);
        var events = new List<int>();
        EventManager.Instance.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_INIT_LOCAL_VER_COMP, "t", (EventManager.EventHandler)(() => events.Add(109)));
        ResourceHooks.PreLoadZipData!(); // the hook the version store calls first
        // The table is read over frames and parsed on a job: the load ends with 109 or not at all.
        if (loaded) Assert.True(m_kit.PumpUntil(() => events.Count > 0));
        else m_kit.Client.Frame(30);
        Assert.Equal(loaded, HotFixVerCheck.Instance.loadlLocalHotVer);
        Assert.Equal(loaded ? new[] { 109 } : [], events);
    }

    [Fact]
    public void OfflineTheQueryWaitsAndThenGoesOutExactlyOnce()
    {
        AppInfo.SimulateOffline = true;
        AllVerCheck.Instance.InitSvrVer();
        for (var i = 0; i < 5; i++) m_kit.Client.Engine.Frame(1.0);
        Assert.Empty(m_transport.Requests);
        AppInfo.SimulateOffline = false;
        for (var i = 0; i < 4; i++) m_kit.Client.Engine.Frame(1.0);
        Assert.True(m_kit.PumpUntil(() => AllVerCheck.Instance.downsuccess));
        Assert.Single(m_transport.Requests);
        Assert.Contains("/api/data/checkVersionByClient?", m_transport.Requests.Single().Url);
    }

    [Theory]
    [InlineData("not json", 200)]
    [InlineData("[1,2]", 200)]
    [InlineData("{}", 500)]
    public void ATransportErrorANonJsonBodyAndA500RetryWithGrowingWaits(string body, int status)
    {
        var tries = 0;
        m_transport.Answer = r => ++tries <= 4
            ? (status == 200 ? FakeTransport.Ok(r, body) : FakeTransport.Fail(r))
            : FakeTransport.Ok(r, """{"newversion":-1}""");
        AllVerCheck.Schedule = (_, seconds, action) =>
        {
            m_waits.Add(seconds);
            action();
        };
        AllVerCheck.Instance.InitSvrVer();
        Assert.True(m_kit.PumpUntil(() => AllVerCheck.Instance.downsuccess));
        Assert.Equal(5, m_transport.Requests.Count);
        Assert.Equal(new[] { 0.5f, 1f, 2f, 4f }, m_waits);
        Assert.Equal(0, AllVerCheck.Instance.FailuresInARow);
    }
}
