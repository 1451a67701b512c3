/*
 * Holds the tween members for targets that only system code may drive, under the same naming as
 * EngExTween, so system code calls both classes in one style. Each member forwards to the library
 * and returns its result; the ones at the end instead act on a material's running tweens through
 * Tweens and return a count. The class holds no state. Where a member is placed matters: moving
 * one into EngExTween would put it on a class that is marked as visible to scripts.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Physics;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// The facade's members for system code only: physics bodies, any UI graphic, text controls,
/// outline effects, sliders, lights, materials, line and trail renderers and audio sources, and
/// the controls on a material's tweens. This class is kept off the scripts' allow-list, so none
/// of it is reachable from Lua.
/// </summary>
public static class EngExTweenSystem
{
    // ---- physics bodies ----

    public static Tween EX_DOMove(this Rigidbody target, Vector3 endValue, float duration, bool snapping = false) => target.DOMove(endValue, duration, snapping);
    /// <summary>
    /// The tween is started on the body, not on its transform, so the library's own rigidbody
    /// version does the moving.
    /// </summary>
    public static Tween EX_DOMoveX(this Rigidbody target, float endValue, float duration, bool snapping = false) => target.DOMoveX(endValue, duration, snapping);
    public static Tween EX_DOMoveY(this Rigidbody target, float endValue, float duration, bool snapping = false) => target.DOMoveY(endValue, duration, snapping);
    public static Tween EX_DOMoveZ(this Rigidbody target, float endValue, float duration, bool snapping = false) => target.DOMoveZ(endValue, duration, snapping);
    /// <summary>
    /// Returns a Sequence, with power and count before the duration, in the same order as the
    /// transform's jump.
    /// </summary>
    public static Sequence EX_DOJump(this Rigidbody target, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) => target.DOJump(endValue, jumpPower, numJumps, duration, snapping);
    public static Tween EX_DORotate(this Rigidbody target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) => target.DORotate(endValue, duration, mode);
    /// <summary>
    /// Carries a single prefix, whereas the transform's version in EngExTween is named
    /// EX_EX_DOLookAt. A missing up vector is passed on as null, leaving the choice to the library.
    /// </summary>
    public static Tween EX_DOLookAt(this Rigidbody target, Vector3 towards, float duration, AxisConstraint axisConstraint = AxisConstraint.None, Vector3? up = null) => target.DOLookAt(towards, duration, axisConstraint, up);

    // ---- UI graphics, texts, outlines, sliders ----

    public static Tween EX_DOColor(this Graphic target, Color endValue, float duration) => target.DOColor(endValue, duration);
    public static Tween EX_DOFade(this Graphic target, float endValue, float duration) => target.DOFade(endValue, duration);
    public static Tween EX_DOBlendableColor(this Graphic target, Color endValue, float duration) => target.DOBlendableColor(endValue, duration);
    /// <summary>
    /// A target typed as Text binds to this overload, and one typed as Graphic to the one above:
    /// the choice follows the variable's declared type at compile time, not the object behind it.
    /// </summary>
    public static Tween EX_DOColor(this Text target, Color endValue, float duration) => target.DOColor(endValue, duration);
    public static Tween EX_DOFade(this Text target, float endValue, float duration) => target.DOFade(endValue, duration);
    public static Tween EX_DOBlendableColor(this Text target, Color endValue, float duration) => target.DOBlendableColor(endValue, duration);
    /// <summary>
    /// Tweens the shown string itself. By default rich text is on and scrambling is off;
    /// scrambleChars is handed on as null when left out.
    /// </summary>
    public static Tween EX_DOText(this Text target, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        target.DOText(endValue, duration, richTextEnabled, scrambleMode, scrambleChars);
    public static Tween EX_DOColor(this Outline target, Color endValue, float duration) => target.DOColor(endValue, duration);
    public static Tween EX_DOFade(this Outline target, float endValue, float duration) => target.DOFade(endValue, duration);
    /// <summary>
    /// Takes a pair of numbers, one per direction, where the other two outline members take a
    /// colour and an alpha.
    /// </summary>
    public static Tween EX_DOScale(this Outline target, Vector2 endValue, float duration) => target.DOScale(endValue, duration);
    /// <summary>
    /// Drives the slider's value; snapping is off unless asked for.
    /// </summary>
    public static Tween EX_DOValue(this Slider target, float endValue, float duration, bool snapping = false) => target.DOValue(endValue, duration, snapping);

    // ---- lights ----

    public static Tween EX_DOColor(this Light target, Color endValue, float duration) => target.DOColor(endValue, duration);
    public static Tween EX_DOBlendableColor(this Light target, Color endValue, float duration) => target.DOBlendableColor(endValue, duration);
    public static Tween EX_DOIntensity(this Light target, float endValue, float duration) => target.DOIntensity(endValue, duration);
    public static Tween EX_DOShadowStrength(this Light target, float endValue, float duration) => target.DOShadowStrength(endValue, duration);

    // ---- materials ----

    public static Tween EX_DOColor(this Material target, Color endValue, float duration) => target.DOColor(endValue, duration);
    /// <summary>
    /// Names the shader property to drive. The name stands between the end value and the duration,
    /// as in (colour, name, 0.5), and the same order holds for the other material members that take
    /// one. The overload above passes no name, which leaves the property to the library.
    /// </summary>
    public static Tween EX_DOColor(this Material target, Color endValue, string property, float duration) => target.DOColor(endValue, property, duration);
    public static Tween EX_DOBlendableColor(this Material target, Color endValue, float duration) => target.DOBlendableColor(endValue, duration);
    public static Tween EX_DOBlendableColor(this Material target, Color endValue, string property, float duration) => target.DOBlendableColor(endValue, property, duration);
    public static Tween EX_DOFade(this Material target, float endValue, float duration) => target.DOFade(endValue, duration);
    public static Tween EX_DOFade(this Material target, float endValue, string property, float duration) => target.DOFade(endValue, property, duration);
    /// <summary>
    /// There is no form without a property name, since a bare number does not say which material
    /// value is meant. EX_DOVector has the same rule.
    /// </summary>
    public static Tween EX_DOFloat(this Material target, float endValue, string property, float duration) => target.DOFloat(endValue, property, duration);
    public static Tween EX_DOOffset(this Material target, Vector2 endValue, float duration) => target.DOOffset(endValue, duration);
    public static Tween EX_DOOffset(this Material target, Vector2 endValue, string property, float duration) => target.DOOffset(endValue, property, duration);
    public static Tween EX_DOTiling(this Material target, Vector2 endValue, float duration) => target.DOTiling(endValue, duration);
    /// <summary>
    /// Tiling and offset both take a Vector2 and share their parameter order, so a mix-up between
    /// them compiles; check the member name when editing a call.
    /// </summary>
    public static Tween EX_DOTiling(this Material target, Vector2 endValue, string property, float duration) => target.DOTiling(endValue, property, duration);
    public static Tween EX_DOVector(this Material target, Vector4 endValue, string property, float duration) => target.DOVector(endValue, property, duration);

    // ---- renderers and sound ----

    public static Tween EX_DOColor(this LineRenderer target, (Color Start, Color End) startValue, (Color Start, Color End) endValue, float duration) => target.DOColor(startValue, endValue, duration);
    /// <summary>
    /// Both widths are end values, for the start and the end of the trail. For example, (1, 0, 0.5)
    /// asks for a trail that tapers to nothing, reached in half a second.
    /// </summary>
    public static Tween EX_DOResize(this TrailRenderer target, float toStartWidth, float toEndWidth, float duration) => target.DOResize(toStartWidth, toEndWidth, duration);
    public static Tween EX_DOTime(this TrailRenderer target, float endValue, float duration) => target.DOTime(endValue, duration);
    /// <summary>
    /// AudioSourceTween does a volume fade as a component with its own parameters; this is the
    /// direct call, which gives back a handle.
    /// </summary>
    public static Tween EX_DOFade(this AudioSource target, float endValue, float duration) => target.DOFade(endValue, duration);
    public static Tween EX_DOPitch(this AudioSource target, float endValue, float duration) => target.DOPitch(endValue, duration);

    // ---- every tween of a material ----

    public static int EX_DOComplete(this Material target, bool withCallbacks = false) => Tweens.Complete(target, withCallbacks);
    /// <summary>
    /// Counterpart of the component version for materials, which are passed to Tweens as the target
    /// themselves. By default the tweens are dropped without being completed.
    /// </summary>
    public static int EX_DOKill(this Material target, bool complete = false) => Tweens.Kill(target, complete);
    public static int EX_DOFlip(this Material target) => Tweens.Flip(target);
    /// <summary>
    /// Jumps to the given time, and passes false for andPlay unless the caller asks to run on.
    /// </summary>
    public static int EX_DOGoto(this Material target, float to, bool andPlay = false) => Tweens.Goto(target, to, andPlay);
    public static int EX_DOPause(this Material target) => Tweens.Pause(target);
    public static int EX_DOPlay(this Material target) => Tweens.Play(target);
    public static int EX_DOPlayBackwards(this Material target) => Tweens.PlayBackwards(target);
    public static int EX_DOPlayForward(this Material target) => Tweens.PlayForward(target);
    /// <summary>
    /// The start delay is included unless false is passed, and EX_DORewind below follows the same
    /// default.
    /// </summary>
    public static int EX_DORestart(this Material target, bool includeDelay = true) => Tweens.Restart(target, includeDelay);
    public static int EX_DORewind(this Material target, bool includeDelay = true) => Tweens.Rewind(target, includeDelay);
    public static int EX_DOSmoothRewind(this Material target) => Tweens.SmoothRewind(target);
    public static int EX_DOTogglePause(this Material target) => Tweens.TogglePause(target);
}
