namespace Engine.Tweening;

/// <summary>
/// The two ways callers number easing curves, onto the one <see cref="Ease"/> set. Scripts use the
/// library's numbering (0 unset, 1 linear, 2-4 sine, …, 32-35 flash); the own tween component
/// numbers its kinds 0-2 quadratic, 3-5 cubic, 6-8 quartic, 9-11 quintic, 12-14 sine,
/// 15-17 exponential, 18-20 circular, 21 linear, 22 spring, 23-25 bounce, 26-28 back,
/// 29-31 elastic, and 32 punch, which has no curve.
/// </summary>
public static class EaseNumbering
{
    private static readonly Ease[] s_component =
    {
        Ease.InQuad, Ease.OutQuad, Ease.InOutQuad,
        Ease.InCubic, Ease.OutCubic, Ease.InOutCubic,
        Ease.InQuart, Ease.OutQuart, Ease.InOutQuart,
        Ease.InQuint, Ease.OutQuint, Ease.InOutQuint,
        Ease.InSine, Ease.OutSine, Ease.InOutSine,
        Ease.InExpo, Ease.OutExpo, Ease.InOutExpo,
        Ease.InCirc, Ease.OutCirc, Ease.InOutCirc,
        Ease.Linear,
        Ease.Spring,
        Ease.InBounce, Ease.OutBounce, Ease.InOutBounce,
        Ease.InBack, Ease.OutBack, Ease.InOutBack,
        Ease.InElastic, Ease.OutElastic, Ease.InOutElastic,
    };

    /// <summary>The component kind number that means "punch": a kind without a curve.</summary>
    public const int ComponentPunch = 32;

    /// <summary>A script's ease number; numbers outside 0-35 read as unset (the default curve).</summary>
    public static Ease FromScript(int number) => number is >= 0 and <= (int)Ease.InOutFlash ? (Ease)number : Ease.Unset;

    /// <summary>A tween component's ease kind; false for punch (32) and numbers outside 0-31, which have no curve.</summary>
    public static bool TryFromComponentKind(int kind, out Ease ease)
    {
        if ((uint)kind < (uint)s_component.Length)
        {
            ease = s_component[kind];
            return true;
        }
        ease = Ease.Unset;
        return false;
    }

    /// <summary>The name of a component kind for messages: the curve's name, "punch" for 32, else the bare number.</summary>
    public static string ComponentKindName(int kind) =>
        TryFromComponentKind(kind, out var e) ? e.ToString() : kind == ComponentPunch ? "punch" : kind.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
