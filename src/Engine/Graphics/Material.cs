using System.Numerics;
using Engine.Mathx;

namespace Engine.Graphics;

/// <summary>
/// How something is drawn: a shader and the named values it reads (floats, colours, vectors,
/// textures with their tiling and offset), and the render queue that orders it among others of
/// the same sorting order. A value the material does not set is read from the global values
/// (<see cref="Graphics.Shader.SetGlobalFloat"/>); <see cref="HasProperty"/> answers whether the
/// shader reads the name, or, for a shader the engine does not know, whether the material sets it.
/// </summary>
public sealed class Material : Assets.Asset
{
    /// <summary>The queue of ordinary see-through things, user-interface canvases among them.</summary>
    public const int TransparentQueue = 3000;

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private Shader _shader;

    private record struct TextureSlot(Texture2D? Texture, Vector2 Scale, Vector2 Offset);

    public Material(string shader = "UI/Default") : base("")
    {
        _shader = Graphics.Shader.Find(shader);
        RenderQueue = _shader.RenderQueue;
        _colors[ColorProperty] = Color.White;
    }

    public Material(Material other) : base(other.Name)
    {
        _shader = other._shader;
        RenderQueue = other.RenderQueue;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }

    /// <summary>The shader's name; setting it keeps the values and the queue.</summary>
    public string Shader
    {
        get => _shader.Name;
        set => _shader = Graphics.Shader.Find(value);
    }

    public Shader ShaderInfo => _shader;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public int RenderQueue { get; set; }

    public bool HasProperty(string name) =>
        _shader.IsKnown ? _shader.Declares(name) : _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public void SetTexture(string name, Texture2D? value)
    {
        _textures[name] = _textures.TryGetValue(name, out var s) ? s with { Texture = value } : new TextureSlot(value, Vector2.One, Vector2.Zero);
        if (DrawnByInterface && name == MainTextureProperty) UI.UIInvalidation.MaterialTexture(this);
    }

    /// <summary>Set once a user-interface graphic uses it: its main texture is then what that graphic draws with.</summary>
    internal bool DrawnByInterface { get; set; }

    public void SetTextureScale(string name, Vector2 scale) =>
        _textures[name] = _textures.TryGetValue(name, out var s) ? s with { Scale = scale } : new TextureSlot(null, scale, Vector2.Zero);

    public void SetTextureOffset(string name, Vector2 offset) =>
        _textures[name] = _textures.TryGetValue(name, out var s) ? s with { Offset = offset } : new TextureSlot(null, Vector2.One, offset);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : Graphics.Shader.TryGlobalFloat(name, out v) ? v : 0;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Graphics.Shader.TryGlobalColor(name, out v) ? v : Color.Clear;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Graphics.Shader.TryGlobalVector(name, out v) ? v : default;

    public Texture2D? GetTexture(string name) =>
        _textures.TryGetValue(name, out var s) ? s.Texture : Graphics.Shader.TryGlobalTexture(name, out var t) ? t : null;

    public Vector2 GetTextureScale(string name) => _textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;
    public Vector2 GetTextureOffset(string name) => _textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    /// <summary>The names this material sets itself, of each kind.</summary>
    public IEnumerable<string> FloatNames => _floats.Keys;
    public IEnumerable<string> ColorNames => _colors.Keys;
    public IEnumerable<string> VectorNames => _vectors.Keys;
    public IEnumerable<string> TextureNames => _textures.Keys;

    public override string ToString() => $"Material {Name} ({Shader})";
}
