namespace Client.Core;

/// <summary>An inert path-mixing hook: paths pass unchanged; the layer split is kept for the scripts.</summary>
public sealed class MixConfig : Singleton<MixConfig>
{
    public int layer;
    public string suff = ".resbin";
    public readonly Dictionary<string, string> dicMixPath = new(StringComparer.Ordinal);
    public int lenSuffOri;
    public bool isChangeSuff;
    public string[]? layerData;
    public int isInit;

    public void Init() => isInit = -1;

    public string MixPath(string path) => path;

    /// <summary>Stores the path up to each of its first <see cref="layer"/> slashes; the last index stored, -1 for none.</summary>
    public int CheckMatching(string path)
    {
        if (layer <= 0) return -1;
        if (layerData is null || layerData.Length < layer) layerData = new string[layer];
        var last = -1;
        var from = 0;
        for (var i = 0; i < layer; i++)
        {
            var slash = path.IndexOf('/', from);
            if (slash < 0) break;
            layerData[i] = path.Substring(0, slash);
            last = i;
            from = slash + 1;
        }
        return last;
    }
}
