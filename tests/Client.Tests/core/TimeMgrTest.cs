/*
 * Tests the named timers of TimeMgr by moving the engine clock and ticking the manager by hand. A
 * new timer is first staged and joins the active table at a tick, so several tests spend one tick
 * on the merge before they measure anything. The TimerStruct arguments are the delay, the
 * every-frame flag, the callback and the period, with -1 switching the delay or the period off.
 * The last two tests create the client entry instead, so that the frame loop itself does the
 * ticking and hands server time to the scripts.
 */
using Client.App;
using Client.Core;
using Engine.Timing;

namespace Client.Tests.Core;

public class TimeMgrTest
{
    // One frame of the engine clock, then one timer tick (as the frame loop would run it).
    private static void Tick(TestClient client, double delta = 0.1)
    {
        client.Engine.Frame(delta);
        TimeMgr.Instance.OnUpdate();
    }

    private sealed class Calls
    {
        public readonly List<(string Name, float Left)> List = new();
        /// <summary>
        /// Has the shape of a timer callback, so c.On can be passed straight to a TimerStruct.
        /// </summary>
        public void On(string n, float t) => List.Add((n, t));
    }

    [Fact]
    public void ADelayZeroOneShotRunsInTheNextTickWithZeroAndIsGone()
    {
        using var client = new TestClient();
        var c = new Calls();
        TimeMgr.Instance.AddTimeInterval("a", new TimerStruct(0, false, c.On, -1));
        // False here because the timer is only staged; the same check after the tick is false
        // because the one-shot has run and been dropped.
        Assert.False(TimeMgr.Instance.CheckHasTimeInterval("a"));
        Tick(client);
        Assert.Equal(new[] { ("a", 0f) }, c.List);
        Assert.False(TimeMgr.Instance.CheckHasTimeInterval("a"));
        Tick(client);
        Assert.Single(c.List);
    }

    [Fact]
    public void ACountDownReportsDecreasingTimeThenExactlyOneZero()
    {
        using var client = new TestClient();
        var c = new Calls();
        // With 0.1 s ticks the 1 s delay ends after about ten of them, and the other five would
        // expose a second zero or a late call.
        TimeMgr.Instance.AddTimeInterval("cd", new TimerStruct(1, true, c.On, -1));
        for (var i = 0; i < 15; i++) Tick(client);
        var left = c.List.Select(x => x.Left).ToList();
        Assert.Equal(1, left.Count(x => x == 0));
        Assert.Equal(0, left[^1]);
        var progress = left.Take(left.Count - 1).ToList();
        // About nine ticks fall before the due time, from 0.1 s to 0.9 s; asking for 8 leaves room
        // for rounding at the end.
        Assert.True(progress.Count >= 8);
        Assert.All(progress, x => Assert.True(x > 0));
        Assert.Equal(progress.OrderByDescending(x => x), progress);
    }

    [Theory]
    [InlineData(0.0, 5, 5)]   // period 0: every frame
    [InlineData(1.0, 3, 2)]   // 0.5 s frames, period 1 s: every other frame
    public void APeriodicTimerCallsOncePerPeriod(double period, int frames, int expected)
    {
        using var client = new TestClient();
        var c = new Calls();
        TimeMgr.Instance.AddTimeInterval("p", new TimerStruct(-1, false, c.On, (float)period));
        Tick(client, 0.5); // merges
        // The merging tick may already call the timer (period 0 does), so its calls are discarded.
        // Its 0.5 s still counts towards the period: with period 1 the next three frames reach 1.0
        // (call, 0 left), 0.5 and 1.0 (call), which gives 2.
        c.List.Clear();
        for (var i = 0; i < frames; i++) Tick(client, 0.5);
        Assert.Equal(expected, c.List.Count);
    }

    [Fact]
    public void APeriodicBacklogIsPaidOffOneCallPerFrame()
    {
        using var client = new TestClient();
        var c = new Calls();
        TimeMgr.Instance.AddTimeInterval("p", new TimerStruct(-1, false, c.On, 1));
        Tick(client, 0.01); // merges (0.01 accumulated)
        Tick(client, 3.5);  // 3.51 accumulated: one call, 2.51 left
        Assert.Single(c.List);
        // Hardly any time passes in these ticks, so the calls come out of the backlog: 2.52 drops
        // to 1.52, then 1.53 drops to 0.53.
        Tick(client, 0.01);
        Tick(client, 0.01);
        Assert.Equal(3, c.List.Count);
        Tick(client, 0.01); // 0.54 left: below one period
        Assert.Equal(3, c.List.Count);
    }

