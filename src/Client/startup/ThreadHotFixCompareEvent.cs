using System.Text;
using Client.Core;
using Client.Download;
using Client.Resources;
using Engine.Storage;

namespace Client.Startup;

/// <summary>
/// The hot-fix comparison job: the diff rule of the hot update. Walks the server's table and picks
/// the bundles to download, with their total size, from the local table, the pack ids, the failure
/// list, the sandbox set and the record of files already downloaded ("hot_fix_down.txt").
/// </summary>
public sealed class ThreadHotFixCompareEvent : BaseThreadEvent
{
    public const string DownRecordName = "hot_fix_down.txt";

    private static ThreadHotFixCompareEventHelper Helper => ThreadHotFixCompareEventHelper.Instance;

    public override void OnUpdate()
    {
        if (!Helper.IsCompCompare) Compare();
    }

    /// <summary>Runs the comparison and hands back list, size and flag, in that order.</summary>
    public void Compare()
    {
        var local = Helper.LocalData;
        var svr = Helper.SvrData;
        var sandBox = Helper.SandBoxResList;
        var failed = GetFailFile();
        var downloaded = ParseDownData();
        var cur = Helper.CurMaxZipID;
        if (svr is null)
        {
            Helper.IsCompCompare = true;
            return;
        }
        var (list, bytes) = Diff(local, svr, cur, failed, sandBox, downloaded);
        Helper.DiffList = list;
        Helper.DiffBytes = bytes;
        Helper.IsCompCompare = true;
    }

    /// <summary>
    /// The bundles of the server table to fetch, in its order, and their server sizes summed. A
    /// bundle is picked when its pack moved across the fetched line or between the first packs
    /// (condition 1), or when it changed or failed (2), its pack is fetched or it is in the sandbox (3),
    /// and it is not already downloaded with the server's hash (4).
    /// </summary>
    public static (List<string> List, long Bytes) Diff(HotFixFileTableInfo? local, HotFixFileTableInfo svr, int cur,
        IReadOnlySet<string> failed, IReadOnlySet<string> sandBox, IReadOnlyDictionary<string, string> downloaded)
    {
        var localHashes = local?.Bundles ?? new Dictionary<string, string>();
        var localZip = local?.ZipID ?? new Dictionary<string, int>();
        var list = new List<string>();
        long bytes = 0;
        foreach (var (name, hash) in svr.Bundles)
        {
            var hasE = localZip.TryGetValue(name, out var e);
            var hasD = svr.ZipID.TryGetValue(name, out var d);
            var c1 = hasE && hasD && ((cur >= 2 && e > cur && d <= cur) || (e != d && (e <= 1 || d <= 1)));
            var selected = c1;
            if (!selected)
            {
                var c2 = !localHashes.TryGetValue(name, out var lh) || lh != hash || failed.Contains(name);
                var c3 = !hasD || d <= cur || sandBox.Contains(name);
                var c4 = !downloaded.TryGetValue(name, out var dh) || dh != hash;
                selected = c2 && c3 && c4;
            }
            if (!selected) continue;
            list.Add(name);
            if (svr.Memory.TryGetValue(name, out var size)) bytes += size;
        }
        return (list, bytes);
    }

    /// <summary>The names of the failure list.</summary>
    public HashSet<string> GetFailFile() => new(DownloadFailManager.Instance.GetFailFileList(), StringComparer.Ordinal);

    /// <summary>
    /// The record of downloaded files, name → hash: a later line of a name replaces its hash, and
    /// a record that had such lines is written back with one line a name, in first-seen order
    /// (through a temporary file and a rename). Malformed lines are skipped; an error is logged and
    /// the entries read so far are kept.
    /// </summary>
    public static Dictionary<string, string> ParseDownData() => ParseDownData(AppConst.LocalDownPath + DownRecordName);

    public static Dictionary<string, string> ParseDownData(string path)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var order = new List<string>();
        try
        {
            string text;
            ThreadManager.FileLock.EnterReadLock();
            try
            {
                if (!File.Exists(path)) return map;
                text = TextFileAppend.Read(path);
            }
            finally
            {
                ThreadManager.FileLock.ExitReadLock();
            }
            var changed = false;
            foreach (var line in text.Split('\n'))
            {
                if (line.Length == 0) continue;
                var parts = line.TrimEnd('\r').Split('|');
                if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0) continue;
                var (name, hash) = (parts[0], parts[1]);
                if (!map.TryGetValue(name, out var known))
                {
                    map[name] = hash;
                    order.Add(name);
                }
                else if (known != hash)
                {
                    map[name] = hash;
                    changed = true;
                }
            }
            if (!changed) return map;
            var sb = new StringBuilder();
            foreach (var name in order) sb.Append(name).Append('|').Append(map[name]).Append('\n');
            ThreadManager.FileLock.EnterWriteLock();
            try
            {
                AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(sb.ToString()));
            }
            finally
            {
                ThreadManager.FileLock.ExitWriteLock();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            ThreadEventHelperManager.Instance.AddErrorLog(string.Format("解析已下载列表出错：{0}", e));
        }
        return map;
    }
}
