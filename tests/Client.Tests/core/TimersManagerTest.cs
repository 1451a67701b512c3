/*
 * Tests TimersManager, a scene component whose keyed timers are run by the engine's frames. An
 * added timer is staged and becomes active at an update; a destroyed one is hidden at once but
 * leaves the running table only at the next update. Tests move time with Engine.Frame for a length
 * in seconds or with client.Frame for a number of ordinary frames. Timers follow real time unless
 * SetTimeScale switches them to game time.
 */
using Client.Core;
using Engine.Scene;
using Engine.Timing;

namespace Client.Tests.Core;

public class TimersManagerTest
{
    /// <summary>
    /// Call it after the TestClient is created; the first manager made becomes
    /// TimersManager.Instance, and a later one destroys itself.
    /// </summary>
    private static TimersManager Make() => new GameObject("timers").AddComponent<TimersManager>();

    [Fact]
    public void ASecondAddInTheSameFrameReplacesTheFirst()
    {
        using var client = new TestClient();
        var tm = Make();
        var calls = new List<string>();
        Assert.True(tm.AddTimer("k", 2, () => calls.Add("h")));
        Assert.True(tm.AddTimer("k", 5, () => calls.Add("h2")));
        // This passes the first add's 2 s but stays under 5 s, so a call here would mean that the
        // first timer had survived.
        client.Engine.Frame(4.9);
        client.Frame(1);
        Assert.Empty(calls);
        client.Engine.Frame(0.2);
        Assert.Equal(new[] { "h2" }, calls);
    }

