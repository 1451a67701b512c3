/*
 * Drives the delayed-task manager at 60 frames per second and checks when tasks run, how slots are
 * reused and which handles are released. Each test creates a TestClient first, then takes the
 * shared manager with its release callback pointed at a list, adds tasks and steps frames. Slots
 * outlive their tasks, so an id has to tell a new occupant from the old one. A handle of 0 is not
 * reported as released.
 */
using Client.Core;
using Engine.Timing;

namespace Client.Tests.Core;

public class DelayedTaskMgrTest
{
    private static (DelayedTaskMgr Mgr, List<int> Released) Fresh()
    {
        var mgr = DelayedTaskMgr.Instance;
        var released = new List<int>();
        mgr.releaseHandle = released.Add;
        return (mgr, released);
    }

    private static void Frames(TestClient client, DelayedTaskMgr mgr, int n)
    {
        for (var i = 0; i < n; i++)
        {
            // The engine frame goes first because OnUpdate takes no time step and counts down by
            // engine time.
            client.Engine.Frame(1.0 / 60);
            mgr.OnUpdate();
        }
    }

    [Fact]
    public void AHalfSecondTaskRunsOnceAroundFrame30ThenFreesItsSlotAndHandle()
    {
        using var client = new TestClient();
        var (mgr, released) = Fresh();
        var ranAt = new List<int>();
        var frame = 0;
        var id = mgr.AddTask(0.5f, h => ranAt.Add(frame), 7);
        for (frame = 1; frame <= 60; frame++) Frames(client, mgr, 1);
        Assert.Single(ranAt);
        // 0.5 s at 60 frames per second is 30 frames; 31 leaves room for rounding in the summed
        // steps.
        Assert.InRange(ranAt[0], 30, 31);
        Assert.Equal(new[] { 7 }, released);
        Assert.False(mgr.IsPending(id));
        Assert.Single(mgr.m_Tasks);
        mgr.AddTask(1, _ => { }, 0);
        Assert.Single(mgr.m_Tasks); // the slot is reused
    }

    [Fact]
    public void AStaleIdNeverCancelsTheTaskThatReusedItsSlot()
    {
        using var client = new TestClient();
        var (mgr, released) = Fresh();
        var first = mgr.AddTask(0.01f, _ => { }, 0);
        Frames(client, mgr, 2);
        var ran = 0;
        var second = mgr.AddTask(0.5f, _ => ran++, 9);
        Assert.NotEqual(first, second);
        mgr.DelTask(first);           // stale: ignored
        mgr.ResetTime(first, 100);    // stale: ignored
        // 40 frames are about 0.67 s, enough for the 0.5 s task. Had the stale reset to 100 s
        // taken hold, the task would still be waiting.
        Frames(client, mgr, 40);
        Assert.Equal(1, ran);
        Assert.Equal(new[] { 9 }, released);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void AnIdOutOfRangeIsIgnored(int id)
    {
        using var client = new TestClient();
        var (mgr, released) = Fresh();
        var ran = 0;
        mgr.AddTask(0.01f, _ => ran++, 3);
        mgr.DelTask(id);
        // A reset that reached the pending task would hold it for 50 s and leave ran at 0.
        mgr.ResetTime(id, 50);
        Frames(client, mgr, 2);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void DeletingATaskFreesItsSlotForTheNextAddAndReleasesItsHandle()
    {
        using var client = new TestClient();
        var (mgr, released) = Fresh();
        var ran = 0;
        var a = mgr.AddTask(1, _ => ran++, 4);
        mgr.AddTask(1, _ => { }, 0);
        mgr.DelTask(a);
        Assert.Equal(new[] { 4 }, released);
        var c = mgr.AddTask(1, _ => { }, 0);
        // The low 16 bits of an id give the slot, so equal low bits mean c took the place a had.
        Assert.Equal(a & 0xFFFF, c & 0xFFFF);
        Frames(client, mgr, 70);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void AThrowingTaskIsLoggedOnceFreedAndReleased()
    {
        using var client = new TestClient();
        var (mgr, released) = Fresh();
        var calls = 0;
        var other = 0;
        mgr.AddTask(0.01f, _ => { calls++; throw new InvalidOperationException("task failed"); }, 5);
        mgr.AddTask(0.01f, _ => other++, 0);
        Frames(client, mgr, 10);
        Assert.Equal(1, calls);
        Assert.Equal(1, other);
        Assert.Equal(new[] { 5 }, released);
        Assert.Single(client.Errors, e => e.Contains("task failed"));
        // A free slot stays in the list, marked by a time below -99999.
        Assert.All(mgr.m_Tasks, t => Assert.True(t.time < -99999));
    }

    [Fact]
    public void ResetTimePostponesAPendingTask()
    {
        using var client = new TestClient();
        var (mgr, _) = Fresh();
        var ran = 0;
        var id = mgr.AddTask(0.2f, _ => ran++, 0);
        Frames(client, mgr, 6);
        // The new 2 s replace the 0.1 s still left: 120 frames, so 110 fall short and 125 suffice.
        // Adding the two would take 126.
        mgr.ResetTime(id, 2);
        Frames(client, mgr, 110);
        Assert.Equal(0, ran);
        Frames(client, mgr, 15);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ATaskAddedFromACallbackIntoALaterSlotIsCountedDownInTheSamePass()
    {
        using var client = new TestClient();
        var (mgr, _) = Fresh();
        var order = new List<string>();
        // 0.001 s is shorter than one frame, so b can run in frame 1 provided the pass goes on to
        // the slot added while it was running.
        mgr.AddTask(0.01f, _ => { order.Add("a"); mgr.AddTask(0.001f, _ => order.Add("b"), 0); }, 0);
        Frames(client, mgr, 1);
        Assert.Equal(new[] { "a", "b" }, order);
    }

    [Fact]
    public void PausedGameTimeHoldsTasks()
    {
        using var client = new TestClient();
        var (mgr, _) = Fresh();
        var ran = 0;
        mgr.AddTask(0.1f, _ => ran++, 0);
        Time.TimeScale = 0;
        Frames(client, mgr, 60);
        Assert.Equal(0, ran);
        Time.TimeScale = 1;
        Frames(client, mgr, 10);
        Assert.Equal(1, ran);
    }
}
