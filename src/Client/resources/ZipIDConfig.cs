using Client.Core;
using Engine.Storage;

namespace Client.Resources;

/// <summary>The highest resource pack that is fully present, kept under "ZipIDKey", and what is missing of a pack.</summary>
public sealed class ZipIDConfig : Singleton<ZipIDConfig>
{
    public const string ZIP_ID_KEY = "ZipIDKey";
    public const int MAX_ZIP_ID = 1000;

    private int m_nMaxZipID = -1;

    /// <summary>1000 unless this is a first package; else the value saved in this run, the stored one, or 0 (then stored).</summary>
    public int MaxZipID
    {
        get
        {
            if (GameConfig.Instance.PackageType != ePackageType.first) return MAX_ZIP_ID;
            if (m_nMaxZipID >= 0) return m_nMaxZipID;
            if (Prefs.HasKey(ZIP_ID_KEY)) return Prefs.GetInt(ZIP_ID_KEY);
            m_nMaxZipID = 0;
            Prefs.SetInt(ZIP_ID_KEY, 0);
            return 0;
        }
    }

    public void SaveMaxZipID(int zipID)
    {
        Debuger.PrintLog($"当前ZipID={zipID}");
        m_nMaxZipID = zipID;
        Prefs.SetInt(ZIP_ID_KEY, zipID);
    }

    /// <summary>The bundles of the pack that the sandbox list lacks, with their total size; null when the table does not know the pack.</summary>
    public List<string>? GetDiffList(int zipID, out int nTotalBytes)
    {
        nTotalBytes = 0;
        var table = HotFixFileTableManager.Instance.DownInfo ?? HotFixFileTableManager.Instance.LocalInfo;
        var pack = table?.GetZipList(zipID);
        if (table is null || pack is null) return null;
        var result = new List<string>();
        foreach (var b in pack)
        {
            if (SandBoxResManager.Instance.IsContains(b)) continue;
            result.Add(b);
            nTotalBytes += table.GetMemory(b);
        }
        return result;
    }
}
