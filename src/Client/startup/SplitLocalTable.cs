using System.Globalization;
using Client.Core;
using Client.Resources;
using Engine.Assets;

namespace Client.Startup;

/// <summary>
/// The two adjustments of the local hot-fix table for a package built without part of its
/// bundles (the split sub-package): the data folder's copies of the bundles the package carries
/// go, and the table takes the data folder's hashes of the rest; and, while the split data of
/// this package is not complete, the bundles that neither the package nor the split index holds
/// get the hash "0", so that the comparison fetches them.
/// </summary>
public static class SplitLocalTable
{
    /// <summary>The hash a bundle gets when no copy of it is known to be here: any server hash differs from it.</summary>
    public const string UnknownHash = "0";

    /// <summary>
    /// Deletes from <paramref name="hotFixFolder"/> the file of every bundle the package carries
    /// (<paramref name="baseList"/>), then lets every bundle of <paramref name="local"/> that the
    /// data folder's table also lists, that the package does not carry and whose hash differs,
    /// take the data folder's hash. A file that cannot be deleted is logged and the next follows.
    /// </summary>
    /// <returns>The bundles whose hash changed.</returns>
    public static List<string> ModifyLocalFiles(HotFixFileTableInfo local, IReadOnlyDictionary<string, string> dataFolderTable,
        IReadOnlyList<string> baseList, string hotFixFolder)
    {
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "baseList {0} ", baseList.Count));
        var carried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in baseList)
        {
            if (name.Length == 0) continue;
            carried.Add(name);
            // a name from the package that would leave the folder is never a path to delete
            if (!SafePath.IsSafe(name)) continue;
            var path = SafePath.Combine(hotFixFolder, name);
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debuger.LogError("ModifyLocalFiles:" + e.Message);
            }
        }
        var changed = new List<string>();
        foreach (var (name, hash) in dataFolderTable)
        {
            if (carried.Contains(name) || !local.Bundles.TryGetValue(name, out var mine) || mine == hash) continue;
            changed.Add(name);
        }
        foreach (var name in changed) local.Bundles[name] = dataFolderTable[name];
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "innerBundles:{0} localBundles:{1} changeList:{2}",
            local.Bundles.Count, dataFolderTable.Count, changed.Count));
        return changed;
    }

    /// <summary>
    /// Gives every bundle of <paramref name="local"/> that is neither in the split index
    /// (<paramref name="updateList"/>) nor carried by the package (<paramref name="baseList"/>) the
    /// hash <see cref="UnknownHash"/>.
    /// </summary>
    /// <returns>The bundles so marked.</returns>
    public static List<string> CheckFileIntegrity(HotFixFileTableInfo local, IReadOnlyCollection<string> baseList, IReadOnlyCollection<string> updateList)
    {
        var known = new HashSet<string>(baseList, StringComparer.Ordinal);
        known.UnionWith(updateList);
        var line = string.Format(CultureInfo.InvariantCulture, "CheckFileIntegrity {0} {1} {2}", local.Bundles.Count, baseList.Count, updateList.Count)
            + string.Format(CultureInfo.InvariantCulture, " {0}", local.Bundles.Count - baseList.Count - updateList.Count);
        Debuger.PrintLog(line);
        var marked = new List<string>();
        foreach (var name in local.Bundles.Keys)
            if (!known.Contains(name)) marked.Add(name);
        foreach (var name in marked) local.Bundles[name] = UnknownHash;
        return marked;
    }
}
