/*
 * Runs a state machine that fetches numbered packs and hands them to the unzipper.
 * StartDownloadFileVer recognises a finished run, reuses the local index or fetches it;
 * StartDownloadFiles then reads the index, fills the queue and hooks OnUpdate, but packs are
 * handed out only after Start sets DOWNLOADING. From there OnUpdate feeds the pool, restarts
 * stalled work, enters UNZIP when every pack has its complete file, and after OnUnZipSuccess
 * deletes the packs. Files on disk and Prefs keys carry progress between runs, so the pack file
 * names are part of the state.
 */
using System.Diagnostics;
using System.Text;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Engine.Storage;

namespace Client.Download;

/// <summary>
/// The split sub-package download: the bundles the package was built without, published as an
/// index "update.txt" and numbered packs, downloaded by range into the save folder "Splite" below
/// the data folder, cut into the hot-fix folder, and remembered across runs. The scripts drive it
/// (start, pause, speeds, progress) and hear "OnStartSpliteDownload" and "onSpliteDownloadFinish".
/// Main thread only.
/// </summary>
[ScriptVisible]
public sealed class SpliteDownloadManager : Singleton<SpliteDownloadManager>
{
    static SpliteDownloadManager() => StaticState.Register(typeof(SpliteDownloadManager));

    public const string UpdateName = "SpliteDownloadManager";
    public const string KeyComplete = "SpliteComplete";
    public const string KeyDownloadingVer = "SpliteDownloadingVer";
    public const string KeyVersion = "SpliteVersion";

    public readonly int DEFAULT = 0, FILE_CHECK = 1, DOWNLOADING = 2, PAUSE = 3, UNZIP = 4, COMPLETED = 5;

    /// <summary>The stall watch fires after this many whole seconds without new bytes.</summary>
    public const int StallSeconds = 10;

    /// <summary>A job's failed attempts before it is dropped (it comes back fresh once nothing else runs).</summary>
    public const int FinalFailures = 21;

    /// <summary>Empty until a start sets it from "splite_url".</summary>
    public static string RootUrl = "";

    /// <summary>Whole seconds of a monotonic clock; tests step it.</summary>
    [TestSeam("the real clock; tests step their own")]
    public static Func<long> NowSeconds = static () => Stopwatch.GetTimestamp() / Stopwatch.Frequency;

    public readonly Dictionary<int, PackFileInfo> packList = new();
    public readonly Dictionary<string, UpdateFileInfo> updateFileList = new(StringComparer.Ordinal);
    /// <summary>
    /// Jobs waiting for a worker, taken from the front; a failed job goes to the back.
    /// </summary>
    public readonly List<DownloadingInfo> mNeedDowloadList = new();
    public readonly List<DownloadingInfo> mDownloadingList = new();

    public int mState;
    public int mMaxCount = 5;
    public int mPackSize;
    public long mTotalSize;
    /// <summary>
    /// Sizes of the packs finished since the last reset; a failure or a stall sets the pool's byte
    /// count back to this.
    /// </summary>
    public long mDownloadedSize;
    public long lastBytes;
    /// <summary>
    /// Second at which the byte count last grew; 0 switches the stall watch off.
    /// </summary>
    public long lastTimeout;
    public bool isInit;
    public SpliteDownloadFileVer? spliteDownloadFileVer;

    /// <summary>The save folder (no trailing separator).</summary>
    public static string SavePath => AppConst.LoaclDataPath + "Splite";

    public static string IndexPath => SavePath + "/" + SpliteDownloadFileVer.IndexName;

    public static string PackPath(int n) => SavePath + "/" + n + ".update";

    /// <summary>
    /// The suffix marks a whole pack: pack 3 is "3.update" until OnDownloadSuccess renames it to
    /// "3.update.1", and completeness is tested by that name alone.
    /// </summary>
    public static string CompletePackPath(int n) => PackPath(n) + ".1";

    public bool IsSplite() => !string.IsNullOrEmpty(GameConfig.Instance.GetStringValue("splite_url"));

