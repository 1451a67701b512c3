/*
 * Builds tweens for interface controls and a camera's view size, each with the control as target
 * so that Tweens can find it. Most pass a property's getter and setter straight to Tweens.To;
 * DOBlendableColor instead tweens a colour difference that it works out when the tween starts.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of user-interface controls: colours, alpha, fill, slider values and layout sizes.</summary>
public static class UITweenShortcuts
{
    /// <summary>
    /// Writes alpha as well, so it competes with a DOFade on the same graphic.
    /// </summary>
    public static Tweener<Color, ColorOps> DOColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    public static Tweener<float, FloatOps> DOFade(this Graphic g, float end, float duration) =>
        Tweens.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), end, duration).SetTarget(g);

    /// <summary>Tweens the colour by the difference to <paramref name="end"/> taken at the start; several such tweens add up.</summary>
    public static Tweener<Color, ColorOps> DOBlendableColor(this Graphic g, Color end, float duration)
    {
        var ops = default(ColorOps);
        // The difference already added to the graphic, captured by the setter for this tween
        // alone.
        var applied = new Color(0, 0, 0, 0);
        var tween = Tweens.To(() => new Color(0, 0, 0, 0), v =>
        {
            g.Color = ops.Add(g.Color, ops.Subtract(v, applied));
            applied = v;
        }, new Color(0, 0, 0, 0), duration).SetTarget(g);
        // The zero end above only holds the place until the start, when the graphic's colour is
        // known. ChangeEndValue sets both the input and the working end, so it holds whether
        // Startup runs before or after this. With red at 0.2 and an end of 1, the difference is
        // 0.8; two such tweens started together add 1.6.
        tween.Started += () => tween.ChangeEndValue(ops.Subtract(end, g.Color));
        return tween;
    }

    /// <summary>
    /// Clamps the end only; an overshooting curve can still pass values outside 0..1 to the setter.
    /// </summary>
    public static Tweener<float, FloatOps> DOFillAmount(this Image i, float end, float duration) =>
        Tweens.To(() => i.FillAmount, v => i.FillAmount = v, Math.Clamp(end, 0, 1), duration).SetTarget(i);

    public static Tweener<float, FloatOps> DOFade(this CanvasGroup g, float end, float duration) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, end, duration).SetTarget(g);

    /// <summary>
    /// Snapping writes whole numbers, so a slider going from 0 to 1 jumps instead of sliding.
    /// </summary>
    public static Tweener<float, FloatOps> DOValue(this Slider s, float end, float duration, bool snapping = false) =>
        Tweens.To(() => s.Value, v => s.Value = v, end, duration).SetTarget(s).SetSnapping(snapping);

    /// <summary>
    /// Carries width in X and height in Y, and writes both at each step.
    /// </summary>
    public static Tweener<Vector2, Vector2Ops> DOPreferredSize(this LayoutElement e, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => new Vector2(e.PreferredWidth, e.PreferredHeight), v => { e.PreferredWidth = v.X; e.PreferredHeight = v.Y; }, end, duration).SetTarget(e).SetSnapping(snapping);

    public static Tweener<Vector2, Vector2Ops> DOMinSize(this LayoutElement e, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => new Vector2(e.MinWidth, e.MinHeight), v => { e.MinWidth = v.X; e.MinHeight = v.Y; }, end, duration).SetTarget(e).SetSnapping(snapping);

    public static Tweener<Vector2, Vector2Ops> DOFlexibleSize(this LayoutElement e, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => new Vector2(e.FlexibleWidth, e.FlexibleHeight), v => { e.FlexibleWidth = v.X; e.FlexibleHeight = v.Y; }, end, duration).SetTarget(e).SetSnapping(snapping);

    /// <summary>
    /// Keeps the size above zero when the end is 0 or the curve overshoots, since an orthographic
    /// view of zero height cannot be projected.
    /// </summary>
    public static Tweener<float, FloatOps> DOOrthoSize(this Camera c, float end, float duration) =>
        Tweens.To(() => c.OrthographicSize, v => c.OrthographicSize = MathF.Max(0.0001f, v), end, duration).SetTarget(c);
}
