using Engine.Mathx;

namespace Engine.Graphics;

/// <summary>How something is drawn: a shader name, a main colour and texture, and the render queue that orders it among others of the same sorting order.</summary>
public sealed class Material
{
    /// <summary>The queue of ordinary see-through things, user-interface canvases among them.</summary>
    public const int TransparentQueue = 3000;

    public Material(string shader = "UI/Default") => Shader = shader;

    public Material(Material other)
    {
        Shader = other.Shader;
        Color = other.Color;
        MainTexture = other.MainTexture;
        RenderQueue = other.RenderQueue;
        Name = other.Name;
    }

    public string Name { get; set; } = "";
    public string Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    public int RenderQueue { get; set; } = TransparentQueue;
}
