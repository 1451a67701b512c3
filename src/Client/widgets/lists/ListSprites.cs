using Client.Core;
using Client.Resources;
using Engine.Graphics;

namespace Client.Widgets;

/// <summary>
/// Where the list widgets get user-interface sprites by name (the accordion's entry backgrounds):
/// the atlases of the sprite table. A name no atlas holds finds none, and the image keeps its sprite.
/// </summary>
public static class ListSprites
{
    static ListSprites() => StaticState.Register(typeof(ListSprites));

    [TestSeam("the sprite table; tests and samples give their own sheet")]
    public static Func<string, Sprite?> Lookup { get; set; } = static name => SpriteManager.Instance.GetSprite(name);

    internal static Sprite? Get(string name) => string.IsNullOrEmpty(name) ? null : Lookup(name);
}
