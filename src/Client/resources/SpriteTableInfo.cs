namespace Client.Resources;

/// <summary>One row of the sprite table: the atlas template that holds a sprite, and its index there.</summary>
public sealed class SpriteTableInfo(string prefabName, int index)
{
    public string prefabName = prefabName;
    public int index = index;
}
