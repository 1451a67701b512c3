/*
 * Drives the extraction from config to workers. Unzip registers the workers and queues the config
 * file with UnzipWWWManager, whose slots return every load, good or failed, through CompWWWLoad.
 * The config must arrive first, because ReadConfig sets the pack count that BeginDownloadZip
 * checks before it queues a pack. Loaded packs then go to ThreadExtractEventHelper for the worker
 * threads.
 */
using System.Globalization;
using System.Text;
using Client.Core;
using Engine.Storage;

namespace Client.Download;

/// <summary>
/// Extracts a folder of packs that ships in the app package: reads "config.txt" (the number of
/// packs and of files), keeps the first packs loading ahead of the splitting workers, and hands
/// each loaded pack to them.
/// </summary>
public sealed class UnzipManager : Singleton<UnzipManager>
{
    public const string CONFIG_FILE_NAME = "config.txt";

    public int nZipNum;
    public int nCurZipIndex;
    public int nTotalFileNum;
    public int nCurZipFileNum;
    public string zipDir = "";
    public int nThreadNum;

    public void Unzip(string zipdir, int threadNum)
    {
        if (string.IsNullOrEmpty(zipdir)) return;
        // The worker count is set before Register so that it is already in place when the workers
        // are registered.
        ThreadExtractEventHelper.Instance.SetEventNum(threadNum);
        ThreadExtractEventHelper.Instance.Register();
        nCurZipIndex = 0;
        nThreadNum = threadNum;
        zipDir = zipdir.Replace('\\', '/');
        LoadConfig();
    }

    public void LoadConfig() => UnzipWWWManager.Instance.AddEvent(new DownloadInfo(zipDir + "/" + CONFIG_FILE_NAME, AppConst.LoaclDataPath, -1, true));

    public void CompWWWLoad(DownloadInfo info)
    {
        // A failed load stops here after logging, so its empty bytes reach neither the config
        // parser nor the workers.
        if (!info.loaded)
        {
            Debuger.LogError(string.Format("unzipwww加载文件失败:{0}", info.url));
            return;
        }
        if (info.url.Contains("/" + CONFIG_FILE_NAME, StringComparison.Ordinal))
        {
            ReadConfig(info);
            return;
        }
        // Version files are not packs: they are written whole here and reported as one written
        // file. On an IO or access error only the log entry is made and no event is sent.
        if (info.url.Contains("allver.ver", StringComparison.Ordinal) || info.url.Contains("hot_fix_file.ver", StringComparison.Ordinal))
        {
            try
            {
                AtomicFile.WriteAllBytes(info.file, info.bytes);
                EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_WRITE_FILE_NOTIFY, 1L);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debuger.LogError("version file not copied: " + info.file + ": " + e.Message);
            }
            return;
        }
        ThreadExtractEventHelper.Instance.AddEvent(info);
    }

    private void ReadConfig(DownloadInfo info)
    {
        // GetString keeps a leading byte order mark, which would make the first number fail to
        // parse, so it is trimmed off.
        var text = Encoding.UTF8.GetString(info.bytes).TrimStart('\uFEFF');
        if (text.Length == 0)
        {
            Debuger.LogError(string.Format("解析config有误1：路径：{0}", info.url));
            return;
        }
        // Exactly two numbers are expected: "12|340" means 12 packs and 340 files.
        var parts = text.Split('|');
        if (parts.Length != 2)
        {
            Debuger.LogError(string.Format("解析config有误2：路径：{0},config={1}", info.url, text));
            return;
        }
        if (!int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var packs)
            || !int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var files))
        {
            Debuger.LogError(string.Format("解析config有误3：路径：{0}, config={1}", info.url, text));
            return;
        }
        nZipNum = packs;
        nTotalFileNum = files;
        // Requests one pack more than there are workers, so a further pack can load while they are
        // busy. With 4 threads and 3 packs, five calls queue packs 0, 1 and 2 and the last two do
        // nothing.
        for (var i = 0; i < nThreadNum + 1; i++) BeginDownloadZip();
        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_GET_CONFIG_INFO, (long)nZipNum, (long)nTotalFileNum);
    }

    /// <summary>
    /// Each call queues one pack, named by its index from 0.zip up to nZipNum - 1, and does nothing
    /// once all are queued.
    /// </summary>
    public void BeginDownloadZip()
    {
        if (nCurZipIndex >= nZipNum) return;
        var local = AppConst.LoaclDataPath;
        // The path is passed without its last character; an empty path is passed as it is, since
        // the range would throw on it.
        UnzipWWWManager.Instance.AddEvent(new DownloadInfo(string.Format("{0}/{1}.zip", zipDir, nCurZipIndex), local.Length > 0 ? local[..^1] : local, -1, true));
        nCurZipIndex += 1;
    }

    /// <summary>
    /// The loader is closed before the workers are removed, and the forced collection comes last,
    /// between two memory readings in the log.
    /// </summary>
    public void Close()
    {
        Debuger.LogError(GC.GetTotalMemory(false) / (1024 * 1024) + "M");
        UnzipWWWManager.Instance.Close();
        ThreadExtractEventHelper.Instance.Remove();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true);
        Debuger.LogError(GC.GetTotalMemory(false) / (1024 * 1024) + "M");
    }
}
