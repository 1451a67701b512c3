using Client.Account;
using Client.Core;
using Client.Net;
using Client.UI;
using Client.World;
using Engine.Storage;
using Loopback;

namespace Client.Tests.Account;

/// <summary>
/// The whole client and the sample scripts against the stand-ins when the game server goes away:
/// in game the reconnect road brings the role back into the map in play, or after its last try
/// leaves the player at the login window with the disconnect box; before a role entered the game
/// the road leads back to the login and nothing is sent on the closed connection; a map that
/// cannot load says so in the box over character selection.
/// </summary>
public class LostConnectionTest
{
    private static string Road(SampleGameFixture g)
    {
        string[] stand;
        lock (g.StandLog) stand = g.StandLog.ToArray();
        return string.Join("\n", g.RoadLines("login road").Concat(g.RoadLines("reconnect")).Concat(stand).Concat(g.F.Errors));
    }

    [Fact]
    public void ASessionCutInGameComesBackInGameOnANewConnectionWithTheSessionsToken()
    {
        using var g = new SampleGameFixture();
        var first = g.IntoTheGame();
        var pid = first.Pid;
        var map = GameMapManager.Instance;
        g.States.Clear();

        first.Close();
        Assert.True(g.Until(() => g.RoadLines("reconnect").Any(l => l.StartsWith("back in game", StringComparison.Ordinal))), Road(g));

        // the lost state, then the game again; the map in play was kept
        Assert.Equal([GameState.Reconnect, GameState.InGame], g.States);
        Assert.Equal(GameState.InGame, g.State);
        Assert.Same(map, GameMapManager.Instance);
        Assert.Equal(new[] { (int)UINameEnum.InGameUI }, g.ShownWindows);

        // one new connection: the enciphered enter-server request with the session's account and token, then the role
        var second = Assert.Single(g.Game.Sessions, s => s != first);
        var enter = Assert.Single(SampleGameFixture.Frames(second, 1));
        Assert.True(enter.Enciphered);
        Assert.Equal(Assert.Single(SampleGameFixture.Frames(first, 1)).Payload, enter.Payload);
        Assert.Equal(pid, BitConverter.ToInt64(Assert.Single(SampleGameFixture.Frames(second, 7)).Payload));

        // the road's lines: the one try after its pause of half a second (30 frames at 60 a second)
        var lines = g.RoadLines("reconnect");
        Assert.Equal(["connection lost in InGame: up to 5 tries", "try 1 of 5 in 0.5 s", "try 1: connect to 127.0.0.1:" + g.Game.Port, "back in game after 1 tries: scene 1001, state InGame"],
            lines.Select(l => l[..l.LastIndexOf(" (frame ", StringComparison.Ordinal)]));
        Assert.InRange(SampleGameFixture.FrameOf(lines[2]) - SampleGameFixture.FrameOf(lines[1]), 30, 31);
        Assert.Contains(g.RoadLines("login road"), l => l.StartsWith($"enter game with role {pid} (entered again)", StringComparison.Ordinal));
        var log = g.RunLog();
        Assert.Single(log, l => l.EndsWith("CS Reconnect=========。", StringComparison.Ordinal));
        Assert.Equal(2, log.Count(l => l.Contains("1/112 confirmation (kind 2): 1/1 enter-server request sent enciphered", StringComparison.Ordinal)));
        Assert.Equal(0, GameMain.Instance!.reconnectCount);
        Assert.Empty(g.F.Errors);
    }

    [Fact]
    public void ASessionCutBetweenTheRoleListAndEnterGameLeadsBackToTheLoginAndNothingIsSentOnIt()
    {
        using var g = new SampleGameFixture();
        g.Game.DropNextSession(SessionDrop.AfterSent(1, 2));
        g.PressLogin();
        Assert.True(g.Until(() => g.RoadLines("login road").Any(l => l.StartsWith("role list:", StringComparison.Ordinal))), Road(g));
        var session = g.Game.Latest!;
        // the server cuts right after its write, and the client learns of the close before its
        // next frame (no frame is stepped meanwhile): the role would be entered AutoWait frames
        // after the list, on a connection it knows is gone
        Assert.True(Net.NetTestKit.Until(() => session.Dropped), "not cut");
        Assert.True(Net.NetTestKit.Until(() => NetManager.Instance!.needConnect || !NetManager.Instance.bSocketWork), "the close was not noticed");

        Assert.True(g.Until(() => g.RoadLines("login road").Any(l => l.StartsWith("back at the login", StringComparison.Ordinal))), Road(g));
        g.Frames(300);

        Assert.Empty(SampleGameFixture.Frames(session, 7));
        Assert.Single(g.Game.Sessions);
        Assert.DoesNotContain(g.RunLog(), l => l.Contains("SendMessage failed", StringComparison.Ordinal));
        Assert.Contains("back at the login: the connection was lost before a role entered the game", g.RoadLines("login road").Select(l => l[..l.LastIndexOf(" (frame ", StringComparison.Ordinal)]));
        Assert.Equal(GameState.Login, g.State);
        Assert.Equal(new[] { (int)UINameEnum.LoginUI }, g.ShownWindows);
        Assert.Equal(false, g.F.Lua.DoString("return LoginRoad.clicked")![0]);
        Assert.Empty(g.F.Errors);
    }

