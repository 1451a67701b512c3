/*
 * Checks that GameStateMgr raises event 110 through EventConnLua, with the new state as its
 * integer argument, when the state really changes. A change also releases the notices held by
 * NotifyMgr, unless the new state is Loading.
 */
using Client.Core;
using Client.Scripting;
using Client.UI;

namespace Client.Tests.Core;

public class GameStateMgrTest
{
    [Theory]
    [InlineData(GameState.Login, GameState.Loading, false)]
    [InlineData(GameState.Loading, GameState.InGame, true)]
    [InlineData(GameState.Idle, GameState.Reconnect, true)]
    public void AChangeTellsTheBridgeAndReleasesHeldNoticesExceptOnLoading(GameState from, GameState to, bool released)
    {
        using var client = new TestClient();
        // Set before the probes are attached, so that reaching the starting state is not counted.
        GameStateMgr.setState(from);
        var events = new List<int>();
        var shown = 0;
        NotifyMgr.Instance.WaitNotifyShown += () => shown++;
        EventConnLua.Instance.RegistEvent(110, "Probe", d => events.Add(PacketCells.GetInt(d, 0)));
        GameStateMgr.setState(to);
        Assert.Equal(new[] { (int)to }, events);
        Assert.Equal(released ? 1 : 0, shown);
        Assert.Equal(to, GameStateMgr.getState());
        Assert.Equal((int)to, GameStateMgr.getStateInt());
    }

    [Fact]
    public void TheSameStateAgainRaisesNothing()
    {
        using var client = new TestClient();
        var events = 0;
        EventConnLua.Instance.RegistEvent(110, "Probe", _ => events++);
        GameStateMgr.SetStateInt(4);
        GameStateMgr.SetStateInt(4);
        // The integer and enum setters share one state, so these three calls amount to a single
        // change.
        GameStateMgr.setState(GameState.InGame);
        Assert.Equal(1, events);
    }
}
