using Client.Account;
using Client.Core;
using Client.Net;
using Client.Scripting;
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
    private static string Road(SampleGameFixture g) => string.Join("\n", g.RoadLines("login road").Concat(g.RoadLines("reconnect"))) + "\n" + string.Join("\n", g.F.Errors);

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
        Assert.True(session.Dropped);
        // the client learns of the close before its next frame (no frame is stepped meanwhile): the
        // role would be entered AutoWait frames after the list, on a connection it knows is gone
        Assert.True(Net.NetTestKit.Until(() => NetManager.Instance!.needConnect || !NetManager.Instance.bSocketWork));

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
}
