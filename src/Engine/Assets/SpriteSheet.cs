/*
 * Ties one texture to its sprites, listed in sheet order and indexed by exact name, and destroys
 * them all when the sheet releases its data.
 */
namespace Engine.Assets;

/// <summary>An image with named rectangles, in the order the sheet lists them.</summary>
public sealed class SpriteSheet : Asset
{
    private readonly Dictionary<string, Sprite> _byName;

    public SpriteSheet(string name, Texture2D texture, IReadOnlyList<Sprite> sprites) : base(name)
    {
        Texture = texture;
        Sprites = sprites;
        // ToDictionary throws ArgumentException on a repeated sprite name, so names must be
        // unique.
        _byName = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public Texture2D Texture { get; }

    public IReadOnlyList<Sprite> Sprites { get; }

    public Sprite? Get(string spriteName) => _byName.GetValueOrDefault(spriteName);

    protected override void ReleaseData()
    {
        Texture.DestroyAsset();
        foreach (var s in Sprites) s.DestroyAsset();
    }
}
