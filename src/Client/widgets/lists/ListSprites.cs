using Engine.Graphics;

namespace Client.Widgets;

/// <summary>
/// Where the list widgets get user-interface sprites by name (the accordion's entry backgrounds).
/// Until the resources layer looks sprites up in the atlases, a host or a sample installs the
/// lookup; the default finds none, and the image keeps its sprite.
/// </summary>
public static class ListSprites
{
    public static Func<string, Sprite?> Lookup { get; set; } = static _ => null;

    internal static Sprite? Get(string name) => string.IsNullOrEmpty(name) ? null : Lookup(name);
}
