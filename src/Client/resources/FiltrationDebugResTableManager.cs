using System.Globalization;

namespace Client.Resources;

/// <summary>"filtration_debug_res": resource paths with their pack; a missing resource of a pack not yet downloaded is not reported.</summary>
public sealed class FiltrationDebugResTableManager : Table<FiltrationDebugResTableManager>
{
    public Dictionary<string, int> dicAllData = new(StringComparer.Ordinal);

    public override string tableName => "Res/Table/filtration_debug_res";

    public override void Parse()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in Load().Split('\r', '\n'))
        {
            var f = line.Split('\t');
            if (f.Length != 2) continue;
            if (!int.TryParse(f[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pack)) continue;
            map.TryAdd(f[0].Trim(), pack);
        }
        dicAllData = map;
        base.Parse();
    }

    public bool CheckIsFiltraRes(string path) => Check(path.Replace('\\', '/'));

    /// <summary>The nearest listed entry on the way up from the path decides: filtered when its pack is not below the highest downloaded pack.</summary>
    public bool Check(string path)
    {
        while (!string.IsNullOrEmpty(path))
        {
            if (dicAllData.TryGetValue(path, out var pack)) return pack >= ZipIDConfig.Instance.MaxZipID;
            var k = path.LastIndexOf('/');
            path = k < 0 ? "" : path[..k];
        }
        return false;
    }
}
