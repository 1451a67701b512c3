using Client.Net;
using Loopback;

namespace Client.Tests.Net;

/// <summary>The game server stand-in's faults for the lost-connection road: planned cuts on its own clock or after a message, and refused connects.</summary>
public class StandInCutsTest
{
    [Theory]
    [InlineData("2500", "2500 ms after the start")]
    [InlineData("1/2", "right after 1/2 sent")]
    [InlineData("1/118+5000", "5000 ms after 1/118 sent")]
    [InlineData("1/118+", null)]
    [InlineData("+5000", null)]
    [InlineData("1/", null)]
    [InlineData("/7", null)]
    [InlineData("-5", null)]
    [InlineData("256/1", null)] // a category is one byte
    [InlineData("1/7+5000+1", null)]
    [InlineData("soon", null)]
    public void APlanReadsFromItsTextOrNotAtAll(string text, string? plan) => Assert.Equal(plan, SessionDrop.Parse(text)?.ToString());

    [Fact]
    public void ATimedCutLandsOnTheServersClockAndAMessageCutRightAfterTheMessage()
    {
        using var rig = new NetManagerTestRig();
        var cuts = new ManualNetClock();
        rig.Server.Options.Clock = cuts;
        rig.Server.DropNextSession(SessionDrop.AfterStart(TimeSpan.FromSeconds(2)));
        rig.Server.DropNextSession(SessionDrop.AfterSent(1, 112));

        var timed = rig.Connect();
        Assert.Equal(SessionDrop.AfterStart(TimeSpan.FromSeconds(2)), timed.Drop);
        rig.Run(5, times: 2); // the client's clock alone moves: the server's does not
        Assert.False(timed.IsClosed);
        cuts.Advance(2);
        Assert.True(NetTestKit.Until(() => timed.IsClosed));
        Assert.True(timed.Dropped);

        // the next session takes the next plan: cut once its confirmation is out
        var confirmed = rig.Connect();
        Assert.True(NetTestKit.Until(() => confirmed.IsClosed));
        Assert.True(confirmed.Dropped);
        // and the one after has none
        var kept = rig.Connect();
        Assert.Null(kept.Drop);
        Assert.False(kept.Dropped);
    }

    [Fact]
    public void RefusedConnectsAreResetBeforeAWordAndMakeNoSession()
    {
        using var rig = new NetManagerTestRig();
        rig.Server.RefuseConnects = 2;
        for (var i = 1; i <= 2; i++)
        {
            rig.Net.StartConnect("127.0.0.1", rig.Server.Port);
            Assert.True(rig.Until(() => { rig.Clock.Advance(0.3); return rig.Count(NetManager.EVENT_SOCKET_CLOSE) == i; }), "refusal " + i);
        }
        Assert.Equal(2, rig.Server.RefusedConnects);
        Assert.Empty(rig.Server.Sessions);
        rig.Connect();
        Assert.Single(rig.Server.Sessions);
    }
}
