/*
 * Sets up the net layer as ClientComposition.Install wires it and checks what the requests, the
 * switch state and the connection clocks take from the configuration and the session. Most HTTP
 * tests build an Installed kit, fill in session or player state, call HttpMsgUtils and then read
 * what FakeTransport recorded. Requests leave on their own tasks, so the kit has to settle before
 * they are read. The session, the player and the switches live in statics, which is why the tests
 * put them back at the end.
 */
using System.Text;
using Client.Account;
using Client.App;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Net.Http;
using Client.Resources;
using Client.Startup;
using Client.Tests.Net;
using Client.Tests.Net.Http;
using Client.World;
using Engine.Scene;
using Engine.Storage;

namespace Client.Tests.App;

/// <summary>
/// The net layer as the composition root wires it: the requests and the server switches read the
/// game configuration, the version store and the game session, not the neutral defaults.
/// </summary>
public class NetCompositionTest
{
    private const string Ams = "http://127.0.0.1:9";

    /// <summary>An HTTP kit left as <see cref="ClientComposition.Install"/> set it up, and the feature statics put back afterwards.</summary>
    private sealed class Installed : IDisposable
    {
        /// <summary>
        /// Records the requests in place of a network; the tests read it directly when they expect
        /// several requests or none.
        /// </summary>
        public readonly FakeTransport Transport = new();
        public readonly HttpTestKit Kit;

        /// <summary>
        /// The configuration is applied whether or not the install is wanted. With installed false
        /// the address is therefore present in GameConfig but must not reach the requests, which
        /// shows that the install makes the link.
        /// </summary>
        public Installed(bool installed = true, string config = "ams_url=" + Ams + "\ngame_ver=31\ndata_ver=20\n")
        {
            // Clears the statics before the kit is built, so a value left by an earlier test
            // cannot enter this one's requests.
            ResetFeatureStatics();
            Kit = new HttpTestKit(Transport, asInstalled: installed);
            Assert.True(GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("head@\n" + config)));
        }

        /// <summary>
        /// Settles first, then demands exactly one request since the kit was built. An unexpected
        /// earlier request fails it just as a missing one does, so it also proves that a call made
        /// before sent nothing.
        /// </summary>
        public HttpRequestData Single()
        {
            Kit.Settle();
            return Assert.Single(Transport.Requests);
        }

