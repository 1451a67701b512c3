using Client.Core;

namespace Client.Download;

/// <summary>Hands the resumable workers' finished jobs to their owner.</summary>
public delegate void OnUpdateResumeCompEvent(List<WebReqState> listData);

/// <summary>Hands the resumable run's byte total, bytes done, file total and files done to the owner.</summary>
public delegate void OnUpdateResumeProgress(long totalbyes, long compbytes, int totlfiles, int downfiles);

/// <summary>
/// The shared state of the resumable download workers, guarded by <see cref="ThreadManager.LockObject"/>
/// (shared with the split download): the wait queue, the jobs in flight, the finished jobs, the
/// totals and the pause, stop and no-network flags. Once a frame it creates the folders the
/// workers wait for and hands progress and finished jobs to its owner. A failed job is not
/// re-queued here: its owner decides.
/// </summary>
public sealed class ThreadResumeBreakPointEventHelper : BaseThreadEventHelper<ThreadResumeBreakPointEvent, ThreadResumeBreakPointEventHelper>
{
    /// <summary>The fifth counted failure closes a job.</summary>
    public const int DOWN_FAIL_NUM = 5;

    private static object Lock => ThreadManager.LockObject;

    private int nEventNum = 1;
    private readonly Queue<WebReqState> queWaitEvents = new();
    private readonly Queue<WebReqState> compDown = new();
    private long nTotalBytes, nCurDownBytes;
    private readonly Dictionary<string, WebReqState> dicDownloading = new(StringComparer.Ordinal);
    private int nTotalFile, nCurCompFile;
    private List<string>? downData;
    private OnUpdateResumeCompEvent? onUpdateCompEvent;
    private OnUpdateResumeProgress? onUpdateDownloadingProgress;
    private bool isPause, isStop, isNetwork;
    public readonly object checkDirLockObject = new();
    private readonly HashSet<string> setHasDir = new(StringComparer.Ordinal);
    private readonly HashSet<string> setWaitCreateDir = new(StringComparer.Ordinal);
    private volatile bool isUpdateBytes;
    private long nLimitBytes;
    private long lastTotalBytes = -1, lastCurDownBytes = -1;
    private int lastTotalFile = -1, lastCurCompFile = -1;

    public override int eventNum => nEventNum;

    /// <summary>Worker count (no lower bound: 0 starts none) and the limit shared among them (stored; not enforced).</summary>
    public void SetEventNum(int num, long limitBytes)
    {
        nEventNum = num;
        nLimitBytes = num == 0 ? 0 : limitBytes / num;
    }

    public long LimitBytes { get { lock (lockObject) return nLimitBytes; } }

    public bool IsUpdateBytes => isUpdateBytes;

    public bool Puase { set { lock (Lock) isPause = value; } }

    /// <summary>While set, workers end their read loop at the next block and start nothing new; their jobs and bytes stay.</summary>
    public bool Stop
    {
        get { lock (Lock) return isStop; }
        set { lock (Lock) isStop = value; }
    }

    /// <summary>The last length request could not connect.</summary>
    public bool NoNetwork
    {
        get { lock (Lock) return isNetwork; }
        set { lock (Lock) isNetwork = value; }
    }

    public void SetCallBack(OnUpdateResumeCompEvent? onComp, OnUpdateResumeProgress? onProgress)
    {
        onUpdateCompEvent = onComp;
        onUpdateDownloadingProgress = onProgress;
        isUpdateBytes = onProgress is not null;
    }

    public void Clear()
    {
        lock (Lock)
        {
            nEventNum = 1;
            nTotalBytes = nCurDownBytes = 0;
            nTotalFile = nCurCompFile = 0;
            nLimitBytes = 0;
            queWaitEvents.Clear();
            compDown.Clear();
            dicDownloading.Clear();
            lastTotalBytes = lastCurDownBytes = -1;
            lastTotalFile = lastCurCompFile = -1;
            onUpdateCompEvent = null;
            onUpdateDownloadingProgress = null;
            isUpdateBytes = false;
        }
        lock (checkDirLockObject)
        {
            setHasDir.Clear();
            setWaitCreateDir.Clear();
        }
    }

    public void AddEvent(WebReqState? info)
    {
        if (info is null) return;
        lock (Lock)
        {
            queWaitEvents.Enqueue(info);
            if (info.errorCode == DownloadStatus.Success)
            {
                nTotalBytes += info.totalbytes;
                nTotalFile += 1;
            }
        }
    }

    /// <summary>Hands out the first waiting job unless paused; a job whose path is already in flight is dropped, so two workers never write one file.</summary>
    public WebReqState? GetEvent()
    {
        lock (Lock)
        {
            if (isPause || queWaitEvents.Count == 0) return null;
            var job = queWaitEvents.Dequeue();
            return AddDownloadingInfo(job) ? job : null;
        }
    }

    /// <summary>Puts a job in flight under its path; false when that path is in flight already.</summary>
    public bool AddDownloadingInfo(WebReqState info)
    {
        lock (Lock) return dicDownloading.TryAdd(info.localfile, info);
    }

