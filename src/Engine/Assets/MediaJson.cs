/*
 * Turns JSON entries into animation clips, animator controllers and materials, and writes the clip
 * and controller forms back as indented UTF-8 JSON. Each reader parses its bytes, walks the
 * document by property name and builds a fresh object, so a fault part way through yields an
 * exception and no half-filled result. Controllers and materials refer to clips and textures by
 * name, and the caller's lookup function resolves them, so those assets must be obtainable before
 * the read. No state is kept between calls.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Animations;
using Engine.Graphics;
using Engine.Mathx;

namespace Engine.Assets;

/// <summary>
/// The JSON entries of our own for animation clips, animator controllers and materials
/// (docs/archive-format.md, Clips, controllers and materials): read for the bundles, written for
/// the builder. A fault is a <see cref="BundleFormatException"/> saying what is wrong.
/// </summary>
public static class MediaJson
{
    // ---- clips ----

    public static AnimationClip ReadClip(string name, ReadOnlySpan<byte> utf8)
    {
        // Parsing sits outside the try because Parse reports its own faults. The document is
        // disposed on return, so everything put into the clip is copied out of it first.
        using var doc = Parse(utf8, "clip");
        var r = doc.RootElement;
        try
        {
            var clip = new AnimationClip(name);
            if (r.TryGetProperty("wrap", out var w))
                clip.WrapMode = Enum.TryParse<WrapMode>(w.GetString(), out var mode) ? mode : throw Fail("clip", $"unknown wrap mode \"{w.GetString()}\"");
            foreach (var c in r.GetProperty("curves").EnumerateArray())
            {
                // ToArray runs the conversion here, so a bad key fails before any curve is built
                // from the list.
                var keys = c.GetProperty("keys").EnumerateArray().Select(k =>
                {
                    var f = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (f.Length is < 2 or > 4) throw Fail("clip", "a key is [time, value] or [time, value, in, out]");
                    // JSON has no NaN literal, but a number too large for a float, such as 1e39,
                    // reads as infinity.
                    if (!float.IsFinite(f[0]) || !float.IsFinite(f[1])) throw Fail("clip", "a key's time and value must be finite numbers");
                    // A missing out tangent repeats the in tangent, and with neither given both
                    // are 0: [0, 1] gives 0 and 0, [0, 1, 2] gives 2 and 2, [0, 1, 2, 5] gives 2
                    // and 5.
                    return new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : (f.Length > 2 ? f[2] : 0));
                }).ToArray();
                // The outer filter lists only ArgumentOutOfRangeException, so a plain
                // ArgumentException raised while building or adding the curve has to be translated
                // here.
                try
                {
                    clip.SetCurve(c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "", c.GetProperty("property").GetString() ?? "", new AnimationCurve(keys));
                }
                catch (ArgumentException e)
                {
                    throw Fail("clip", e.Message);
                }
            }
            // Set after the curves, so a stored length stands whatever adding them did to it.
            if (r.TryGetProperty("length", out var len)) clip.Length = len.GetSingle();
            return clip;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or ArgumentOutOfRangeException)
        {
            // JsonElement throws InvalidOperationException for a value of the wrong kind,
            // KeyNotFoundException for a missing property and FormatException for a number that
            // does not fit.
            throw Fail("clip", e.Message);
        }
    }

    /// <summary>
    /// Only the wrap mode and length come from the clip; the caller supplies the curves. All four
    /// numbers of a key are written, so ReadClip needs none of its tangent defaults.
    /// </summary>
    public static byte[] WriteClip(AnimationClip clip, IEnumerable<(string Path, string Property, AnimationCurve Curve)> curves)
    {
        var o = new Dictionary<string, object?>
        {
            ["wrap"] = clip.WrapMode.ToString(),
            ["length"] = clip.Length,
            ["curves"] = curves.Select(c => new Dictionary<string, object?>
            {
                ["path"] = c.Path,
                ["property"] = c.Property,
                ["keys"] = c.Curve.Keys.Select(k => new[] { k.Time, k.Value, k.InTangent, k.OutTangent }).ToArray(),
            }).ToArray(),
        };
        // The serializer's default options refuse NaN and infinity, so every number must be
        // finite.
        return JsonSerializer.SerializeToUtf8Bytes(o, new JsonSerializerOptions { WriteIndented = true });
    }

    // ---- controllers ----

    /// <summary>A controller whose states name their clips; <paramref name="clipOf"/> finds a clip by name (null: refused).</summary>
    public static AnimatorController ReadController(string name, ReadOnlySpan<byte> utf8, Func<string, AnimationClip?> clipOf)
    {
        using var doc = Parse(utf8, "controller");
        var r = doc.RootElement;
        try
        {
            var c = new AnimatorController(name);
            foreach (var s in r.GetProperty("states").EnumerateArray())
            {
                var stateName = s.GetProperty("name").GetString() ?? "";
                var clipName = s.GetProperty("clip").GetString() ?? "";
                // One unresolved clip refuses the whole controller.
                var clip = clipOf(clipName) ?? throw Fail("controller", $"state \"{stateName}\": the clip \"{clipName}\" is not in the bundle");
                var speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f;
                c.AddState(new AnimatorState(stateName, clip, speed));
            }
            // A JSON null, which WriteController writes when there is no default state, is passed
            // on as null; a missing property leaves the controller's own value.
            if (r.TryGetProperty("default", out var d)) c.DefaultState = d.GetString();
            return c;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            throw Fail("controller", e.Message);
        }
    }

    public static byte[] WriteController(string? defaultState, IEnumerable<(string State, string Clip, float Speed)> states) =>
        JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?>
        {
            ["default"] = defaultState,
            ["states"] = states.Select(s => new Dictionary<string, object> { ["name"] = s.State, ["clip"] = s.Clip, ["speed"] = s.Speed }).ToArray(),
        }, new JsonSerializerOptions { WriteIndented = true });

    // ---- materials ----

    /// <summary>A material; <paramref name="textureOf"/> finds a texture of the bundle by name (null: refused).</summary>
    public static Material ReadMaterial(string name, ReadOnlySpan<byte> utf8, Func<string, Texture2D?> textureOf)
    {
        using var doc = Parse(utf8, "material");
        var r = doc.RootElement;
        try
        {
            // The shader property must be present; only a JSON null falls back to Engine/Unlit.
            var m = new Material(r.GetProperty("shader").GetString() ?? "Engine/Unlit") { Name = name };
            if (r.TryGetProperty("renderQueue", out var q)) m.RenderQueue = q.GetInt32();
            if (r.TryGetProperty("floats", out var fl))
                foreach (var p in fl.EnumerateObject()) m.SetFloat(p.Name, Finite(p.Value.GetSingle()));
            if (r.TryGetProperty("colors", out var co))
                foreach (var p in co.EnumerateObject())
                {
                    var f = Numbers(p.Value, 3, 4);
                    // Alpha defaults to 1, so [1, 0.5, 0] becomes an opaque colour.
                    m.SetColor(p.Name, new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1));
                }
            if (r.TryGetProperty("vectors", out var ve))
                foreach (var p in ve.EnumerateObject())
                {
                    var f = Numbers(p.Value, 4, 4);
                    m.SetVector(p.Name, new Vector4(f[0], f[1], f[2], f[3]));
                }
            if (r.TryGetProperty("textures", out var tx))
                foreach (var p in tx.EnumerateObject())
                {
                    var texName = p.Value.GetProperty("name").GetString() ?? "";
                    var tex = textureOf(texName) ?? throw Fail("material", $"texture \"{p.Name}\": the image \"{texName}\" is not in the bundle");
                    m.SetTexture(p.Name, tex);
                    // Without tiling or offset the material keeps the values it already has for
                    // that texture.
                    if (p.Value.TryGetProperty("tiling", out var ti)) { var f = Numbers(ti, 2, 2); m.SetTextureScale(p.Name, new Vector2(f[0], f[1])); }
                    if (p.Value.TryGetProperty("offset", out var of)) { var f = Numbers(of, 2, 2); m.SetTextureOffset(p.Name, new Vector2(f[0], f[1])); }
                }
            return m;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw Fail("material", e.Message);
        }
    }

    private static float Finite(float f) => float.IsFinite(f) ? f : throw Fail("material", "a value that is not a finite number");

    /// <summary>
    /// Both bounds are inclusive. A value that is not an array throws InvalidOperationException,
    /// which ReadMaterial translates.
    /// </summary>
    private static float[] Numbers(JsonElement e, int min, int max)
    {
        var f = e.EnumerateArray().Select(x => Finite(x.GetSingle())).ToArray();
        if (f.Length < min || f.Length > max) throw Fail("material", $"a list of {f.Length} numbers where {min} to {max} are read");
        return f;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Bytes that are not valid UTF-8
    /// decode to replacement characters instead of failing here.
    /// </summary>
    private static JsonDocument Parse(ReadOnlySpan<byte> utf8, string what)
    {
        try
        {
            return JsonDocument.Parse(Encoding.UTF8.GetString(utf8));
        }
        catch (JsonException e)
        {
            throw Fail(what, "not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and ?:
    /// expressions.
    /// </summary>
    private static BundleFormatException Fail(string what, string message) => new($"{what}: {message}");
}
