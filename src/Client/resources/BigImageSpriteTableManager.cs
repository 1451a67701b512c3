/*
 * Turns tab-separated lines into a name-to-bundle map that lookups read until the next parse
 * replaces it.
 */
namespace Client.Resources;

/// <summary>"big_image_sprite_table": which bundle holds a named large image.</summary>
public sealed class BigImageSpriteTableManager : Table<BigImageSpriteTableManager>
{
    public Dictionary<string, string> dicAllData = new(StringComparer.Ordinal);

    public override string tableName => "Res/Table/big_image_sprite_table";

    public override void Parse()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in Load().Split('\n'))
        {
            var f = line.Split('\t');
            // A line without exactly one tab is skipped; for a repeated name the first line wins.
            if (f.Length == 2) map.TryAdd(f[0], f[1]);
        }
        dicAllData = map;
        base.Parse();
    }

    /// <summary>
    /// Names match by exact case; an unlisted one gives null.
    /// </summary>
    public string? GetSpritePath(string strSpriteName) => dicAllData.GetValueOrDefault(strSpriteName);
}
