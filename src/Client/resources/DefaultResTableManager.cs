using Client.Core;

namespace Client.Resources;

/// <summary>"default_res_quote": for a resource folder, the resource path standing in for its bundles while their pack is missing.</summary>
public sealed class DefaultResTableManager : Table<DefaultResTableManager>
{
    public Dictionary<string, string> dicAllData = new(StringComparer.Ordinal);

    // The bundle path and asset name of each substitute, made once per substitute.
    private readonly Dictionary<string, (string Bundle, string Asset)> _resolved = new(StringComparer.Ordinal);

    public override string tableName => "Res/Table/default_res_quote";

    public override void Parse()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in Load().Split('\r', '\n'))
        {
            var f = line.Split('\t');
            if (f.Length != 2) continue;
            map.TryAdd(f[0].Trim(), f[1].Trim());
        }
        dicAllData = map;
        base.Parse();
    }

    /// <summary>The substitute of a folder given as characters, or null when it has none; allocates nothing.</summary>
    internal string? FindSubstitute(ReadOnlySpan<char> folder)
    {
        var map = dicAllData;
        if (folder.IsEmpty) return null;
        if (map.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup)) return lookup.TryGetValue(folder, out var s) ? s : null;
        return map.GetValueOrDefault(folder.ToString());
    }

    /// <summary>The bundle path and asset name of a substitute resource path (cached).</summary>
    internal (string Bundle, string Asset) Resolved(string substitute)
    {
        if (_resolved.TryGetValue(substitute, out var r)) return r;
        r = (substitute + AppConst.ExtName, ResourceManager.GetObjName(substitute));
        if (_resolved.Count > 4096) _resolved.Clear();
        _resolved[substitute] = r;
        return r;
    }

    /// <summary>The substitute of <paramref name="res"/>, or <paramref name="res"/> itself when it has none.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(res))]
    public string? GetDefaultPath(string? res)
    {
        if (string.IsNullOrEmpty(res)) return res;
        return dicAllData.TryGetValue(res, out var s) ? s : res;
    }
}
