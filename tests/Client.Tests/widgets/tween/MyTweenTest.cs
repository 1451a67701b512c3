/*
 * Steps tweens launched through MyTween on a hand-driven clock and checks where they stand, when
 * their action runs and what becomes of the component. The cases are a dictionary from a sentence
 * to an action on a Rig; the theory receives the sentence, looks the action up and runs it on a
 * fresh Rig that is disposed afterwards. In a case, Launch comes first, then AddInfo supplies the
 * target and AddAction the end action, and the frames that follow do the moving. Expected numbers
 * are frames times frame length over the duration, put through the ease. A separate test covers
 * quaternion easing.
 */
using System.Numerics;
using Client.Widgets;
using Engine.Audio;
using Engine.Mathx;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The own tween component on a stepped clock of 0.25 s frames (a case may step otherwise).</summary>
public class MyTweenTest
{
    /// <summary>
    /// A quarter is exact in binary, so four steps add up to exactly 1 and most positions can be
    /// compared without a tolerance.
    /// </summary>
    private const double Step = 0.25;

    /// <summary>A transform tween on the fixed step length, whatever the frames' real length.</summary>
    private sealed class FixedStepTween : TransformTween
    {
        public override ETweenTimeType TweenTimeType => ETweenTimeType.fixedTime;
    }

    private sealed class Rig : IDisposable
    {
        public readonly TestClient Client = new();
        public readonly GameObject Go = new("Tweened");
        /// <summary>
        /// The end actions append here, so both their order and their absence up to a given frame
        /// can be asserted.
        /// </summary>
        public readonly List<string> Log = new();

        public void Frame(int n = 1, double delta = Step)
        {
            for (var i = 0; i < n; i++) Client.Engine.Frame(delta);
        }

        public float X => Go.Transform.LocalPosition.X;

        /// <summary>
        /// The default ease 21 is linear: a move of 10 over 1 s stands at 5 after two steps. Launch
        /// answers null for a kind without a curve, so this helper needs one that has a curve.
        /// </summary>
        public TransformTween MoveX(float to, float duration, int ease = 21, int loop = 0) =>
            (TransformTween)MyTween.Launch<TransformTween>(Go, duration, ease, loop)!.AddInfo("position", new Vector3(to, 0, 0));

        public void Dispose() => Client.Dispose();
    }

    public static TheoryData<string> Cases => new(s_cases.Keys);