    public void StartDownloadFileVer()
    {
        if (mState != DEFAULT)
        {
            Debuger.LogError("duplicate StartDownloadFileVer " + mState);
            return;
        }
        var url = GameConfig.Instance.GetStringValue("splite_url");
        if (string.IsNullOrEmpty(url))
        {
            Debuger.LogError("splite_url -----> null");
            return;
        }
        RootUrl = url + "/";
        // A finished run is believed only while its index still exists. Without it both keys are
        // cleared, so the code below fetches the index anew.
        if (Prefs.GetInt(KeyComplete) == 1)
        {
            if (File.Exists(IndexPath))
            {
                mState = COMPLETED;
                CallLua("onSpliteDownloadFinish");
                isInit = true;
                return;
            }
            Prefs.SetInt(KeyComplete, 0);
            Prefs.SetInt(KeyDownloadingVer, 0);
        }
        Directory.CreateDirectory(SavePath);
        // A non-zero version means ReadFileList accepted an index before, so the local one is read
        // without a request. Otherwise the fetch ends in OnSuccess, which calls
        // StartDownloadFiles.
        if (Prefs.GetInt(KeyDownloadingVer) != 0 && File.Exists(IndexPath))
        {
            StartDownloadFiles();
            return;
        }
        spliteDownloadFileVer ??= new SpliteDownloadFileVer();
        spliteDownloadFileVer.StartDownload();
        isInit = true;
    }

    /// <summary>Reads the local index and readies the pack downloads; false when the index was rejected (it is then deleted, to be fetched again).</summary>
    public bool StartDownloadFiles()
    {
        if (!ReadFileList()) return false;
        SpliteDownloadObjectPool.Instance.Start();
        Updater.Instance.AddUpdate(UpdateName, OnUpdate);
        isInit = true;
        // The scripts are told last, when the queue is filled and the poll hooked, so they can
        // call Start from this notice.
        CallLua("OnStartSpliteDownload");
        return true;
    }

    public void Start()
    {
        // Refused once the packs are being cut or are done, since going back to DOWNLOADING would
        // repeat the work.
        if (mState == UNZIP || mState == COMPLETED) return;
        mState = DOWNLOADING;
        SpliteDownloadObjectPool.Instance.Start();
    }

    public void Pause()
    {
        // In PAUSE the per-frame poll does nothing, so no pack is handed out and no stall is
        // detected.
        if (mState != DOWNLOADING) return;
        mState = PAUSE;
        SpliteDownloadObjectPool.Instance.Pause();
    }

    public void ToHighSpeed()
    {
        SpliteDownloadObjectPool.Instance.SetLimitBytes(5, 0);
        mMaxCount = 5;
    }

    public void ToLowSpeed()
    {
        // Running jobs are not withdrawn from the list here; AddToDownloadList just hands out no
        // more until fewer than mMaxCount remain.
        SpliteDownloadObjectPool.Instance.SetLimitBytes(1, SpliteDownloadObjectPool.LowSpeedBytes);
        mMaxCount = 1;
    }

    public int GetDownloadState() => mState;

    public long GetTotalSize() => mTotalSize;

    public long GetDownloadSize() => SpliteDownloadObjectPool.Instance.mCompbytes;

    public bool IsInit() => isInit;

    /// <summary>
    /// Reads "update.txt" into the pack and file maps and queues the packs not yet complete. A
    /// new version clears the save folder but the index. A bad number or a path that leaves the
    /// hot-fix folder rejects the whole index: nothing is queued and the index is deleted.
    /// </summary>
    public bool ReadFileList()
    {
        updateFileList.Clear();
        packList.Clear();
        SpliteIndex? index;
        try
        {
            index = SpliteIndex.Parse(File.ReadAllText(IndexPath, Encoding.UTF8));
        }
        catch (InvalidDataException e)
        {
            Debuger.LogError("update.txt rejected: " + e.Message);
            TryDelete(IndexPath);
            Prefs.SetInt(KeyDownloadingVer, 0);
            return false;
        }
        // Unlike a rejection, a null index leaves the file and the saved version as they are.
        if (index is null) return false;
        mPackSize = index.PackCount;
        // Packs of another version, whole or partial, must go, or their names would pass for packs
        // of this one. A saved version of 0 differs from any non-zero one, so a first read clears
        // the folder too.
        if (index.Version != Prefs.GetInt(KeyDownloadingVer))
        {
            foreach (var file in Directory.GetFiles(SavePath))
            {
                var full = file.Replace('\\', '/');
                if (full.Contains(SpliteDownloadFileVer.IndexName, StringComparison.Ordinal)) continue;
                Debuger.LogError("删除过期文件：" + full);
                TryDelete(full);
            }
        }
        Prefs.SetInt(KeyDownloadingVer, index.Version);
        foreach (var entry in index.Entries)
        {
            // An entry already present under the save folder enters neither map and adds nothing
            // to its pack's size. Two missing entries of 300 and 200 in pack 2 give that pack a
            // size of 500 and two paths.
            if (File.Exists(Path.Combine(SavePath, entry.Path))) continue;
            updateFileList[entry.Path] = new UpdateFileInfo { packIndex = entry.Pack, beginIndex = entry.Offset, length = entry.Length };
            if (!packList.TryGetValue(entry.Pack, out var pack)) packList[entry.Pack] = pack = new PackFileInfo();
            pack.size += (long)entry.Length;
            pack.fileList.Add(entry.Path);
        }
        // Packs are numbered from 1. One without missing entries is still queued, with size 0,
        // because the unzip step waits for every complete file; the total covers only packs queued
        // here.
        for (var n = 1; n <= mPackSize; n++)
        {
            if (File.Exists(CompletePackPath(n))) continue;
            var size = packList.TryGetValue(n, out var p) ? p.size : 0;
            mNeedDowloadList.Add(new DownloadingInfo(n, size));
            mTotalSize += size;
        }
        return true;
    }

