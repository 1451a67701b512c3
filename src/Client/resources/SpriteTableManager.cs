/*
 * Turns the tab-separated sprite table text into a lookup by sprite name, which SpriteManager
 * queries to find the atlas to load and the position within it.
 */
using System.Globalization;
using Client.Core;

namespace Client.Resources;

/// <summary>"sprite_key_table": which atlas template holds a named sprite, and at which index. A bad row is logged and skipped.</summary>
public sealed class SpriteTableManager : Table<SpriteTableManager>
{
    public Dictionary<string, SpriteTableInfo> dicAllData = new(StringComparer.Ordinal);

    public override string tableName => "Res/Table/sprite_key_table";

    public override void Parse()
    {
        var map = new Dictionary<string, SpriteTableInfo>(StringComparer.Ordinal);
        var lines = Load().Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var f = lines[i].Split('\t');
            // Blank lines and rows without exactly three cells drop out silently; of duplicate
            // names the first valid row wins.
            if (f.Length != 3 || map.ContainsKey(f[0])) continue;
            // Surrounding white space is accepted, so "12\r" from a CRLF line gives 12; negative
            // values pass too, and SpriteManager range-checks them.
            if (!int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
            {
                Debuger.LogError($"sprite_key_table: line {i + 1}: the index \"{f[2]}\" of \"{f[0]}\" is not a number; the row is skipped");
                continue;
            }
            map[f[0]] = new SpriteTableInfo(f[1], index);
        }
        dicAllData = map;
        base.Parse();
    }

    public SpriteTableInfo? GetSpriteInfo(string? strSpriteName)
    {
        if (string.IsNullOrEmpty(strSpriteName))
        {
            Debuger.LogError("你传了一个空串过来，还想空手套白狼？阿弥陀佛！");
            return null;
        }
        // An unknown name gives null unlogged, letting SpriteManager fall back from
        // "name_language" to "name".
        return dicAllData.GetValueOrDefault(strSpriteName);
    }
}