        /// <summary>
        /// Finds the newest request whose form has an "info" field, parses that field as a JSON
        /// array and flattens its first object into a dictionary. It throws if no such request
        /// exists. Values must be JSON strings or null: null becomes an empty string, while a
        /// number would make GetString throw.
        /// </summary>
        public IReadOnlyDictionary<string, string> LastInfo()
        {
            Kit.Settle();
            var info = Transport.Requests.Last(r => r.Form is { } f && f.Fields.Any(x => x.Key == "info")).Form!.Fields.Single(f => f.Key == "info").Value;
            using var doc = System.Text.Json.JsonDocument.Parse(info);
            return doc.RootElement[0].EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "");
        }

        private static void ResetFeatureStatics()
        {
            LoginManager.mCurVersion = "";
            PlayerInfoMgr.Attr_Cross_Token = 0;
        }

        public void Dispose()
        {
            // The kit goes first, so the statics are cleared after it has shut down.
            Kit.Dispose();
            ResetFeatureStatics();
        }
    }

    /// <summary>
    /// Adds a GameMain component and fills in its account, role and home server, which is the
    /// session the installed readers look up. It needs a running client or kit, since the component
    /// belongs to that client's scene.
    /// </summary>
    private static GameMain LoggedIn(int aid = 42, long pid = 900, short serverId = 6)
    {
        var session = new GameObject("session").AddComponent<GameMain>();
        session.mLoginSvrAid = aid;
        session.mLoginCharInfo = new PlayerInfo { pid = pid, PlayerName = "Ren" };
        session.mLoginSvrInfo = new SvrInfo { serverId = serverId, serverIp = "127.0.0.1", serverPort = 7001 };
        return session;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the neutral defaults, with the same session: no address, no versions
    public void TheAccountServiceAddressAndTheVersionsComeFromTheGameConfiguration(bool installed)
    {
        using var s = new Installed(installed);
        LoggedIn(aid: 42, pid: 900);
        (s.Kit.Session.AccountId, s.Kit.Session.LoginRolePid) = (42, 900); // read only without the install
        // Becomes old_version=29 in the reward request, while new_version=31 comes from game_ver
        // in the configuration.
        Prefs.SetInt("old_ver", 29);

        HttpMsgUtils.CheckApkRewards();
        HttpMsgUtils.SetVerInfo();
        s.Kit.Settle();

        if (installed)
        {
            // The text 31200 agrees with game_ver 31, data_ver 20 and a final 0; without the
            // install the same three places read 000.
            Assert.Equal(Ams + "/api/platform/updateVersionReward?old_version=29&new_version=31&channel_id=0&aid=42&pid=900", Assert.Single(s.Transport.Requests).Url);
            Assert.Equal("31200", HttpMsgUtils.ver_info);
        }
        else
        {
            // Without an address the request is not sent at all, and an error is logged in its
            // place.
            Assert.Empty(s.Transport.Requests);
            Assert.Contains(s.Kit.Client.Errors, e => e.Contains("account-service address is not configured", StringComparison.Ordinal));
            Assert.Equal("000", HttpMsgUtils.ver_info);
        }
    }

    [Fact]
    public void TheQueriesCarryTheSessionsAccountServerAndTheConstantsVerificationKind()
    {
        // This configuration replaces the default one and leaves out game_ver and data_ver, so
        // both versions in the reward request come out as -1.
        using var s = new Installed(config: "ams_url=" + Ams + "\n");
        LoggedIn(aid: 42, serverId: 6);
        AppConst.rzType = "2";

        HttpMsgUtils.CheckFCM();
        HttpMsgUtils.CheckHandSwitch(900);
        HttpMsgUtils.CheckApkRewards(); // no "game_ver" and nothing stored: the configuration's "not there"
        s.Kit.Settle();

        // Both sides are sorted by ordinal comparison, so the check covers the set of addresses
        // and not the order of sending.
        Assert.Equal(new[]
        {
            Ams + "/api/account/getFCM?aid=42&rzType=2",
            Ams + "/api/platform/pswitching?serverId=6&pid=900",
            Ams + "/api/platform/updateVersionReward?old_version=-1&new_version=-1&channel_id=0&aid=42&pid=900",
        }.Order(StringComparer.Ordinal), s.Transport.Requests.Select(r => r.Url).Order(StringComparer.Ordinal)); // each is sent on its own task: they may overtake each other
    }

    [Fact]
    public void TheSignedLoginCarriesTheClientVersionOfTheLogin()
    {
        using var s = new Installed();
        LoginManager.mCurVersion = "1.4.2";

        HttpMsgUtils.UpdateMsg();

        // The body is read as UTF-8 text and searched for the version pair only, so other fields
        // of the login may change without breaking the test.
        var body = Encoding.UTF8.GetString(s.Single().Body!);
        Assert.Contains("\"version\":\"1.4.2\"", body);
    }

    [Fact]
    public void TrackingPointsFollowTheAppPackageSwitchReviewModeAndTheConfiguredLogAddress()
    {
        using var s = new Installed();
        HttpMsgUtils.BuryingPointMsg(240, 0, 1); // tracking not switched on yet
        s.Kit.Settle();
        Assert.Empty(s.Transport.Requests);

        ApkVerCheck.isOn = "1";
        HttpMsgUtils.BuryingPointMsg(240, 0, 1); // no log address configured: the built-in one
        // Single also confirms that the point sent before the switch was on left no request
        // behind.
        Assert.Equal(GameConfig.default_log_url, s.Single().Url);
        Assert.Equal("0", s.LastInfo()["datay"]); // no session

        // A second configuration replaces the log address, but the static addresses in
        // HttpMsgUtils are checked only after GameConfigCompHandle has run.
        Assert.True(GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("head@\nlog_url=http://127.0.0.1:9/log\nsugestback_url=http://127.0.0.1:9/fb\n")));
        // The version store also starts the version and app-package questions (types 6 and 7);
        // the package question starts with tracking off again until its answer says "ison".
        VerCheck.Instance.GameConfigCompHandle();
        Assert.False(ApkVerCheck.GetIsOn());
        ApkVerCheck.isOn = "1";
        Assert.Equal("http://127.0.0.1:9/fb", HttpMsgUtils.sugestback_url);
        LoggedIn(aid: 77);
        HttpMsgUtils.BuryingPointMsg(240, 0, 1);
        s.Kit.Settle();
        // the version answer's own point (244) leaves only when its reply is read after tracking was switched on: not counted here
        static bool IsVersionPoint(HttpRequestData r) => r.Form is { } f && f.Fields.Any(x => x.Key == "info" && x.Value.Contains("\"244\"", StringComparison.Ordinal));
        // Leaves out the version point and the two version questions, so that only the points sent
        // by this test are counted.
        string[] Tracked() => s.Transport.Requests.Where(r => !IsVersionPoint(r)).Select(r => r.Url).Where(u => !u.Contains("checkVersionByClient", StringComparison.Ordinal) && !u.Contains("channelGameVersion", StringComparison.Ordinal)).ToArray();
        Assert.Equal("http://127.0.0.1:9/log", Tracked().Last());
        Assert.Equal("77", s.LastInfo()["datay"]);

        // Review mode drops the third point. The count stays at 2: one sent to the built-in
        // address and one to the configured address.
        AppConst.IS_SH = true;
        HttpMsgUtils.BuryingPointMsg(200, 0, 1);
        s.Kit.Settle();
        Assert.Equal(2, Tracked().Length);
    }

    [Fact]
    public void AnErrorUploadCarriesTheVersionsTheSessionAndThePlayerOfTheMoment()
    {
        using var s = new Installed();
        HttpMsgUtils.log_url = "http://127.0.0.1:9/log";
        var seen = new List<string>();
        // Sends one error and notes its fields as "datax datay/dataz", so the three stages can be
        // compared as a list.
        void Upload()
        {
            HttpMsgUtils.ErrorLogUpdown("boom");
            var info = s.LastInfo();
            seen.Add(info["datax"] + " " + info["datay"] + "/" + info["dataz"]);
        }

        Upload(); // no session: the package's data version
        // A new session has account 0, which sets it apart from the -1 reported when there is no
        // session.
        var session = new GameObject("session").AddComponent<GameMain>();
        Upload();
        session.mLoginSvrAid = 77;
        PlayerInfoMgr.Instance.mPid = 9001;
        // The local version 25 takes the place of data_ver 20, so 31200 becomes 31250.
        VerCheck.Instance.SetVersion(eAllVer.local, 25);
        HttpMsgUtils.SetVerInfo();
        Upload();

        Assert.Equal(new[] { "31200 -1/0", "31200 0/0", "31250 77/9001" }, seen);
    }

    [Fact]
    public void FeedbackTellsThePlayersServerAndNameAndAVoiceMessageGoesToThePlayersVoiceService()
    {
        using var s = new Installed();
        LoggedIn(serverId: 6);
        PlayerInfoMgr.Instance.mPlayerInfo = new PlayerInfo { PlayerName = "Ren" };
        PlayerInfoMgr.Instance.mVoiceUrl = "http://127.0.0.1:9/voice";
        var file = Path.Combine(s.Kit.DataPath, "v.amr");
        File.WriteAllBytes(file, new byte[] { 1 });

        HttpMsgUtils.SugestBackMsg(5, 900, "text", "title", 2, "", "", "", "");
        HttpMsgUtils.SendSound(file, 11, 2, "1700", null);
        s.Kit.Settle();

        // Picked by address, because the feedback and the voice message are both in the list and
        // may arrive in either order.
        var feedback = s.Transport.Requests.Single(r => r.Url == Ams + "/api/workorder/askquestion");
        var fields = LoopbackHttp.FormParser.ParseUrlEncoded(Encoding.UTF8.GetString(feedback.Body!));
        Assert.Equal(("6", "Ren"), (fields["sid"], fields["playername"]));
        Assert.Single(s.Transport.Requests, r => r.Url == "http://127.0.0.1:9/voice");
    }

    [Fact]
    public void TheSwitchStateIsTheGameSessions()
    {
        using var client = new TestClient();
        try
        {
            var state = ServerSwitchState.Current;
            // With no session the state answers with zeros and null instead of failing.
            Assert.Equal((0L, 0, (SvrInfo?)null), (state.LoginRolePid, state.AccountId, state.HomeServer));

            var session = LoggedIn(aid: 77, pid: 4242);
            PlayerInfoMgr.Attr_Cross_Token = 123456789012;
            // One switch is written through the state and read from GameMain, the other the
            // opposite way round, so both directions are covered.
            state.ChangeServer = true;
            GameMain.m_GotoLoginServer = true;

            Assert.True(GameMain.m_ChangeServer);
            Assert.True(state.GotoLoginServer);
            Assert.Equal((4242L, 77, 123456789012L), (state.LoginRolePid, state.AccountId, state.CrossToken));
            Assert.Same(session.mLoginSvrInfo, state.HomeServer);
        }
        finally
        {
            // Runs even when an assertion fails, so the switches and the token do not reach the
            // next test.
            GameMain.m_ChangeServer = false;
            GameMain.m_GotoLoginServer = false;
            PlayerInfoMgr.Attr_Cross_Token = 0;
        }
    }

    /// <summary>A host that steps its frames acts on a lost connection after stepped seconds; any other after real ones.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHostThatStepsItsFramesGivesTheConnectionsCheckTheFrameClock(bool steppedFrames)
    {
        using var client = new TestClient();
        ClientComposition.Install(steppedFrames: steppedFrames);
        var net = new GameObject("net").AddComponent<NetManager>();
        // Null is expected when frames are not stepped; Clock stays the monotonic one in both
        // cases.
        Assert.Same(steppedFrames ? FrameNetClock.Instance : null, net.CheckClock);
        Assert.Same(MonotonicNetClock.Instance, net.Clock);
        client.Frame(90); // a second and a half of stepped frames
        // 90 frames at a sixtieth of a second make 1.5. The value is absolute, so the frame clock
        // must begin at zero for a new client, and it advances in both cases.
        Assert.Equal(1.5, FrameNetClock.Instance.Now, 6);
    }

    [Fact]
    public void AtACrossServerTheInstalledSwitchSendsTheSessionsRoleAccountAndToken()
    {
        using var rig = new NetManagerTestRig(low: 40000, high: 45000);
        try
        {
            ClientComposition.Install(); // in place of the rig's own switch state
            var session = LoggedIn(aid: 77, pid: 4242);
            // The home server gets the port after the rig's, so it differs from the server
            // connected to. The port is held in a short: in an unchecked context 40001 is stored
            // as -25535.
            session.mLoginSvrInfo = new SvrInfo { serverIp = "127.0.0.1", serverPort = (short)(rig.Server.Port + 1) };
            PlayerInfoMgr.Attr_Cross_Token = 123456789012;
            GameMain.m_ChangeServer = true;
            GameMain.m_GotoLoginServer = true;

            var server = rig.Connect();
            Assert.False(GameMain.m_GotoLoginServer); // cleared by the connect
            Assert.True(rig.Until(() => rig.Net.m_success)); // the confirmation is handled in a frame
            // Waits up to five seconds for the frame with id 121 and gives null if none arrives,
            // which the next assertion reports.
            var entry = server.WaitFor(f => f.Id == 121, TimeSpan.FromSeconds(5));

            Assert.NotNull(entry);
            var p = entry!.Payload;
            Assert.Equal(4242L, BitConverter.ToInt64(p, 0));
            // The role takes bytes 0 to 7, two bytes follow that are not checked here, and the
            // account starts at byte 10.
            Assert.Equal(77, BitConverter.ToInt32(p, 8 + 2));
            // Counted back from the end, so the length of the fields in between does not matter.
            Assert.Equal(123456789012L, BitConverter.ToInt64(p, p.Length - 8));
        }
        finally
        {
            GameMain.m_ChangeServer = false;
            GameMain.m_GotoLoginServer = false;
            PlayerInfoMgr.Attr_Cross_Token = 0;
        }
    }
}
