/*
 * Feeds canned HTTP replies straight into LoginManager.HandleHttpMessage_Event, with no server
 * behind them, and checks what they turn into. Most tests open a LoginFixture first, send an
 * HttpEvent whose number picks the reply kind (1 login, 3 server list, 4 history), and then read
 * the manager's lists and statics and the fixture's recorders: Session, Lua, Events and Sdk. The
 * main theory folds all of that into one line of text per row. Other tests take single rules
 * apart: 16-bit numbers, English names, log contents, dates, the sort order and the version text.
 */
using Client.Account;
using Client.Core;
using Client.Net.Http;

namespace Client.Tests.Account;

public class LoginRepliesTest
{
    /// <summary>
    /// The reply carries version 1.2, yet the row using it expects 9.9.9, so the stored version
    /// does not come from this field.
    /// </summary>
    private const string Ok = """{"errcode":0,"aid":5,"token":77,"openid":"o-1","msg":"acct","version":"1.2"}""";

    /// <summary>
    /// Joins the entries unchanged, so each must already be a complete JSON object; no entries
    /// gives an empty array, which is not the same as a reply without the servers member.
    /// </summary>
    private static string Servers(params string[] entries) => "{\"servers\":[" + string.Join(",", entries) + "]}";

    /// <summary>
    /// A non-empty idText replaces the serverId literal while the names still use id, which lets a
    /// row put a quoted "2" where a number is expected. Id 2 gets an empty English name, on which
    /// the English edition test relies.
    /// </summary>
    private static string Server(int id, string date, int port = 7000, string idText = "") =>
        $$"""{"serverId":{{(idText.Length > 0 ? idText : id.ToString())}},"playerCount":1,"status":1,"serverPort":{{port}},"serverName":"S{{id}}","serverIp":"127.0.0.1","startdate":"{{date}}","serverNameEng":"{{(id == 2 ? "" : "E" + id)}}"}""";

    /// <summary>
    /// Id, status, port, pid and level are quoted here while region, reborn, job and gender are
    /// plain numbers, so both spellings are read from one entry. Port 40001 lies above the signed
    /// 16-bit range and must come back through PortOf.
    /// </summary>
    private const string History = """{"servers":[{"serverId":"4","serverName":"H4","status":"1","serverIp":"10.0.0.4","serverPort":"40001","region":2,"pid":"900000000001","playerName":"Ann","reborn":0,"level":"31","job":2,"gender":1}]}""";

