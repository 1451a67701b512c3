/*
 * Measures a frame of the tween engine by stepping the clock and updating tweens that each write a
 * Target through a delegate. The baseline writes the same targets through delegates too, so both
 * sides pay for the indirect call.
 */
using Engine.Timing;
using Engine.Tweening;

namespace Bench;

/// <summary>One frame of 2,000 live tweens (ping-pong for ever), against a plain loop that eases and sets the same values.</summary>
public sealed class TweenBenchmark : IBenchmark
{
    private const int Count = 2_000;

    public string Name => "tweens";

    private sealed class Target
    {
        public float Value;
    }

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var targets = new Target[Count];
        var tweens = new Tween[Count];
        for (var i = 0; i < Count; i++)
        {
            var t = targets[i] = new Target();
            // Endless loops keep the count constant while measuring. Durations run from 1 to 7 (i
            // = 6 gives 7, i = 7 gives 1 again), so the tweens don't all turn round on the same
            // frame.
            tweens[i] = Tweens.To(() => t.Value, v => t.Value = v, 100, 1 + i % 7).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo).SetTarget(t);
        }
        void Frame()
        {
            Time.Clock.BeginFrame(1.0 / 60);
            Tweens.Update();
        }
        try
        {
            var perFrame = context.TimePerCall(2_000, Frame);
            var setters = new Action<float>[Count];
            for (var i = 0; i < Count; i++)
            {
                // The closure needs this per-pass local: a for loop's closures share one i, which
                // would be 2,000, past the array's end, when they run.
                var t = targets[i];
                setters[i] = v => t.Value = v;
            }
            var clock = 0f;
            var baseline = context.TimePerCall(2_000, () =>
            {
                clock += 1f / 60;
                for (var i = 0; i < Count; i++) setters[i](Easing.Interpolate(Ease.OutQuad, 0, 100, clock % 1));
            });
            var bytes = context.BytesPerCall(1_000, Frame);
            context.Report.Add("tweens: frame of 2,000 live tweens", perFrame * 1e6, "us", baseline * 1e6, "<= 1000 us");
            context.Report.Add("tweens: bytes allocated per steady frame", bytes, "B", null, "0 B");
        }
        finally
        {
            // These tweens never end by themselves, so they are killed even when a measurement
            // throws, or they would burden whatever updates tweens next.
            foreach (var t in tweens) t.Kill();
            Tweens.Update();
        }
    }
}
