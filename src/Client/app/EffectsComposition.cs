/*
 * Fills two registries with the effect types: ScriptTypes receives what a script may reach,
 * ComponentTypes what a template may name. Install does both in one pass and keeps no state of its
 * own. A type wanted on both sides appears in both calls, as FrameAnimator, FadeOutGradually and
 * BreatheScale do.
 */
using Client.Scripting;
using Client.Widgets;
using Engine.Animations;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.App;

/// <summary>
/// The tweens, press feedback, frame animations and colour effects: what scripts may reach of them
/// and the components templates may name. The system-only tween members
/// (<see cref="EngExTweenSystem"/>) and the own tween component stay off the allow-list.
/// </summary>
internal static class EffectsComposition
{
    /// <summary>
    /// Types are given by typeof and as generic arguments, not as strings, so renaming or removing
    /// one of these classes breaks the build here instead of a lookup at run time.
    /// </summary>
    public static void Install()
    {
        // Besides the tween classes, this list needs the values their calls take or return, such
        // as curves, keyframes and gradients.
        ScriptTypes.Include(
            typeof(EngExTween), typeof(Tween), typeof(System.Numerics.Quaternion), typeof(Engine.Mathx.Rect), typeof(Gradient), typeof(GradientColorKey),
            typeof(Camera), typeof(TrailRenderer), typeof(CanvasGroup), typeof(LayoutElement), typeof(Animator), typeof(Animation), typeof(Sprite),
            typeof(FrameAnimator), typeof(AnimationCurve), typeof(Keyframe), typeof(FadeOutGradually), typeof(eGraduallyState), typeof(BreatheScale));
        // Apart from the three types shared with the list above, the components from here on are
        // registered for templates only; adding one here does not add it to that list.
        ComponentTypes.Register<ButtonClickAnim>();
        ComponentTypes.Register<ButtonClickScaleAnim>();
        ComponentTypes.Register<ButtonClickPicChange>();
        ComponentTypes.Register<ItemClickChangeScale>();
        ComponentTypes.Register<FrameAnimator>();
        ComponentTypes.Register<PlayFrameAnimation>();
        ComponentTypes.Register<FadeOutGradually>();
        ComponentTypes.Register<ColorRecorder>();
        ComponentTypes.Register<BreatheScale>();
        ComponentTypes.Register<ItemMoveRound>();
        ComponentTypes.Register<JtUIRenderQueue>();
        ComponentTypes.Register<AudioSourceTween>();
        ComponentTypes.Register<CameraSizeTween>();
        ComponentTypes.Register<CanvasGroupTween>();
        ComponentTypes.Register<FixedPathTween>();
        ComponentTypes.Register<ImageTween>();
        ComponentTypes.Register<LevelBtnLightTween>();
        ComponentTypes.Register<RawImageTween>();
        ComponentTypes.Register<RectTransformTween>();
        ComponentTypes.Register<SliderTween>();
        ComponentTypes.Register<SpBarLightTween>();
        ComponentTypes.Register<TimeScaleTween>();
        ComponentTypes.Register<TransformTween>();
    }
}
