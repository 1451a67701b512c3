using System.Numerics;
using Engine.Diagnostics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>Where one character sits in a font's glyph atlas and the box it covers, in ems from the pen on the baseline (y up).</summary>
public readonly record struct AtlasGlyph(Vector4 Uv, float X0, float Y0, float X1, float Y1);

/// <summary>Builds a font's glyph atlas; the windowed host supplies one that rasterises with its graphics library.</summary>
public interface IFontAtlasBuilder
{
    /// <summary>Makes the atlas for every character in <paramref name="codepoints"/> and hands it back through <see cref="Font.SetAtlas"/>.</summary>
    void Build(Font font, IReadOnlyList<int> codepoints);
}

/// <summary>
/// A font for text controls: a main face and fallback faces for characters it lacks (a Latin face
/// with a CJK face behind it), metrics for layout without any graphics, and a dynamic glyph atlas
/// that grows as new characters are asked for. When the atlas is rebuilt the font says so
/// through <see cref="TextureRebuilt"/>, and texts using it rebuild their meshes.
/// </summary>
public sealed class Font
{
    private readonly TrueTypeMetrics[] _faces;
    private readonly HashSet<int> _requested = new();
    private readonly List<int> _atlasCodepoints = new();
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private bool _pending;

    public Font(string name, params TrueTypeMetrics[] faces)
    {
        if (faces.Length == 0) throw new ArgumentException("a font needs at least one face", nameof(faces));
        Name = name;
        _faces = faces;
        var main = faces[0];
        Ascent = main.Ascent;
        Descent = main.Descent;
        LineHeight = main.Ascent - main.Descent + main.LineGap;
    }

    /// <summary>Raised after a font's atlas was rebuilt with new characters.</summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>The host's atlas builder; without one (headless) the atlas holds only metrics.</summary>
    public static IFontAtlasBuilder? AtlasBuilder { get; set; }

    public string Name { get; }

    public IReadOnlyList<TrueTypeMetrics> Faces => _faces;

    public float Ascent { get; }
    public float Descent { get; }

    /// <summary>Distance between baselines, in ems.</summary>
    public float LineHeight { get; }

    /// <summary>The atlas texture, once a host has built one.</summary>
    public Texture2D? AtlasTexture { get; private set; }

    /// <summary>How many times the atlas has been rebuilt.</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Characters the atlas holds (or will hold at the next rebuild).</summary>
    public int CharacterCount => _requested.Count;

    /// <summary>The face that draws a character: the first that has it, else the main face.</summary>
    public int FaceOf(int codepoint)
    {
        for (var i = 0; i < _faces.Length; i++)
            if (_faces[i].HasGlyph(codepoint)) return i;
        return 0;
    }

    /// <summary>The advance of a character in ems, from the face that draws it.</summary>
    public float Advance(int codepoint) => _faces[FaceOf(codepoint)].Advance(codepoint);

    /// <summary>Makes sure the atlas will hold every character of <paramref name="text"/>; true when some were new.</summary>
    public bool RequestCharacters(ReadOnlySpan<char> text)
    {
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 32) continue;
            if (_requested.Add(cp))
            {
                _atlasCodepoints.Add(cp);
                added = true;
            }
        }
        if (added) _pending = true;
        return added;
    }

    /// <summary>True when characters were asked for since the last rebuild.</summary>
    public bool RebuildPending => _pending;

    /// <summary>Rebuilds the atlas if new characters were asked for, then announces it.</summary>
    public void ApplyPendingRebuild()
    {
        if (!_pending) return;
        _pending = false;
        try
        {
            AtlasBuilder?.Build(this, _atlasCodepoints);
        }
        catch (Exception e)
        {
            EngineLog.Error($"font \"{Name}\": the glyph atlas could not be built: {e.Message}");
        }
        AtlasVersion++;
        UISystem.FontRebuilt(this);
        TextureRebuilt?.Invoke(this);
    }

    /// <summary>For atlas builders: the new texture and where each character sits in it.</summary>
    public void SetAtlas(Texture2D texture, IEnumerable<KeyValuePair<int, AtlasGlyph>> glyphs)
    {
        AtlasTexture = texture;
        _glyphs.Clear();
        foreach (var (cp, g) in glyphs) _glyphs[cp] = g;
    }

    public bool TryGetGlyph(int codepoint, out AtlasGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    internal static void ResetEvents() => TextureRebuilt = null;

    private readonly List<Text> _texts = new();

    /// <summary>
    /// The enabled text controls that use this font (kept by the controls themselves as they are
    /// enabled, disabled or given another font), so a rebuild reaches them without a scene walk.
    /// Order is not kept.
    /// </summary>
    public IReadOnlyList<Text> Texts => _texts;

    internal void AddText(Text t)
    {
        t.FontSlot = _texts.Count;
        _texts.Add(t);
    }

    internal void RemoveText(Text t)
    {
        var i = t.FontSlot;
        if ((uint)i >= (uint)_texts.Count || !ReferenceEquals(_texts[i], t)) return;
        var last = _texts.Count - 1;
        if (i != last)
        {
            _texts[i] = _texts[last];
            _texts[i].FontSlot = i;
        }
        _texts.RemoveAt(last);
        t.FontSlot = -1;
    }

    public override string ToString() => $"Font {Name}";
}
