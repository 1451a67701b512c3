using Client.Core;

namespace Client.Resources;

/// <summary>
/// One parsed hot-fix file table: bundle name → hash, size and pack id, and the bundles of each
/// pack. A bundle counts as contained when it has a hash entry. A stored table is read by job
/// threads and is never changed in place; a new table replaces it as a whole.
/// </summary>
public sealed class HotFixFileTableInfo
{
    private Dictionary<string, string> allBundles = new(StringComparer.Ordinal);
    private Dictionary<string, int> allMemory = new(StringComparer.Ordinal);
    private Dictionary<string, int> allZipID = new(StringComparer.Ordinal);
    private Dictionary<int, List<string>> allZipData = new();
    private int maxZipID;

    public Dictionary<string, string> Bundles { get => allBundles; set => allBundles = value; }

    public Dictionary<string, int> Memory { get => allMemory; set => allMemory = value; }

    public Dictionary<string, int> ZipID { get => allZipID; set => allZipID = value; }

    public Dictionary<int, List<string>> ZipData { get => allZipData; set => allZipData = value; }

    public int MaxZipID { get => maxZipID; set => maxZipID = value; }

    public bool IsContainBundle(string strBundleName) => allBundles.ContainsKey(strBundleName);

    /// <summary>Whether the table lists the name given as characters, and the stored name; allocates nothing.</summary>
    internal bool TryFindBundle(ReadOnlySpan<char> name, out string stored)
    {
        var map = allBundles;
        if (map.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup)) return lookup.TryGetValue(name, out stored!, out _);
        var s = name.ToString();
        stored = s;
        return map.ContainsKey(s);
    }

    public string GetHashMD5(string key) => allBundles.TryGetValue(key, out var h) ? h : "";

    public int GetMemory(string key) => allMemory.TryGetValue(key, out var m) ? m : 0;

    public int GetZipID(string resPath) => allZipID.TryGetValue(resPath, out var z) ? z : -1;

    public List<string>? GetZipList(int nZipID) => allZipData.TryGetValue(nZipID, out var l) ? l : null;

    /// <summary>The hash text read as a 128-bit value (hexadecimal); an absent name is logged and gives zero.</summary>
    public UInt128 GetHashCode(string key)
    {
        if (!allBundles.TryGetValue(key, out var hash))
        {
            Debuger.LogError("hotfix无数据：" + key);
            hash = "";
        }
        return UInt128.TryParse(hash, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : UInt128.Zero;
    }

    /// <summary>Empties the size map (of a table nobody else reads any more).</summary>
    public void Clear() => allMemory.Clear();

    /// <summary>Drops the four maps (the table is not used afterwards). Readers holding the old maps keep them intact.</summary>
    public void ClearAll()
    {
        allBundles = new(StringComparer.Ordinal);
        allMemory = new(StringComparer.Ordinal);
        allZipID = new(StringComparer.Ordinal);
        allZipData = new();
    }
}
