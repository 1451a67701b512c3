/*
 * Checks four camera components on stepped frames: the drag and zoom control around a focus point,
 * the zoom played for a skill, the editor camera driven by injected pointer input, and the
 * keyframed shake. Frame length matters throughout, since turn steps, zoom steps and waiting times
 * are derived from it. The drag tests share Fitting, which returns the client along with the
 * control so that the test can dispose it. Angles are compared as the yaw of the forward axis, and
 * two small comparers at the end allow for rounding.
 */
using System.Numerics;
using Client.World;
using Engine.Animations;
using Engine.Graphics;
using Engine.InputSystem;
using Engine.Scene;

namespace Client.Tests.World;

public class CameraHelpersTest
{
    /// <summary>
    /// Turns the forward axis by the rotation and measures its angle from Z towards X, in degrees.
    /// The result lies within ±180, so a turn beyond that would wrap; the largest one expected here
    /// is 55.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var f = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        return MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
    }

    private static (TestClient Client, FittingCameraControl Control, Camera Camera) Fitting()
    {
        var client = new TestClient();
        var focus = new GameObject("focus");
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 40;
        // At the 0.1 s frame below, a speed of 100 makes a 10° step, an acceleration of 10 takes
        // 1° off the step per frame, and a viewSpeed of 20 zooms by 2°.
        var c = new GameObject("fitting").AddComponent<FittingCameraControl>();
        (c.m_FocusPoint, c.m_camera, c.xSpeed, c.ySpeed, c.acceleration_x, c.acceleration_y) = (focus.Transform, cam, 100, 100, 10, 10);
        (c.maxFoucsRotateX, c.minFocusRotateX, c.maxFov, c.minFov, c.viewSpeed) = (30, -10, 60, 20, 20);
        client.Engine.Frame(0.1); // the frame time the drags read
        return (client, c, cam);
    }

    [Theory]
    // drag x, drag y, yaw right after the drag, yaw once the inertia ended
    [InlineData(10f, 0f, 10f, 55f)]   // 10° then 9 + 8 + … + 1 as the step slows by 1 a frame
    [InlineData(-10f, 0f, -10f, -55f)]
    [InlineData(5f, 0f, 10f, 10f)]    // a short drag turns once
    [InlineData(0.05f, 0f, 0f, 0f)]   // neither horizontal nor vertical
    public void AHorizontalDragTurnsAndKeepsTurningWhileItSlows(float x, float y, float afterDrag, float settled)
    {
        var (client, c, _) = Fitting();
        using var _c = client;
        c.RotateCamera(x, y);
        Assert.Equal(afterDrag, Yaw(c.m_FocusPoint!), 2);
        // The inertia needs about ten frames, so fifteen let it run out.
        for (var i = 0; i < 15; i++) client.Engine.Frame(0.1);
        Assert.Equal(settled, Yaw(c.m_FocusPoint!), 2);
        Assert.False(c.isMoving_X);
    }

    [Theory]
    // pitch so far, drag y, pitch after, inertia on
    [InlineData(25f, -10f, 30f, false)]  // down past the upper limit: exactly to it, no inertia
    [InlineData(-5f, 10f, -10f, false)]  // up past the lower limit
    [InlineData(0f, -10f, 10f, true)]
    [InlineData(0f, -2f, 10f, false)]    // a short vertical drag has no inertia
    public void APitchDragStaysWithinItsLimits(float start, float y, float after, bool moving)
    {
        var (client, c, _) = Fitting();
        using var _c = client;
        c.curRotX = start;
        c.RotateCamera(0, y);
        Assert.Equal((after, moving), (c.curRotX, c.isMoving_Y));
        for (var i = 0; i < 30; i++) client.Engine.Frame(0.1);
        Assert.InRange(c.curRotX, c.minFocusRotateX, c.maxFoucsRotateX);
        Assert.False(c.isMoving_Y);
    }

    [Theory]
    [InlineData(40f, 1f, 42f)]
    [InlineData(40f, 0f, 38f)]   // 0 narrows like a negative value
    [InlineData(40f, -3f, 38f)]
    [InlineData(59f, 1f, 60f)]
    [InlineData(21f, -1f, 20f)]
    public void TheZoomStaysWithinTheFieldOfViewLimits(float fov, float x, float after)
    {
        var (client, c, cam) = Fitting();
        using var _c = client;
        cam.FieldOfView = fov;
        c.ScrollMouse(x);
        Assert.Equal(after, cam.FieldOfView, 3);
    }

    [Fact]
    public void SetCameraEntersTheViewAndIgnoresDragsForHalfASecond()
    {
        var (client, c, cam) = Fitting();
        using var _c = client;
        c.SetCamera(20, 0, 50, 30, 45, new Vector3(1, 2, 3), new Vector3(10, 0, 0));
        Assert.Equal((45f, 10f, 20f, 0f), (cam.FieldOfView, c.curRotX, c.maxFoucsRotateX, c.minFocusRotateX));
        client.Engine.Frame(0.1);
        // Only 0.1 s has passed, so both inputs must be dropped; an accepted scroll would have
        // moved the field of view off 45.
        c.RotateCamera(10, 0);
        c.ScrollMouse(1);
        Assert.Equal(45f, cam.FieldOfView);
        // Five more frames make 0.6 s, past the half second, and by then the focus point has
        // arrived.
        for (var i = 0; i < 5; i++) client.Engine.Frame(0.1);
        Assert.Equal(new Vector3(1, 2, 3), c.m_FocusPoint!.Position);
        Assert.False(c.isFixed);
        var before = Yaw(c.m_FocusPoint);
        c.RotateCamera(10, 0);
        Assert.Equal(before + 10, Yaw(c.m_FocusPoint), 2);

        c.m_camera = null;
        c.SetCamera(20, 0, 50, 30, 45, default, default);
        c.m_FocusPoint = null;
        // Camera and focus are both missing now, yet the expected list gains just the focus
        // message, so the focus is checked first and ends the call.
        c.SetCamera(20, 0, 50, 30, 45, default, default);
        Assert.Equal(["镜头丢失", "焦点丢失"], client.Errors.Where(e => e is "镜头丢失" or "焦点丢失"));
    }

    [Fact]
    public void TheSkillZoomGoesInHoldsAndOutAndLeavesTheCameraAloneBeforeItsFirstZoom()
    {
        using var client = new TestClient();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 40;
        var z = new GameObject("zoom").AddComponent<CameraZoomerForSkill>();
        z.SetCamera(cam);
        client.Engine.Frame(0.05);
        Assert.Equal(40f, cam.FieldOfView); // no zoom recorded a field of view yet: not 0
        z.Execute(1);
        var seen = new List<(int, float)>();
        // 34 frames are 1.7 s, enough for the 0.25 s way in, the hold in stage 1 and the way out
        // in stage 2; stage -1 is idle.
        for (var i = 0; i < 34; i++)
        {
            client.Engine.Frame(0.05);
            seen.Add((z.m_iStage, cam.FieldOfView));
        }
        Assert.Equal(40f, seen[0].Item2, 3);          // in: from 40 at timer 0
        Assert.Equal(48f, seen[2].Item2, 3);          // … at 0.1 / 0.25 of the way to 60
        Assert.Contains((1, 60f), seen);
        Assert.Equal((-1, 40f), seen[^1]);           // back and idle
        // An index above 20 also fails the case where stage 2 never came, since FindIndex then
        // gives -1.
        Assert.True(seen.FindIndex(s => s.Item1 == 2) > 20); // held for a second

        z.Execute(1);
        client.Engine.Frame(0.05);
        client.Engine.Frame(0.05);
        // The field of view has reached 44 here (0.05 / 0.25 of 20 above 40). Recording it anew
        // would make the zoom return to 44.
        z.Execute(1); // again within the zoom-in: the first field of view is the one to return to
        for (var i = 0; i < 40; i++) client.Engine.Frame(0.05);
        Assert.Equal(40f, cam.FieldOfView, 3);
    }

    [Fact]
    public void TheEditorCameraTurnsOnARightDragAndMovesOnTheWheel()
    {
        using var client = new TestClient();
        var e = new GameObject("editor").AddComponent<EditorCameraControl>();
        // Puts the pointer at a known place before the press, so that the drag is measured from
        // (100, 100).
        Input.Inject(new InputEvent.PointerMove(new Vector2(100, 100)));
        client.Engine.Frame(0.05);
        Input.Inject(new InputEvent.PointerDown(new Vector2(100, 100), 1));
        client.Engine.Frame(0.05);
        Assert.True(e.isActivated);
        Input.Inject(new InputEvent.PointerMove(new Vector2(200, 150)));
        client.Engine.Frame(0.05);
        // 100 and 50 pixels at 0.035° each.
        Assert.Equal((3.5f, 1.75f), (e.x, e.y), new ToleranceComparer());
        Input.Inject(new InputEvent.PointerUp(new Vector2(200, 150), 1));
        client.Engine.Frame(0.05);
        Input.Inject(new InputEvent.PointerMove(new Vector2(300, 150)));
        client.Engine.Frame(0.05);
        Assert.False(e.isActivated);
        Assert.Equal(3.5f, e.x, 3); // no drag: no turn

        // With no rotation, forward is world Z, so the wheel's move can be read off one axis: -2
        // goes 0.6 forward.
        e.Transform.Rotation = Quaternion.Identity;
        var start = e.Transform.Position;
        Input.Inject(new InputEvent.Scroll(-2));
        client.Engine.Frame(0.05);
        Assert.Equal(start + new Vector3(0, 0, 0.6f), e.Transform.Position, new VectorComparer());
    }

    [Fact]
    public void AShakeHasSixKeysPlaysFromItsStartTimeAndAnEmptyCurveHasNone()
    {
        using var client = new TestClient();
        var s = new GameObject("cam").AddComponent<Shake>();
        s.directionStrength = new Vector3(0, 2, 0);
        Assert.Equal([0f, 0.13f, 0.33f, 0.5f, 0.71f, 1f], s.GetTimes()!);
        // The curve's values are multiplied by directionStrength, here 2 on Y: a peak of 0.8 is a
        // curve value of 0.4.
        Assert.Equal([0f, 0.8f, -0.66f, 0.34f, -0.24f, 0f], s.GetKeyFrmes()!.Select(v => MathF.Round(v.Y, 3)));
        var ys = new List<float>();
        // 120 frames are 2.4 s: the wait up to 1 s, the curve and some rest after it.
        for (var i = 0; i < 120; i++)
        {
            client.Engine.Frame(0.02);
            ys.Add(s.Transform.Position.Y);
        }
        Assert.All(ys.Take(40), y => Assert.Equal(0, y)); // waiting until 1 s
        Assert.Contains(ys, y => y > 0.5f);
        Assert.Contains(ys, y => y < -0.4f);
        Assert.Equal(0, ys[^1], 4); // after the last key: back where it was (the waiting offsets never drift it)

        var late = new GameObject("late").AddComponent<Shake>();
        for (var i = 0; i < 60; i++) client.Engine.Frame(0.02);
        Assert.Equal(0, late.Transform.Position.Y, 4); // started long after: the curve's last value

        // An empty curve answers null rather than an empty list, which callers have to check for.
        s.curve = new AnimationCurve();
        Assert.Null(s.GetKeyFrmes());
        Assert.Null(s.GetTimes());
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        /// <summary>
        /// Values within a tolerance can differ in every bit, so one constant hash is the way to
        /// keep equal pairs on equal hashes.
        /// </summary>
        public int GetHashCode((float, float) o) => 0;
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 o) => 0;
    }
}
