/*
 * Builds tweens for engine objects, each method returning a tweener or sequence the caller can
 * configure further. The plain shortcuts give Tweens.To a getter, a setter, an end value and a
 * duration, and name the changed object as the target. Where the value is a rect, a four-part
 * vector or a text, a float progress runs instead and the setter works the value out from it.
 * Look-at and blendable colour tweens learn their real end value only in their Started handler,
 * from the state the object has then. The class holds no fields: whatever a tween must remember
 * between writes lives in the variables its lambdas capture.
 */
using System.Numerics;
using System.Text;
using Engine.Audio;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Physics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Tweens of cameras, lights, materials, line and trail renderers, audio sources, physics bodies,
/// mesh effects and texts, gradients through a control's colour, and the smooth rewind. Each starts
/// from the current value and has the object it changes as its target.
/// </summary>
public static class MediaTweenShortcuts
{
    // ---- cameras ----

    public static Tweener<float, FloatOps> DOAspect(this Camera c, float end, float duration) =>
        Tweens.To(() => c.Aspect, v => c.Aspect = v, end, duration).SetTarget(c);

    public static Tweener<float, FloatOps> DOFieldOfView(this Camera c, float end, float duration) =>
        Tweens.To(() => c.FieldOfView, v => c.FieldOfView = v, end, duration).SetTarget(c);

    public static Tweener<float, FloatOps> DONearClipPlane(this Camera c, float end, float duration) =>
        Tweens.To(() => c.NearClipPlane, v => c.NearClipPlane = v, end, duration).SetTarget(c);

    public static Tweener<float, FloatOps> DOFarClipPlane(this Camera c, float end, float duration) =>
        Tweens.To(() => c.FarClipPlane, v => c.FarClipPlane = v, end, duration).SetTarget(c);

    public static Tweener<Color, ColorOps> DOColor(this Camera c, Color end, float duration) =>
        Tweens.To(() => c.BackgroundColor, v => c.BackgroundColor = v, end, duration).SetTarget(c);

    /// <summary>
    /// Tweens a progress value, not the rect itself: each write blends from the start rect s to the
    /// end by p, which is why the result is a float tweener.
    /// </summary>
    public static Tweener<float, FloatOps> DORect(this Camera c, Rect end, float duration) =>
        TweenMotions.Offset(() => c.Rect, (s, p) => c.Rect = LerpRect(s, end, p), duration, c);

    public static Tweener<float, FloatOps> DOPixelRect(this Camera c, Rect end, float duration) =>
        TweenMotions.Offset(() => c.PixelRect, (s, p) => c.PixelRect = LerpRect(s, end, p), duration, c);

    /// <summary>
    /// Blends position and size part by part without limiting t, so a curve that overshoots carries
    /// the rect past its end. For example, X from 10 to 20 gives 12.5 at t = 0.25 and 21 at t =
    /// 1.1.
    /// </summary>
    private static Rect LerpRect(Rect a, Rect b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Width + (b.Width - a.Width) * t, a.Height + (b.Height - a.Height) * t);

