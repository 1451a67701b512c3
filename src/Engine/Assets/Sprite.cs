using System.Numerics;
using Engine.Mathx;

namespace Engine.Assets;

/// <summary>A named rectangle of a texture (pixels from the top-left corner) with its pivot.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }
}
