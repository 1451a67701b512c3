/*
 * Drives LoginUIMgr, the older login window, without a server and compares the windows, panel
 * events and session values that result. Rig joins a LoginFixture over a fake transport with a
 * window and two version lines, and replaces GameMain.ShowWindow so that each opened window
 * becomes a short text such as 109/0:2+1,2 (id, mode, parameters). Tests then call the window
 * directly through runStep, OnShow, OnHide or HandleHttpMessage_Event, or reach it through events,
 * and read those records. The last test uses the start-up fixture instead, since its buttons
 * belong to the start-up panel.
 */
using Client.Account;
using Client.Core;
using Client.Net.Catalogue;
using Client.Net.Http;
using Client.Scripting;
using Client.Tests.Net.Http;
using Client.UI;
using Engine.Scene;

namespace Client.Tests.Account;

/// <summary>The older login window's own steps, registrations and replies, with the windows it opens recorded.</summary>
public class LoginUIMgrTest
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Created by its initializer because the constructor hands it to the fixture.
        /// </summary>
        public readonly FakeTransport Transport = new();
        public readonly LoginFixture F;
        public readonly LoginUIMgr Window;
        public readonly GameObject LocalVerBg, VerBg;
        public readonly List<string> Panels = new();
        public readonly List<string> Opened = new();

        public Rig()
        {
            F = new LoginFixture(Transport);
            LocalVerBg = new GameObject("LocalVerBg");
            VerBg = new GameObject("VerBg");
            HttpSettings.ServiceAddress = "http://127.0.0.1:9";
            // Fixes the platform at 0, which selects the local version line; the steps'
            // expectations for LocalVerBg and VerBg depend on it.
            Assert.True(Client.Resources.GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes("platform=0")));
            Assert.Equal(0, SdkManager.Instance.GetPlatformData()); // the local version look
            VerBg.SetActive(false);
            // the windows as they were asked for, their parameters described at that moment
            GameMain.ShowWindow = (id, mode, p) =>
            {
                // Keeps the raw call and a text made at once. The window empties its server list
                // right after showing it, so describing the parameters later would give an empty
                // list.
                F.Windows.Add((id, mode, p));
                Opened.Add($"{id}/{mode}{Describe(p)}");
            };
            Window = new GameObject("LoginUI", ui: true).AddComponent<LoginUIMgr>();
            Window.goLocalVerBg = LocalVerBg;
            Window.goVerBg = VerBg;
            // Records the two panel events with their sender and data, giving texts such as
            // 5015(0,1).
            foreach (var id in new[] { 5015, 5016 })
                EventManager.Instance.RegistEvent(id, "Rig", (EventManager.EventHandler2)((s, d) => Panels.Add($"{id}({s},{d})")));
        }

        /// <summary>
        /// A server list becomes its ids joined by "+", so servers 2 and 1 followed by the number 2
        /// read ":2+1,2". The invariant culture keeps the texts equal on machines with other
        /// regional settings.
        /// </summary>
        private static string Describe(object?[] p) => p.Length == 0 ? "" : ":" + string.Join(",", p.Select(x => x switch
        {
            List<SvrInfo> list => string.Join("+", list.Select(s => s.serverId)),
            _ => Convert.ToString(x, System.Globalization.CultureInfo.InvariantCulture),
        }));

        public void Dispose() => F.Dispose();
    }

    /// <summary>Each step: the window it opens (mode 0), the version line, the panels and the wait window it closes.</summary>
    [Theory]
    [InlineData(LoginShowStep.LoginInterim, "231/0", true, "", "")]
    [InlineData(LoginShowStep.Login, "105/0", true, "5015(0,1) 5016(0,1)", "")]
    [InlineData(LoginShowStep.Prepare, "108/0", true, "", "")]
    [InlineData(LoginShowStep.ServerList, "109/0", true, "", "")]
    [InlineData(LoginShowStep.CharacterList, "106/0", false, "5015(0,1) 5016(0,1)", "50")]
    [InlineData(LoginShowStep.CreateCharacter, "107/0", false, "5015(0,1) 5016(0,1)", "50")]
    [InlineData((LoginShowStep)12, "", null, "", "")]
    [InlineData(LoginShowStep.Null, "", null, "", "")]
    public void EachStepOpensItsWindowSetsTheVersionLineAndClosesWhatItMust(LoginShowStep step, string opened, bool? version, string panels, string closed)
    {
        using var r = new Rig();
        // Set to shown beforehand, so a step expected to hide the line (character list, create
        // character) must do it, and a null in the version column means it stays shown.
        r.LocalVerBg.SetActive(true); // left alone by the steps that do not touch the line
        r.Window.runStep(step, []);
        Assert.Equal(opened, string.Join(" ", r.Opened));
        Assert.Equal(version ?? true, r.LocalVerBg.ActiveSelf); // platform 0: the local look
        Assert.False(r.VerBg.ActiveSelf);
        Assert.Equal(panels, string.Join(" ", r.Panels));
        // Window 50, the wait window, is closed by the two role steps and by none of the other
        // rows.
        Assert.Equal(closed, string.Join(" ", r.F.Closed));
    }

    /// <summary>The show's step: param[0] as a step, a number or its text; the parameters after it go to the step's window.</summary>
    [Theory]
    [InlineData(new object?[] { "4" }, "109/0")]
    [InlineData(new object?[] { 2 }, "105/0")]
    [InlineData(new object?[] { 3L, "a", 7 }, "108/0:a,7")]
    [InlineData(new object?[] { LoginShowStep.LoginInterim, "b" }, "231/0:b")]
    [InlineData(new object?[] { "login" }, "")]
    [InlineData(new object?[0], "")]
    public void TheShowRunsTheStepItIsGiven(object?[] param, string opened)
    {
        using var r = new Rig();
        // Starts from another state, so the Login state checked below must come from OnShow, also
        // in the rows whose parameter gives no step.
        GameStateMgr.setState(GameState.Idle);
        r.Window.OnShow(param);
        Assert.Equal(opened, string.Join(" ", r.Opened));
        Assert.Equal(GameState.Login, GameStateMgr.getState());
        // A long is accepted as a step too: 6 is the create-role step, window 107. EndsWith is
        // used because the record still holds the window of the show.
        r.Window.ExchangeStep(6L);
        Assert.EndsWith("107/0", string.Join(" ", r.Opened));
    }

    [Fact]
    public void WhileShownAPlainConnectSendsTheDataUpdateRequestAndTheRepliesReachTheWindowAndAfterTheHideNeither()
    {
        using var r = new Rig();
        // The list request gets two servers and the rest an empty object, so the data update reply
        // opens nothing.
        r.Transport.Answer = q => FakeTransport.Ok(q, q.Url.Contains("svrlist", StringComparison.Ordinal) ? Servers : "{}");
        // the requests leave from the transport's own threads: their order is not the sending order
        string[] Paths() => r.Transport.Requests.Select(q => new Uri(q.Url).AbsolutePath).Order(StringComparer.Ordinal).ToArray();
        void Connect()
        {
            // Events are queued by SendEvent and handed out by OnUpdate, so the window reacts
            // before the list request goes out.
            EventMgr.Instance.SendEvent(LoginUIMgr.EVENT_ADD_LOG_MSG, "line");
            EventMgr.Instance.SendEvent(LoginUIMgr.EVENT_UPDATE_MSG);
            EventMgr.Instance.OnUpdate();
            // Goes out whether or not the window listens, so the number of list requests grows
            // with each call of Connect while the data update depends on the registration.
            HttpMsgUtils.SvrListMsg(5);
            r.F.Kit.Settle();
        }

        Connect();
        Assert.Equal(["/api/platform/svrlist"], Paths()); // not shown yet: not registered
        Assert.Empty(r.Opened);

        r.Window.OnShow([0]);
        Connect();
        // The record covers both calls so far: two list requests, and one data update sent because
        // the window is now registered.
        Assert.Equal(["/api/data/update", "/api/platform/svrlist", "/api/platform/svrlist"], Paths());
        // Step 0 opened window 231; the list reply then opened 109 with server 2 before 1, the
        // later date first.
        Assert.Equal(["231/0", "109/0:2+1,2"], r.Opened);

        r.Window.OnHide();
        Assert.True(r.Window.firstOpen);
        Connect();
        // The third list request proves that the call ran, so the missing second data update comes
        // from the hide and not from an idle test.
        Assert.Equal(3, Paths().Count(p => p == "/api/platform/svrlist"));
        Assert.Single(Paths(), p => p == "/api/data/update");
        Assert.Equal(2, r.Opened.Count);
    }

    /// <summary>
    /// Server 2 has the later date and so leads the list. Just the first entry has maintainStatus
    /// and regionName, so they may be missing, whereas an entry without region makes the handler
    /// throw.
    /// </summary>
    private const string Servers = """
        {"servers":[
          {"serverId":1,"playerCount":1,"status":1,"serverPort":7000,"serverName":"A","serverIp":"10.0.0.1","startdate":"2024-01-01 00:00:00","region":2,"maintainStatus":5,"regionName":"R"},
          {"serverId":2,"playerCount":40000,"status":1,"serverPort":40000,"serverName":"B","serverIp":"10.0.0.2","startdate":"2024-02-01 00:00:00","region":2}]}
        """;

    /// <summary>Each reply (type, transport error, text) → what the window did: windows opened, closed, the chosen server, the version, events, SDK calls.</summary>
    public static TheoryData<string, int, string?, string?, bool, string> Replies => new()
    {
        { "login in review mode", 1, null, """{"errcode":0,"aid":5,"token":7,"version":"2.0","server":{"serverId":9,"status":1,"serverPort":40000,"region":3,"serverName":"Home","serverIp":"10.0.0.9"}}""", true,
            "108/0 | closed 50 | server 9:Home:10.0.0.9:40000:3 | ver 9.9.9 |  | " },
        { "login error 20001", 1, null, """{"errcode":20001,"aid":5,"token":7}""", false, " | closed 50 | server 0:::0:0 | ver  |  | " },
        { "login without a token", 1, null, """{"errcode":0,"aid":5,"token":0}""", false, " | closed 50 | server 0:::0:0 | ver  |  | " },
        { "failed login", 1, "HTTP/1.1 500", null, false, " |  | server 0:::0:0 | ver  |  | " },
        { "server list", 3, null, Servers, false, "109/0:2+1,2 |  | server 0:::0:0 | ver  |  | " },
        { "server list entry without region", 3, null, """{"servers":[{"serverId":1,"playerCount":1,"status":1,"serverPort":1,"serverName":"A","serverIp":"x","startdate":"2024-01-01 00:00:00"}]}""", false,
            "threw |  | server 0:::0:0 | ver  |  | " },
        { "history", 4, null, """{"servers":[{"serverId":"4","serverName":"H","status":"1","serverIp":"x","serverPort":"1","region":"2","pid":"77","playerName":"Ann","reborn":0,"level":"3","job":1,"gender":1}]}""", false,
            " |  | server 0:::0:0 | ver  | 20010:1:77 | " },
        { "anti-addiction", 11, null, """{"fcm":1,"seconds":60}""", false, " |  | server 0:::0:0 | ver  | 50435 fcm=True/60 | " },
        { "store check", 14, null, """{"ok":1}""", false, " |  | server 0:::0:0 | ver  |  | " },
        { "tracking point", 8, null, "{}", false, " |  | server 0:::0:0 | ver  |  | " },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void TheWindowsReplyHandlerMovesTheStepsOnAndLeavesTheCallsOutToTheLoginManager(string name, int type, string? error, string? text, bool review, string expected)
    {
        using var r = new Rig();
        // In review mode a good login takes the server from the reply and goes on to the prepare
        // window, 108; the rows that refuse or fail a login open nothing.
        AppConst.IS_SH = review;
        var events = new List<string>();
        EventConnLua.Instance.RegistEvent(LoginUIMgr.EVENT_HISTORY_DATA, "Test", p => events.Add($"20010:{((List<HistoryInfo>)p!.GetObject(0)!).Count}:{((List<HistoryInfo>)p.GetObject(0)!)[0].pid}"));
        // Reads the getters while the event is being handled, so the window must store the values
        // before it raises the event.
        EventConnLua.Instance.RegistEvent(LoginManager.EVENT_ANTIADDICT_DATA, "Test", _ => events.Add($"50435 fcm={r.Window.getFcm()}/{r.Window.getSecondes()}"));
        var threw = "";
        // Calls the window's handler directly, without the login manager. The SDK part of the text
        // is therefore expected to be empty in all rows.
        try { r.Window.HandleHttpMessage_Event(new HttpEvent(type, new HttpWebReply("u", error, text, null, error is null ? 200 : 500))); }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException) { threw = "threw"; }

        var s = r.F.Session.mLoginSvrInfo;
        // A session without a chosen server prints as 0:::0:0, which shows that a reply left it
        // alone.
        var actual = $"{threw}{string.Join(" ", r.Opened)} | {(r.F.Closed.Count > 0 ? "closed " + string.Join(" ", r.F.Closed) : "")} | server {s.serverId}:{s.serverName}:{s.serverIp}:{LoginManager.PortOf(s.serverPort)}:{s.region} | ver {LoginUIMgr.mCurVersion} | {string.Join(" ", events)} | {string.Join(" ", r.F.Sdk)}";
        Assert.True(expected == actual, $"{name}:\n expected {expected}\n actual   {actual}");
        Assert.Empty(r.Window.mServerList); // emptied right after the step was shown with it
        // The transport's error text must appear as a log line of its own, not inside a longer
        // one.
        if (error is not null) Assert.Contains(r.F.Kit.AllLogLines, l => l == error);
    }

    [Fact]
    public void AFirstShowHidesTheOtherWindowsAndClearsTheBackStackAndOnlyAfterAHideAgain()
    {
        using var r = new Rig();
        Client.Tests.Scripting.ScriptingFixture.UseSamples();
        Assert.True(Client.App.StartScene.MakeUIRoot());
        var mgr = UIMgr.Instance;
        BaseUI Shown(int id)
        {
            // Registers the window both as a panel and as shown before showing it, as the
            // manager's records must know a window for the first show to hide it.
            var ui = new GameObject("w" + id, ui: true).AddComponent<BaseUI>();
            ui.uiNameIdx = id;
            mgr.AddNewPanel(ui);
            mgr.mShownDicUIEx[id] = ui;
            ui.Show([]);
            return ui;
        }
        var other = Shown(11);
        // The login window is registered as shown as well.
        mgr.AddNewPanel(r.Window);
        r.Window.uiNameIdx = 1;
        mgr.mShownDicUIEx[1] = r.Window;
        // Puts an entry on the back stack, so the later check for an empty stack shows that it was
        // cleared.
        mgr.mUIStackEx.Push(11);

        r.Window.OnShow([0]);
        Assert.False(other.IsShow);
        Assert.Empty(mgr.mUIStackEx);
        Assert.False(r.Window.firstOpen);

        // Opened after the first show, so it tells a repeated show, which leaves it alone, from
        // one after a hide, which hides it again.
        var later = Shown(12);
        r.Window.OnShow([0]);
        Assert.True(later.IsShow); // not a first show
        r.Window.OnHide();
        r.Window.OnShow([0]);
        Assert.False(later.IsShow);
    }

    [Fact]
    public void TheCreateRolePageScalesItsBarsByTheCareersPercentagesAndKeepsTheText()
    {
        using var r = new Rig();
        var panel = new GameObject("props", ui: true);
        panel.SetActive(false);
        r.Window.mPlayerPropPanel = panel;
        var inner = new List<Transform>();
        for (var i = 0; i < 3; i++)
        {
            // Each bar is a chain of Track, Fill and Inner, one inside the other, because the
            // scale is expected on the innermost part.
            var bar = new GameObject("bar" + i, ui: true);
            var t = bar.Transform;
            foreach (var part in new[] { "Track", "Fill", "Inner" })
            {
                var child = new GameObject(part, ui: true).Transform;
                child.SetParent(t, false);
                t = child;
            }
            inner.Add(t);
            r.Window.mPlayerPropBar.Add(bar);
        }
        // The text is split at "#" into one percentage per bar: "80##35" gives 80, nothing and 35,
        // so the scales are 0.8, 1 and 0.35, an empty part leaving its bar at full length.
        var answers = new Dictionary<int, string?> { [1] = "80##35", [2] = "" };
        var asked = new List<int>();
        LoginManager.CallLua = name =>
        {
            if (name != LoginUIMgr.PropDataFunction) return null;
            // The career is passed to the script in the shared data packet; the stub reads it and
            // empties the packet for the next call.
            var career = GameDataLoad.Data.GetInt(0);
            GameDataLoad.Data.Clear();
            asked.Add(career);
            return answers[career] is { } text ? new DataPacket().SetString(text) : null;
        };

        r.Window.SetPlayerProp(1);
        // Runs 0.6 seconds and one more frame before the scales are read.
        r.F.Kit.Client.Engine.Frame(0.6);
        r.F.Kit.Client.Frame();
        Assert.True(panel.ActiveSelf);
        Assert.Equal([0.8f, 1f, 0.35f], inner.Select(t => MathF.Round(t.LocalScale.X, 3)));
        r.Window.SetPlayerProp(1);
        r.Window.SetPlayerProp(2);
        r.Window.SetPlayerProp(2);
        // Career 1 was requested twice but asked for once, because its text was kept; career 2 got
        // an empty text, which is not kept, so it is asked for both times.
        Assert.Equal([1, 2, 2], asked); // a text is kept, an empty one is asked for again
        Assert.Equal("80##35", r.Window.mCaeerPropValue[1]);
        Assert.False(r.Window.mCaeerPropValue.ContainsKey(2));
    }

    [Fact]
    public void TheWindowsButtonsDisconnectOnPurposeAskForANameAndToggleTheLog()
    {
        using var r = new Rig();
        // pressDisConnect acts on the connection, so a NetManager has to exist.
        var net = new GameObject("net").AddComponent<Client.Net.NetManager>();
        var names = 0;
        // Counts the requests for a random name and checks that the event comes without a packet.
        EventConnLua.Instance.RegistEvent(LoginUIMgr.EVENT_RAND_NAME, "Test", p => { names++; Assert.Null(p); });
        var log = new GameObject("log");
        log.SetActive(false);
        r.Window.mLogPanel = log;

        // Marks the closing as intended in the session, drops the connection and goes back to the
        // login step, window 105.
        r.Window.pressDisConnect();
        Assert.True(r.F.Session.mJumpCloseSocket);
        Assert.False(net.m_success);
        Assert.Equal("105/0", string.Join(" ", r.Opened));
        r.Window.RandName();
        Assert.Equal(1, names);
        r.Window.PressLogBtn();
        Assert.True(log.ActiveSelf);
        r.Window.PressLogBtn();
        Assert.False(log.ActiveSelf);
    }
    /// <summary>The start-up window's notice and agreement buttons run the window's panel steps; closing the panel returns to the login step unless the step was erased.</summary>
    [Theory]
    [InlineData("GongGao")]
    [InlineData("Xieyi")]
    public void ThePanelButtonsRunTheWindowsStepsAndAClosedPanelReturnsToTheLoginStep(string button)
    {
        using var f = new Client.Tests.Startup.StartupFixture(services: false);
        f.Screens();
        var opened = new List<int>();
        GameMain.ShowWindow = (id, mode, p) => opened.Add(id);
        try
        {
            // The start-up buttons run steps of the login window, so one must exist before the
            // click.
            new GameObject("LoginUI", ui: true).AddComponent<LoginUIMgr>();
            Client.Startup.StartupProgressPanel.ShowWnd(Client.Startup.eStartupPanelType.EnvironmentConfig, []);
            void Close(bool erase)
            {
                // The agreement and notice panels are separate types, so the same checks are
                // written once for each. While a panel is open, panelIdx holds the step to return
                // to; closing sets it to -1.
                if (button == "Xieyi")
                {
                    var panel = Client.Startup.XieyiScript.Current!;
                    Assert.True(panel.GameObject.ActiveSelf);
                    Assert.Equal((int)LoginShowStep.Login, panel.panelIdx);
                    panel.ClosePanel(erase);
                    Assert.Equal(-1, panel.panelIdx);
                }
                else
                {
                    var panel = Client.Startup.AnnouncementScript.Current!;
                    Assert.True(panel.GameObject.ActiveSelf);
                    Assert.Equal((int)LoginShowStep.Login, panel.panelIdx);
                    panel.ClosePanel(erase);
                    Assert.Equal(-1, panel.panelIdx);
                }
            }

            Client.Startup.StartupProgressPanel.Current!.OnClick(button);
            // The click shows the panel without opening a window through ShowWindow; that happens
            // on closing.
            Assert.Empty(opened);
            Close(false);
            Assert.Equal([(int)UINameEnum.Login], opened);

            Client.Startup.StartupProgressPanel.Current!.OnClick(button);
            Close(true);
            // Closing with erase drops the step to return to, so the count stays at the one window
            // of the first round.
            Assert.Single(opened);
            Assert.Empty(f.Errors);
        }
        finally
        {
            // Puts the static hook back to pushing windows through UIMgr, so later tests do not
            // write into this list.
            GameMain.ShowWindow = static (id, mode, p) => UIMgr.Instance.PushUIEx(id, mode, p);
        }
    }
}
