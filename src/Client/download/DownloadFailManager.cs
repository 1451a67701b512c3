using Client.Core;
using Engine.Storage;

namespace Client.Download;

/// <summary>
/// The failure list "down_fail_tag.txt" in the data folder's download folder: bundles that used up
/// their retries, one name per line. Reading it merges a twin written under the name + ".temp",
/// keeps the first occurrence of each name and writes the list back compacted.
/// </summary>
public sealed class DownloadFailManager : Singleton<DownloadFailManager>
{
    public const string FileName = "down_fail_tag.txt";

    private static string MainPath => AppConst.LocalDownPath + FileName;

    /// <summary>Appends a bundle name; an empty name is ignored.</summary>
    public void AddFailFile(string? bundle)
    {
        if (string.IsNullOrEmpty(bundle)) return;
        try
        {
            TextFileAppend.Append(MainPath, bundle + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("down_fail_tag.txt: " + e.Message);
        }
    }

    /// <summary>The failed names in the order first seen (the main list first, then its twin); the list is compacted and the twin removed.</summary>
    public List<string> GetFailFileList()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<string>();
        var text = new System.Text.StringBuilder();
        var mainRead = ReadFile(MainPath, set, order, text);
        var twinRead = ReadFile(MainPath + ".temp", set, order, text);
        try
        {
            // The merged list replaces the main one in a single rename; only then do the old files go.
            if (text.Length > 0)
            {
                Directory.CreateDirectory(AppConst.LocalDownPath);
                AtomicFile.WriteAllText(MainPath, text.ToString());
            }
            else if (mainRead) File.Delete(MainPath);
            if (twinRead) File.Delete(MainPath + ".temp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("down_fail_tag.txt: " + e.Message);
        }
        return order;
    }

    /// <summary>Deletes the failure list (its twin is left).</summary>
    public void ClearFailFile()
    {
        try
        {
            if (File.Exists(MainPath)) File.Delete(MainPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("down_fail_tag.txt: " + e.Message);
        }
    }

    /// <summary>Adds the names of one list file not seen yet; false when the file is absent or unreadable.</summary>
    public bool ReadFile(string file, HashSet<string> set, List<string> order, System.Text.StringBuilder newContent)
    {
        if (!File.Exists(file)) return false;
        try
        {
            foreach (var line in TextFileAppend.Read(file).Split('\n'))
            {
                var name = line.TrimEnd('\r');
                if (name.Length == 0 || !set.Add(name)) continue;
                order.Add(name);
                newContent.Append(name).Append('\n');
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("down_fail_tag.txt: " + e.Message);
            return false;
        }
    }
}