    /// <summary>
    /// Shakes the local position, so the offsets are relative to the camera's parent. The target is
    /// the camera, not its transform.
    /// </summary>
    public static Tweener<float, FloatOps> DOShakePosition(this Camera c, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        TweenMotions.Shake(() => c.Transform.LocalPosition, v => c.Transform.LocalPosition = v, strength, duration, vibrato, randomness, false, fadeOut, c);

    public static Tweener<float, FloatOps> DOShakeRotation(this Camera c, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var t = c.Transform.DOShakeRotation(duration, strength, vibrato, randomness, fadeOut);
        // The transform's own shortcut builds the shake, so the target is set again here; without
        // this the tween would not be found under the camera, as the other camera tweens are.
        t.SetTarget(c);
        return t;
    }

    // ---- lights ----

    public static Tweener<Color, ColorOps> DOColor(this Light l, Color end, float duration) =>
        Tweens.To(() => l.Color, v => l.Color = v, end, duration).SetTarget(l);

    /// <summary>
    /// Adds its change to whatever colour the light has at each write instead of overwriting it, so
    /// several of these can run on one light together; see Blendable.
    /// </summary>
    public static Tweener<Color, ColorOps> DOBlendableColor(this Light l, Color end, float duration) =>
        Blendable(() => l.Color, v => l.Color = v, end, duration, l);

    public static Tweener<float, FloatOps> DOIntensity(this Light l, float end, float duration) =>
        Tweens.To(() => l.Intensity, v => l.Intensity = v, end, duration).SetTarget(l);

    public static Tweener<float, FloatOps> DOShadowStrength(this Light l, float end, float duration) =>
        Tweens.To(() => l.ShadowStrength, v => l.ShadowStrength = v, end, duration).SetTarget(l);

    // ---- materials ----

    public static Tweener<Color, ColorOps> DOColor(this Material m, Color end, float duration) => m.DOColor(end, Material.ColorProperty, duration);

    public static Tweener<Color, ColorOps> DOColor(this Material m, Color end, string property, float duration) =>
        Tweens.To(() => m.GetColor(property), v => m.SetColor(property, v), end, duration).SetTarget(m);

    public static Tweener<Color, ColorOps> DOBlendableColor(this Material m, Color end, float duration) => m.DOBlendableColor(end, Material.ColorProperty, duration);

    public static Tweener<Color, ColorOps> DOBlendableColor(this Material m, Color end, string property, float duration) =>
        Blendable(() => m.GetColor(property), v => m.SetColor(property, v), end, duration, m);

    public static Tweener<float, FloatOps> DOFade(this Material m, float end, float duration) => m.DOFade(end, Material.ColorProperty, duration);

    /// <summary>
    /// The setter reads the colour again at every write and replaces only its alpha, so red, green
    /// and blue changes made by other code during the fade are kept.
    /// </summary>
    public static Tweener<float, FloatOps> DOFade(this Material m, float end, string property, float duration) =>
        Tweens.To(() => m.GetColor(property).A, v => m.SetColor(property, m.GetColor(property).WithAlpha(v)), end, duration).SetTarget(m);

    public static Tweener<float, FloatOps> DOFloat(this Material m, float end, string property, float duration) =>
        Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration).SetTarget(m);

    public static Tweener<Vector2, Vector2Ops> DOOffset(this Material m, Vector2 end, float duration) => m.DOOffset(end, Material.MainTextureProperty, duration);

    public static Tweener<Vector2, Vector2Ops> DOOffset(this Material m, Vector2 end, string property, float duration) =>
        Tweens.To(() => m.GetTextureOffset(property), v => m.SetTextureOffset(property, v), end, duration).SetTarget(m);

    public static Tweener<Vector2, Vector2Ops> DOTiling(this Material m, Vector2 end, float duration) => m.DOTiling(end, Material.MainTextureProperty, duration);

    public static Tweener<Vector2, Vector2Ops> DOTiling(this Material m, Vector2 end, string property, float duration) =>
        Tweens.To(() => m.GetTextureScale(property), v => m.SetTextureScale(property, v), end, duration).SetTarget(m);

    /// <summary>
    /// The start vector s is blended to the end by the progress p, so all four parts move in step.
    /// </summary>
    public static Tweener<float, FloatOps> DOVector(this Material m, Vector4 end, string property, float duration) =>
        TweenMotions.Offset(() => m.GetVector(property), (s, p) => m.SetVector(property, Vector4.Lerp(s, end, p)), duration, m);

    // ---- renderers and sound ----

    /// <summary>The line's start and end colours from the first pair to the second.</summary>
    public static Tweener<float, FloatOps> DOColor(this LineRenderer r, (Color Start, Color End) from, (Color Start, Color End) to, float duration) =>
        Tweens.To(() => 0f, p => { r.StartColor = Color.Lerp(from.Start, to.Start, p); r.EndColor = Color.Lerp(from.End, to.End, p); }, 1f, duration).SetTarget(r);

    /// <summary>
    /// Packs both widths into one vector, X for the start width and Y for the end width, so a
    /// single tween keeps them in step.
    /// </summary>
    public static Tweener<Vector2, Vector2Ops> DOResize(this TrailRenderer r, float endStartWidth, float endEndWidth, float duration) =>
        Tweens.To(() => new Vector2(r.StartWidth, r.EndWidth), v => { r.StartWidth = v.X; r.EndWidth = v.Y; }, new Vector2(endStartWidth, endEndWidth), duration).SetTarget(r);

    public static Tweener<float, FloatOps> DOTime(this TrailRenderer r, float end, float duration) =>
        Tweens.To(() => r.Time, v => r.Time = v, end, duration).SetTarget(r);

    /// <summary>
    /// Limits the requested end volume to 0 to 1, so asking for 3 fades to 1. Only the end is
    /// limited, not the values written on the way.
    /// </summary>
    public static Tweener<float, FloatOps> DOFade(this AudioSource a, float end, float duration) =>
        Tweens.To(() => a.Volume, v => a.Volume = v, Math.Clamp(end, 0, 1), duration).SetTarget(a);