    public void OnUpdate()
    {
        if (mState == DOWNLOADING)
        {
            if (mDownloadingList.Count > 0 && CheckStall()) return;
            if (mNeedDowloadList.Count > 0 || mDownloadingList.Count > 0)
            {
                AddToDownloadList();
                return;
            }
            // Both lists are empty, yet a pack may be missing because its job was dropped after
            // the final failure or its rename failed. The restart queues it again with a fresh
            // failure count.
            for (var n = 1; n <= mPackSize; n++)
            {
                if (File.Exists(CompletePackPath(n))) continue;
                TimeoutDownload();
                return;
            }
            mState = UNZIP;
            SpliteDownloadUnzip.Instance.Start(mPackSize);
        }
        else if (mState == UNZIP) SpliteDownloadUnzip.Instance.OnUpdate();
        else if (mState == COMPLETED)
        {
            // A pack that cannot be deleted now is tried again next frame, and the poll is
            // unhooked only when none is left. The index stays, as the next run needs it to
            // recognise completion.
            var left = false;
            for (var n = 1; n <= mPackSize; n++)
            {
                var path = CompletePackPath(n);
                if (!File.Exists(path)) continue;
                TryDelete(path);
                left |= File.Exists(path);
            }
            if (!left) Updater.Instance.RemoveUpdate(UpdateName, OnUpdate);
        }
    }

    public void AddToDownloadList()
    {
        // At most one job is handed out per call, so five free places fill over five frames.
        if (mNeedDowloadList.Count == 0 || mDownloadingList.Count >= mMaxCount) return;
        var info = mNeedDowloadList[0];
        mNeedDowloadList.RemoveAt(0);
        // A restart appends to the queue without emptying it, so a pack can wait twice; a copy
        // reached after the pack is complete is dropped here.
        if (File.Exists(CompletePackPath(info.packIndex)))
        {
            Debuger.LogError("+++日志 mDownloadingList 重复下载," + info.packIndex);
            return;
        }
        mDownloadingList.Add(info);
        SpliteDownloadObjectPool.Instance.AddDownloadTask(info);
    }

    public void OnUpdateBytes(long bytes)
    {
        // Only growth counts as life. After a restart lowers lastBytes from 900 to 600, a report
        // of 650 counts again and rearms the watch.
        if (bytes <= lastBytes) return;
        lastBytes = bytes;
        lastTimeout = NowSeconds();
    }

    private bool CheckStall()
    {
        // With the last growth at second 100, second 110 is still in time and 111 fires. Clearing
        // the time then prevents another firing until new bytes arrive.
        if (lastTimeout == 0 || NowSeconds() - lastTimeout <= StallSeconds) return false;
        lastTimeout = 0;
        TimeoutDownload();
        return true;
    }

    /// <summary>The stall restart: new workers (after the old ones have stopped), every missing pack queued again.</summary>
    public void TimeoutDownload()
    {
        ThreadSpliteDownloadEventHelper.Instance.Restart();
        // Interrupted jobs are not reused: the loop makes new ones for them, with their failure
        // counts back at zero.
        mDownloadingList.Clear();
        for (var n = 1; n <= mPackSize; n++)
        {
            if (File.Exists(CompletePackPath(n))) continue;
            mNeedDowloadList.Add(new DownloadingInfo(n, packList.TryGetValue(n, out var p) ? p.size : 0));
        }
        Debuger.LogError("当前文件下载超时，还原一次进度");
        SpliteDownloadObjectPool.Instance.SetDownloadingSize(mDownloadedSize);
        lastBytes = mDownloadedSize;
    }

