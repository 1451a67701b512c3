using Client.Core;
using Engine.Storage;

namespace Client.Download;

/// <summary>
/// A pack-splitting worker: takes a loaded pack, reads all its records, and writes each file under
/// the hot-fix folder (through a temporary file and a rename, one file at a time under the shared
/// file lock). A pack that does not read whole is rejected before anything is written.
/// </summary>
public sealed class ThreadExtractEvent : BaseThreadEvent
{
    /// <summary>Kept for callers; no operation reads it.</summary>
    public const long MAX_MEMERY = 419430400;

    public DownloadInfo? info;

    private static ThreadExtractEventHelper Helper => ThreadExtractEventHelper.Instance;

    public override void OnUpdate()
    {
        info = Helper.GetZipInfo();
        if (info is null) return;
        if (info.bytes.Length == 0)
        {
            info = null;
            return;
        }
        UnZip();
        info = null;
        Helper.SetCompOneZipExtract();
    }

    public void UnZip()
    {
        var pack = info!.bytes;
        var records = PackRecords.Read(pack);
        foreach (var record in records)
        {
            var (file, dir) = GetFileName(record.Path, AppConst.hotFixBundlePath);
            ThreadManager.FileLock.EnterWriteLock();
            try
            {
                if (dir.Length > 0) Directory.CreateDirectory(dir);
                AtomicFile.WriteAllBytes(file, pack.AsSpan(record.Offset, record.Size));
            }
            finally
            {
                ThreadManager.FileLock.ExitWriteLock();
            }
            Helper.AddWriteFileNum();
        }
        info.bytes = [];
    }

    /// <summary>The full path under the folder and its own folder, with "\\" turned into "/".</summary>
    public static (string File, string Dir) GetFileName(string strFileName, string strDir)
    {
        var file = (strDir + strFileName).Replace('\\', '/');
        var slash = file.LastIndexOf('/');
        return (file, slash > 0 ? file[..slash] : "");
    }
}