    public void AddCompDownList(string localfile, DownloadStatus errorCode)
    {
        lock (Lock)
        {
            if (!dicDownloading.TryGetValue(localfile, out var job)) return;
            var closing = errorCode == DownloadStatus.Success;
            if (!closing)
            {
                nCurDownBytes -= job.downBytes;
                job.downBytes = 0;
                if (errorCode is DownloadStatus.ConnectFailure or DownloadStatus.ReceiveFailure or DownloadStatus.SendFailure) job.failNum = 0;
                else
                {
                    job.failNum += 1;
                    closing = job.failNum >= DOWN_FAIL_NUM;
                }
            }
            if (closing)
            {
                nCurDownBytes = nCurDownBytes - job.downBytes + job.totalbytes;
                job.downBytes = job.totalbytes;
                if (nTotalBytes == 0) nTotalBytes = nCurDownBytes;
                nCurCompFile += 1;
            }
            job.errorCode = errorCode;
            if (onUpdateCompEvent is not null) compDown.Enqueue(job);
            dicDownloading.Remove(localfile);
            downData?.Add(localfile);
        }
    }

    /// <summary>
    /// Books a failed attempt whose local bytes are kept (an answer that could not be appended):
    /// counted like any failure, without taking the file's bytes off the total.
    /// </summary>
    internal void AddCompDownListKeepingBytes(string localfile, DownloadStatus errorCode)
    {
        lock (Lock)
        {
            if (!dicDownloading.TryGetValue(localfile, out var job)) return;
            job.failNum += 1;
            if (job.failNum >= DOWN_FAIL_NUM) nCurCompFile += 1;
            job.errorCode = errorCode;
            if (onUpdateCompEvent is not null) compDown.Enqueue(job);
            dicDownloading.Remove(localfile);
            downData?.Add(localfile);
        }
    }

    public void SetProgressData(string localfile, long downbytes, long totalbytes)
    {
        lock (Lock)
        {
            if (!dicDownloading.TryGetValue(localfile, out var job)) return;
            if (job.totalbytes == 0) job.totalbytes = totalbytes;
            if (nTotalBytes == 0) nTotalBytes = totalbytes;
            nCurDownBytes += downbytes - job.downBytes;
            job.downBytes = downbytes;
        }
    }

    public bool CheckHasDir(string strDir)
    {
        lock (checkDirLockObject) return setHasDir.Contains(strDir);
    }

    public void AddCreateDir(string strDir)
    {
        lock (checkDirLockObject) setWaitCreateDir.Add(strDir);
    }

    public void SetDownData(List<string>? list)
    {
        lock (Lock) downData = list;
    }

    public List<string>? GetDownData()
    {
        lock (Lock) return downData;
    }

    public int GetEventCount() { lock (Lock) return queWaitEvents.Count; }

    public int GetDownloadingCount() { lock (Lock) return dicDownloading.Count; }

    public int GetCompNum() { lock (Lock) return compDown.Count; }

    public long TotalBytes { get { lock (Lock) return nTotalBytes; } }

    public long CurDownBytes { get { lock (Lock) return nCurDownBytes; } }

    public int CurCompFile { get { lock (Lock) return nCurCompFile; } }

    public override bool OnUpdateCheck()
    {
        CreatDir();
        SendProgress();
        ClearCompDownList();
        bool idle;
        lock (Lock) idle = queWaitEvents.Count == 0 && dicDownloading.Count == 0 && compDown.Count == 0;
        if (idle) EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_NULL_DOWNLOADING_LIST);
        return true;
    }

    public void CreatDir()
    {
        string[] waiting;
        lock (checkDirLockObject)
        {
            if (setWaitCreateDir.Count == 0) return;
            waiting = [.. setWaitCreateDir];
            setWaitCreateDir.Clear();
        }
        foreach (var dir in waiting)
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Debuger.LogError(string.Format("热更创建目录失败：{0},{1}", dir, e));
                continue;
            }
            lock (checkDirLockObject) setHasDir.Add(dir);
        }
    }

    public void SendProgress()
    {
        var callback = onUpdateDownloadingProgress;
        if (callback is null) return;
        long tb, cb;
        int tf, cf;
        lock (Lock)
        {
            (tb, cb, tf, cf) = (nTotalBytes, nCurDownBytes, nTotalFile, nCurCompFile);
            if (tb == lastTotalBytes && cb == lastCurDownBytes && tf == lastTotalFile && cf == lastCurCompFile) return;
            (lastTotalBytes, lastCurDownBytes, lastTotalFile, lastCurCompFile) = (tb, cb, tf, cf);
        }
        callback(tb, cb, tf, cf);
    }

    public void ClearCompDownList()
    {
        lock (Lock)
        {
            if (compDown.Count == 0 || onUpdateCompEvent is null) return;
            var list = new List<WebReqState>(compDown.Count);
            while (compDown.Count > 0) list.Add(compDown.Dequeue());
            onUpdateCompEvent(list);
        }
    }
}
