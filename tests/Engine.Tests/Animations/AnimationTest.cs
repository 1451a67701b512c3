/*
 * Checks animation from the bottom up: curves give values over time, clips bind curves to an
 * object's properties, and the Animation and Animator components play clips as engine frames
 * advance. The player tests use MoveClip, whose x position is ten times the clip time, so a
 * position reads directly as a time: 7.5 means 0.75 s. TestEngine supplies the clock, and each
 * Frame call advances it by the seconds given.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Graphics;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Animations;

public class AnimationTest
{
    // keys: (1, 10) flat, (3, 20) with slope 5 both ways, (4, 0) flat
    private static AnimationCurve Curve() => new(new Keyframe(3, 20, 5, 5), new Keyframe(1, 10), new Keyframe(4, 0));

    /// <summary>
    /// Between keys the curve is a cubic Hermite whose slopes are multiplied by the gap between the
    /// keys: 2 from key 1 to key 3, and 1 from key 3 to key 4. The keys are passed out of order, so
    /// these values also depend on the curve sorting them.
    /// </summary>
    [Theory]
    [InlineData(-100, 10)]   // held before the first key
    [InlineData(1, 10)]      // on keys
    [InlineData(3, 20)]
    [InlineData(4, 0)]
    [InlineData(2, 13.75)]   // Hermite midpoint: (10 + 20) / 2 + dt (0 - 5) / 8
    [InlineData(3.5, 10.625)] // (20 + 0) / 2 + 1 (5 - 0) / 8
    [InlineData(1.5, 11.09375)] // a quarter in: 27/32 · 10 + 5/32 · 20 − 3/64 · 2 · 5
    [InlineData(3.75, 3.359375)] // three quarters in: 5/32 · 20 + 3/64 · 1 · 5
    [InlineData(4.001, 0)]   // held after the last key
    [InlineData(1e9, 0)]
    public void CurveAtBetweenAndPastKeys(float time, float expected)
    {
        Assert.Equal(expected, Curve().Evaluate(time), 4);
    }

    [Fact]
    public void CurveEdgeCases()
    {
        // A curve without keys gives 0, and a constant gives its value at times before zero too.
        Assert.Equal(0, new AnimationCurve().Evaluate(5));
        Assert.Equal(7, AnimationCurve.Constant(7).Evaluate(-3));
        var line = AnimationCurve.Linear(0, 0, 2, 10);
        // Both end slopes equal the line's own, 10 / 2 = 5, so the cubic is straight: 0.5 · 5 =
        // 2.5.
        Assert.Equal(2.5f, line.Evaluate(0.5f), 4);
        Assert.Equal(7.5f, line.Evaluate(1.5f), 4);
        // an infinite slope makes a step
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        // The first value holds right up to the next key and changes exactly on it.
        Assert.Equal(1, step.Evaluate(0.99f));
        Assert.Equal(5, step.Evaluate(1));
        // a later key at the same time replaces the earlier
        var dup = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0, 2), new Keyframe(1, 2));
        Assert.Equal(2, dup.Length);
        Assert.Equal(2, dup.Evaluate(0));
        // A key whose time is not a number has no place in the order, so the constructor refuses
        // it.
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0)));
    }

    private static AnimationClip MoveClip(string name, float length, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        // The empty path means the object the clip plays on. The end value grows with the length,
        // which keeps the speed at 10 units per second for any clip.
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, length, length * 10));
        return clip;
    }

    [Fact]
    public void ClipBindsTransformAndMaterialPropertiesOfDescendants()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = new GameObject("Root");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(root.Transform);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(arm.Transform);
        // Three different values, so that animating y alone shows whether x and z are left as they
        // were.
        hand.Transform.LocalPosition = new Vector3(1, 2, 3);
        var r = hand.AddComponent<Renderer>();
        var shared = new Material("Engine/Unlit");
        r.SharedMaterial = shared;

        var clip = new AnimationClip("wave");
        clip.SetCurve("Arm/Hand", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 4));
        clip.SetCurve("Arm", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("Arm", "localScale.x", AnimationCurve.Constant(2));
        clip.SetCurve("Arm/Hand", "material._Color.a", AnimationCurve.Linear(0, 1, 2, 0));
        clip.SetCurve("Arm/Hand", "material._Glow", AnimationCurve.Linear(0, 0, 2, 1));
        // A path that leads to no descendant is accepted here and passed over when the clip is
        // sampled.
        clip.SetCurve("Missing", "localPosition.x", AnimationCurve.Constant(5));
        // The longest curves decide: the two material curves end at 2 s, the moving transform
        // curves at 1 s.
        Assert.Equal(2, clip.Length);
        // Unknown properties and components are refused when the curve is set, not later when the
        // clip is sampled.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "position.x", AnimationCurve.Constant(0)));
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "localPosition.w", AnimationCurve.Constant(0)));

        clip.SampleAnimation(root, 1);
        Assert.Equal(new Vector3(1, 4, 3), hand.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 1, 1), arm.Transform.LocalScale);
        // Turning the x axis by the sampled 90 degrees about z must give the y axis, which checks
        // the rotation without comparing quaternions, where two signs mean the same turn.
        var up = Vector3.Transform(Vector3.UnitX, arm.Transform.LocalRotation);
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-5f, $"x turned to {up}");
        Assert.Equal(0.5f, r.Material!.Color.A, 4);
        Assert.Equal(0.5f, r.Material.GetFloat("_Glow"), 4);
        // The sampled alpha of 0.5 went to the renderer's own material. Writing to the shared one
        // would change every renderer that uses it.
        Assert.Equal(1f, shared.Color.A);
    }

    [Fact]
    public void PlayerKeepsClipNamesInOrderAndPlaysTheDefaultOnEnable()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var go = new GameObject("Player");
        // Kept inactive while the clips are added, so that the enabling further down is what
        // starts the default clip.
        go.SetActive(false);
        var anim = go.AddComponent<Animation>();
        anim.AddClip(MoveClip("walk", 1), "walk");
        anim.AddClip(MoveClip("run", 1), "run");
        anim.Clip = MoveClip("idle", 2);
        anim.AddClip(MoveClip("jump", 0.5f), "walk2");
        // Setting Clip adds a state under the clip's own name, while AddClip uses the name passed
        // in: the clip "jump" is known as "walk2".
        Assert.Equal(new[] { "walk", "run", "idle", "walk2" }, anim.States.Select(s => s.Name));
        Assert.Equal(4, anim.GetClipCount());
        Assert.Equal(2, anim["idle"]!.Length);
        Assert.Null(anim["nothing"]);

        go.SetActive(true);
        Assert.True(anim.IsPlaying("idle"));
        // An unknown name returns false and is logged, and the clip in play goes on.
        Assert.False(anim.Play("nothing"));
        Assert.Contains(engine.Log.Lines, l => l.Text.Contains("\"nothing\""));
        Assert.True(anim.IsPlaying("idle"));
    }

    // A clip of 1 s moving x from 0 to 10, stepped by 0.25 s frames. A ping-pong runs back over
    // its second second and forth again over its third: at 1.25 s it is where a loop is at 0.75 s.
    [Theory]
    [InlineData(WrapMode.Once, 1f, 3, 7.5f, true)]
    [InlineData(WrapMode.Once, 1f, 4, 10f, false)]
    [InlineData(WrapMode.Once, 1f, 8, 10f, false)]
    [InlineData(WrapMode.Loop, 1f, 5, 2.5f, true)]
    [InlineData(WrapMode.PingPong, 1f, 6, 5f, true)]
    [InlineData(WrapMode.PingPong, 1f, 5, 7.5f, true)]
    [InlineData(WrapMode.PingPong, 1f, 7, 2.5f, true)]
    [InlineData(WrapMode.PingPong, 1f, 8, 0f, true)]
    [InlineData(WrapMode.PingPong, 1f, 9, 2.5f, true)]
    [InlineData(WrapMode.PingPong, 1f, 11, 7.5f, true)]
    [InlineData(WrapMode.PingPong, -1f, 9, 7.5f, true)]
    [InlineData(WrapMode.ClampForever, 1f, 8, 10f, true)]
    [InlineData(WrapMode.Once, 2f, 1, 5f, true)]
    [InlineData(WrapMode.Once, 2f, 2, 10f, false)]
    [InlineData(WrapMode.Loop, 0.5f, 2, 2.5f, true)]
    public void PlaybackOnASteppedClock(WrapMode wrap, float speed, int frames, float x, bool playing)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var go = new GameObject("Mover");
        var anim = go.AddComponent<Animation>();
        anim.AddClip(MoveClip("move", 1, wrap), "move");
        // Set before Play, because a negative speed makes Play start from the end. The backwards
        // ping-pong goes from 1 s through 9 · 0.25 s to -1.25 s, which mirrors to 0.75 s and x =
        // 7.5.
        anim["move"]!.Speed = speed;
        Assert.True(anim.Play("move"));
        for (var i = 0; i < frames; i++) engine.Frame(0.25);
        Assert.Equal(x, go.Transform.LocalPosition.X, 3);
        // Once stops on reaching the end and keeps the last pose, while ClampForever holds the
        // same pose and still counts as playing.
        Assert.Equal(playing, anim.IsPlaying("move"));
        Assert.Equal(playing, anim.IsPlaying());
    }

    [Fact]
    public void PlayStopsTheOthersRewindAndBackwardsSpeed()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var go = new GameObject("Mover");
        var anim = go.AddComponent<Animation>();
        anim.AddClip(MoveClip("a", 1, WrapMode.Loop), "a");
        anim.AddClip(MoveClip("b", 1, WrapMode.Loop), "b");
        anim.Play("a");
        engine.Frame(0.5);
        anim.Play("a");
        // Playing the clip that already plays does not restart it.
        Assert.Equal(0.5f, anim["a"]!.Time, 4);
        anim.Play("b");
        Assert.False(anim.IsPlaying("a"));
        engine.Frame(0.25);
        Assert.Equal(0.25f, anim["b"]!.NormalizedTime, 4);
        anim.Rewind("b");
        Assert.Equal(0, anim["b"]!.Time);
        // Being stopped by another clip's Play leaves the time where it was, and rewinding one
        // clip by name does not touch the others.
        Assert.Equal(0.5f, anim["a"]!.Time, 4);
        anim.Rewind();
        Assert.Equal(0, anim["a"]!.Time);
        anim.Stop();
        Assert.False(anim.IsPlaying());

        var back = anim["a"]!;
        back.Speed = -1;
        back.WrapMode = WrapMode.Once;
        anim.Play("a");
        // No frame has run since Play, so Play itself applies the first pose. At time 0 with a
        // negative speed that is the clip's end, x = 10.
        Assert.Equal(10, go.Transform.LocalPosition.X, 3);
        engine.Frame(0.75);
        Assert.Equal(2.5f, go.Transform.LocalPosition.X, 3);
        // 0.25 s are left and 0.5 s pass, so the time is held at the start and the clip ends
        // there.
        engine.Frame(0.5);
        Assert.Equal(0, go.Transform.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void AnimatorPlaysStatesAtItsSpeedAndCulls()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var idle = MoveClip("idle", 2, WrapMode.Loop);
        var attack = MoveClip("attack", 1);
        var controller = new AnimatorController("hero");
        controller.AddState(new AnimatorState("Idle", idle));
        controller.AddState(new AnimatorState("Attack", attack, Speed: 2));
        controller.AddState(new AnimatorState("Attack2", attack));
        // Two states share the attack clip, yet it is listed once, in the order of first use.
        Assert.Equal(new[] { idle, attack }, controller.AnimationClips);
        Assert.Equal(new[] { 2f, 1f }, controller.AnimationClips.Select(c => c.Length));

        var go = new GameObject("Hero");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        // Assigning the controller enters the first state added, with no call to Play.
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.Speed = 0.5f;
        for (var i = 0; i < 10; i++) engine.Frame(0.5); // 2.5 s of clip time: looped to 0.5
        Assert.Equal(5, go.Transform.LocalPosition.X, 3);
        // Counts loops instead of wrapping: 2.5 s over a length of 2 s is 1.25, though the pose is
        // taken at 0.5 s.
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);

        // The second argument is a fraction of the clip's length, and the pose is applied at once:
        // 0.25 of 1 s gives x = 2.5.
        Assert.True(animator.Play("Attack", 0.25f));
        Assert.Equal(2.5f, go.Transform.LocalPosition.X, 3);
        animator.Speed = 1;
        engine.Frame(0.25); // state speed 2: 0.75
        Assert.Equal(7.5f, go.Transform.LocalPosition.X, 3);
        // Runs far past the end. The clip does not loop, so its last pose holds and Attack stays
        // the current state.
        engine.Frame(1.0);
        Assert.Equal(10, go.Transform.LocalPosition.X, 3);
        var info = animator.GetCurrentAnimatorStateInfo();
        Assert.True(info.IsName("Attack"));
        Assert.False(info.Loop);
        Assert.False(animator.Play("Fly"));
        Assert.Equal("Attack", animator.CurrentStateName);

        // hidden (no live renderer): culled completely, nothing moves
        animator.Play("Idle");
        animator.CullingMode = AnimatorCullingMode.CullCompletely;
        engine.Frame(0.5);
        Assert.Equal(0, go.Transform.LocalPosition.X, 3);
        // time goes on but the pose waits until seen
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        engine.Frame(0.5);
        Assert.Equal(0, go.Transform.LocalPosition.X, 3);
        var child = new GameObject("Body");
        child.Transform.SetParent(go.Transform);
        child.AddComponent<Renderer>();
        engine.Frame(0.5);
        // The time is 1 s: the half second under CullUpdateTransforms plus this one. Had the time
        // also run under CullCompletely, x would be 15. The renderer sits on a child, so a
        // descendant is enough to make the animator count as seen.
        Assert.Equal(10, go.Transform.LocalPosition.X, 3);
    }
}
