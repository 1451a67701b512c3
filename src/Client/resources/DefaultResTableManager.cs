namespace Client.Resources;

/// <summary>"default_res_quote": for a resource folder, the resource path standing in for its bundles while their pack is missing.</summary>
public sealed class DefaultResTableManager : Table<DefaultResTableManager>
{
    public Dictionary<string, string> dicAllData = new(StringComparer.Ordinal);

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

    /// <summary>The substitute of <paramref name="res"/>, or <paramref name="res"/> itself when it has none.</summary>
    public string GetDefaultPath(string? res)
    {
        if (string.IsNullOrEmpty(res)) return res ?? "";
        return dicAllData.TryGetValue(res, out var s) ? s : res;
    }
}
