using Client.Core;

namespace Client.Download;

/// <summary>What a resumable worker asks of the state it shares with its owner.</summary>
public interface IResumableJobs : IFolderWaits
{
    bool Stop { get; }
    bool NoNetwork { get; set; }
    long LimitBytes { get; }
    bool IsUpdateBytes { get; }
    WebReqState? GetEvent();
    void SetProgressData(string localfile, long downbytes, long totalbytes);
    void AddCompDownList(string localfile, DownloadStatus errorCode);
    void AddCompDownListKeepingBytes(string localfile, DownloadStatus errorCode);
}

/// <summary>
/// The shared state of a family of resumable download workers, guarded by
/// <see cref="ThreadManager.LockObject"/> (one lock for the resumable and the split downloads): the
/// wait queue, the jobs in flight, the finished jobs, the totals and the pause, stop and
/// no-network flags. Once a frame it creates the folders the workers wait for and hands progress
/// and finished jobs to its owner. A failed job is not re-queued here: its owner decides.
/// </summary>
public abstract class ResumableJobsHelper<E, H> : BaseThreadEventHelper<E, H>, IResumableJobs
    where E : BaseThreadEvent, new()
    where H : ResumableJobsHelper<E, H>, new()
{
    protected static object Lock => ThreadManager.LockObject;

    protected int nEventNum = 1;
    protected readonly Queue<WebReqState> queWaitEvents = new();
    protected readonly Queue<WebReqState> compDown = new();
    protected long nTotalBytes, nCurDownBytes;
    protected readonly Dictionary<string, WebReqState> dicDownloading = new(StringComparer.Ordinal);
    protected int nTotalFile, nCurCompFile;
    protected List<string>? downData;
    protected OnUpdateResumeCompEvent? onUpdateCompEvent;
    private OnUpdateResumeProgress? onUpdateDownloadingProgress;
    private bool isPause, isStop, isNetwork;
    private readonly FolderWaitList folders = new();
    private volatile bool isUpdateBytes;
    protected long nLimitBytes;
    private long lastTotalBytes = -1, lastCurDownBytes = -1;
    private int lastTotalFile = -1, lastCurCompFile = -1;

    public override int eventNum => nEventNum;

    /// <summary>Worker count (no lower bound: 0 starts none) and the limit shared among them; 0 workers have no limit.</summary>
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
        folders.Clear();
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

    /// <summary>Books the result of a job in flight.</summary>
    public abstract void AddCompDownList(string localfile, DownloadStatus errorCode);

    /// <summary>Books a job's result (its status stored, handed to the owner, out of the in-flight map); under the lock.</summary>
    protected void Finish(string localfile, WebReqState job, DownloadStatus errorCode)
    {
        job.errorCode = errorCode;
        if (onUpdateCompEvent is not null) compDown.Enqueue(job);
        dicDownloading.Remove(localfile);
        downData?.Add(localfile);
    }

    /// <summary>
    /// Books a failed attempt whose local bytes are kept (an answer that could not be appended):
    /// counted like any failure, without taking the file's bytes off the total.
    /// </summary>
    /// <summary>The counted failures that close a job.</summary>
    protected virtual int FailLimit => int.MaxValue;

    public void AddCompDownListKeepingBytes(string localfile, DownloadStatus errorCode)
    {
        lock (Lock)
        {
            if (!dicDownloading.TryGetValue(localfile, out var job)) return;
            job.failNum += 1;
            if (job.failNum >= FailLimit) nCurCompFile += 1;
            Finish(localfile, job, errorCode);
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

    public bool CheckHasDir(string strDir) => folders.CheckHasDir(strDir);

    public void AddCreateDir(string strDir) => folders.AddCreateDir(strDir);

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

    /// <summary>Sets the bytes-done figure (a failed or stalled run goes back to what it had finished).</summary>
    public void SetCurDownBytes(long value)
    {
        lock (Lock) nCurDownBytes = value;
    }

    public long TotalBytes { get { lock (Lock) return nTotalBytes; } }

    public long CurDownBytes { get { lock (Lock) return nCurDownBytes; } }

    public int CurCompFile { get { lock (Lock) return nCurCompFile; } }

    /// <summary>Once a frame: folders, progress and finished jobs; an idle run tells the hot fix it has nothing in flight.</summary>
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

    /// <summary>Creates the folders the workers wait for, outside the lock.</summary>
    public void CreatDir() => folders.CreatDir();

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

    /// <summary>
    /// Hands the finished jobs to the owner, after the progress figures that count them: a job booked
    /// between this frame's progress and its hand-over would otherwise end the run before its count
    /// is shown. Both run inside the shared lock, so the workers wait while the owner handles the
    /// batch (its calls back into this helper take the re-entrant lock again).
    /// </summary>
    public void ClearCompDownList()
    {
        lock (Lock)
        {
            if (compDown.Count == 0 || onUpdateCompEvent is not { } callback) return;
            var list = new List<WebReqState>(compDown.Count);
            while (compDown.Count > 0) list.Add(compDown.Dequeue());
            SendProgress();
            callback(list);
        }
    }
}