    public static Tweener<float, FloatOps> DOPitch(this AudioSource a, float end, float duration) =>
        Tweens.To(() => a.Pitch, v => a.Pitch = v, end, duration).SetTarget(a);

    // ---- physics bodies ----

    public static Tweener<Vector3, Vector3Ops> DOMove(this Rigidbody b, Vector3 end, float duration, bool snapping = false) =>
        Tweens.To(() => b.Position, b.MovePosition, end, duration).SetTarget(b).SetSnapping(snapping);

    /// <summary>
    /// Takes the body's position anew at each write and replaces X alone, so Y and Z stay as the
    /// body reports them at that moment rather than as they were when the tween was made.
    /// </summary>
    public static Tweener<float, FloatOps> DOMoveX(this Rigidbody b, float end, float duration, bool snapping = false) =>
        Tweens.To(() => b.Position.X, v => { var p = b.Position; p.X = v; b.MovePosition(p); }, end, duration).SetTarget(b).SetSnapping(snapping);

    public static Tweener<float, FloatOps> DOMoveY(this Rigidbody b, float end, float duration, bool snapping = false) =>
        Tweens.To(() => b.Position.Y, v => { var p = b.Position; p.Y = v; b.MovePosition(p); }, end, duration).SetTarget(b).SetSnapping(snapping);

    public static Tweener<float, FloatOps> DOMoveZ(this Rigidbody b, float end, float duration, bool snapping = false) =>
        Tweens.To(() => b.Position.Z, v => { var p = b.Position; p.Z = v; b.MovePosition(p); }, end, duration).SetTarget(b).SetSnapping(snapping);

