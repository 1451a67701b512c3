/*
 * Covers the notice manager: its mask of ignored kinds, the list of delayed notices and the
 * notices waiting to be shown. Delayed notices lose 0.1 s at each check and leave the list once
 * below zero. The tests call the check directly or let the timer run it on stepped frames.
 */
using Client.Core;
using Client.UI;

namespace Client.Tests.UI;

public class NotifyMgrTest
{
    /// <summary>
    /// The kind picks a bit by its remainder: 32 gives bit 0, and int.MinValue has only bit 31 set.
    /// </summary>
    [Theory]
    [InlineData(0b10, 33, true)]   // 33 mod 32 is bit 1
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 2, false)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(1, 32, true)]
    public void TheIgnoreMaskTestsTheKindModulo32(int mask, int kind, bool ignored)
    {
        using var c = new TestClient();
        NotifyMgr.Instance.m_IgnoreType = mask;
        Assert.Equal(ignored, NotifyMgr.Instance.CheckIgnoreType(kind));
        NotifyMgr.Instance.clear();
        Assert.False(NotifyMgr.Instance.CheckIgnoreType(kind));
    }

    [Fact]
    public void AgingRemovesWhatFallsBelowZeroAndKeepsTheRest()
    {
        using var c = new TestClient();
        var n = NotifyMgr.Instance;
        n.AddNotifyDelay(0.05f, NotifyType.Function, ["a"]);
        n.AddNotifyDelay(0.3f, NotifyType.System, ["b"]);
        // One check takes off 0.1: 0.05 falls to -0.05 and is removed, 0.3 falls to 0.2 and stays.
        n.checkDelayShow();
        var left = Assert.Single(n.mDelayToShow);
        Assert.Equal(["b"], left.param!);
        Assert.Equal(0.2f, left.delay, 4);
    }

    [Fact]
    public void TheDelayedListAgesOnTheClockAndStaysBounded()
    {
        using var c = new TestClient();
        // The entry component is needed for the timers to run as frames are stepped.
        new Engine.Scene.GameObject(Client.App.Main.EntryObjectName).AddComponent<Client.App.Main>();
        var n = NotifyMgr.Instance;
        for (var i = 0; i < 100; i++) n.AddNotifyDelay(1, NotifyType.Function, [i]);
        c.Engine.Frame(0.55);
        Assert.Equal(100, n.mDelayToShow.Count);
        // Twenty more frames add 2 s, well past the delay of 1 s. The aging timer is dropped once
        // the list is empty.
        for (var i = 0; i < 20; i++) c.Engine.Frame(0.1);
        Assert.Empty(n.mDelayToShow);
        Assert.False(TimeMgr.Instance.mTimeDic.ContainsKey(NotifyMgr.AgingTimer));
    }

    [Fact]
    public void ReleasingTheWaitingNoticesEmptiesThem()
    {
        using var c = new TestClient();
        var n = NotifyMgr.Instance;
        n.mWaitToShow[NotifyType.System] = [new NotifyData()];
        var raised = 0;
        n.WaitNotifyShown += () => raised++;
        n.ShowWaitNotify();
        Assert.Empty(n.mWaitToShow);
        Assert.Equal(1, raised);
    }
}