    [Theory]
    [InlineData("k", -1f)]
    [InlineData("", 1f)]
    [InlineData(null, 1f)]
    public void AddsWithoutAKeyOrWithANegativeDurationAreRefused(string? key, float duration)
    {
        using var client = new TestClient();
        var tm = Make();
        Assert.False(tm.AddTimer(key, duration, () => { }));
        Assert.False(tm.AddTimerRepeat(key, duration, () => { }));
        // A refused add must leave nothing in the staging list, where a later update would pick it
        // up.
        Assert.Empty(tm.m_AddTimerList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACountingTimerCountsDownToZeroWithTheSlackBetweenCalls(bool eachAndTotal)
    {
        using var client = new TestClient();
        var tm = Make();
        var calls = new List<(double At, int Count)>();
        TimersManager.TimerManagerCountHandlerArgs h = (count, _) => calls.Add((Time.RealTimeSinceStartup, count));
        // Both overloads must give the same three calls: 1 s steps with a count of 3, or a total
        // of 3.7 s whose fraction earns no extra call.
        if (eachAndTotal) tm.AddTimerCount("c", 1.0f, 3, h, null);
        else tm.AddTimerCount("c", 3.7f, h, null);
        for (var i = 0; i < 400; i++) client.Frame(1);
        Assert.Equal(new[] { 2, 1, 0 }, calls.Select(c => c.Count));
        // Each step takes its 1 s plus 0.03 s of slack; the 1e-9 only absorbs rounding in the
        // subtraction.
        Assert.True(calls[0].At >= 1.03 - 1e-9);
        for (var i = 1; i < calls.Count; i++) Assert.True(calls[i].At - calls[i - 1].At >= 1.03 - 1e-9);
        Assert.False(tm.IsHaveTimer("c"));
        Assert.False(tm.IsRunning("c"));
    }

    [Fact]
    public void DestroyHidesAtOnceAndRemovesAtTheNextUpdate()
    {
        using var client = new TestClient();
        var tm = Make();
        tm.AddTimer("k", 10, () => { });
        client.Frame(1);
        Assert.True(tm.Destroy("k"));
        Assert.False(tm.IsHaveTimer("k"));
        // The two queries differ until the next update: IsHaveTimer respects the destroy at once,
        // while IsRunning still finds the entry.
        Assert.True(tm.IsRunning("k"));
        client.Frame(1);
        Assert.False(tm.IsRunning("k"));
        Assert.Single(tm.saveTimers);
        tm.AddTimer("again", 1, () => { });
        Assert.Empty(tm.saveTimers); // the freed timer is reused
    }

    [Fact]
    public void ABreakStopsCallsAndTheFirstUpdateAfterResumeFires()
    {
        using var client = new TestClient();
        var tm = Make();
        var calls = new List<double>();
        tm.AddTimerRepeat("r", 1, () => calls.Add(Time.RealTimeSinceStartup));
        client.Frame(1);
        tm.BreakTimer("r");
        // Three periods pass during the break without a call.
        client.Engine.Frame(3.0);
        Assert.Empty(calls);
        tm.ResumeTimer("r");
        client.Frame(1);
        // The update after the resume makes one call and does not pay back the three missed
        // periods.
        Assert.Single(calls);
        // The timer's own clock leaves out the 3 s break, so it reads about three seconds behind
        // real time.
        Assert.InRange(tm.RealGameTime("r"), Time.RealTimeSinceStartup - 3.01, Time.RealTimeSinceStartup - 2.99);
        client.Engine.Frame(1.0);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void AFrameTimeTimerStopsWhileTheGameIsPausedAndARealTimeOneDoesNot()
    {
        using var client = new TestClient();
        var tm = Make();
        var fired = new List<string>();
        tm.AddTimer("frame", 1, () => fired.Add("frame"));
        // Has to follow the add directly, while the timer is still staged; a key that is not found
        // there only logs an error.
        tm.SetTimeScale("frame");
        tm.AddTimer("real", 1, () => fired.Add("real"));
        tm.PauseGame();
        for (var i = 0; i < 120; i++) client.Frame(1);
        Assert.Equal(new[] { "real" }, fired);
        tm.PlayGame();
        for (var i = 0; i < 70; i++) client.Frame(1);
        Assert.Equal(new[] { "real", "frame" }, fired);
    }

    [Fact]
    public void SetTimeScaleOnAKeyThatIsNotStagedLogsAnError()
    {
        using var client = new TestClient();
        var tm = Make();
        tm.SetTimeScale("missing");
        Assert.Contains("missing Error", client.Errors);
    }

    [Theory]
    [InlineData(50, 1f)]
    [InlineData(100, 1f)]
    [InlineData(0, 0f)]
    public void SlowGamePlaySetsOnlyTheFullAndTheStoppedRateAndCancelsItsTimer(int rate, float scale)
    {
        using var client = new TestClient();
        var tm = Make();
        // Uses the key that SlowGamePlay cancels, so the last check can see the cancellation.
        tm.AddTimer("SlowGamePlay", 5, () => { });
        client.Frame(1);
        tm.SlowGamePlay(rate, 3);
        // A rate of 50 leaves the scale at 1 and not 0.5; among these rows only 0 changes it.
        Assert.Equal(scale, Time.TimeScale);
        Assert.False(tm.IsHaveTimer("SlowGamePlay"));
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOtherTimersRun()
    {
        using var client = new TestClient();
        var tm = Make();
        var ok = 0;
        // Both timers are due at once, so an exception that escaped the update could cost the
        // other timer its call.
        tm.AddTimer("bad", 0, () => throw new InvalidOperationException("handler broke"));
        tm.AddTimer("good", 0, () => ok++);
        client.Frame(3);
        Assert.Equal(1, ok);
        Assert.Single(client.Errors, e => e.Contains("handler broke"));
        // A one-shot that throws counts as done and is not tried again in the remaining frames.
        Assert.False(tm.IsRunning("bad"));
    }

    [Fact]
    public void ACountingTimerWhoseHandlerThrowsStillEndsAfterItsLastCount()
    {
        using var client = new TestClient();
        var tm = Make();
        var counts = new List<int>();
        tm.AddTimerCount("c", 0.1f, 3, (count, _) => { counts.Add(count); throw new InvalidOperationException("count broke"); }, null);
        for (var i = 0; i < 120; i++) client.Frame(1);
        // The count goes down even though each call throws; otherwise the timer would repeat 2 and
        // never end.
        Assert.Equal(new[] { 2, 1, 0 }, counts);
        Assert.False(tm.IsRunning("c"));
    }

    [Fact]
    public void PrefixOperationsTouchOnlyActiveKeys()
    {
        using var client = new TestClient();
        var tm = Make();
        tm.AddTimer("ui_a", 10, () => { });
        tm.AddTimer("ui_b", 10, () => { });
        tm.AddTimer("other", 10, () => { });
        client.Frame(1);
        // Added after the frame, so it is still staged and the prefix clear passes over it
        // although its key matches.
        tm.AddTimer("ui_staged", 10, () => { });
        tm.ClearTimerWithPrefix("ui_");
        Assert.False(tm.IsHaveTimer("ui_a"));
        Assert.False(tm.IsHaveTimer("ui_b"));
        Assert.True(tm.IsHaveTimer("other"));
        Assert.True(tm.IsHaveTimer("ui_staged"));
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndTheFirstStaysTheInstance()
    {
        using var client = new TestClient();
        var first = Make();
        var second = Make();
        client.Frame(1);
        Assert.Same(first, TimersManager.Instance);
        Assert.False(second.IsAlive());
    }
}