    /// <summary>
    /// The theory data holds the names rather than the delegates, because strings can be serialised
    /// by the runner and the cases are then listed one by one.
    /// </summary>
    private static readonly Dictionary<string, Action<Rig>> s_cases = new()
    {
        ["duration 0 sets the end and runs the action in the first step"] = r =>
        {
            r.MoveX(4, 0).AddAction(() => r.Log.Add($"end {r.X}"));
            r.Frame();
            Assert.Equal(["end 4"], r.Log);
        },
        ["the last step is exact, the action follows it, the component goes a frame later"] = r =>
        {
            var t = r.MoveX(8, 1, ease: 0).AddAction(() => r.Log.Add($"end {r.X}"));
            r.Frame(3);
            Assert.Equal(8 * 0.75f * 0.75f, r.X, 4); // quadratic in
            Assert.Empty(r.Log);
            r.Frame();
            Assert.Equal(["end 8"], r.Log);
            // The frame that runs the action leaves the component enabled; the next one switches
            // it off. That gap lets an action launch again on the same component.
            Assert.True(t.Enabled);
            r.Frame();
            Assert.False(t.Enabled);
            Assert.True(MyTween.HasTween<TransformTween>(r.Go)); // ended, still there
        },
        ["ping-pong with count 2 runs there and back and ends on the start"] = r =>
        {
            // Each leg counts as one execution: four steps there, four back, and the action waits
            // for the second leg.
            r.MoveX(1, 1, loop: 2).SetExecuteCount(2).AddAction(() => r.Log.Add($"end {r.X}"));
            r.Frame(4);
            Assert.Equal(1, r.X);
            Assert.Empty(r.Log);
            r.Frame();
            Assert.Equal(0.75f, r.X); // a quarter of the way back (a restart would be at 0.25)
            r.Frame();
            Assert.Equal(0.5f, r.X);
            r.Frame(2);
            Assert.Equal(["end 0"], r.Log);
        },
        ["loop with count 3 restarts from the start three times, the overshoot dropped"] = r =>
        {
            var t = r.MoveX(1, 1, loop: 1).SetExecuteCount(3).AddAction(() => r.Log.Add("end"));
            // Four steps finish the first run and the fifth belongs to the second.
            r.Frame(5);
            Assert.Equal(0.25f, r.X); // second run, from 0 again
            r.Frame(6, 0.3);  // 0.25 + 0.3·3 ≥ 1 ends run 2 at 1.15; run 3 restarts at 0, not 0.15
            // curExecuteCount holds the finished runs, so it is 2 while the third is under way,
            // and runningTime counts from that run's own start: three frames of 0.3.
            Assert.Equal(2, t.curExecuteCount);
            Assert.Equal(0.9f, t.runningTime, 4);
            r.Frame();
            Assert.Equal(["end"], r.Log);
        },
        ["a second launch starts from the current value and drops the first action"] = r =>
        {
            r.MoveX(10, 1).AddAction(() => r.Log.Add("first"));
            r.Frame(2);
            Assert.Equal(5, r.X);
            // The new run starts at 5, where the first one stood, so halfway to 20 is 12.5; a
            // start from 0 would give 10.
            r.MoveX(20, 1).AddAction(() => r.Log.Add($"second {r.X}"));
            r.Frame(2);
            Assert.Equal(12.5f, r.X);
            r.Frame(2);
            Assert.Equal(["second 20"], r.Log);
            // A relaunch takes over the existing component instead of adding a second.
            Assert.Single(r.Go.GetComponents<TransformTween>());
        },
        ["an action that launches again keeps the component running the new launch"] = r =>
        {
            var t = r.MoveX(1, 0.5f);
            // The relaunch happens inside the ending of the first run, so the switch-off due in
            // the next frame must not hit the new run, which goes from 1 to 3 and passes 2 after
            // one step.
            t.AddAction(() => r.MoveX(3, 0.5f).AddAction(() => r.Log.Add($"second {r.X}")));
            r.Frame(2);
            Assert.Equal(1, r.X);
            r.Frame();
            Assert.True(t.Enabled);
            Assert.Equal(2, r.X);
            r.Frame();
            Assert.Equal(["second 3"], r.Log);
        },
        ["AddInfo of three logs the length and the start fails for a required key"] = r =>
        {
            var t = MyTween.Launch<ImageTween>(r.Go, 1)!;
            r.Go.AddComponent<Image>();
            // Entries come as key and value pairs, so an odd count rejects the whole call and even
            // the valid colour is not stored. The start then lacks its required key.
            t.AddInfo("color", Color.Red, "extra");
            Assert.Contains(r.Client.Errors, e => e.Contains("信息表长度错误！=> Length=3"));
            Assert.Empty(t.table!);
            r.Frame();
            Assert.Contains(r.Client.Errors, e => e.Contains("自定义动画初始化错误=>[ImageTween]Tweened"));
            Assert.True(t.Enabled);
            r.Frame();
            Assert.False(t.Enabled);
        },
        ["a component placed without a launch logs its start error and disables itself"] = r =>
        {
            var t = r.Go.AddComponent<TransformTween>();
            r.Frame(2);
            Assert.Contains(r.Client.Errors, e => e.Contains("自定义动画初始化错误=>[TransformTween]"));
            Assert.False(t.Enabled);
        },
        ["fixedTime finishes after frames × step length reach the duration, whatever the frames' length"] = r =>
        {
            // Both lengths are exact in binary: five steps of 1/32 reach 5/32. The first four
            // frames last 1.2 s together and still do not end the tween, while the short fifth one
            // does.
            Time.FixedDeltaTime = 1 / 32f;
            MyTween.Launch<FixedStepTween>(r.Go, 5 / 32f)!.AddInfo("position", Vector3.UnitX).AddAction(() => r.Log.Add($"end at {Time.FrameCount}"));
            var start = Time.FrameCount;
            r.Frame(4, 0.3);
            Assert.Empty(r.Log);
            r.Frame(1, 0.01);
            Assert.Equal([$"end at {start + 5}"], r.Log);
        },
        ["kind 32 (punch) has no curve: logged, nothing added"] = r =>
        {
            // A refused kind returns null before any component is added; a kind with a name is
            // logged by it, one without by its number.
            Assert.Null(MyTween.Launch<TransformTween>(r.Go, 1, EaseKind.punch));
            Assert.Null(MyTween.Launch<TransformTween>(r.Go, 1, 40, 0));
            Assert.Contains(r.Client.Errors, e => e.EndsWith("easeType=punch"));
            Assert.Contains(r.Client.Errors, e => e.EndsWith("easeType=40"));
            Assert.Null(r.Go.GetComponent<TransformTween>());
        },
        ["a path of frames 0, 1, 2 lasts 3 s and ends exactly on the last pose"] = r =>
        {
            var points = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 20, 0) };
            var frames = points.Select((p, i) =>
            {
                var f = new GameObject("F" + i);
                f.Transform.Position = p;
                // A frame's time is the length of the leg leading to it, so the total is 0 + 1 + 2
                // = 3 s and replaces the 99 given at launch. The leg to frame 0 takes no time,
                // which skips the way from (-5, -5, 0).
                return new FixedPathTween.FixedPathFrame { transform = f.Transform, time = i };
            }).ToArray();
            r.Go.Transform.Position = new Vector3(-5, -5, 0);
            var t = (FixedPathTween)MyTween.Launch<FixedPathTween>(r.Go, 99)!.AddInfo("Frames", frames).AddAction(() => r.Log.Add($"end {r.Go.Transform.Position}"));
            r.Frame(1, 0.4);
            Assert.Equal(3, t.ChangeTime);
            Assert.Equal(4, r.Go.Transform.Position.X, 4); // 0.4 s into the first 1 s segment, from frame 0
            r.Frame(1, 0.6);
            Assert.Equal(points[1], r.Go.Transform.Position);
            r.Frame(6, 0.4); // 3.4 s: past the total; the last pose is set, not the pose of 2.6 s
            Assert.Equal([$"end {points[2]}"], r.Log);
        },
        ["local false is kept by a later launch without the key"] = r =>
        {
            var parent = new GameObject("Parent");
            parent.Transform.Position = new Vector3(100, 0, 0);
            r.Go.Transform.SetParent(parent.Transform, false);
            // With local false the target is a world position: x is 1, not 101 under the parent at
            // 100. The setting stays on the component, so the second launch reaches 2, not 102.
            MyTween.Launch<TransformTween>(r.Go, 0)!.AddInfo("local", false, "position", new Vector3(1, 0, 0));
            r.Frame();
            Assert.Equal(1, r.Go.Transform.Position.X, 4);
            MyTween.Launch<TransformTween>(r.Go, 0)!.AddInfo("position", new Vector3(2, 0, 0));
            r.Frame();
            Assert.Equal(2, r.Go.Transform.Position.X, 4);
        },
        ["a time-scale tween to 0 ends and runs its action"] = r =>
        {
            MyTween.Launch<TimeScaleTween>(r.Go, 1)!.AddInfo("Scale", 0f).AddAction(() => r.Log.Add($"slowed {Time.TimeScale}"));
            // The run must go by unscaled time: if its own falling scale shortened its steps, it
            // would not be halfway after two frames.
            r.Frame(2);
            Assert.Equal(0.5f, Time.TimeScale);
            r.Frame(2);
            Assert.Equal(["slowed 0"], r.Log);
            // TimeScale is static, so the case sets it back before it leaves.
            Time.TimeScale = 1;
        },
        ["a music fade starts from the current volume and its one action sees the final volume"] = r =>
        {
            var source = r.Go.AddComponent<AudioSource>();
            source.Volume = 0.8f;
            MyTween.Launch<AudioSourceTween>(r.Go, 1)!.AddInfo("volume", 0.2f).AddAction(() => r.Log.Add($"destroy at {source.Volume}"));
            r.Frame();
            source.Volume = 0.6f; // moved by someone else: the run keeps its start
            r.Frame(3);
            Assert.Equal(["destroy at 0.2"], r.Log);
            // Further frames after the end must not run the action again.
            r.Frame(3);
            Assert.Single(r.Log);
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OwnTween(string name)
    {
        using var rig = new Rig();
        s_cases[name](rig);
    }

    [Fact]
    public void EasedQuaternionsAreNormalised()
    {
        // Halfway to a half turn, a plain component-wise blend gives (0, 0, 0.5, 0.5), whose
        // length is about 0.71, so the result has to be scaled back to 1.
        var q = MyTween.EaseQuaternion(Engine.Tweening.Ease.Linear, 0.5f, Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        Assert.Equal(1, q.Length(), 5);
    }
}