    [Fact]
    public void ATimerReArmedFromItsOwnDueCallbackStaysArmed()
    {
        using var client = new TestClient();
        var mgr = TimeMgr.Instance;
        var runs = 0;
        // Assigned before the lambda because the lambda passes itself on when it arms the timer
        // again.
        TimerStruct.TimeInterval again = null!;
        again = (n, _) =>
        {
            runs++;
            // The timer is added under its own name while its due call is still running, so the
            // cleanup after that call must not take the new timer away. Runs 1 and 2 arm it again
            // and run 3 does not, which leaves the name free at the end.
            if (runs < 3) mgr.AddTimeInterval(n, new TimerStruct(0.25f, false, again, -1));
        };
        mgr.AddTimeInterval("r", new TimerStruct(0.25f, false, again, -1));
        for (var i = 0; i < 20; i++) Tick(client);
        Assert.Equal(3, runs);
        Assert.False(mgr.CheckHasTimeInterval("r"));
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("add-new")]
    [InlineData("remove-other")]
    [InlineData("re-add-other")]
    [InlineData("tick")]
    public void ChangingTheTablesFromACallbackNeverThrows(string change)
    {
        using var client = new TestClient();
        var mgr = TimeMgr.Instance;
        var calls = new List<string>();
        void Change(string n, float t)
        {
            calls.Add(n);
            switch (change)
            {
                case "clear": mgr.clear(); break;
                // The call count makes each name new, so the table really grows while it is being
                // visited.
                case "add-new": mgr.AddTimeInterval("new" + calls.Count, new TimerStruct(5, false, null, -1)); break;
                case "remove-other": mgr.RmvTimeInterval(n == "a" ? "b" : "a"); break;
                // A delay of 0 also makes the other timer due, so it changes from counting down to
                // finishing in the middle of the visit.
                case "re-add-other": mgr.AddTimeInterval(n == "a" ? "b" : "a", new TimerStruct(0, true, Change, -1)); break;
                case "tick": mgr.RmvTimeInterval(n); mgr.OnUpdate(); break; // a nested tick does nothing
            }
        }
        // Both are called every frame, and 5 s is far beyond the three 0.1 s ticks, so neither
        // ends by its own delay.
        mgr.AddTimeInterval("a", new TimerStruct(5, true, Change, -1));
        mgr.AddTimeInterval("b", new TimerStruct(5, true, Change, -1));
        for (var i = 0; i < 3; i++) Tick(client);
        Assert.NotEmpty(calls);
        // Exceptions raised by callbacks are logged by the tick and not passed on, so an empty
        // error list is the real check.
        Assert.Empty(client.Errors);
        if (change == "clear") Assert.Single(calls); // the visit ends at the clear
    }

    [Fact]
    public void AFailingEveryFrameCallbackIsCalledOnceLoggedOnceAndDropped()
    {
        using var client = new TestClient();
        var calls = 0;
        TimeMgr.Instance.AddTimeInterval("bad", new TimerStruct(5, true, (_, _) => { calls++; throw new InvalidOperationException("boom"); }, -1));
        // The every-frame flag would give four calls in four ticks; a single call shows that the
        // first failure removed the timer.
        for (var i = 0; i < 4; i++) Tick(client);
        Assert.Equal(1, calls);
        Assert.Single(client.Errors, e => e.StartsWith("key:bad error:boom", StringComparison.Ordinal));
        Assert.False(TimeMgr.Instance.CheckHasTimeInterval("bad"));
    }

    [Fact]
    public void ReAddingAnExistingNameMovesTheDueTimeReplacesTheCallbackAndKeepsThePeriod()
    {
        using var client = new TestClient();
        var mgr = TimeMgr.Instance;
        var first = new Calls();
        var second = new Calls();
        var st = new TimerStruct(1, false, first.On, 0.5f);
        mgr.AddTimeInterval("x", st);
        Tick(client, 0.3);
        mgr.AddTimeInterval("x", new TimerStruct(4, false, second.On, -1));
        var kept = mgr.GetTimeInterval("x")!;
        // The manager keeps the object it was first given and changes it in place: the delay and
        // the callback come from the second add, while contTime stays 0.5 although the new struct
        // says -1.
        Assert.Same(st, kept);
        Assert.Equal(0.5f, kept.contTime);
        Assert.Equal(4f, mgr.GetTime("x"), 3);
        // The period's progress survives the second add: 0.3 + 0.3 = 0.6 s passes 0.5 and gives
        // one call. Starting again from zero would give none.
        Tick(client, 0.3);
        Assert.Empty(first.List);
        Assert.Single(second.List); // periodic call through the new callback
    }

    [Fact]
    public void RemoveThenAddBeforeTheTickKeepsTheTimer()
    {
        using var client = new TestClient();
        var mgr = TimeMgr.Instance;
        mgr.AddTimeInterval("k", new TimerStruct(5, false, null, -1));
        Tick(client);
        mgr.RmvTimeInterval("k");
        // The add has to cancel the removal asked for just before it, or the next tick would drop
        // the timer.
        mgr.AddTimeInterval("k", new TimerStruct(5, false, null, -1));
        Tick(client);
        Assert.True(mgr.CheckHasTimeInterval("k"));
    }

