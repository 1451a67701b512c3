/*
 * Gives scripts one flat set of extension methods over the tweening library, with overloads picked
 * by the target's type. A start member passes its arguments on and returns a handle, which
 * EX_OnComplete, EX_OnUpdate, Ex_SetEase and EX_Kill then work on; the controls on a component
 * reach its tweens through Tweens, without a handle. Number displays fan out through EachImage
 * into one handle per character. The class keeps no state of its own, so names, parameter order
 * and default values are what callers depend on.
 */
using Client.Core;
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// The tween facade that scripts reach: each member is one call of the tweening library on the
/// target it takes first (scripts call it as a method of that target), with the library's result
/// returned unchanged. Trailing parameters with defaults may be left out. On top of the library:
/// ease selection by a script's number, completion and per-step callbacks that tolerate a
/// missing action, and killing one tween. The members on targets that scripts do not get are in
/// <see cref="EngExTweenSystem"/>, which is not on the scripts' allow-list.
/// </summary>
[ScriptVisible]
public static class EngExTween
{
    // ---- transforms ----

    public static Tween EX_DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) => t.DOMove(endValue, duration, snapping);
    /// <summary>
    /// The single-axis forms take a plain number instead of a vector, so a caller can drive one
    /// axis without first reading the other two to fill them in.
    /// </summary>
    public static Tween EX_DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) => t.DOMoveX(endValue, duration, snapping);
    public static Tween EX_DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) => t.DOMoveY(endValue, duration, snapping);
    public static Tween EX_DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) => t.DOMoveZ(endValue, duration, snapping);
    /// <summary>
    /// The end value is in the parent's space here. Under an unrotated, unscaled parent at x = 10,
    /// a local x of 2 is a world x of 12, so a value meant for EX_DOMove lands elsewhere if passed
    /// to this one.
    /// </summary>
    public static Tween EX_DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) => t.DOLocalMove(endValue, duration, snapping);
    public static Tween EX_DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) => t.DOLocalMoveX(endValue, duration, snapping);
    public static Tween EX_DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) => t.DOLocalMoveY(endValue, duration, snapping);
    public static Tween EX_DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) => t.DOLocalMoveZ(endValue, duration, snapping);

    /// <summary>As <see cref="EX_DOLocalMove"/>, with the ease by a script's number (0, unset, when left out).</summary>
    public static Tween EX_DOLocalMoveByEase(this Transform t, Vector3 endValue, float duration, bool snapping = false, int type = 0) =>
        t.DOLocalMove(endValue, duration, snapping).SetEase(EaseNumbering.FromScript(type));

    /// <summary>
    /// The script's number goes through EaseNumbering before it reaches the library, so it must
    /// never be cast straight to Ease. With type 1 the move is linear; left out, it is 0 and the
    /// ease counts as unset. Unlike Ex_SetEase, this returns the handle, so the call can be
    /// chained.
    /// </summary>
    public static Tween EX_DOLocalMoveXByEase(this Transform t, float endValue, float duration, bool snapping = false, int type = 0) =>
        t.DOLocalMoveX(endValue, duration, snapping).SetEase(EaseNumbering.FromScript(type));

    /// <summary>
    /// The result is a Sequence rather than a plain Tween. Jump power and jump count stand before
    /// the duration, so a positional call reads as end, power, count, seconds: (end, 2, 3, 1.5)
    /// asks for three jumps of power 2 in 1.5 seconds.
    /// </summary>
    public static Sequence EX_DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) => t.DOJump(endValue, jumpPower, numJumps, duration, snapping);
    public static Sequence EX_DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) => t.DOLocalJump(endValue, jumpPower, numJumps, duration, snapping);
    /// <summary>
    /// The vector holds one angle per axis, and the mode decides how the library travels to it;
    /// when left out, RotateMode.Fast is passed.
    /// </summary>
    public static Tween EX_DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) => t.DORotate(endValue, duration, mode);
    public static Tween EX_DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) => t.DOLocalRotate(endValue, duration, mode);
    /// <summary>
    /// A quaternion states the target orientation directly, so there is no rotate mode to pass,
    /// unlike the vector form above.
    /// </summary>
    public static Tween EX_DORotateQuaternion(this Transform t, Quaternion endValue, float duration) => t.DORotateQuaternion(endValue, duration);
    public static Tween EX_DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) => t.DOLocalRotateQuaternion(endValue, duration);

    /// <summary>Turns the object to face a world point (the name carries two prefixes, as scripts call it).</summary>
    public static Tween EX_EX_DOLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint axisConstraint = AxisConstraint.None, Vector3? up = null) => t.DOLookAt(towards, duration, axisConstraint, up);

    /// <summary>
    /// Scales each axis to its own value; the overload below takes one number for a uniform scale.
    /// The argument's type alone decides between them.
    /// </summary>
    public static Tween EX_DOScale(this Transform t, Vector3 endValue, float duration) => t.DOScale(endValue, duration);
    /// <summary>
    /// EachImage's scale tweens also end here: EX_DOScale on a number display calls this overload
    /// on the transform of each character image.
    /// </summary>
    public static Tween EX_DOScale(this Transform t, float endValue, float duration) => t.DOScale(endValue, duration);
    public static Tween EX_DOScaleX(this Transform t, float endValue, float duration) => t.DOScaleX(endValue, duration);
    public static Tween EX_DOScaleY(this Transform t, float endValue, float duration) => t.DOScaleY(endValue, duration);
    public static Tween EX_DOScaleZ(this Transform t, float endValue, float duration) => t.DOScaleZ(endValue, duration);
    /// <summary>
    /// The vector is the push itself, not an end position. Vibrato stands before elasticity, and
    /// both are plain numbers, so a swapped pair can compile unnoticed: an int given as elasticity
    /// converts silently, though a float given as vibrato does not.
    /// </summary>
    public static Tween EX_DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false) => t.DOPunchPosition(punch, duration, vibrato, elasticity, snapping);
    public static Tween EX_DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) => t.DOPunchRotation(punch, duration, vibrato, elasticity);
    public static Tween EX_DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) => t.DOPunchScale(punch, duration, vibrato, elasticity);

    // Every shake fades out towards its end with full randomness (the library's fadeOut).
    public static Tween EX_DOShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool snapping = false) => t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut: true);
    /// <summary>
    /// Takes a separate strength for each axis, for example (1, 0, 0) to shake along x only.
    /// Strength has no default here, so a call with nothing but a duration binds to the overload
    /// above, which spreads its single number over the three axes.
    /// </summary>
    public static Tween EX_DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false) => t.DOShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut: true);
    /// <summary>
    /// The default strength is 90, where the position and scale shakes use 1. It is spread into
    /// (90, 90, 90) before the library sees it, so a changed default acts on the three axes at
    /// once.
    /// </summary>
    public static Tween EX_DOShakeRotation(this Transform t, float duration, float strength = 90, int vibrato = 10, float randomness = 90) => t.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut: true);
    public static Tween EX_DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90) => t.DOShakeRotation(duration, strength, vibrato, randomness, fadeOut: true);
    /// <summary>
    /// One number becomes an equal strength on the three axes: 0.5 is passed on as (0.5, 0.5, 0.5).
    /// Use the vector overload to leave an axis still.
    /// </summary>
    public static Tween EX_DOShakeScale(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90) => t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut: true);
    public static Tween EX_DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90) => t.DOShakeScale(duration, strength, vibrato, randomness, fadeOut: true);

    /// <summary>Along world points; <paramref name="resolution"/> and <paramref name="gizmoColor"/> only shape the path's drawing while editing, which this runtime has not.</summary>
    public static Tween EX_DOPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null) => t.DOPath(path, duration, pathType, pathMode);
    /// <summary>
    /// The points are in the parent's space. As in EX_DOPath, the last two parameters are accepted
    /// but not passed on; they stay in the signature so that calls which supply them still bind.
    /// </summary>
    public static Tween EX_DOLocalPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null) => t.DOLocalPath(path, duration, pathType, pathMode);
    /// <summary>
    /// The value is an offset to add, not a place to reach: (0, 5, 0) asks for five units up from
    /// wherever the object is. Several such tweens are meant to add up on one target, which two
    /// EX_DOMove calls would not do.
    /// </summary>
    public static Tween EX_DOBlendableMoveBy(this Transform t, Vector3 byValue, float duration, bool snapping = false) => t.DOBlendableMoveBy(byValue, duration, snapping);
    public static Tween EX_DOBlendableLocalMoveBy(this Transform t, Vector3 byValue, float duration, bool snapping = false) => t.DOBlendableLocalMoveBy(byValue, duration, snapping);
    /// <summary>
    /// The vector is an amount of turn to add rather than a final orientation, with the mode passed
    /// on as in EX_DORotate.
    /// </summary>
    public static Tween EX_DOBlendableRotateBy(this Transform t, Vector3 byValue, float duration, RotateMode mode = RotateMode.Fast) => t.DOBlendableRotateBy(byValue, duration, mode);
    public static Tween EX_DOBlendableLocalRotateBy(this Transform t, Vector3 byValue, float duration, RotateMode mode = RotateMode.Fast) => t.DOBlendableLocalRotateBy(byValue, duration, mode);
    public static Tween EX_DOBlendableScaleBy(this Transform t, Vector3 byValue, float duration) => t.DOBlendableScaleBy(byValue, duration);

    // ---- layout rectangles ----

    public static Tween EX_DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) => t.DOAnchorPos(endValue, duration, snapping);
    /// <summary>
    /// Takes a Vector3, so the depth is driven together with the anchored x and y; EX_DOAnchorPos
    /// leaves depth out of the call.
    /// </summary>
    public static Tween EX_DOAnchorPos3D(this RectTransform t, Vector3 endValue, float duration, bool snapping = false) => t.DOAnchorPos3D(endValue, duration, snapping);
    public static Tween EX_DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) => t.DOAnchorPosX(endValue, duration, snapping);
    public static Tween EX_DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) => t.DOAnchorPosY(endValue, duration, snapping);
    public static Tween EX_DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) => t.DOSizeDelta(endValue, duration, snapping);
    /// <summary>
    /// Works as EX_DOJump does, but on the anchored position with a two-part end value, and
    /// likewise returns a Sequence.
    /// </summary>
    public static Sequence EX_DOJumpAnchorPos(this RectTransform t, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) => t.DOJumpAnchorPos(endValue, jumpPower, numJumps, duration, snapping);
    public static Tween EX_DOPunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false) => t.DOPunchAnchorPos(punch, duration, vibrato, elasticity, snapping);
    /// <summary>
    /// The default strength is 100, far above the 1 used for transforms, and it is spread over two
    /// axes only, as (100, 100). A strength copied from a transform shake will therefore look very
    /// different here.
    /// </summary>
    public static Tween EX_DOShakeAnchorPos(this RectTransform t, float duration, float strength = 100, int vibrato = 10, float randomness = 90, bool snapping = false) => t.DOShakeAnchorPos(duration, new Vector2(strength), vibrato, randomness, snapping, fadeOut: true);
    public static Tween EX_DOShakeAnchorPos(this RectTransform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90, bool snapping = false) => t.DOShakeAnchorPos(duration, strength, vibrato, randomness, snapping, fadeOut: true);

    // ---- image controls, canvas groups, layout elements ----

    public static Tween EX_DOColor(this Image target, Color endValue, float duration) => target.DOColor(endValue, duration);
    /// <summary>
    /// Only a single number is passed, the alpha to reach; EX_DOColor takes a whole colour, whose
    /// own alpha is part of the end value.
    /// </summary>
    public static Tween EX_DOFade(this Image target, float endValue, float duration) => target.DOFade(endValue, duration);
    public static Tween EX_DOFillAmount(this Image target, float endValue, float duration) => target.DOFillAmount(endValue, duration);
    public static Tween EX_DOBlendableColor(this Image target, Color endValue, float duration) => target.DOBlendableColor(endValue, duration);
    /// <summary>
    /// The colours come from the gradient rather than from one end value, and the result is a
    /// Sequence, unlike the other image members here.
    /// </summary>
    public static Sequence EX_DOGradientColor(this Image target, Gradient gradient, float duration) => target.DOGradientColor(gradient, duration);
    public static Tween EX_DOFade(this CanvasGroup target, float endValue, float duration) => target.DOFade(endValue, duration);
    /// <summary>
    /// The three layout element members differ only in which size they drive. Each takes a width
    /// and height pair and passes snapping on.
    /// </summary>
    public static Tween EX_DOMinSize(this LayoutElement target, Vector2 endValue, float duration, bool snapping = false) => target.DOMinSize(endValue, duration, snapping);
    public static Tween EX_DOPreferredSize(this LayoutElement target, Vector2 endValue, float duration, bool snapping = false) => target.DOPreferredSize(endValue, duration, snapping);
    public static Tween EX_DOFlexibleSize(this LayoutElement target, Vector2 endValue, float duration, bool snapping = false) => target.DOFlexibleSize(endValue, duration, snapping);

    // ---- number displays: one tween per character image, in child order, the inactive cells included ----

    /// <summary>A colour tween of each character image; null when the display shows no characters or has no content rectangle.</summary>
    public static Tween[]? EX_DOColor(this ImageNum target, Color endValue, float duration) => EachImage(target, (img, d) => img.DOColor(endValue, d), duration);

    /// <summary>An alpha tween of each character image; null as for <see cref="EX_DOColor(ImageNum, Color, float)"/>.</summary>
    public static Tween[]? EX_DOFade(this ImageNum target, float endValue, float duration) => EachImage(target, (img, d) => img.DOFade(endValue, d), duration);

    /// <summary>A uniform scale tween of each character image's transform; null as for <see cref="EX_DOColor(ImageNum, Color, float)"/>.</summary>
    public static Tween[]? EX_DOScale(this ImageNum target, float endValue, float duration) => EachImage(target, (img, d) => img.Transform.EX_DOScale(endValue, d), duration);

    /// <summary>
    /// Shared body of the three number display members. Each passes a lambda that holds the end
    /// value and starts one tween, while the duration is handed in here, so the images get equal
    /// run times. A display showing three characters with a duration of 0.5 yields three handles of
    /// 0.5 seconds each.
    /// </summary>
    private static Tween[]? EachImage(ImageNum target, Func<Image, float, Tween> start, float duration)
    {
        // Read once, so the set of images is fixed at this moment: a character image that appears
        // later gets no tween from this call.
        var images = target.GetShowImg();
        // Null is passed on rather than turned into an empty array, so callers must test the
        // result before they index or loop over it.
        if (images is null) return null;
        var handles = new Tween[images.Length];
        // Handle i belongs to image i, which lets a caller match a tween to its character by
        // position.
        for (var i = 0; i < images.Length; i++) handles[i] = start(images[i], duration);
        return handles;
    }

    // ---- cameras ----

    public static Tween EX_DOAspect(this Camera target, float endValue, float duration) => target.DOAspect(endValue, duration);
    public static Tween EX_DOFieldOfView(this Camera target, float endValue, float duration) => target.DOFieldOfView(endValue, duration);
    /// <summary>
    /// The one-off counterpart of CameraSizeTween for size alone: it returns a handle and leaves
    /// the camera's position out of the call.
    /// </summary>
    public static Tween EX_DOOrthoSize(this Camera target, float endValue, float duration) => target.DOOrthoSize(endValue, duration);
    public static Tween EX_DONearClipPlane(this Camera target, float endValue, float duration) => target.DONearClipPlane(endValue, duration);
    public static Tween EX_DOFarClipPlane(this Camera target, float endValue, float duration) => target.DOFarClipPlane(endValue, duration);
    public static Tween EX_DOColor(this Camera target, Color endValue, float duration) => target.DOColor(endValue, duration);
    public static Tween EX_DOPixelRect(this Camera target, Rect endValue, float duration) => target.DOPixelRect(endValue, duration);
    /// <summary>
    /// Takes the same Rect type as EX_DOPixelRect, so the compiler cannot catch a call that picks
    /// the wrong one of the two.
    /// </summary>
    public static Tween EX_DORect(this Camera target, Rect endValue, float duration) => target.DORect(endValue, duration);
    /// <summary>
    /// The default strength is 3, against 1 on a transform, and is spread as (3, 3, 3). There is no
    /// snapping parameter on the camera forms, so the arguments end with randomness.
    /// </summary>
    public static Tween EX_DOShakePosition(this Camera target, float duration, float strength = 3, int vibrato = 10, float randomness = 90) => target.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut: true);
    public static Tween EX_DOShakePosition(this Camera target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90) => target.DOShakePosition(duration, strength, vibrato, randomness, fadeOut: true);
    public static Tween EX_DOShakeRotation(this Camera target, float duration, float strength = 90, int vibrato = 10, float randomness = 90) => target.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut: true);
    /// <summary>
    /// Strength is given per axis and must be supplied; a call with only a duration takes the
    /// overload above with its default of 90.
    /// </summary>
    public static Tween EX_DOShakeRotation(this Camera target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90) => target.DOShakeRotation(duration, strength, vibrato, randomness, fadeOut: true);

    // ---- every tween of a component: each answers the number of tweens it affected ----

    public static int EX_DOComplete(this Component target, bool withCallbacks = false) => Tweens.Complete(target, withCallbacks);
    /// <summary>
    /// Stops the component's tweens without a handle. The flag is passed on, and its default of
    /// false leaves them where they are; pass true to have them completed first. EX_Kill, which
    /// works on one handle, has no such choice.
    /// </summary>
    public static int EX_DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);
    public static int EX_DOFlip(this Component target) => Tweens.Flip(target);
    /// <summary>
    /// Two decisions in one call: where to jump to, and whether to run on from there. With andPlay
    /// left out, false is passed, so a caller that wants motion afterwards must say so.
    /// </summary>
    public static int EX_DOGoto(this Component target, float to, bool andPlay = false) => Tweens.Goto(target, to, andPlay);
    public static int EX_DOPause(this Component target) => Tweens.Pause(target);
    public static int EX_DOPlay(this Component target) => Tweens.Play(target);
    public static int EX_DOPlayBackwards(this Component target) => Tweens.PlayBackwards(target);
    public static int EX_DOPlayForward(this Component target) => Tweens.PlayForward(target);
    /// <summary>
    /// A start delay counts again by default; pass false to skip it. EX_DORewind has the same
    /// default.
    /// </summary>
    public static int EX_DORestart(this Component target, bool includeDelay = true) => Tweens.Restart(target, includeDelay);
    public static int EX_DORewind(this Component target, bool includeDelay = true) => Tweens.Rewind(target, includeDelay);
    public static int EX_DOSmoothRewind(this Component target) => Tweens.SmoothRewind(target);
    /// <summary>
    /// Reverses the current state, so two calls in a row cancel out. Use EX_DOPause or EX_DOPlay
    /// when the wanted state is known.
    /// </summary>
    public static int EX_DOTogglePause(this Component target) => Tweens.TogglePause(target);

    // ---- tween handles ----

    /// <summary>Sets the completion callback; with no action, completion calls nothing. The handle comes back.</summary>
    public static Tween EX_OnComplete(this Tween t, Action? action)
    {
        // The library is handed the holder's Run, which is a real delegate even when the script
        // gave nothing. Returning the handle allows chaining, as in
        // t.EX_OnComplete(a).EX_OnUpdate(b).
        t.SetCompletion(new ActionHolder(action).Run);
        return t;
    }

    /// <summary>Sets the callback of every step; with no action, a step calls nothing. The handle comes back.</summary>
    public static Tween EX_OnUpdate(this Tween t, Action? action)
    {
        // A new holder is made per call, so the step callback and the completion callback of one
        // tween keep separate actions.
        t.SetStepCallback(new ActionHolder(action).Run);
        return t;
    }

    /// <summary>Kills the tween without completing it.</summary>
    public static void EX_Kill(this Tween t) => t.Kill(false);

    /// <summary>The ease by a script's number (0 unset, 1 linear, 2-4 sine, …).</summary>
    public static void Ex_SetEase(this Tween t, int ease) => t.SetEase(EaseNumbering.FromScript(ease));

    /// <summary>The callback a script hands over, run when it is set.</summary>
    private sealed class ActionHolder(Action? action)
    {
        /// <summary>
        /// The initializer reads the constructor's parameter, while Run reads this field. Since Run
        /// looks at it on each call, assigning the field later changes what the next callback does.
        /// </summary>
        public Action? action = action;

        /// <summary>
        /// The null test is what makes a missing action harmless. An exception thrown by the action
        /// is not caught here and passes to whoever invoked the callback.
        /// </summary>
        public void Run() => action?.Invoke();
    }
}
