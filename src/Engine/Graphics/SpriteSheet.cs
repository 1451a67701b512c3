using System.Numerics;
using Engine.Assets;
using Engine.Mathx;

namespace Engine.Graphics;

/// <summary>One texture cut into named sprites (an atlas).</summary>
public sealed class SpriteSheet : Asset
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _sprites = new();

    public SpriteSheet(string name, Texture2D texture) : base(name) => Texture = texture;

    public Texture2D Texture { get; }

    /// <summary>The sprites in the order they were cut.</summary>
    public IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>Cuts a sprite; a second sprite of the same name replaces the first.</summary>
    public Sprite Add(string name, Rect rect, Vector4 border = default, Vector2? pivot = null) =>
        Add(new Sprite(name, Texture, rect, border, pivot));

    /// <summary>Adds a sprite of this sheet's texture; a second sprite of the same name replaces the first.</summary>
    public Sprite Add(Sprite sprite)
    {
        if (sprite.Texture != Texture) throw new ArgumentException("the sprite belongs to another texture", nameof(sprite));
        if (_byName.TryGetValue(sprite.Name, out var old)) _sprites[_sprites.IndexOf(old)] = sprite;
        else _sprites.Add(sprite);
        _byName[sprite.Name] = sprite;
        return sprite;
    }

    public Sprite? Get(string name) => _byName.GetValueOrDefault(name);

    protected override void ReleaseData()
    {
        Texture.DestroyAsset();
        foreach (var s in _sprites) s.DestroyAsset();
    }
}
