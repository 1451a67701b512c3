/*
 * Checks the easing curves as pure functions from progress to eased value, and the two number
 * tables that map to them. Fixed values at a quarter, the middle and three quarters pin down the
 * shapes, while the symmetry test compares related curves with one another across the range and so
 * needs no table. A further test runs over the whole enum for the end points and for progress
 * outside 0 to 1. The numbering tests cover script numbers and component kinds separately, because
 * the same number means different curves in the two.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// Two kinds of curve need care when the tables change. Unset is a working curve, giving 0.75 at
/// the middle as OutQuad does. Spring has no row in the value tables and is held only by the
/// end-point test and its own looser test.
/// </summary>
public class EasingTest
{
    // Each curve at 0.5 (every curve gives 0 at 0 and 1 at 1; checked for all of them below).
    [Theory]
    [InlineData(Ease.Linear, 0.5)]
    [InlineData(Ease.InSine, 0.292893)]
    [InlineData(Ease.OutSine, 0.707107)]
    [InlineData(Ease.InOutSine, 0.5)]
    [InlineData(Ease.InQuad, 0.25)]
    [InlineData(Ease.OutQuad, 0.75)]
    [InlineData(Ease.InOutQuad, 0.5)]
    [InlineData(Ease.InCubic, 0.125)]
    [InlineData(Ease.OutCubic, 0.875)]
    [InlineData(Ease.InOutCubic, 0.5)]
    [InlineData(Ease.InQuart, 0.0625)]
    [InlineData(Ease.OutQuart, 0.9375)]
    [InlineData(Ease.InOutQuart, 0.5)]
    [InlineData(Ease.InQuint, 0.03125)]
    [InlineData(Ease.OutQuint, 0.96875)]
    [InlineData(Ease.InOutQuint, 0.5)]
    [InlineData(Ease.InExpo, 0.03125)]
    [InlineData(Ease.OutExpo, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.5)]
    [InlineData(Ease.InCirc, 0.1339746)]
    [InlineData(Ease.OutCirc, 0.8660254)]
    [InlineData(Ease.InOutCirc, 0.5)]
    [InlineData(Ease.InElastic, -0.015625)]
    [InlineData(Ease.OutElastic, 1.015625)]
    [InlineData(Ease.InOutElastic, 0.5)]
    [InlineData(Ease.InBack, -0.087698)]
    [InlineData(Ease.OutBack, 1.087698)]
    [InlineData(Ease.InOutBack, 0.5)]
    [InlineData(Ease.InBounce, 0.234375)]
    [InlineData(Ease.OutBounce, 0.765625)]
    [InlineData(Ease.InOutBounce, 0.5)]
    [InlineData(Ease.Flash, 0.5)]
    [InlineData(Ease.InFlash, 0.25)]
    [InlineData(Ease.OutFlash, 0.75)]
    [InlineData(Ease.InOutFlash, 0.5)]
    [InlineData(Ease.Unset, 0.75)]
    public void CurveValueAtTheMiddle(Ease ease, double expected) => Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);

    // Each curve at a quarter and three quarters, from Penner's equations: the two halves of an
    // in-out curve meet at the middle, so only points off the middle tell a wrong half apart.
    [Theory]
    [InlineData(Ease.Linear, 0.2500000, 0.7500000)]
    [InlineData(Ease.InSine, 0.0761205, 0.6173166)]
    [InlineData(Ease.OutSine, 0.3826834, 0.9238795)]
    [InlineData(Ease.InOutSine, 0.1464466, 0.8535534)]
    [InlineData(Ease.InQuad, 0.0625000, 0.5625000)]
    [InlineData(Ease.OutQuad, 0.4375000, 0.9375000)]
    [InlineData(Ease.InOutQuad, 0.1250000, 0.8750000)]
    [InlineData(Ease.InCubic, 0.0156250, 0.4218750)]
    [InlineData(Ease.OutCubic, 0.5781250, 0.9843750)]
    [InlineData(Ease.InOutCubic, 0.0625000, 0.9375000)]
    [InlineData(Ease.InQuart, 0.0039062, 0.3164062)]
    [InlineData(Ease.OutQuart, 0.6835938, 0.9960938)]
    [InlineData(Ease.InOutQuart, 0.0312500, 0.9687500)]
    [InlineData(Ease.InQuint, 0.0009766, 0.2373047)]
    [InlineData(Ease.OutQuint, 0.7626953, 0.9990234)]
    [InlineData(Ease.InOutQuint, 0.0156250, 0.9843750)]
    [InlineData(Ease.InExpo, 0.0055243, 0.1767767)]
    [InlineData(Ease.OutExpo, 0.8232233, 0.9944757)]
    [InlineData(Ease.InOutExpo, 0.0156250, 0.9843750)]
    [InlineData(Ease.InCirc, 0.0317542, 0.3385622)]
    [InlineData(Ease.OutCirc, 0.6614378, 0.9682458)]
    [InlineData(Ease.InOutCirc, 0.0669873, 0.9330127)]
    [InlineData(Ease.InElastic, -0.0055243, 0.0883883)]
    [InlineData(Ease.OutElastic, 0.9116117, 1.0055243)]
    [InlineData(Ease.InOutElastic, 0.0119694, 0.9880306)]
    [InlineData(Ease.InBack, -0.0641366, 0.1825903)]
    [InlineData(Ease.OutBack, 0.8174097, 1.0641366)]
    [InlineData(Ease.InOutBack, -0.0996818, 1.0996818)]
    [InlineData(Ease.InBounce, 0.0273438, 0.5273438)]
    [InlineData(Ease.OutBounce, 0.4726562, 0.9726562)]
    [InlineData(Ease.InOutBounce, 0.1171875, 0.8828125)]
    public void CurveValuesAtAQuarterAndThreeQuarters(Ease ease, double quarter, double threeQuarters)
    {
        // The expected values are rounded to seven decimals, so the comparison allows 1e-5 instead
        // of asking for equality. Results outside 0 to 1 are right for some curves: InOutBack
        // gives about -0.0997 here and 1.0997 at three quarters, so output must not be clamped.
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 1e-5);
        Assert.Equal(threeQuarters, Easing.Evaluate(ease, 0.75f), 1e-5);
    }

    // In, out and in-out curves of one family, and whether the in-out curve is the in curve
    // squeezed into its first half and the out curve into its second (elastic and back use a
    // longer period and a larger overshoot for their in-out form).
    public static TheoryData<Ease, Ease, Ease, bool> Families => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine, true },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint, true },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, true },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, false },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack, false },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true },
    };

    /// <summary>
    /// Across the whole range: the out curve is the in curve turned about the middle, and the
    /// in-out curve is point-symmetric about (0.5, 0.5), so a wrong second half shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void OutMirrorsInAndInOutIsSymmetricAboutTheMiddle(Ease @in, Ease @out, Ease inOut, bool halves)
    {
        // Runs from 0.025 to 0.975 in steps of a fortieth; the ends are left to the end-point
        // test, which compares them exactly.
        for (var i = 1; i < 40; i++)
        {
            var t = i / 40f;
            // Turning a curve about the middle means out(t) = 1 - in(1 - t). For the quadratic
            // pair at t = 0.25, in(0.75) is 0.5625, and 1 - 0.5625 = 0.4375 is the out value.
            Assert.Equal(1 - Easing.Evaluate(@in, 1 - t), Easing.Evaluate(@out, t), 1e-4);
            // The same turn applied to the in-out curve must give the curve itself: for InOutQuad
            // at 0.25, 1 - 0.875 = 0.125.
            Assert.Equal(1 - Easing.Evaluate(inOut, 1 - t), Easing.Evaluate(inOut, t), 1e-4);
            // Elastic and back stop here, since their in-out form is not made of the two halves:
            // InBack(0.5) / 2 is about -0.044, but InOutBack(0.25) is about -0.0997.
            if (!halves) continue;
            // Each half runs its curve at double speed and half height. For the quadratic family,
            // t = 0.25 gives InQuad(0.5) / 2 = 0.125, and t = 0.75 gives 0.5 + OutQuad(0.5) / 2 =
            // 0.875. At exactly 0.5 the second branch applies and yields 0.5 + Out(0) / 2 = 0.5.
            var expected = t < 0.5f ? Easing.Evaluate(@in, 2 * t) / 2 : 0.5f + Easing.Evaluate(@out, 2 * t - 1) / 2;
            Assert.Equal(expected, Easing.Evaluate(inOut, t), 1e-4);
        }
    }

    /// <summary>
    /// Reads the enum itself, so a newly added curve is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // No tolerance is given, so the ends must be exact. A bare exponential does not manage
        // that: 2^(10(t - 1)) is about 0.00098 at 0, so such a curve needs its ends treated apart.
        Assert.Equal(0, Easing.Evaluate(ease, 0));
        Assert.Equal(1, Easing.Evaluate(ease, 1));
        // Progress outside the range is held at the nearer end, so -2 counts as 0 and 7 as 1.
        Assert.Equal(0, Easing.Evaluate(ease, -2));
        Assert.Equal(1, Easing.Evaluate(ease, 7));
        // Just short of the end the curve's own formula still runs, so a NaN or an infinity from
        // it would show here.
        Assert.True(float.IsFinite(Easing.Evaluate(ease, 0.999f)));
    }

    [Fact]
    public void SpringOvershootsAndSettles()
    {
        var max = 0f;
        // Samples about a hundred points and keeps the highest; where the peak lies does not
        // matter, only that it passes 1.
        for (var t = 0f; t <= 1; t += 0.01f) max = MathF.Max(max, Easing.Evaluate(Ease.Spring, t));
        Assert.True(max > 1);
        // The last argument is a number of decimals, so both sides are rounded to one decimal and
        // a value within about 0.05 of 1 passes.
        Assert.Equal(1, Easing.Evaluate(Ease.Spring, 0.999f), 1);
    }

    // Scripts number the curves 0 unset, 1 linear, 2-4 sine, 5-7 quadratic ... 32-35 flash.
    [Theory]
    [InlineData(0, Ease.Unset)]
    [InlineData(1, Ease.Linear)]
    [InlineData(2, Ease.InSine)]
    [InlineData(5, Ease.InQuad)]
    [InlineData(10, Ease.InOutCubic)]
    [InlineData(19, Ease.InOutExpo)]
    [InlineData(23, Ease.InElastic)]
    [InlineData(27, Ease.OutBack)]
    [InlineData(31, Ease.InOutBounce)]
    [InlineData(32, Ease.Flash)]
    [InlineData(35, Ease.InOutFlash)]
    [InlineData(36, Ease.Unset)]
    [InlineData(-1, Ease.Unset)]
    public void ScriptNumbering(int number, Ease expected) => Assert.Equal(expected, EaseNumbering.FromScript(number));

    // The tween component numbers 0-2 quadratic, 3-5 cubic ... 12-14 sine ... 21 linear, 22 spring,
    // 23-25 bounce, 26-28 back, 29-31 elastic; 32 (punch) and anything else has no curve.
    [Theory]
    [InlineData(0, Ease.InQuad)]
    [InlineData(2, Ease.InOutQuad)]
    [InlineData(5, Ease.InOutCubic)]
    [InlineData(8, Ease.InOutQuart)]
    [InlineData(11, Ease.InOutQuint)]
    [InlineData(12, Ease.InSine)]
    [InlineData(16, Ease.OutExpo)]
    [InlineData(20, Ease.InOutCirc)]
    [InlineData(21, Ease.Linear)]
    [InlineData(22, Ease.Spring)]
    [InlineData(24, Ease.OutBounce)]
    [InlineData(26, Ease.InBack)]
    [InlineData(31, Ease.InOutElastic)]
    public void ComponentNumbering(int kind, Ease expected)
    {
        // Kinds come in runs of three, in the order in, out, in-out: 16 is the second of the run
        // that starts at 15, hence OutExpo. The script table is laid out differently, so 5 is
        // InOutCubic here but InQuad there.
        Assert.True(EaseNumbering.TryFromComponentKind(kind, out var ease));
        Assert.Equal(expected, ease);
    }

    [Theory]
    [InlineData(32, "punch")]
    [InlineData(33, "33")]
    [InlineData(-1, "-1")]
    public void ComponentKindsWithoutACurve(int kind, string name)
    {
        // Unlike FromScript, which answers Unset for a number it does not know, this lookup
        // reports failure, and the caller has to handle a kind without a curve.
        Assert.False(EaseNumbering.TryFromComponentKind(kind, out _));
        // A kind without a curve can still be named: 32 has a word of its own, while the unknown
        // 33 and -1 come back as their digits.
        Assert.Equal(name, EaseNumbering.ComponentKindName(kind));
    }
}