    public void OnDownloadSuccess(DownloadingInfo info)
    {
        mDownloadingList.Remove(info);
        var from = PackPath(info.packIndex);
        var to = CompletePackPath(info.packIndex);
        // File.Move throws if the target exists, so an already complete pack is left alone. After
        // a failed rename the pack still lacks its complete name, and OnUpdate finds it once both
        // lists are empty.
        if (File.Exists(from) && !File.Exists(to))
        {
            try
            {
                File.Move(from, to);
            }
            catch (IOException)
            {
                Debuger.LogError(string.Format("RenamePackName error {0}", info.packIndex));
            }
        }
        mDownloadedSize += info.size;
    }

    public void OnDownloadFailed(DownloadingInfo info)
    {
        info.errorcnt++;
        Debuger.LogError(string.Format("+++日志 OnDownloadFailed {0} {1}", info.packIndex, info.errorcnt));
        mDownloadingList.Remove(info);
        if (info.errorcnt == 10) Debuger.LogError(string.Format("OnDownloadFailed {0}", info.packIndex));
        // Failures 1 to 20 send the job to the back of the queue, behind the other waiting packs;
        // the 21st drops it.
        if (info.errorcnt < FinalFailures)
        {
            mNeedDowloadList.Add(info);
            SpliteDownloadObjectPool.Instance.SetDownloadingSize(mDownloadedSize);
        }
        else Debuger.LogError(string.Format("OnDownload Final Failed {0}  {1}", info.packIndex, info.errorcnt));
    }

    public void OnUnZipSuccess()
    {
        // The state changes before the scripts are called, so they already read COMPLETED. The
        // completion key is set only here, after the cutting, so an interrupted run is not taken
        // for a finished one.
        mState = COMPLETED;
        CallLua("onSpliteDownloadFinish");
        Prefs.SetInt(KeyComplete, 1);
        Prefs.Save();
        SpriteManager.Instance.ReleaseSpriteTable();
    }

    /// <summary>The relative paths the local index names (for the hot-fix check), without its checks.</summary>
    public List<string> ReadUpdateList()
    {
        var list = new List<string>();
        if (!File.Exists(IndexPath)) return list;
        var lines = SpliteIndex.Lines(File.ReadAllText(IndexPath, Encoding.UTF8));
        if (lines.Length < 2) return list;
        // Also sets mPackSize, when the second line is a number. Entries start at the third line,
        // and the path is the text before the first '|'.
        if (int.TryParse(lines[1], out var count)) mPackSize = count;
        for (var i = 2; i < lines.Length; i++) list.Add(lines[i].Split('|')[0]);
        return list;
    }

    public int GetSpliteVersion() => Prefs.GetInt(KeyVersion, 0);

    public void SetSpliteVersion()
    {
        if (IsSplite()) Prefs.SetInt(KeyVersion, VerCheck.Instance.GetVersion(eAllVer.zip));
    }

    private static void CallLua(string name) => GameDataLoad.Instance.GetDataForLua(name);

    private static void TryDelete(string path)
    {
        try
        {
            // Failure is only logged, so a caller that depends on the deletion must test the file
            // again, as OnUpdate does.
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("delete " + path + ": " + e.Message);
        }
    }

    /// <summary>Back to construction (tests, and a new run of the client in one process).</summary>
    public void Reset()
    {
        // Prefs and the files on disk are not touched, so the next StartDownloadFileVer goes on
        // from what they hold.
        Updater.Instance.RemoveUpdate(UpdateName, OnUpdate);
        SpliteDownloadObjectPool.Instance.Reset();
        SpliteDownloadUnzip.Instance.Reset();
        packList.Clear();
        updateFileList.Clear();
        mNeedDowloadList.Clear();
        mDownloadingList.Clear();
        mState = DEFAULT;
        mMaxCount = 5;
        mPackSize = 0;
        mTotalSize = mDownloadedSize = lastBytes = lastTimeout = 0;
        isInit = false;
        spliteDownloadFileVer = null;
        RootUrl = "";
    }
}