    [Fact]
    public void WithEveryReconnectRefusedTheRoadGivesUpAfterFiveGrowingPausesToTheLoginWithTheDisconnectBox()
    {
        using var g = new SampleGameFixture();
        var first = g.IntoTheGame();
        g.Game.RefuseConnects = int.MaxValue;
        first.Close();
        Assert.True(g.Until(() => g.Shown((int)UINameEnum.DisconnectedNetworkPopPanel)), Road(g));

        // five tries, each refused, each after twice the pause before it
        Assert.Equal(5, g.Game.RefusedConnects);
        Assert.Single(g.Game.Sessions);
        var lines = g.RoadLines("reconnect");
        var waits = lines.Where(l => l.Contains(" of 5 in ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["try 1 of 5 in 0.5 s", "try 2 of 5 in 1.0 s", "try 3 of 5 in 2.0 s", "try 4 of 5 in 4.0 s", "try 5 of 5 in 8.0 s"],
            waits.Select(l => l[..l.LastIndexOf(" (frame ", StringComparison.Ordinal)]));
        for (var k = 1; k <= 5; k++)
        {
            var connect = lines.Single(l => l.StartsWith($"try {k}: connect", StringComparison.Ordinal));
            Assert.InRange(SampleGameFixture.FrameOf(connect) - SampleGameFixture.FrameOf(waits[k - 1]), 30 << (k - 1), (30 << (k - 1)) + 1);
        }
        Assert.Equal(Enumerable.Range(1, 5).Select(k => $"try {k} failed"),
            lines.Where(l => l.Contains(" failed (frame ", StringComparison.Ordinal)).Select(l => l[..l.LastIndexOf(" (frame ", StringComparison.Ordinal)]));
        Assert.Contains(lines, l => l.StartsWith("no connection after 5 tries: back to the login", StringComparison.Ordinal));

        // at the login window, logged out of the game, with the box over it telling the retries ran out
        Assert.Equal(GameState.Login, g.State);
        Assert.Equal(new[] { (int)UINameEnum.LoginUI, (int)UINameEnum.DisconnectedNetworkPopPanel }, g.ShownWindows);
        var box = (PopWindowUI)UIMgr.Instance.GetUI((int)UINameEnum.DisconnectedNetworkPopPanel)!;
        Assert.Equal("与服务器的连接已断开,请重新登录", box.mText!.text);
        var param = UIMgr.Instance.mShownDataEx[(int)UINameEnum.DisconnectedNetworkPopPanel]!;
        Assert.Equal(true, param[4]);
        Assert.Equal(5, GameMain.Instance!.reconnectCount);
        Assert.Null(GameMapManager.Instance);
        Assert.True(UIRootManager.Instance.LoginBg.ActiveSelf);

        // its button logs out of the SDK, which starts the road again at the login
        var journal = SdkCalls.Journal.Count;
        box.pressOKButton();
        g.Frames(2);
        Assert.Equal("LogoutRequest", SdkCalls.Journal[journal]);
        Assert.Contains(g.RoadLines("login road"), l => l.StartsWith("back at the login: account switched", StringComparison.Ordinal));
        Assert.Equal(new[] { (int)UINameEnum.LoginUI }, g.ShownWindows);
        Assert.Empty(g.F.Errors);
    }

    [Fact]
    public void AMapThatCannotLoadSaysSoInTheBoxOverCharacterSelectionWhichAsksForTheRolesAgain()
    {
        using var g = new SampleGameFixture(sceneId: 4242);
        g.PressLogin();
        Assert.True(g.Until(() => g.Shown(PopWindowUI.Window), 3000), Road(g));

        // told in the box, over the login window at its role list; nothing of the load is left
        Assert.Equal(GameState.Login, g.State);
        Assert.Equal(new[] { (int)UINameEnum.LoginUI, PopWindowUI.Window }, g.ShownWindows);
        Assert.Equal("场景加载超时,请重新选择角色", ((PopWindowUI)UIMgr.Instance.GetUI(PopWindowUI.Window)!).mText!.text);
        Assert.Equal(1, Prefs.GetInt(LoadUI.BackToCharSelKey));
        Assert.Equal(0, GameMain.Instance!.mSceneId);
        // the missing map was named when it was looked up, and the stalled load when it gave up
        Assert.Equal(["HotFix表格不存在路径【ResFile/Scenes/4242/Map4242.resbin】", "LoadUI back to login"], g.F.Errors.Select(e => e.Split(',')[0]));
        Assert.Contains(g.RoadLines("login road"), l => l.StartsWith("character selection: the role list is asked for again", StringComparison.Ordinal));

        // the server is asked again with the session's token, and the list waits for the player
        Assert.True(g.Until(() => g.RoadLines("login road").Any(l => l.StartsWith("character selection: 1 role(s), waiting for the button", StringComparison.Ordinal))), Road(g));
        var second = g.Game.Sessions[1];
        Assert.Equal(Assert.Single(SampleGameFixture.Frames(g.Game.Sessions[0], 1)).Payload, Assert.Single(SampleGameFixture.Frames(second, 1)).Payload);
        g.Frames(300);
        Assert.Empty(SampleGameFixture.Frames(second, 7));
        Assert.Equal(GameState.Login, g.State);

        // the button enters the role again, through the loading screen
        g.F.Lua.DoString("LoginRoad.Login()");
        Assert.True(g.Until(() => SampleGameFixture.Frames(second, 7).Any()), Road(g));
        Assert.Equal(GameState.Loading, g.State);
        Assert.True(g.Shown(LoadUI.Window));
        Assert.False(g.Shown((int)UINameEnum.LoginUI));
    }
}
