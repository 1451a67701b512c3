using System.Security.Cryptography;
using Client.Core;
using Client.Resources;

namespace Client.Startup;

/// <summary>
/// The repair check job: lists the bundles to check (those of the pack being filled next, on disk
/// or in the sandbox set, the packs already complete and the on-disk ones of pack 0), and hashes
/// each. A bundle that is missing, or whose digest or length differs from the table, is to be
/// fetched again. Unfinished downloads (".temp" names) are deleted and never checked.
/// </summary>
public sealed class ThreadRepairClientEvent : BaseThreadEvent
{
    private static ThreadRepairClientEventHelper Helper => ThreadRepairClientEventHelper.Instance;

    private bool isChecked;

    public override void OnUpdate()
    {
        if (isChecked) return;
        isChecked = true;
        var (diff, bytes, names) = Check(Helper.ZipID, Helper.HotFixInfo, Helper.Files, Helper.FileNameList, AppConst.hotFixBundlePath,
            n => Helper.TotalNum = n, i =>
            {
                Helper.CurNum = i;
                Thread.Sleep(1);
            });
        Helper.SetCompData(diff, bytes, names);
    }

    /// <summary>
    /// The check itself: the names to fetch again, their table sizes summed, and the names found
    /// on disk, which become the new sandbox set (a listed bundle whose file is gone leaves it).
    /// Without a table nothing is checked and the sandbox set stays as it is.
    /// </summary>
    public static (List<string> Diff, long Bytes, HashSet<string> Names) Check(int zipID, HotFixFileTableInfo? info, string[]? files,
        HashSet<string> sandBox, string hotFixFolder, Action<int> total, Action<int> step)
    {
        var diff = new List<string>();
        long bytes = 0;
        var setFiles = new HashSet<string>(StringComparer.Ordinal);
        var setFileName = new HashSet<string>(StringComparer.Ordinal);
        if (info is null)
        {
            total(0);
            step(0);
            return (diff, bytes, new HashSet<string>(sandBox, StringComparer.Ordinal));
        }
        var folder = hotFixFolder.Replace('\\', '/');
        if (!folder.EndsWith('/')) folder += "/";
        var next = zipID + 1;
        var listCheck = new List<string>();
        var inList = new HashSet<string>(StringComparer.Ordinal);
        void Add(string name)
        {
            if (inList.Add(name)) listCheck.Add(name);
        }

        foreach (var name in sandBox)
            if (info.IsContainBundle(name) && info.GetZipID(name) == next) Add(name);

        foreach (var path in files ?? [])
        {
            var full = path.Replace('\\', '/');
            var name = full.StartsWith(folder, StringComparison.Ordinal) ? full[folder.Length..] : full;
            // Only the name below the hot-fix folder says whether this is a staging file.
            if (name.Contains(".temp", StringComparison.Ordinal))
            {
                try
                {
                    if (File.Exists(path)) File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    ThreadEventHelperManager.Instance.AddErrorLog("修复客户端：删除临时文件失败：" + path + "," + e.Message);
                }
                continue;
            }
            setFiles.Add(name);
            setFileName.Add(name);
            if (info.IsContainBundle(name) && info.GetZipID(name) == next) Add(name);
        }

        var pack0 = info.GetZipList(0);
        if (pack0 is null) ThreadEventHelperManager.Instance.AddErrorLog("修复客户端：zipData没有获取到ZipID=0的数据");
        else
            foreach (var name in pack0)
                if (name.Length > 0 && (setFiles.Contains(name) || sandBox.Contains(name))) Add(name);

        for (var id = 1; id <= zipID; id++)
            foreach (var name in info.GetZipList(id) ?? []) Add(name);

        total(listCheck.Count);
        for (var i = 0; i < listCheck.Count; i++)
        {
            if (i % 5 == 0) step(i);
            var name = listCheck[i];
            if (name.Length == 0) continue;
            if (!setFiles.Contains(name))
            {
                diff.Add(name);
                bytes += info.GetMemory(name);
                continue;
            }
            var hash = info.GetHashMD5(name);
            if (hash.Length == 0) continue;
            var path = folder + name;
            string digest;
            long length;
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            {
                length = f.Length;
                digest = Convert.ToBase64String(SHA1.HashData(f));
            }
            if (digest != hash || length != info.GetMemory(name))
            {
                diff.Add(name);
                bytes += info.GetMemory(name);
            }
        }
        step(listCheck.Count);
        return (diff, bytes, setFileName);
    }
}
