using Client.Account;
using Client.Net;
using Client.Net.Catalogue;
using Client.Net.Http;
using Client.Tests.Net;
using Client.Tests.Net.Http;
using Client.World;
using Engine.Scene;
using Loopback;

namespace Client.Tests.Account;

/// <summary>The login road over real sockets and HTTP against both stand-ins, as the login scripts walk it.</summary>
public class LoginRoadTest
{
    private sealed class Road : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the fixture exists before the
        /// hooks and objects below are set up.
        /// </summary>
        public readonly LoginFixture F = new(HttpClientTransport.Shared);
        public readonly StandIns Stands;
        public readonly NetManager Net;
        public readonly List<string> StandLog = new();
        /// <summary>
        /// Zero until LogInAndConnect copies them from the session.
        /// </summary>
        public int Aid, Token;
        public SvrInfo Server = new();

        public Road(int confirmations = 1)
        {
            var settings = NetSettings.Load(NetManagerTestRig.SettingsFile());
            NetSettings.Current = settings;
            // The lock lets log callbacks arrive on several threads while they share one list.
            Stands = StandIns.Start(settings, HttpTestKit.Salt, log: l => { lock (StandLog) StandLog.Add(l); });
            Stands.Game.ConfirmationCount = confirmations;
            NetHooks.ConfigString = k => k == "ams_url" ? Stands.Http.AccountUrl : "";
            Net = new GameObject("net").AddComponent<NetManager>();
            Net.PingIntervalMs = 0;
            new GameObject("entry").AddComponent<LoginListener>();
            F.Kit.Client.Frame();
        }

        /// <summary>Steps frames, delivering the queued socket events as the running game's updater does, until the condition holds.</summary>
        public bool Until(Func<bool> condition, double seconds = 10) => F.Kit.PumpUntil(() =>
        {
            // Delivers before the condition is read, so a condition on F.Events already sees the
            // events queued up to this step.
            Client.Core.EventMgr.Instance.OnUpdate();
            return condition();
        }, seconds);

        /// <summary>Type-1 login and server list, then the connect to the first server.</summary>
        public LoopbackSession LogInAndConnect()
        {
            // The steps must run in this order, because the list request needs the aid of the
            // login reply and the connect needs an address from the list. The waits look for
            // events in a growing record, so on a road that already logged in they would end at
            // once.
            HttpMsgUtils.LoginMsg("player-1", "Ann", "pw");
            Assert.True(Until(() => F.Events.Contains("100000:True")), "no login result");
            Aid = F.Session.mLoginSvrAid;
            Token = F.Session.mLoginSvrToken;
            HttpMsgUtils.SvrListMsg(Aid);
            Assert.True(Until(() => F.Events.Contains("100001")), "no server list");
            Server = LoginManager.Instance.GetServerList()[0];
            F.Session.mLoginSvrInfo = Server;
            // Counted before the connect starts, so the session waited for is the new one: with
            // none yet, count is 1.
            var count = Stands.Game.Sessions.Count + 1;
            Net.StartConnect(Server.serverIp, LoginManager.PortOf(Server.serverPort));
            return NextSession(Stands.Game, count);
        }

        /// <summary>The <paramref name="count"/>-th connection of a stand-in, pumping frames while it comes.</summary>
        public LoopbackSession NextSession(LoopbackServer server, int count)
        {
            // count starts at 1, hence the index count - 1 below.
            Assert.True(Until(() => server.Sessions.Count >= count), "no connection " + count);
            return server.Sessions[count - 1];
        }

        /// <summary>
        /// Picks message 1/1, the enter-server request, by category and id.
        /// </summary>
        public static IEnumerable<ReceivedFrame> EnterServer(LoopbackSession s) => s.Received.Where(f => f.Category == 1 && f.Id == 1);

        /// <summary>Create a role (1/5) as the create-role page does, then enter it (1/7) as the role list does.</summary>
        public long CreateAndEnter()
        {
            // The name goes first and the two 16-bit values after it; the fields have no names on
            // the wire, so the order of the pushes is the format.
            var p = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
            p.PushBegin(1, 5);
            p.PushString("Ann");
            p.PushShort(1);
            p.PushShort(0);
            p.SendMessage();
            Assert.True(Until(() => F.Lua.Contains("UpDataGameRoleInfo(1)")), "no create-role report");
            var pid = Stands.Game.RolesOfAccount(Aid).Single().Pid;
            // The session must know the role before the later steps that enter it again.
            F.Session.mLoginCharInfo = new PlayerInfo { pid = pid };
            Enter(pid);
            return pid;
        }

