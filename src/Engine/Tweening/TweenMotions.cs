using System.Numerics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>How a path is drawn through its points.</summary>
public enum PathType
{
    Linear,
    CatmullRom,

    /// <summary>Cubic Bézier: the points come in threes after the first (control, control, end).</summary>
    CubicBezier,
}

/// <summary>How an object on a path is turned: not at all, or to face along the path.</summary>
public enum PathMode
{
    Ignore,
    Full3D,
    TopDown2D,
    Sidescroller2D,
}

/// <summary>Axes a rotation may not turn about (a look-at keeps them as they are). Flags, as scripts number them.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}

/// <summary>Which characters a text write-in shows in the not yet written part.</summary>
public enum ScrambleMode
{
    None,
    All,
    Uppercase,
    Lowercase,
    Numerals,
    Custom,
}

/// <summary>
/// Motions that go out and come back or that move along a shape: punches (a decaying swing around
/// the start that ends on it), shakes (random offsets that fade out and end on the start), jumps,
/// paths, look-at turns and the blendable rotate and scale. Each reads its start when it starts
/// (after its delay) and has the object as its target. The offset motions run a progress value
/// 0..1 through the tween's ease, so an ease a script sets shapes them too.
/// </summary>
public static class TweenMotions
{
    /// <summary>A swing around the start by <paramref name="punch"/>: <paramref name="vibrato"/> swings, each smaller, the way back scaled by <paramref name="elasticity"/> (0..1).</summary>
    public static Vector3 PunchOffset(Vector3 punch, float t, int vibrato, float elasticity)
    {
        if (t <= 0 || t >= 1) return Vector3.Zero;
        var swings = Math.Max(1, vibrato);
        var s = MathF.Sin(t * swings * MathF.PI) * (1 - t);
        if (s < 0) s *= Math.Clamp(elasticity, 0, 1);
        return punch * s;
    }

    /// <summary>
    /// A tween of progress 0..1 that sets <c>apply(start, progress)</c>, where start is what
    /// <paramref name="get"/> reads when the tween starts.
    /// </summary>
    public static Tweener<float, FloatOps> Offset<T>(Func<T> get, Action<T, float> apply, float duration, object? target)
    {
        T start = default!;
        var tween = Tweens.To(() => { start = get(); return 0f; }, p => apply(start, p), 1f, duration);
        tween.SetTarget(target);
        return tween;
    }

    public static Tweener<float, FloatOps> Punch(Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping, object? target)
    {
        var ops = default(Vector3Ops);
        return Offset(get, (s, p) =>
        {
            var v = s + PunchOffset(punch, p, vibrato, elasticity);
            set(snapping ? ops.Snap(v) : v);
        }, duration, target).SetEase(Ease.Linear);
    }

    /// <summary>
    /// A shake: every 1/<paramref name="vibrato"/> of the run the offset heads to a new random point
    /// within <paramref name="strength"/> (per axis), turned at most <paramref name="randomness"/>
    /// degrees from the opposite of the last one; with <paramref name="fadeOut"/> the reach shrinks to 0 at the end.
    /// The picks come from a generator of the tween's own, never from a shared one.
    /// </summary>
    public static Tweener<float, FloatOps> Shake(Func<Vector3> get, Action<Vector3> set, Vector3 strength, float duration, int vibrato, float randomness, bool snapping, bool fadeOut, object? target, bool planar = false)
    {
        var points = ShakePoints(strength, Math.Max(1, (int)MathF.Round(Math.Max(1, vibrato) * MathF.Max(duration, 0.0001f))), randomness, fadeOut, planar);
        var ops = default(Vector3Ops);
        return Offset(get, (s, p) =>
        {
            var v = s + Along(points, p);
            set(snapping ? ops.Snap(v) : v);
        }, duration, target).SetEase(Ease.Linear);
    }

    private static Vector3[] ShakePoints(Vector3 strength, int count, float randomness, bool fadeOut, bool planar)
    {
        var rng = new Random(HashCode.Combine(strength, count, randomness));
        var points = new Vector3[count + 2];
        var angle = (float)(rng.NextDouble() * 360);
        for (var i = 1; i <= count; i++)
        {
            var reach = fadeOut ? 1 - (i - 1) / (float)count : 1;
            angle += 180 + (float)(rng.NextDouble() * 2 - 1) * randomness;
            var a = angle * MathF.PI / 180;
            var z = planar ? 0 : (float)(rng.NextDouble() * 2 - 1);
            points[i] = new Vector3(MathF.Cos(a) * strength.X, MathF.Sin(a) * strength.Y, z * strength.Z) * reach;
        }
        return points; // first and last stay at zero: the shake starts and ends on the start
    }

    private static Vector3 Along(Vector3[] points, float p)
    {
        if (p <= 0 || p >= 1) return Vector3.Zero;
        var x = p * (points.Length - 1);
        var i = (int)x;
        return Vector3.Lerp(points[i], points[i + 1], x - i);
    }