    public static Sequence DOJump(this Rigidbody b, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        TweenMotions.Jump(() => b.Position, b.MovePosition, end, jumpPower, numJumps, duration, snapping, b);

    /// <summary>
    /// The Euler angles become a quaternion once, when this is called, and the tween runs between
    /// two rotations rather than between angles.
    /// </summary>
    public static Tweener<Quaternion, QuaternionOps> DORotate(this Rigidbody b, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.To(() => b.Rotation, b.MoveRotation, TweenShortcuts.FromEuler(euler), duration).SetTarget(b);

    public static Tweener<Quaternion, QuaternionOps> DOLookAt(this Rigidbody b, Vector3 towards, float duration, AxisConstraint constraint = AxisConstraint.None, Vector3? up = null)
    {
        // The body's present rotation only fills the place of the end value until the tween
        // starts.
        var tween = Tweens.To(() => b.Rotation, b.MoveRotation, b.Rotation, duration).SetTarget(b);
        // Works out the facing from the position and rotation the body has at the start, so
        // movement between creating and starting the tween is taken into account. The point looked
        // at stays the one passed in; without an up vector, the Y axis is used.
        tween.Started += () => tween.ChangeEndValue(TweenMotions.LookRotation(b.Position, towards, b.Rotation, constraint, up ?? Vector3.UnitY));
        return tween;
    }

    // ---- mesh effects and texts ----

    public static Tweener<Color, ColorOps> DOColor(this Shadow s, Color end, float duration) =>
        Tweens.To(() => s.EffectColor, v => s.EffectColor = v, end, duration).SetTarget(s);

    public static Tweener<float, FloatOps> DOFade(this Shadow s, float end, float duration) =>
        Tweens.To(() => s.EffectColor.A, v => s.EffectColor = s.EffectColor.WithAlpha(v), end, duration).SetTarget(s);

    public static Tweener<Vector2, Vector2Ops> DOScale(this Shadow s, Vector2 end, float duration) =>
        Tweens.To(() => s.EffectDistance, v => s.EffectDistance = v, end, duration).SetTarget(s);

    /// <summary>
    /// Writes <paramref name="end"/> in over the run, character by character (the text already shown
    /// is replaced from the start). With <paramref name="richText"/> a tag is written whole, so
    /// markup never shows half-open; the not yet written part shows scrambled characters by
    /// <paramref name="scramble"/> (from <paramref name="scrambleChars"/> for the custom mode).
    /// </summary>
    public static Tweener<float, FloatOps> DOText(this Text text, string end, float duration, bool richText = true, ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null)
    {
        end ??= "";
        // Progress is measured in visible characters, so tags take no time of their own.
        var visible = richText ? VisibleLength(end) : end.Length;
        // One generator serves the whole tween and is seeded from the text, so within one process
        // the same text draws the same series of scramble characters.
        var rng = new Random(end.GetHashCode());
        // Runs progress from 0 to 1 and rebuilds the string at each write: with 10 visible
        // characters, progress 0.34 rounds to 3 written ones. The linear ease makes the characters
        // arrive at an even pace.
        return Tweens.To(() => 0f, p => text.text = WrittenPart(end, (int)MathF.Round(visible * p), richText, scramble, scrambleChars, visible, rng), 1f, duration).SetTarget(text).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Counts the characters outside tags. It must recognise tags exactly as WrittenPart does, or
    /// the count at which the text is complete would be wrong.
    /// </summary>
    private static int VisibleLength(string s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // Jumps to the closing bracket, and the loop's own step then passes it. A '<' with no
            // '>' after it counts as an ordinary character: "<b>Hi</b>" gives 2, "a < b" gives 5.
            if (s[i] == '<' && s.IndexOf('>', i) is var close and > 0) { i = close; continue; }
            n++;
        }
        return n;
    }

    private static string WrittenPart(string end, int count, bool richText, ScrambleMode scramble, string? chars, int visible, Random rng)
    {
        // Returning the whole text here also brings in tags after the last visible character,
        // which the loop below stops short of.
        if (count >= visible) return end;
        var sb = new StringBuilder(end.Length);
        var shown = 0;
        // Stops once count characters are shown, so a tag is copied only while characters are
        // still due: "<b>Hi</b>" with count 1 gives "<b>H", and count 0 copies nothing.
        for (var i = 0; i < end.Length && shown < count; i++)
        {
            if (richText && end[i] == '<' && end.IndexOf('>', i) is var close and > 0)
            {
                sb.Append(end, i, close - i + 1);
                i = close;
                continue;
            }
            sb.Append(end[i]);
            shown++;
        }
        // A null pool means no filler. An empty custom set is turned into null because picking a
        // character from an empty string would throw.
        var pool = scramble switch
        {
            ScrambleMode.All => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789",
            ScrambleMode.Uppercase => "ABCDEFGHIJKLMNOPQRSTUVWXYZ",
            ScrambleMode.Lowercase => "abcdefghijklmnopqrstuvwxyz",
            ScrambleMode.Numerals => "0123456789",
            ScrambleMode.Custom => string.IsNullOrEmpty(chars) ? null : chars,
            _ => null,
        };
        // Fills up to the full visible length, so the number of visible characters stays constant
        // while the text is written. The filler is drawn anew at each write, so it keeps changing.
        if (pool is not null)
            for (var k = count; k < visible; k++) sb.Append(pool[rng.Next(pool.Length)]);
        return sb.ToString();
    }

    // ---- gradients, blending, rewinding ----

    /// <summary>The control's colour through the gradient's keys, one colour tween per key, each as long as its share of the duration. A sequence.</summary>
    public static Sequence DOGradientColor(this Graphic g, Gradient gradient, float duration)
    {
        var seq = Tweens.Sequence().SetTarget(g);
        var keys = gradient.ColorKeys;
        var last = 0f;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            // The key's share of the time is its distance from the key before: keys at 0, 0.25 and
            // 1 over 2 seconds give tweens of 0.5 and 1.5 seconds.
            var span = (k.Time - last) * duration;
            // A first key at time 0 needs no tween; its colour is set at once, during this call,
            // not when the sequence plays.
            if (i == 0 && k.Time <= 0) { g.Color = k.Color; continue; }
            // Keys whose times run backwards would give a negative length, so it is held at 0. The
            // sequence ends at the last key's time: 0.8 over 2 seconds makes 1.6 seconds.
            seq.Append(g.DOColor(k.Color, MathF.Max(0, span)).SetEase(Ease.Linear));
            last = k.Time;
        }
        return seq;
    }

    /// <summary>
    /// Tweens a colour difference from zero and adds to the current colour only what changed since
    /// the last write. Two such tweens therefore add up: from red 0.2, ends of 0.5 and 0.4 started
    /// together contribute 0.3 and 0.2 and finish at 0.7.
    /// </summary>
    private static Tweener<Color, ColorOps> Blendable(Func<Color> get, Action<Color> set, Color end, float duration, object target)
    {
        var ops = default(ColorOps);
        // The part of the difference this tween has already added. It must be updated with every
        // write, or the same share would be added again.
        var applied = new Color(0, 0, 0, 0);
        var tween = Tweens.To(() => new Color(0, 0, 0, 0), v => { set(ops.Add(get(), ops.Subtract(v, applied))); applied = v; }, new Color(0, 0, 0, 0), duration).SetTarget(target);
        // The difference is taken from the colour at the start of the tween, so changes made
        // before then count. The zero end value given above only holds the place until this runs.
        tween.Started += () => tween.ChangeEndValue(ops.Subtract(end, get()));
        return tween;
    }
}