        /// <summary>
        /// Sends 1/7 with the 64-bit pid as its whole body. It is static so that the role list
        /// handler of the reconnect test can call it too.
        /// </summary>
        public static void Enter(long pid)
        {
            var p = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
            p.PushBegin(1, 7);
            p.PushInt64(pid);
            p.SendMessage();
        }

        public void Dispose()
        {
            Net.ClearConnect();
            Stands.Dispose();
            F.Dispose();
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)] // each confirmation is answered, one request per confirmation
    [InlineData(1, true)] // the older login window shown: still one request
    [InlineData(2, true)]
    public void EachConfirmationGivesOneEncipheredEnterServerRequestWithTheIssuedAccountAndToken(int confirmations, bool loginWindow)
    {
        using var road = new Road(confirmations);
        // With the window's handlers registered, both it and the login listener can react to a
        // confirmation, yet the number of requests must not double.
        if (loginWindow) new GameObject("LoginUI", ui: true).AddComponent<LoginUIMgr>().RegisterHandlers();
        var session = road.LogInAndConnect();
        // Waits for the requests and for the role lists answering them, so that two confirmations
        // are played to the end.
        Assert.True(road.Until(() => Road.EnterServer(session).Count() == confirmations && road.F.Events.Count(e => e.StartsWith("100004")) == confirmations));
        // The condition is never true, so this just runs frames for another 0.2 seconds, giving a
        // surplus request time to arrive before the count.
        road.Until(() => false, 0.2);

        var requests = Road.EnterServer(session).ToList();
        Assert.Equal(confirmations, requests.Count);
        // The whole payload in wire order: an empty text (two zero length bytes), the aid, the
        // channel id, a zero, the device id and the token.
        var expected = new ByteFieldWriterProbe().Text("").Int(road.Aid).Int(HttpMsgUtils.GetChannelId()).Int(0).Text(Client.Core.AppConst.GetdeviceUniqueId).Int(road.Token).Bytes;
        Assert.All(requests, r => Assert.True(r.Enciphered));
        Assert.All(requests, r => Assert.Equal(expected, r.Payload));
        // A new account has no roles: the text is the number of roles, then the first pid, both 0
        // here.
        Assert.Equal("100004:0,0", road.F.Events.First(e => e.StartsWith("100004")));
    }

    [Fact]
    public void ARoleCreatedAndEnteredReachesTheGameServerAndTheRoleListCarriesTheFirstPid()
    {
        using var road = new Road();
        var session = road.LogInAndConnect();
        Assert.True(road.Until(() => road.F.Events.Any(e => e.StartsWith("100004"))));
        var pid = road.CreateAndEnter();
        // The id is tested first, so ToInt64 reads just the frames that carry a pid.
        Assert.True(road.Until(() => session.Received.Any(f => f.Id == 7 && BitConverter.ToInt64(f.Payload) == pid)));
        Assert.Single(Road.EnterServer(session));
        Assert.Contains("CheckUserRegister:", string.Join(" ", road.F.Sdk));

        // A second connection: the role list now holds the role and its trailing string.
        road.Net.ClearConnect();
        // Without this, the next wait would be satisfied by the role list of the first connection.
        road.F.Events.Clear();
        road.Net.StartConnect(road.Server.serverIp, LoginManager.PortOf(road.Server.serverPort));
        Assert.True(road.Until(() => road.F.Events.Any(e => e.StartsWith("100004"))));
        Assert.Equal($"100004:1,{pid}", road.F.Events.First(e => e.StartsWith("100004")));
        var log = string.Join("\n", road.F.Kit.AllLogLines) + File.ReadAllText(Client.Core.Debuger.strFileName);
        // Looks for the token together with its key, as a number and as text, since the bare
        // digits could turn up elsewhere in the log.
        Assert.DoesNotContain("\"token\":" + road.Token, log);
        Assert.DoesNotContain("\"token\":\"" + road.Token, log);
    }

    [Fact]
    public void WithTheOlderLoginWindowACreatedRoleIsEnteredOnceAndTheLoadingWindowTakesOver()
    {
        using var road = new Road();
        var window = new GameObject("LoginUI", ui: true).AddComponent<LoginUIMgr>();
        window.RegisterHandlers();
        var killed = new List<int>();
        // The hook is static, so it is put back in the finally block for the tests that follow.
        LoginUIMgr.KillWindow = killed.Add;
        try
        {
            var session = road.LogInAndConnect();
            Assert.True(road.Until(() => road.F.Events.Any(e => e.StartsWith("100004"))));
            // Starts from an empty role, so the pid found in the session later must have been
            // filled in by the create-role reply.
            road.F.Session.mLoginCharInfo = new PlayerInfo();
            var p = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
            p.PushBegin(1, 5);
            p.PushString("Bo");
            p.PushShort(2);
            p.PushShort(1);
            p.SendMessage();
            Assert.True(road.Until(() => session.Received.Any(f => f.Id == 7)), "no enter-game request");
            // Runs on for 0.3 seconds so that a second enter-game request would be caught by
            // Single below.
            road.Until(() => false, 0.3);

            var pid = road.Stands.Game.RolesOfAccount(road.Aid).Single().Pid;
            Assert.Equal(pid, BitConverter.ToInt64(session.Received.Single(f => f.Category == 1 && f.Id == 7).Payload));
            Assert.Equal(pid, road.F.Session.mLoginCharInfo.pid);
            Assert.Equal([((int)Client.UI.UINameEnum.LoadWindowUI, (int)Client.UI.UIWindowShowMode.NoNeedBack_HideOther)], road.F.Windows.Select(w => (w.Id, w.Mode)));
            Assert.Equal([(int)Client.UI.UINameEnum.LoginUI], killed);
            Assert.Equal(2, road.F.Lua.Count(c => c == "UpDataGameRoleInfo(1)")); // reported by both handlers
            Assert.Single(Road.EnterServer(session));
        }
        finally
        {
            LoginUIMgr.KillWindow = static id => Client.UI.UIController.Instance.SendKillWindowEvent(id);
        }
    }

    [Fact]
    public void ALostConnectionInGameGoesToTheScriptsOnceAndItsReconnectEntersTheRoleAgain()
    {
        using var road = new Road();
        var first = road.LogInAndConnect();
        Assert.True(road.Until(() => road.F.Events.Any(e => e.StartsWith("100004"))));
        var pid = road.CreateAndEnter();
        Assert.True(road.Until(() => first.Received.Any(f => f.Id == 7)));
        // Plays the part of the scripts: when the client calls Reconnect, it connects to the same
        // server again.
        road.F.OnLua["Reconnect"] = () => road.Net.StartConnect(road.Server.serverIp, LoginManager.PortOf(road.Server.serverPort));
        // Registered after the role was created and before the connection drops, so it answers the
        // role list of the second connection.
        EventConnLuaProbe(road, pid);

        first.Close();
        // On a timeout the message gathers the script calls, the events, the queue length and the
        // socket lines of the log, which show where the reconnect stopped.
        Assert.True(road.Until(() => road.F.Lua.Contains("Reconnect()")), "no Reconnect: " + string.Join(" ", road.F.Lua) + " events " + string.Join(" ", road.F.Events) + " q=" + Client.Core.EventMgr.Instance.QueuedCount + "\n" + string.Join("\n", File.ReadAllLines(Client.Core.Debuger.strFileName).Where(l => l.Contains("Socket") || l.Contains("CS ") || l.Contains("Clear"))));
        var second = road.NextSession(road.Stands.Game, 2);
        Assert.True(road.Until(() => second.Received.Any(f => f.Id == 7)));
        // Until has already run frames until a 1/7 arrived; this checks that it carries the
        // remembered pid.
        Assert.NotNull(second.WaitFor(f => f.Id == 7 && BitConverter.ToInt64(f.Payload) == pid, TimeSpan.FromSeconds(5)));
        road.Until(() => false, 0.3);
        Assert.Single(road.F.Lua, c => c == "Reconnect()");
        Assert.Single(Road.EnterServer(second));
        Assert.Contains("CS Reconnect=========。", File.ReadAllText(Client.Core.Debuger.strFileName));
    }

    // The role list enters the remembered role, as the role-list page does after a reconnect.
    private static void EventConnLuaProbe(Road road, long pid) =>
        Client.Scripting.EventConnLua.Instance.RegistEvent(LoginManager.EVENT_LOGIN_CHARACTER_COUNT, "RoleListPage", _ => Road.Enter(pid));

    [Fact]
    public void ACrossServerAboveThe16BitSignedRangeGetsTheCrossEntryAndTheWayHomeEntersTheRole()
    {
        using var road = new Road();
        var home = road.LogInAndConnect();
        Assert.True(road.Until(() => road.F.Events.Any(e => e.StartsWith("100004"))));
        var pid = road.CreateAndEnter();
        Assert.True(road.Until(() => home.Received.Any(f => f.Id == 7)));
        // Larger than 32 bits can hold (at most 4,294,967,295 unsigned), so a token cut to an int
        // on the way would not match.
        PlayerInfoMgr.Attr_Cross_Token = 9_000_000_001;
        var cross = road.Stands.StartCross(9_000_000_001);
        // The case needs a port above 32767; with a lower one the cast below would change nothing
        // and the sign handling would go untested.
        Assert.True(cross.Port > short.MaxValue);

        // The cast wraps, for example 40000 to -25536, and PortOf turns the stored number back
        // into the real port before the connect.
        road.F.Session.CrossServer("127.0.0.1", unchecked((short)cross.Port), "Cross");
        Assert.True(GameMain.m_ChangeServer);
        road.Net.StartConnect(GameMain.m_CrossServerIp!, LoginManager.PortOf(GameMain.m_CrossServerPort));
        // The cross server counts its own sessions, so this is its first, while the way home below
        // is the second session of the game server.
        var there = road.NextSession(cross, 1);
        Assert.True(road.Until(() => there.CrossEntries.Count > 0));
        Assert.Equal((pid, road.Aid, 9_000_000_001L, true), there.CrossEntries.Single());

        // Home again: the go-ahead of the scripts lets the switch thread enter the role.
        road.F.Session.DelayStartConnect(road.Server.serverIp, LoginManager.PortOf(road.Server.serverPort));
        var back = road.NextSession(road.Stands.Game, 2);
        Assert.True(road.F.Session.backCSFlag);
        // The result is not asserted; it gives the connect up to five seconds before the go-ahead
        // is set.
        road.Until(() => road.Net.m_success, 5);
        GameMain.m_GotoLoginServer = true;
        Assert.True(road.Until(() => back.Received.Any(f => f.Id == 7 && BitConverter.ToInt64(f.Payload) == pid)));
        // The way home counts as finished when the change flag set by CrossServer is down again.
        Assert.True(road.Until(() => !GameMain.m_ChangeServer));
    }

    [Fact]
    public void AKickOpensTheMessageBoxAndItsConfirmationLogsOutOfTheSdkASecondLater()
    {
        using var road = new Road();
        var session = road.LogInAndConnect();
        Assert.True(road.Until(() => road.F.Events.Any(e => e.StartsWith("100004"))));
        session.Kick();
        Assert.True(road.Until(() => road.F.Windows.Count > 0));
        var (id, mode, param) = road.F.Windows.Single();
        Assert.Equal((51, 1), (id, mode));
        // The box's parameters in order: the text, the number 5, the session's object and the
        // action run on confirmation.
        Assert.Equal(Client.Scripting.LanguageMnager.Get(GameMain.KickText), param[0]);
        Assert.Equal(5, param[1]);
        Assert.Same(road.F.Session.GameObject, param[2]);

        // Counted before the confirmation, so calls made during login do not hide a logout that
        // comes too early.
        var before = road.F.Sdk.Count();
        ((Action)param[3]!)();
        road.F.Kit.Client.Engine.Frame(0.5);
        Assert.Equal(before, road.F.Sdk.Count());
        // 0.5 + 0.6 = 1.1 seconds in all, just past the one-second delay; after the first half
        // second nothing may have been sent.
        road.F.Kit.Client.Engine.Frame(0.6);
        road.F.Kit.Client.Frame();
        Assert.Equal("LogoutRequest", road.F.Sdk.Last());
        Assert.Contains("OnAccoutSwitchToLua()", road.F.Lua);
    }
}

/// <summary>Writes fields as the wire writes them, to compare payloads.</summary>
internal sealed class ByteFieldWriterProbe
{
    private readonly MemoryStream _s = new();

    public ByteFieldWriterProbe Int(int v)
    {
        // Four bytes in the machine's own order, which is little-endian on the usual platforms.
        _s.Write(BitConverter.GetBytes(v));
        return this;
    }

    public ByteFieldWriterProbe Text(string v)
    {
        // The length counts UTF-8 bytes, not characters, in two bytes before the text: "Ann"
        // becomes 03 00 41 6E 6E.
        var b = System.Text.Encoding.UTF8.GetBytes(v);
        _s.Write(BitConverter.GetBytes((ushort)b.Length));
        _s.Write(b);
        return this;
    }

    public byte[] Bytes => _s.ToArray();
}