    /// <summary>
    /// Jumps to <paramref name="end"/>: the horizontal parts move evenly, the height rises by
    /// <paramref name="jumpPower"/> and comes back <paramref name="numJumps"/> times. A sequence holding the one motion.
    /// </summary>
    public static Sequence Jump(Func<Vector3> get, Action<Vector3> set, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping, object? target)
    {
        var jumps = Math.Max(1, numJumps);
        var ops = default(Vector3Ops);
        var move = Offset(get, (s, p) =>
        {
            var v = Vector3.Lerp(s, end, p);
            v.Y += jumpPower * MathF.Abs(MathF.Sin(p * jumps * MathF.PI));
            set(snapping ? ops.Snap(v) : v);
        }, duration, target).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().SetTarget(target);
        seq.Append(move);
        return seq;
    }

    public static Sequence DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(() => t.Position, v => t.Position = v, end, jumpPower, numJumps, duration, snapping, t);

    public static Sequence DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(() => t.LocalPosition, v => t.LocalPosition = v, end, jumpPower, numJumps, duration, snapping, t);

    public static Sequence DOJumpAnchorPos(this RectTransform t, Vector2 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(() => new Vector3(t.AnchoredPosition, 0), v => t.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(end, 0), jumpPower, numJumps, duration, snapping, t);

    public static Tweener<float, FloatOps> DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false) =>
        Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity, snapping, t);

    public static Tweener<float, FloatOps> DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity, false, t);

    /// <summary>Punch of the local rotation by Euler angles (degrees).</summary>
    public static Tweener<float, FloatOps> DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Offset(() => t.LocalRotation, (s, p) => t.LocalRotation = Quaternion.Concatenate(TweenShortcuts.FromEuler(PunchOffset(punch, p, vibrato, elasticity)), s), duration, t).SetEase(Ease.Linear);

    public static Tweener<float, FloatOps> DOPunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false) =>
        Punch(() => new Vector3(t.AnchoredPosition, 0), v => t.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(punch, 0), duration, vibrato, elasticity, snapping, t);

    public static Tweener<float, FloatOps> DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Shake(() => t.LocalPosition, v => t.LocalPosition = v, strength, duration, vibrato, randomness, snapping, fadeOut, t);

    public static Tweener<float, FloatOps> DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Shake(() => t.LocalScale, v => t.LocalScale = v, strength, duration, vibrato, randomness, false, fadeOut, t);

    public static Tweener<float, FloatOps> DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var points = ShakePoints(strength, Math.Max(1, (int)MathF.Round(Math.Max(1, vibrato) * MathF.Max(duration, 0.0001f))), randomness, fadeOut, false);
        return Offset(() => t.LocalRotation, (s, p) => t.LocalRotation = Quaternion.Concatenate(TweenShortcuts.FromEuler(Along(points, p)), s), duration, t).SetEase(Ease.Linear);
    }

    public static Tweener<float, FloatOps> DOShakeAnchorPos(this RectTransform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Shake(() => new Vector3(t.AnchoredPosition, 0), v => t.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(strength, 0), duration, vibrato, randomness, snapping, fadeOut, t, planar: true);

    /// <summary>Rotates by Euler offsets in world space (about world axes), adding up with other blendable rotations of the object.</summary>
    public static Tweener<Vector3, Vector3Ops> DOBlendableRotateBy(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => BlendRotate(t, euler, duration, local: false);

    /// <summary>Rotates by Euler offsets about the object's own axes, adding up with other blendable rotations.</summary>
    public static Tweener<Vector3, Vector3Ops> DOBlendableLocalRotateBy(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => BlendRotate(t, euler, duration, local: true);

    private static Tweener<Vector3, Vector3Ops> BlendRotate(Transform t, Vector3 euler, float duration, bool local)
    {
        var applied = Quaternion.Identity;
        return Tweens.To(() => Vector3.Zero, v =>
        {
            var now = TweenShortcuts.FromEuler(v);
            var step = Quaternion.Concatenate(Quaternion.Inverse(applied), now);
            t.Rotation = local ? Quaternion.Concatenate(step, t.Rotation) : Quaternion.Concatenate(t.Rotation, step);
            applied = now;
        }, euler, duration).SetTarget(t);
    }

    /// <summary>Scales by an offset, adding up with other blendable scalings of the object.</summary>
    public static Tweener<Vector3, Vector3Ops> DOBlendableScaleBy(this Transform t, Vector3 offset, float duration)
    {
        var applied = Vector3.Zero;
        return Tweens.To(() => Vector3.Zero, v => { t.LocalScale += v - applied; applied = v; }, offset, duration).SetTarget(t);
    }

    /// <summary>
    /// Turns the object to face <paramref name="towards"/> (its forward, +z, to the point), keeping
    /// the axes in <paramref name="constraint"/>; <paramref name="up"/> null means world up.
    /// </summary>
    public static Tweener<Quaternion, QuaternionOps> DOLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint constraint = AxisConstraint.None, Vector3? up = null)
    {
        var tween = Tweens.To(() => t.Rotation, v => t.Rotation = v, t.Rotation, duration).SetTarget(t);
        tween.Started += () => tween.ChangeEndValue(LookRotation(t.Position, towards, t.Rotation, constraint, up ?? Vector3.UnitY));
        return tween;
    }

    /// <summary>The rotation whose forward (+z) points from <paramref name="from"/> to <paramref name="to"/>; the constrained axes keep <paramref name="current"/>'s Euler angles.</summary>
    public static Quaternion LookRotation(Vector3 from, Vector3 to, Quaternion current, AxisConstraint constraint, Vector3 up)
    {
        var dir = to - from;
        if (dir.LengthSquared() < 1e-12f) return current;
        dir = Vector3.Normalize(dir);
        var right = Vector3.Cross(up, dir);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitX, dir);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(dir, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, newUp.X, newUp.Y, newUp.Z, 0, dir.X, dir.Y, dir.Z, 0, 0, 0, 0, 1);
        var look = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        if (constraint == AxisConstraint.None) return look;
        var e = ToEuler(look);
        var c = ToEuler(current);
        if (constraint.HasFlag(AxisConstraint.X)) e.X = c.X;
        if (constraint.HasFlag(AxisConstraint.Y)) e.Y = c.Y;
        if (constraint.HasFlag(AxisConstraint.Z)) e.Z = c.Z;
        return TweenShortcuts.FromEuler(e);
    }

    /// <summary>Euler angles (degrees) of a rotation, the inverse of <see cref="TweenShortcuts.FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        const float k = 180 / MathF.PI;
        var sinX = 2 * (q.W * q.X - q.Y * q.Z);
        var x = MathF.Abs(sinX) >= 1 ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        var y = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        var z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x * k, y * k, z * k);
    }

    /// <summary>A point on the path at <paramref name="p"/> (0..1, by segment, each segment an equal share).</summary>
    public static Vector3 PathPoint(ReadOnlySpan<Vector3> pts, PathType type, float p)
    {
        if (pts.Length == 0) return Vector3.Zero;
        if (pts.Length == 1) return pts[0];
        p = Math.Clamp(p, 0, 1);
        if (type == PathType.CubicBezier && pts.Length >= 4)
        {
            var curves = (pts.Length - 1) / 3;
            var x = p * curves;
            var i = Math.Min((int)x, curves - 1);
            var u = x - i;
            var a = pts[i * 3]; var b = pts[i * 3 + 1]; var c = pts[i * 3 + 2]; var d = pts[i * 3 + 3];
            var v = 1 - u;
            return v * v * v * a + 3 * v * v * u * b + 3 * v * u * u * c + u * u * u * d;
        }
        var segs = pts.Length - 1;
        var s = p * segs;
        var k = Math.Min((int)s, segs - 1);
        var f = s - k;
        if (type == PathType.Linear) return Vector3.Lerp(pts[k], pts[k + 1], f);
        var p0 = pts[Math.Max(0, k - 1)]; var p1 = pts[k]; var p2 = pts[k + 1]; var p3 = pts[Math.Min(segs, k + 2)];
        var f2 = f * f;
        var f3 = f2 * f;
        return 0.5f * (2 * p1 + (p2 - p0) * f + (2 * p0 - 5 * p1 + 4 * p2 - p3) * f2 + (3 * p1 - p0 - 3 * p2 + p3) * f3);
    }

    /// <summary>
    /// Moves along a path that starts at the object's position when the tween starts and runs
    /// through <paramref name="points"/>; with a mode other than <see cref="PathMode.Ignore"/> the object faces along it.
    /// </summary>
    public static Tweener<float, FloatOps> Path(Func<Vector3> get, Action<Vector3> set, Action<Quaternion>? turn, Vector3[] points, float duration, PathType type, PathMode mode, object? target)
    {
        var path = Array.Empty<Vector3>();
        return Offset(() => { var s = get(); path = [s, .. points]; return s; }, (_, p) =>
        {
            var at = PathPoint(path, type, p);
            if (turn is not null && mode != PathMode.Ignore)
            {
                var ahead = PathPoint(path, type, MathF.Min(1, p + 0.01f)) - at;
                if (mode == PathMode.TopDown2D) ahead.Y = 0;
                if (mode == PathMode.Sidescroller2D) ahead.Z = 0;
                if (ahead.LengthSquared() > 1e-10f) turn(LookRotation(Vector3.Zero, ahead, Quaternion.Identity, AxisConstraint.None, Vector3.UnitY));
            }
            set(at);
        }, duration, target);
    }

    public static Tweener<float, FloatOps> DOPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D) =>
        Path(() => t.Position, v => t.Position = v, q => t.Rotation = q, points, duration, type, mode, t);

    public static Tweener<float, FloatOps> DOLocalPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D) =>
        Path(() => t.LocalPosition, v => t.LocalPosition = v, q => t.LocalRotation = q, points, duration, type, mode, t);
}
