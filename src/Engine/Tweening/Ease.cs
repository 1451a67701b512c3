namespace Engine.Tweening;

/// <summary>
/// The easing curves, in the order scripts number them (0 unset, 1 linear, 2-4 sine, 5-7 quadratic,
/// 8-10 cubic, 11-13 quartic, 14-16 quintic, 17-19 exponential, 20-22 circular, 23-25 elastic,
/// 26-28 back, 29-31 bounce, 32-35 flash), plus a spring curve.
/// </summary>
public enum Ease
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
    Spring,
}
