/*
 * Measures the cost of one animation update over 200 objects, each driven by its own controller,
 * single state and six-curve clip. Setup keeps every curve both in its clip and in a flat list, so
 * the animators and the baseline loop evaluate the same curve instances. Both are timed over 5,000
 * calls, then allocation is sampled over 1,000 more frames, and the objects are destroyed even if
 * a measurement throws.
 */
using Engine.Animations;
using Engine.Scene;
using Engine.Timing;

namespace Bench;

/// <summary>
/// One frame of 200 animators, each sampling a looping clip of six curves (position and scale,
/// five keys each) onto its object, against evaluating the same 1,200 curves in a plain loop.
/// </summary>
public sealed class AnimatorBenchmark : IBenchmark
{
    private const int Count = 200;

    public string Name => "animators";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var objects = new GameObject[Count];
        var curves = new List<AnimationCurve>();
        for (var i = 0; i < Count; i++)
        {
            var clip = new AnimationClip("idle" + i) { WrapMode = WrapMode.Loop };
            foreach (var property in new[] { "localPosition.x", "localPosition.y", "localPosition.z", "localScale.x", "localScale.y", "localScale.z" })
            {
                var keys = new Keyframe[5];
                // Keys fall at 0, 0.5, 1, 1.5 and 2 seconds. Values depend on the animator and key
                // only: animator 3 gets 3, 0, 2, 4, 1 on all six curves.
                for (var k = 0; k < keys.Length; k++) keys[k] = new Keyframe(k * 0.5f, (i + k * 7) % 5, 1, -1);
                var curve = new AnimationCurve(keys);
                curves.Add(curve);
                clip.SetCurve("", property, curve);
            }
            var controller = new AnimatorController("c" + i);
            controller.AddState(new AnimatorState("Idle", clip));
            objects[i] = new GameObject("Animated" + i);
            objects[i].AddComponent<Animator>().Controller = controller;
        }
        void Frame()
        {
            // A fixed step makes the simulated time independent of how fast the machine runs; the
            // frame must begin before its delta is read below.
            Time.Clock.BeginFrame(1.0 / 60);
            AnimationSystem.Update(Time.DeltaTime);
        }
        try
        {
            var perFrame = context.TimePerCall(5_000, Frame);
            var all = curves.ToArray();
            var clock = 0f;
            var sink = 0f;
            var baseline = context.TimePerCall(5_000, () =>
            {
                // Wraps at the last key's time, so the baseline loops over the same two seconds as
                // the clips.
                clock = (clock + 1f / 60) % 2f;
                for (var i = 0; i < all.Length; i++) sink += all[i].Evaluate(clock);
            });
            var bytes = context.BytesPerCall(1_000, Frame);
            context.Report.Add("animators: frame of 200 animators sampling", perFrame * 1e6, "us", baseline * 1e6, "<= 2x baseline");
            context.Report.Add("animators: bytes allocated per frame", bytes, "B", null, "0 B");
            GC.KeepAlive(sink);
        }
        finally
        {
            foreach (var o in objects) EngineObject.DestroyImmediate(o);
        }
    }
}
