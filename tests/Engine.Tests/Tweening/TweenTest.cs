/*
 * Runs tweens on a TestEngine whose clock moves only when a test calls Frame, so values can be
 * checked at known times. Most tests build a linear tween on a Box through the Linear helper,
 * advance it with Seconds, and read the box and the callback counters. Others cover the time
 * scale, sequences, and the shortcuts on transforms and images. The engine is created before any
 * tween and disposed at the end of the test, since tweens, the time scale and the active count are
 * reached through static members.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweening;
using Tests.Shared;

namespace Engine.Tests.Tweening;

public class TweenTest
{
    /// <summary>
    /// A reference type, so the getter, the setter and the test share one value, and the same
    /// object can serve as the target for Kill, Pause, Play and Complete.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// No start value is passed: the tween reads it through the getter. With the linear curve the
    /// value follows time evenly, so 0 to 10 over 1 s stands at 3 after 0.3 s.
    /// </summary>
    private static Tweener<float, FloatOps> Linear(Box box, float end, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear).SetTarget(box);

    private static void Seconds(TestEngine engine, double seconds)
    {
        // Rounding is needed because 0.7 / 0.1 comes out just under 7 in double arithmetic, and a
        // bare cast would run six frames instead of seven.
        for (var i = 0; i < (int)Math.Round(seconds / 0.1); i++) engine.Frame(0.1);
    }

    // A 0 -> 10 tween of 1 s with two loops, read at 0.5, 1.2, 1.5 and 2 s (at 1.5 s a backward
    // second loop and a restarted one agree; at 1.2 s they do not).
    [Theory]
    [InlineData(LoopType.Restart, 5, 2, 5, 10)]
    [InlineData(LoopType.Yoyo, 5, 8, 5, 0)]
    [InlineData(LoopType.Incremental, 5, 12, 15, 20)]
    public void LoopsOnASteppedClock(LoopType type, float atHalf, float atOnePointTwo, float atOneAndHalf, float atEnd)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var box = new Box();
        var steps = 0;
        var done = 0;
        Linear(box, 10, 1).SetLoops(2, type).OnStepComplete(() => steps++).OnComplete(() => done++);
        Seconds(engine, 0.5);
        Assert.Equal(atHalf, box.Value, 3);
        // This brings the clock to 1.2 s, 0.2 s into the second loop: Restart is at 2, Yoyo at 10
        // - 2 = 8, and Incremental at 10 + 2 = 12.
        Seconds(engine, 0.7);
        Assert.Equal(atOnePointTwo, box.Value, 3);
        Seconds(engine, 0.3);
        Assert.Equal(atOneAndHalf, box.Value, 3);
        Seconds(engine, 0.5);
        Assert.Equal(atEnd, box.Value, 3);
        // The end of the last loop counts as a step too, so two loops give two step calls but one
        // completion.
        Assert.Equal(2, steps);
        Assert.Equal(1, done);
        // A further second past the end shows that the finished tween neither moves the value nor
        // completes again.
        Seconds(engine, 1);
        Assert.Equal(atEnd, box.Value, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void PingPongForEverNeverCompletes()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var box = new Box();
        var done = false;
        var t = Linear(box, 10, 1).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        Seconds(engine, 10.5);
        Assert.False(done);
        Assert.True(t.IsActive);
        // 10.5 s is ten whole loops and half of another, and halfway is 5 in either direction; the
        // loop count below shows how far it got.
        Assert.Equal(5, box.Value, 3);
        Assert.Equal(10, t.CompletedLoops);
    }

    [Fact]
    public void DelayRelativeAndSnapping()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var box = new Box { Value = 100 };
        // Relative makes 10 a distance, so the end is 110. The delay uses up the first 0.5 s, and
        // 0.3 s later the value is 103; snapping to whole numbers is what lets the test compare
        // exactly.
        Linear(box, 10, 1).SetDelay(0.5f).SetRelative().SetSnapping();
        Seconds(engine, 0.5);
        Assert.Equal(100, box.Value);
        Seconds(engine, 0.3);
        Assert.Equal(103, box.Value);
        Seconds(engine, 1);
        Assert.Equal(110, box.Value);
    }

    [Fact]
    public void ZeroDurationEndsOnItsFirstStep()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var box = new Box();
        var done = 0;
        Linear(box, 7, 0).OnComplete(() => done++);
        // One frame must be enough both to set the end value and to complete.
        engine.Frame();
        Assert.Equal(7, box.Value);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillFromInsideACallbackStopsTheOtherTweenAtOnce()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var a = new Box();
        var b = new Box();
        // Declared before it is assigned because the first tween's callback captures it. The
        // callback runs only during a frame, and by then the second tween exists.
        Tweener<float, FloatOps>? second = null;
        Linear(a, 10, 1).OnUpdate(() => { if (a.Value >= 2) second!.Kill(); });
        second = Linear(b, 10, 1);
        Seconds(engine, 0.2);
        // Taken after the frame in which the kill falls, so the test does not depend on which of
        // the two tweens is stepped first.
        var frozen = b.Value;
        Seconds(engine, 0.5);
        Assert.Equal(frozen, b.Value);
        Assert.False(second.IsActive);
        Assert.Equal(7, a.Value, 3);
    }

    [Fact]
    public void KillByTargetFromACompletionCallbackIncludingItself()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var box = new Box();
        var killed = 0;
        // Starts at -1 so that a callback that never ran differs from one that found nothing to
        // kill.
        var killedCount = -1;
        Linear(box, 1, 0.2f).OnKill(() => killed++);
        Linear(box, 5, 1).OnKill(() => killed++);
        // Has no target of its own, so Kill(box) does not count it. It completes at 0.3 s, when
        // the 0.2 s tween has ended and the 1 s tween still runs.
        Tweens.To(() => 0f, _ => { }, 1, 0.3f).OnComplete(() => killedCount = Tweens.Kill(box));
        Seconds(engine, 0.5);
        Assert.Equal(1, killedCount); // the short one had already finished
        Assert.Equal(2, killed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void TweenOfTheTimeScaleTowardsZeroStillEnds()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var done = false;
        Tweens.ToTimeScale(0, 1).SetEase(Ease.Linear).OnComplete(() => done = true);
        // One second is 60 frames; the extra one allows for rounding in the summed steps.
        for (var i = 0; i < 61 && !done; i++) engine.Frame(1.0 / 60);
        Assert.True(done);
        Assert.Equal(0, Time.TimeScale);

        // Paced by the time it slows, the same tween would crawl towards 0 for ever.
        Time.TimeScale = 1;
        // Each frame now advances by the current scale, so the scale shrinks by about a sixtieth
        // of itself every time. After 600 frames roughly 0.00004 is left, which is still above 0.
        var plain = Tweens.To(() => Time.TimeScale, v => Time.TimeScale = v, 0, 1).SetEase(Ease.Linear);
        for (var i = 0; i < 600; i++) engine.Frame(1.0 / 60);
        Assert.True(plain.IsActive);
        Assert.True(Time.TimeScale > 0);
    }

    [Fact]
    public void OvershootingTimeScaleTweenNeverSetsANegativeScale()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Tweens.ToTimeScale(0, 1).SetEase(Ease.InBack);
        for (var i = 0; i < 70; i++) engine.Frame(1.0 / 60);
        Assert.Equal(0, Time.TimeScale);
        Assert.Empty(engine.Log.Errors);
    }

    [Fact]
    public void IgnoringTheTimeScaleKeepsRunningWhileTheGameIsPaused()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var scaled = new Box();
        var unscaled = new Box();
        Time.TimeScale = 0;
        Linear(scaled, 10, 1);
        // SetUpdate(true) puts this tween on unscaled time, so it reaches 5 in half a second while
        // the other stays at its start.
        Linear(unscaled, 10, 1).SetUpdate(true);
        Seconds(engine, 0.5);
        Assert.Equal(0, scaled.Value);
        Assert.Equal(5, unscaled.Value, 3);
    }

    [Fact]
    public void SequenceRunsItsPartsInOrderAndCallsBack()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var a = new Box();
        var b = new Box();
        var calls = new List<string>();
        var seq = Tweens.Sequence();
        // Join starts its tween together with the last appended one, at 1 s. Being only 0.5 s
        // long, it ends inside that part, and the whole sequence lasts 2 s.
        seq.Append(Linear(a, 10, 1)).AppendCallback(() => calls.Add("middle")).Append(Linear(b, 10, 1)).Join(Tweens.To(() => 0f, _ => { }, 1, 0.5f));
        seq.SetEase(Ease.Linear).OnComplete(() => calls.Add("end"));
        Seconds(engine, 0.5);
        Assert.Equal((5f, 0f), (MathF.Round(a.Value, 3), b.Value));
        Seconds(engine, 1);
        Assert.Equal(10, a.Value, 3);
        Assert.Equal(5, b.Value, 3);
        // Brings the clock to 2.1 s, a frame past the end, so the completion callback has run.
        Seconds(engine, 0.6);
        Assert.Equal(10, b.Value, 3);
        Assert.Equal(new[] { "middle", "end" }, calls);
    }

    [Fact]
    public void DestroyedTargetEndsItsTweenQuietly()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var go = new GameObject("Mover");
        var t = go.Transform.DOMove(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear);
        Seconds(engine, 0.3);
        // Destroys the object mid-move; the tween must end by itself without logging an error from
        // writing to a dead transform.
        EngineObject.DestroyImmediate(go);
        Seconds(engine, 0.3);
        Assert.False(t.IsActive);
        Assert.Empty(engine.Log.Errors);
    }

    [Fact]
    public void ShortcutsStartFromTheCurrentValue()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var go = new GameObject("Panel", ui: true);
        var rt = go.RectTransform!;
        rt.AnchoredPosition = new Vector2(100, 0);
        rt.DOAnchorPosX(200, 1).SetEase(Ease.Linear);
        go.Transform.DOScale(2, 1).SetEase(Ease.Linear);
        var image = go.AddComponent<Engine.UI.Image>();
        image.DOFade(0, 1).SetEase(Ease.Linear);
        Seconds(engine, 0.5);
        Assert.Equal(150, rt.AnchoredPosition.X, 3);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, image.Color.A, 3);
        // The position and scale tweens share that one target, so both are counted; the fade
        // belongs to the image and is left for the next call.
        Assert.Equal(2, Tweens.Kill(rt)); // a user-interface object's transform is its rectangle
        Assert.Equal(1, Tweens.Kill(image));
    }

    [Fact]
    public void ControlsPauseRewindAndComplete()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var box = new Box();
        var t = Linear(box, 10, 1);
        Seconds(engine, 0.3);
        // Pause and Play return how many tweens matched the target. The 0.3 s spent paused adds
        // nothing, so 0.3 s and 0.2 s of running give 5.
        Assert.Equal(1, Tweens.Pause(box));
        Seconds(engine, 0.3);
        Assert.Equal(3, box.Value, 3);
        Assert.Equal(1, Tweens.Play(box));
        Seconds(engine, 0.2);
        Assert.Equal(5, box.Value, 3);
        t.Rewind();
        Assert.Equal(0, box.Value, 3);
        // The rewound tween is still active, so Complete finds it, jumps to the end value without
        // another frame and ends it.
        Assert.Equal(1, Tweens.Complete(box));
        Assert.Equal(10, box.Value);
        Assert.False(t.IsActive);
    }
}
