/*
 * Builds tweens for transforms by wrapping one property in a getter and a setter and handing both
 * to Tweens.To, which puts the tween in the running list at once. The shortcut call itself reads
 * and moves nothing: Tweener.Startup reads the getter, and Tweener.Apply passes the eased value to
 * the setter. Since the object is the tween's target, Tweens.Kill, Pause and the like find the
 * tween when given that same object. Blendable moves and the angle-adding rotations tween an
 * offset from zero instead, and keep their progress in variables captured by the setter, separate
 * for each tween.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Decides how Rotate reads its angles: Fast takes them as an end orientation, the other modes as
/// an amount to turn from where the object is. For an unrotated object and angles (0, 360, 0), Fast
/// does not move, because 360 degrees is the same orientation as 0, while the others make one full
/// turn about Y.
/// </summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,

    /// <summary>By the given angles, whole turns included.</summary>
    FastBeyond360,

    /// <summary>Adds the angles about the world axes.</summary>
    WorldAxisAdd,

    /// <summary>Adds the angles about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Tweens of a transform's and a layout rectangle's position, rotation, scale and size. Each starts from the current value and has the object as its target.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Writes all three axes at every step, so it overrides a DOMoveX, DOMoveY or DOMoveZ running
    /// on the same object. Snapping rounds the written position to whole units, not the end value
    /// beforehand.
    /// </summary>
    public static Tweener<Vector3, Vector3Ops> DOMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>
    /// The setter reads the whole position afresh and replaces X alone, so tweens of the other axes
    /// can run beside it. Vector3 is a struct, so the changed copy has to be assigned back.
    /// </summary>
    public static Tweener<float, FloatOps> DOMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<float, FloatOps> DOMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<float, FloatOps> DOMoveZ(this Transform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position.Z, v => { var p = t.Position; p.Z = v; t.Position = p; }, end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<Vector3, Vector3Ops> DOLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>
    /// Works on the position within the parent, so the object still follows a moving parent while
    /// the tween runs.
    /// </summary>
    public static Tweener<float, FloatOps> DOLocalMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<float, FloatOps> DOLocalMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<float, FloatOps> DOLocalMoveZ(this Transform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>Moves by an offset in world space; several such tweens on one object add up.</summary>
    public static Tweener<Vector3, Vector3Ops> DOBlendableMoveBy(this Transform t, Vector3 offset, float duration, bool snapping = false)
    {
        // The part of the offset already added to the position. The setter captures it, so it
        // lasts as long as the tween and is not shared with others.
        var applied = Vector3.Zero;
        // Adds only the change since the last step, which leaves movement from other sources
        // intact. With an offset of 10 and a linear ease, the halfway step has v = 5 and adds 5,
        // and the last has v = 10, applied = 5 and adds 5 more. When a restarting loop brings v
        // back to 0, the difference is negative and takes the offset out again. Snapping rounds
        // the offset, not the resulting position.
        return Tweens.To(() => Vector3.Zero, v => { t.Position += v - applied; applied = v; }, offset, duration).SetTarget(t).SetSnapping(snapping);
    }

    /// <summary>Moves by an offset in the parent's space; several such tweens on one object add up.</summary>
    public static Tweener<Vector3, Vector3Ops> DOBlendableLocalMoveBy(this Transform t, Vector3 offset, float duration, bool snapping = false)
    {
        var applied = Vector3.Zero;
        // Same bookkeeping as DOBlendableMoveBy: applied must be updated after each write, or the
        // next step would add the whole offset so far again.
        return Tweens.To(() => Vector3.Zero, v => { t.LocalPosition += v - applied; applied = v; }, offset, duration).SetTarget(t).SetSnapping(snapping);
    }

    public static Tweener<Vector3, Vector3Ops> DOScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>
    /// Gives all three axes the same end, so an object scaled unevenly finishes with an even scale.
    /// </summary>
    public static Tweener<Vector3, Vector3Ops> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    public static Tweener<float, FloatOps> DOScaleX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalScale.X, v => { var s = t.LocalScale; s.X = v; t.LocalScale = s; }, end, duration).SetTarget(t);

    public static Tweener<float, FloatOps> DOScaleY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalScale.Y, v => { var s = t.LocalScale; s.Y = v; t.LocalScale = s; }, end, duration).SetTarget(t);

    public static Tweener<float, FloatOps> DOScaleZ(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalScale.Z, v => { var s = t.LocalScale; s.Z = v; t.LocalScale = s; }, end, duration).SetTarget(t);

    /// <summary>
    /// Blends through QuaternionOps.Lerp, so it turns by half a turn at most.
    /// </summary>
    public static Tweener<Quaternion, QuaternionOps> DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);

    public static Tweener<Quaternion, QuaternionOps> DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    /// <summary>Rotates to Euler angles in degrees (x about the x axis, then y, then z, applied z first).</summary>
    public static Tween DORotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => Rotate(t, euler, duration, mode, local: false);

    public static Tween DOLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => Rotate(t, euler, duration, mode, local: true);

    /// <summary>
    /// Maps Y to yaw, X to pitch and Z to roll, the argument order CreateFromYawPitchRoll expects,
    /// and converts degrees to radians: (0, 90, 0) gives a yaw of about 1.571.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>
    /// Returns the base Tween because the modes build different types: Fast tweens a Quaternion,
    /// the others a Vector3 of angles. From, which needs a Tweener, therefore cannot be chained
    /// onto the result.
    /// </summary>
    private static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        Func<Quaternion> get = local ? () => t.LocalRotation : () => t.Rotation;
        Action<Quaternion> set = local ? v => t.LocalRotation = v : v => t.Rotation = v;
        if (mode == RotateMode.Fast) return Tweens.To(get, set, FromEuler(euler), duration).SetTarget(t);
        // The added modes turn by the angles themselves, so whole turns are kept.
        var start = Quaternion.Identity;
        // Makes the first write capture the rotation. It is never set back, so later loops and
        // replays turn from that same start.
        var started = false;
        // Tweens the angles from zero and builds a rotation from them at each step. For (0, 720,
        // 0), a quarter of the way gives 180 degrees and halfway gives 360, so both turns are
        // seen; blending straight to the end quaternion would lose them.
        return Tweens.To(() => Vector3.Zero, v =>
        {
            if (!started) { start = get(); started = true; }
            // Concatenate applies its first argument first. Start then delta turns about the fixed
            // axes, which are the parent's when local is set; delta then start turns about the
            // object's own axes, and FastBeyond360 takes this branch too.
            var delta = FromEuler(v);
            set(mode == RotateMode.WorldAxisAdd ? Quaternion.Concatenate(start, delta) : Quaternion.Concatenate(delta, start));
        }, euler, duration).SetTarget(t);
    }

    public static Tweener<Vector2, Vector2Ops> DOAnchorPos(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>
    /// Takes Y from the current value at each step, so DOAnchorPosY can run at the same time.
    /// </summary>
    public static Tweener<float, FloatOps> DOAnchorPosX(this RectTransform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = new Vector2(v, t.AnchoredPosition.Y), end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<float, FloatOps> DOAnchorPosY(this RectTransform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, v), end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>
    /// Combines two properties: X and Y come from the anchored position, Z from the local position.
    /// </summary>
    public static Tweener<Vector3, Vector3Ops> DOAnchorPos3D(this RectTransform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.To(() => new Vector3(t.AnchoredPosition, t.LocalPosition.Z), v =>
        {
            t.AnchoredPosition = new Vector2(v.X, v.Y);
            // Read after AnchoredPosition is set, so that the X and Y written back below are the
            // ones current after that move. Read earlier, they would carry the values from before
            // it.
            var lp = t.LocalPosition;
            t.LocalPosition = new Vector3(lp.X, lp.Y, v.Z);
        }, end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<Vector2, Vector2Ops> DOSizeDelta(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration).SetTarget(t).SetSnapping(snapping);
}
