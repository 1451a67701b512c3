using System.Numerics;
using Engine.Mathx;

namespace Engine.Graphics;

/// <summary>One texture cut into named sprites (an atlas).</summary>
public sealed class SpriteSheet
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteSheet(string name, Texture2D texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;

    /// <summary>Cuts a sprite; a second sprite of the same name replaces the first.</summary>
    public Sprite Add(string name, Rect rect, Vector4 border = default, Vector2? pivot = null)
    {
        var s = new Sprite(name, Texture, rect, border, pivot);
        _sprites[name] = s;
        return s;
    }

    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);
}