    [Fact]
    public void StagedTimersAreInvisibleToQueriesThatReadTheActiveTable()
    {
        using var client = new TestClient();
        var mgr = TimeMgr.Instance;
        mgr.AddTimeInterval("s", new TimerStruct(5, false, null, -1));
        mgr.ResetTime("s", 1); // staged: nothing
        Assert.Null(mgr.GetTimeInterval("s"));
        // GetTime also finds staged timers, unlike GetTimeInterval, and still reads 5 because
        // ResetTime had no effect.
        Assert.Equal(5f, mgr.GetTime("s"), 3);
        Tick(client, 1);
        // The delay runs from the add and not from the merge, so the merging tick already takes
        // off its one second.
        Assert.Equal(4f, mgr.GetTime("s"), 3);
        // An unknown or empty name gives 0 as well, so a 0 does not prove that the timer exists.
        Assert.Equal(0f, mgr.GetTime("unknown"));
        Assert.Equal(0f, mgr.GetTime(""));
    }

    [Fact]
    public void TimersKeepMillisecondsAfterManyHoursOfGameTime()
    {
        using var client = new TestClient();
        // At 36000 s neighbouring float values are about 0.0039 s apart, too coarse for a 4 ms
        // delay. The timer must hold still at 3 ms and fire at 5 ms, which takes a finer clock.
        client.Engine.Frame(10 * 3600.0); // ten hours in
        var c = new Calls();
        TimeMgr.Instance.AddTimeInterval("late", new TimerStruct(0.004f, false, c.On, -1));
        Tick(client, 0.003);
        Assert.Empty(c.List);
        Tick(client, 0.002);
        Assert.Single(c.List);
    }

    [Fact]
    public void PausedGameTimeStopsFrameTimeTimers()
    {
        using var client = new TestClient();
        var c = new Calls();
        TimeMgr.Instance.AddTimeInterval("t", new TimerStruct(0.5f, false, c.On, -1));
        Time.TimeScale = 0;
        // Three seconds of frames at scale 0 add nothing to the timer; afterwards six ticks give
        // 0.6 s, enough for the 0.5 s delay.
        for (var i = 0; i < 30; i++) Tick(client);
        Assert.Empty(c.List);
        Time.TimeScale = 1;
        for (var i = 0; i < 6; i++) Tick(client);
        Assert.Single(c.List);
    }

    [Fact]
    public void NoTickAndNoServerTimeHandOverBeforeTheFirstTimer()
    {
        using var client = new TestClient();
        ClientRuntime.CreateEntry();
        var calls = new List<string>();
        HookedScriptBridge.Installed().OnQuery = (name, _) => { calls.Add(name); return null; };
        TimeMgr.Instance.OpenLuaUpdate = true;
        // The hand-over is switched on, yet 120 frames make no script call, because the manager
        // stays uninitialised until a timer is added.
        client.Frame(120);
        Assert.Empty(calls);
        Assert.False(TimeMgr.Instance.bInit);
    }

    [Fact]
    public void ServerTimeGoesToTheScriptsAtMostEveryHalfSecondOfRealTime()
    {
        using var client = new TestClient();
        ClientRuntime.CreateEntry();
        var stamps = new List<(double At, uint Stamp)>();
        HookedScriptBridge.Installed().OnQuery = (name, args) =>
        {
            if (name == "LuaTimerCallback") stamps.Add((Time.RealTimeSinceStartup, PacketCells.GetUInt(args, 0)));
            return null;
        };
        TimerManager.Instance.RefUnifyTime(5000);
        TimeMgr.Instance.OpenLuaUpdate = true;
        // Has no delay, no period and no callback; it is there only to get the manager initialised
        // so that the hand-over can run.
        TimeMgr.Instance.AddTimeInterval("keep", new TimerStruct(-1, false, null, -1));
        Time.TimeScale = 0; // real time drives the hand-over, not game time
        for (var i = 0; i < 180; i++) client.Engine.Frame(1.0 / 60);
        // 180 frames make 3 s, and gaps of just over 0.5 s fit five or six hand-overs into that.
        Assert.InRange(stamps.Count, 5, 6);
        Assert.True(stamps[0].At > 0.5);
        for (var i = 1; i < stamps.Count; i++) Assert.True(stamps[i].At - stamps[i - 1].At > 0.5 - 1e-9);
        // The last hand-over falls between 2 and 3 s after the stamp of 5000, and only whole
        // seconds are added.
        Assert.Equal(5002u, stamps[^1].Stamp);
    }
}