    /// <summary>Each reply (type, transport error, text) → the stored account, the lists, the script calls, the events and the SDK calls.</summary>
    public static TheoryData<string, int, string?, string?, string> Replies => new()
    {
        { "success", 1, null, Ok, "aid=5 token=77 ver=9.9.9 | onSetLoginSvrInfo(reply) | 100000:True | setLogin SetAccountInfo CheckUserRegister:" },
        { "errcode 20001 as text", 1, null, """{"errcode":"20001","aid":"6","token":"8"}""", "aid=6 token=8 ver= | ShowMessageByErrcode(20001) OnAccoutSwitchToLua() | 100000:False | LogoutRequest" },
        { "aid 5 with token 0", 1, null, """{"errcode":0,"aid":5,"token":0}""", "aid=5 token=0 ver= | OnAccoutSwitchToLua() |  | LogoutRequest" },
        { "error reply without aid or token", 1, null, """{"errcode":1003}""", "aid=0 token=0 ver= | ShowMessageByErrcode(1003) | 100000:False | " },
        { "failed login request", 1, "HTTP/1.1 500", null, "aid=0 token=0 ver= | onSetLoginSvrInfo() |  | " },
        { "failed data update", 2, "timeout", null, "aid=0 token=0 ver= | onSetLoginSvrInfo() |  | " },
        { "data update", 2, null, "{}", "aid=0 token=0 ver= |  |  | " },
        { "tracking point", 8, null, "{}", "aid=0 token=0 ver= | OnLoginHttpMessageError(8,request) |  | " },
        { "failed tracking point", 8, "boom", null, "aid=0 token=0 ver= | OnLoginHttpMessageError(8,request) |  | " },
        { "list without servers", 3, null, "{}", "servers= | aid=0 token=0 ver= |  |  | " },
        { "equal dates, bad date, port 40000", 3, null, Servers(Server(1, "2024-05-01 10:00:00"), Server(3, "not a date", 40000), Server(2, "2024-05-01 10:00:00"), Server(5, "2023-01-01 00:00:00")),
            "servers=2:S2:7000,1:S1:7000,5:S5:7000,3:S3:40000 | aid=0 token=0 ver= |  | 100001 | " },
        { "string serverId", 3, null, Servers(Server(1, "2024-05-01 10:00:00"), Server(2, "2024-06-01 10:00:00", idText: "\"2\"")),
            "threw servers=1:S1:7000 | aid=0 token=0 ver= |  |  | " },
        { "history", 4, null, History, "recent=4:H4:40001:900000000001:Ann:31 | aid=0 token=0 ver= |  | 100002 | " },
        { "anti-addiction", 11, null, """{"fcm":"1","seconds":3600}""", "fcm=1/3600 | aid=0 token=0 ver= |  | 50435 | " },
        { "store check", 14, null, """{"ok":1}""", "aid=0 token=0 ver= |  |  | OnPayJson" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void AReplyBecomesStoredValuesScriptCallsEventsAndSdkCalls(string name, int type, string? error, string? text, string expected)
    {
        using var f = new LoginFixture();
        var manager = LoginManager.Instance;
        // The status follows the error column: 200 without a transport error, 500 with one.
        var www = new HttpWebReply("http://ams.test/x", error, text, null, error is null ? 200 : 500);
        var threw = "";
        // The three caught kinds become the word "threw" in the compared text, so a row can expect
        // a failure and still check what was stored before it. In the string serverId row, server
        // 1 is already in the list when entry 2 throws. Other exceptions fail the test directly.
        try { manager.HandleHttpMessage_Event(new HttpEvent(type, www)); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException) { threw = "threw "; }

        // Adds the list text for the reply kinds that fill one. The dated row expects 2,1,5,3:
        // newest date first, the higher id first when dates are equal, and the unreadable date
        // last.
        var lists = type switch
        {
            3 => threw + "servers=" + string.Join(",", manager.GetServerList().Select(s => $"{s.serverId}:{s.serverName}:{LoginManager.PortOf(s.serverPort)}")) + " | ",
            4 => "recent=" + string.Join(",", manager.GetRecentServerList().Select(h => $"{h.serverId}:{h.serverName}:{LoginManager.PortOf(h.serverPort)}:{h.pid}:{h.playerName}:{h.level}")) + " | ",
            11 => $"fcm={LoginManager.mFcm}/{LoginManager.mSecondes} | ",
            _ => threw,
        };
        // Sections are joined with " | " even when empty, so an expected row must keep the same
        // spaces; two empty neighbours read as " |  | ".
        var actual = $"{lists}aid={f.Session.mLoginSvrAid} token={f.Session.mLoginSvrToken} ver={LoginManager.mCurVersion} | {string.Join(" ", f.Lua)} | {string.Join(" ", f.Events)} | {string.Join(" ", f.Sdk)}";
        // Assert.True with its own message prints the row's name and both full texts on a
        // mismatch.
        Assert.True(expected == actual, $"{name}:\n expected {expected}\n actual   {actual}");
    }

    /// <summary>
    /// Numbers of a list entry are kept in 16 bits: a value beyond them keeps its low 16 bits and
    /// the list stands; only a port no socket can take drops its own entry (logged).
    /// </summary>
    [Theory]
    [InlineData("playerCount", 40000, "1:-25536:1:7000,2:1:1:7000", 0)]
    [InlineData("status", 70000, "1:1:4464:7000,2:1:1:7000", 0)]
    [InlineData("serverId", 65541, "5:1:1:7000,2:1:1:7000", 0)]
    [InlineData("playerCount", -1, "1:-1:1:7000,2:1:1:7000", 0)]
    [InlineData("serverPort", 65535, "1:1:1:65535,2:1:1:7000", 0)]
    [InlineData("serverPort", 70000, "2:1:1:7000", 1)]
    public void AListNumberBeyond16BitsKeepsItsLowBitsAndTheListStands(string member, long value, string expected, int logged)
    {
        using var f = new LoginFixture();
        // Swaps one number in the finished JSON, so the searched text must hold the helper's
        // default: 7000 for the port, 1 for the others. The expected values are the low 16 bits
        // read as signed: 40000 - 65536 = -25536, 70000 - 65536 = 4464, 65541 - 65536 = 5.
        var first = Server(1, "2024-06-01 10:00:00").Replace($"\"{member}\":{(member == "serverPort" ? 7000 : 1)}", $"\"{member}\":{value}");
        LoginManager.Instance.HandleHttpMessage_Event(new HttpEvent(3, new HttpWebReply("u", null, Servers(first, Server(2, "2024-05-01 10:00:00")), null, 200)));
        var list = LoginManager.Instance.GetServerList();
        // The altered entry has the later date, so it stands first whenever it is kept. PortOf
        // gives the unsigned port back, which is why 65535 shows as itself and not as -1.
        Assert.Equal(expected, string.Join(",", list.Select(s => $"{s.serverId}:{s.playerCount}:{s.status}:{LoginManager.PortOf(s.serverPort)}")));
        // The list event is expected in all rows, also when the entry with port 70000 was dropped.
        Assert.Contains("100001", f.Events);
        Assert.Equal(logged, f.Kit.Client.Errors.Count(e => e.Contains("port", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, "S1,S2")]
    [InlineData(true, "E1,S2")] // an empty English name keeps the normal one
    public void TheEnglishInternationalEditionTakesTheEnglishNamesGiven(bool english, string names)
    {
        // Without the two settings below, the fixture's edition applies and the normal names are
        // expected.
        using var f = new LoginFixture();
        if (english)
        {
            AppConst.SetIsInternation(1);
            AppConst.SetSystemLanguage("en");
        }
        // Server 1 has the later date, so the names come out in the order 1, 2 in both rows.
        LoginManager.Instance.HandleHttpMessage_Event(new HttpEvent(3, new HttpWebReply("u", null,
            Servers(Server(1, "2024-01-01 00:00:00"), Server(2, "2023-01-01 00:00:00")), null, 200)));
        Assert.Equal(names, string.Join(",", LoginManager.Instance.GetServerList().Select(s => s.serverName)));
    }

    [Fact]
    public void TheLoginLinesKeepTheTokenOpenIdAndAccountMessageOutOfTheLog()
    {
        using var f = new LoginFixture();
        // The three values are distinctive, so finding one in the log cannot be a chance match
        // with some other number or word.
        LoginManager.Instance.HandleHttpMessage_Event(new HttpEvent(1, new HttpWebReply("u", null,
            """{"errcode":0,"aid":5,"token":424242,"openid":"open-777","msg":"secret-acct"}""", null, 200)));
        // Joins the debug log file and the lines kept by the kit, so a value written to either one
        // is found.
        var lines = File.ReadAllText(Debuger.strFileName) + string.Join("\n", f.Kit.AllLogLines);
        // The two positive checks prove that the login lines were written; with an empty log the
        // checks for absent values would pass without testing anything.
        Assert.Contains("jsonData === ", lines);
        Assert.Contains("HET_Login=======0 5 ", lines);
        Assert.DoesNotContain("424242", lines);
        Assert.DoesNotContain("open-777", lines);
        Assert.DoesNotContain("secret-acct", lines);
    }

    [Theory]
    [InlineData("2024-05-01 10:00:00")]
    [InlineData("1970-01-01 00:00:00")]
    [InlineData("2106-02-07 06:28:15")] // the last second an unsigned stamp holds
    [InlineData("2106-02-07 06:28:16")]
    [InlineData("2024-02-30 10:00:00")]
    [InlineData("2024-13-01 10:00:00")]
    [InlineData("1969-12-31 23:59:59")]
    [InlineData("2024-05-01T10:00:00")]
    [InlineData("2024/05/01 10:00:00")]
    [InlineData("not a date")]
    public void TheOpeningDateReadsAsTheTimersReadIt(string text)
    {
        using var f = new LoginFixture();
        // The expected stamp is computed by TimerManager, not written out, so the rule is
        // agreement between the two readers, for impossible dates such as 30 February and wrong
        // separators as well as for good ones.
        Assert.Equal(TimerManager.Instance.DateTimeToStamp(text), LoginManager.StampOf(text));
        // The same date inside a list reply, read from the reply's bytes.
        LoginManager.Instance.HandleHttpMessage_Event(new HttpEvent(3, new HttpWebReply("u", null, Servers(Server(1, text)), null, 200)));
        // Assert.Single also shows that an unreadable date leaves its entry in the list.
        Assert.Equal(TimerManager.Instance.DateTimeToStamp(text), Assert.Single(LoginManager.Instance.GetServerList()).startdate);
    }

    [Fact]
    public void AListEntryWrittenWithEscapesReadsAsThePlainOne()
    {
        using var f = new LoginFixture();
        // Has a regionName, which the Server helper does not write, and port 40000, which fits 16
        // bits only when read as unsigned.
        const string escaped = """{"serverId":9,"playerCount":1,"status":1,"serverPort":40000,"serverName":"S99","serverIp":"127.0.0.1","startdate":"2024-05-01 10:00:00","regionName":"R"}""";
        LoginManager.Instance.HandleHttpMessage_Event(new HttpEvent(3, new HttpWebReply("u", null, Servers(escaped), null, 200)));
        var s = Assert.Single(LoginManager.Instance.GetServerList());
        Assert.Equal((9, "S99", 40000, "R"), (s.serverId, s.serverName, LoginManager.PortOf(s.serverPort), s.regionName));
        Assert.Equal(LoginManager.StampOf("2024-05-01 10:00:00"), s.startdate);
    }

    [Fact]
    public void TheSortOrdersAsTheComparisonDoesOverNegativeIdsEqualDatesAndTheExtremes()
    {
        // The fixed seed repeats the same entries from run to run, so a failure can be reproduced.
        var rng = new Random(3);
        // Four dates over 400 entries make about a hundred ties per date, so the id decides many
        // comparisons; 0 and uint.MaxValue are the ends of the stamp's range.
        var dates = new uint[] { 0, 1, 1_700_000_000, uint.MaxValue };
        // The first four ids are fixed because the upper bound of Next is exclusive:
        // short.MaxValue could not come from the random ones. DistinctBy then leaves no two
        // entries with the same id and date, the pair compared at the end.
        var list = Enumerable.Range(0, 400).Select(i => new Client.Net.Catalogue.SvrInfo
        {
            serverId = i < 4 ? new short[] { short.MinValue, short.MaxValue, -1, 0 }[i] : (short)rng.Next(short.MinValue, short.MaxValue),
            startdate = dates[rng.Next(dates.Length)],
        }).DistinctBy(s => (s.serverId, s.startdate)).ToList();
        // Sorts a separate list with the plain comparison as the reference, since SortServers
        // reorders the list it is given.
        var expected = list.ToList();
        expected.Sort(LoginManager.CompareSvrSortFunc);
        LoginManager.SortServers(list);
        Assert.Equal(expected.Select(s => (s.startdate, s.serverId)), list.Select(s => (s.startdate, s.serverId)));
    }

    /// <summary>The version text: the default unless a version is known, then the version check's, never the given text.</summary>
    [Theory]
    [InlineData("", null, "0.3.0215")]
    [InlineData(null, "", "0.3.0215")]
    [InlineData(null, "2.0", "9.9.9")]
    [InlineData("1.0.7", null, "9.9.9")]
    [InlineData(null, null, "0.3.0215")] // the scripts answer nothing: logged, the default
    public void TheVersionTextIsTheDefaultOrTheVersionChecks(string? given, string? scriptAnswer, string expected)
    {
        using var f = new LoginFixture();
        // Answers just the onGameVersion call, and with null when the row has no script answer.
        LoginManager.CallLua = name => name == "onGameVersion" && scriptAnswer is not null ? new DataPacket().SetString(scriptAnswer) : null;
        LoginManager.Instance.SetVersion(given);
        Assert.Equal(expected, LoginManager.mCurVersion);
        // The older login window keeps its own text by the same rule.
        new Engine.Scene.GameObject("LoginUI", ui: true).AddComponent<LoginUIMgr>().SetVersion(given);
        // LoginUIMgr keeps its own static version text, so it is checked apart from the manager's.
        Assert.Equal(expected, LoginUIMgr.mCurVersion);
        // Two errors are expected when both inputs are null: one from the manager and one from the
        // window. The other rows without a script answer log nothing, because a given text, even
        // an empty one, settles the version first.
        Assert.Equal(given is null && scriptAnswer is null ? 2 : 0, f.Kit.Client.Errors.Count(e => e.Contains("无法得到版本信息", StringComparison.Ordinal)));
    }
}
