using System.Numerics;
using Engine.Mathx;

namespace Engine.Graphics;

/// <summary>
/// A shader by name, with the properties it reads and the render queue its materials start in.
/// The engine's own shaders are listed in <see cref="Find"/>; any other name is a shader the
/// engine does not know, which declares no properties. Global values (<see cref="SetGlobalFloat"/>
/// and the others) are what a material answers for a property it does not set itself.
/// </summary>
public sealed class Shader
{
    public const int GeometryQueue = 2000;

    private static readonly Dictionary<string, Shader> s_known = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> s_floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Color> s_colors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Vector4> s_vectors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D?> s_textures = new(StringComparer.Ordinal);

    private readonly HashSet<string> _properties;

    static Shader()
    {
        Add("UI/Default", Material.TransparentQueue, "_Color", "_MainTex");
        // not lit: texture times colour
        Add("Engine/Unlit", GeometryQueue, "_Color", "_MainTex");
        // lit by the global values _AmbientColor, _LightColor, _LightDirection and the scene's lights
        Add("Engine/Lit", GeometryQueue, "_Color", "_MainTex", "_EmissionColor", "_Glossiness");
        // particles: additive or blended quads tinted by _TintColor
        Add("Engine/Particle", Material.TransparentQueue, "_TintColor", "_MainTex", "_InvFade");
        // lines and trails: texture times vertex colour times _Color
        Add("Engine/Line", Material.TransparentQueue, "_Color", "_MainTex");
    }

    private Shader(string name, int queue, bool known, string[] properties)
    {
        Name = name;
        RenderQueue = queue;
        IsKnown = known;
        _properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    public string Name { get; }

    /// <summary>The queue a material of this shader starts in.</summary>
    public int RenderQueue { get; }

    /// <summary>One of the engine's own shaders.</summary>
    public bool IsKnown { get; }

    public bool Declares(string property) => _properties.Contains(property);

    public IEnumerable<string> Properties => _properties;

    /// <summary>The engine's shader of that name, or an unknown one (no properties, transparent queue).</summary>
    public static Shader Find(string name) =>
        s_known.TryGetValue(name, out var s) ? s : new Shader(name, Material.TransparentQueue, false, Array.Empty<string>());

    private static void Add(string name, int queue, params string[] properties) => s_known[name] = new Shader(name, queue, true, properties);

    public static void SetGlobalFloat(string name, float value) => s_floats[name] = value;
    public static void SetGlobalColor(string name, Color value) => s_colors[name] = value;
    public static void SetGlobalVector(string name, Vector4 value) => s_vectors[name] = value;
    public static void SetGlobalTexture(string name, Texture2D? value)
    {
        s_textures[name] = value;
        // Graphics whose material sets no main texture draw with this one.
        if (name == Material.MainTextureProperty) UI.UIInvalidation.MaterialTexture(null);
    }

    public static float GetGlobalFloat(string name) => s_floats.GetValueOrDefault(name);
    public static Color GetGlobalColor(string name) => s_colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public static Vector4 GetGlobalVector(string name) => s_vectors.GetValueOrDefault(name);
    public static Texture2D? GetGlobalTexture(string name) => s_textures.GetValueOrDefault(name);

    internal static bool TryGlobalFloat(string name, out float v) => s_floats.TryGetValue(name, out v);
    internal static bool TryGlobalColor(string name, out Color v) => s_colors.TryGetValue(name, out v);
    internal static bool TryGlobalVector(string name, out Vector4 v) => s_vectors.TryGetValue(name, out v);
    internal static bool TryGlobalTexture(string name, out Texture2D? v) => s_textures.TryGetValue(name, out v);

    public override string ToString() => Name;

    internal static void ResetForTests()
    {
        s_floats.Clear();
        s_colors.Clear();
        s_vectors.Clear();
        s_textures.Clear();
    }
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = Color.Grey;
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; } = 300;
    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    internal static void ResetForTests()
    {
        Fog = false;
        FogColor = Color.Grey;
        FogStart = 0;
        FogEnd = 300;
        AmbientLight = new(0.2f, 0.2f, 0.2f);
    }
}
