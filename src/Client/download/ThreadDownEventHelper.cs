using Client.Core;

namespace Client.Download;

/// <summary>Hands one frame's finished (or failed) jobs to the owner, with the run's job count and the count of jobs done.</summary>
public delegate void OnUpdateCompEvent(List<DownloadData> listData, int totlfiles, int downfiles);

/// <summary>Hands the run's byte total and bytes done to the owner.</summary>
public delegate void OnUpdateDownloadingProgress(long totalbyes, long compbytes);

/// <summary>
/// The shared state of the download workers: the queue of waiting jobs, the jobs in flight, the
/// finished jobs waiting for the main thread, the file and byte totals, the pause flag, the
/// per-worker byte-rate limit and the folders that exist or wait to be created. Once a frame, on
/// the main thread, it creates the folders the workers wait for and hands the finished jobs and
/// the byte progress to its owner.
/// </summary>
/// <remarks>
/// <para>The helper lock (<see cref="BaseThreadEventHelper{E,H}.lockObject"/>, re-entrant) guards
/// everything but the two folder sets, which their <see cref="FolderWaitList"/> guards. The owner's
/// completion callback runs inside the helper lock, so workers wait while a batch is handled; the
/// callback re-queues failures through <see cref="AddEvent"/>.</para>
/// <para>A failed job that comes back waits before it is handed out again: 0.5 s after its first
/// failure, doubling to 30 s, with a random spread of a quarter either way, so a server that is
/// down is not asked again at once by every worker.</para>
/// </remarks>
public sealed class ThreadDownEventHelper : BaseThreadEventHelper<ThreadDownEvent, ThreadDownEventHelper>, IFolderWaits
{
    static ThreadDownEventHelper() => StaticState.Register(typeof(ThreadDownEventHelper));

    /// <summary>The counted-failure limit: a job that fails this often is given up and booked as done.</summary>
    public const int DOWN_FAIL_NUM = 9999999;

    public const int FirstRetryDelayMs = 500;
    public const int MaxRetryDelayMs = 30_000;

    /// <summary>The clock of the retry waits, in milliseconds; monotonic (the download clock unless a test replaces it).</summary>
    [TestSeam("the real clock; tests step their own")]
    public static Func<long> ClockMs = DownloadClock.NowMs;

    /// <summary>The spread of the retry waits, a value in [0, 1). Tests replace it.</summary>
    [TestSeam("random jitter; tests fix it")]
    public static Func<double> Jitter = DefaultJitter;

    private static double DefaultJitter() => Random.Shared.NextDouble();

    private int nEventNum = 1;
    private readonly LinkedList<DownloadData> queWaitEvents = new();
    private readonly Queue<DownloadData> compDown = new();
    private long nTotalBytes;
    private long nCurDownBytes;
    private readonly Dictionary<string, DownloadData> dicDownloading = new(StringComparer.Ordinal);
    private int nTotalFile;
    private int nCurCompFile;
    private OnUpdateCompEvent? onUpdateCompEvent;
    private OnUpdateDownloadingProgress? onUpdateDownloadingProgress;
    private volatile bool isUpdateBytes;
    private bool isPause;
    private bool isNeedCompareBytes;

    private readonly FolderWaitList folders = new();
    private long nLimitBytes;
    private long lastTotalBytes = -1, lastCurDownBytes = -1;
    private int lastTotalFile, lastCurCompFile;
    private readonly List<DownloadData> list = new();

    /// <summary>How many workers <see cref="BaseThreadEventHelper{E,H}.Register"/> starts.</summary>
    public override int eventNum => nEventNum;

    /// <summary>Sets the worker count (at least one) and the run's byte-rate limit, shared out among the workers.</summary>
    public void SetEventNum(int num, long limitBytes)
    {
        lock (lockObject)
        {
            nEventNum = Math.Max(1, num);
            nLimitBytes = limitBytes / nEventNum;
        }
    }

    /// <summary>One worker's byte-rate limit in bytes per second (0 or less for none); setting shares the run's limit out among the workers.</summary>
    public long LimitBytes
    {
        get { lock (lockObject) return nLimitBytes; }
        set { lock (lockObject) nLimitBytes = value / nEventNum; }
    }

    /// <summary>Whether the workers report byte progress.</summary>
    public bool IsUpdateBytes => isUpdateBytes;

    public bool IsNeedCompareBytes
    {
        get { lock (lockObject) return isNeedCompareBytes; }
    }

    /// <summary>While set no worker takes a new job; running transfers go on.</summary>
    public bool Pause
    {
        get { lock (lockObject) return isPause; }
        set { lock (lockObject) isPause = value; }
    }

    /// <summary>Jobs of the run, and jobs done (success, or the failure limit reached).</summary>
    public int TotalFile
    {
        get { lock (lockObject) return nTotalFile; }
    }

    public int CurCompFile
    {
        get { lock (lockObject) return nCurCompFile; }
    }

    /// <summary>Bytes of the run, and bytes done.</summary>
    public long TotalBytes
    {
        get { lock (lockObject) return nTotalBytes; }
    }

    public long CurDownBytes
    {
        get { lock (lockObject) return nCurDownBytes; }
    }

    /// <summary>Unpauses and stores the owner's callbacks; byte progress is reported when a byte callback is given.</summary>
    public void SetCallBack(OnUpdateCompEvent? onComp, OnUpdateDownloadingProgress? onProgress, bool compareBytes)
    {
        lock (lockObject)
        {
            isPause = false;
            onUpdateCompEvent = onComp;
            onUpdateDownloadingProgress = onProgress;
            isUpdateBytes = onProgress is not null;
            isNeedCompareBytes = compareBytes;
        }
    }

    /// <summary>Forgets the run: one worker, no totals, no jobs, no folders, no limit, no callbacks. The pause flag is kept.</summary>
    public void Clear()
    {
        lock (lockObject)
        {
            nEventNum = 1;
            nTotalBytes = nCurDownBytes = 0;
            nTotalFile = nCurCompFile = 0;
            lastTotalBytes = lastCurDownBytes = -1;
            lastTotalFile = lastCurCompFile = 0;
            queWaitEvents.Clear();
            compDown.Clear();
            dicDownloading.Clear();
            list.Clear();
            nLimitBytes = 0;
            isUpdateBytes = false;
            isNeedCompareBytes = false;
            onUpdateCompEvent = null;
            onUpdateDownloadingProgress = null;
        }
        folders.Clear();
    }

    /// <summary>
    /// Queues a job at the back. A new job (status 0) adds its size and one file to the totals; a
    /// failure coming back is not counted again and waits its retry time first.
    /// </summary>
    public void AddEvent(DownloadData? info)
    {
        if (info is null) return;
        lock (lockObject)
        {
            if (info.errorCode == DownloadStatus.Success)
            {
                nTotalBytes += info.totalbytes;
                nTotalFile += 1;
                info.retryCount = 0;
                info.notBeforeMs = 0;
            }
            else
            {
                info.retryCount += 1;
                info.notBeforeMs = ClockMs() + RetryDelayMs(info.retryCount);
            }
            queWaitEvents.AddLast(info);
        }
    }

    /// <summary>The wait before the attempt that follows the given number of failures in a row.</summary>
    public static int RetryDelayMs(int failuresInARow)
    {
        if (failuresInARow <= 0) return 0;
        var plain = failuresInARow >= 7 ? MaxRetryDelayMs : Math.Min(MaxRetryDelayMs, FirstRetryDelayMs << (failuresInARow - 1));
        var spread = 0.75 + Jitter() * 0.5;
        return (int)Math.Min(MaxRetryDelayMs, plain * spread);
    }

    /// <summary>
    /// Hands the first waiting job whose retry time has come to a worker; nothing while paused.
    /// A job whose local path is already in flight is dropped instead.
    /// </summary>
    public DownloadData? GetEvent()
    {
        lock (lockObject)
        {
            if (isPause || queWaitEvents.Count == 0) return null;
            var now = ClockMs();
            var node = queWaitEvents.First;
            while (node is not null && node.Value.notBeforeMs > now) node = node.Next;
            if (node is null) return null;
            var job = node.Value;
            queWaitEvents.Remove(node);
            if (dicDownloading.ContainsKey(job.localfile)) return null;
            dicDownloading[job.localfile] = job;
            if (dicDownloading.Count > nEventNum) ThreadEventHelperManager.Instance.AddErrorLog("downloading大于1");
            return job;
        }
    }

    public bool CheckIsLoading(string localfile)
    {
        lock (lockObject) return dicDownloading.ContainsKey(localfile);
    }

    public void RemoveLoading(string localfile)
    {
        lock (lockObject) dicDownloading.Remove(localfile);
    }

    /// <summary>The job in flight for a local path, or null.</summary>
    internal DownloadData? InFlight(string localfile)
    {
        lock (lockObject) return dicDownloading.TryGetValue(localfile, out var job) ? job : null;
    }

    /// <summary>
    /// Books the result of a job in flight. Statuses 2 to 5 reset its failure count; other failures
    /// count, and the limit-th one books the job as done. A success books it as done.
    /// </summary>
    public void AddCompDownList(string localfile, DownloadStatus errorCode)
    {
        lock (lockObject)
        {
            if (!dicDownloading.TryGetValue(localfile, out var job)) return;
            var closing = false;
            if (errorCode.IsUncounted()) job.failNum = 0;
            else if (errorCode != DownloadStatus.Success)
            {
                job.failNum += 1;
                closing = job.failNum >= DOWN_FAIL_NUM;
            }
            else closing = true;

            if (closing)
            {
                nCurDownBytes += job.totalbytes - job.downBytes;
                job.downBytes = job.totalbytes;
                if (nTotalBytes == 0) nTotalBytes = nCurDownBytes;
                nCurCompFile += 1;
            }
            job.errorCode = errorCode;
            if (onUpdateCompEvent is not null) compDown.Enqueue(job);
            dicDownloading.Remove(localfile);
        }
    }

    /// <summary>
    /// Takes back the "done" of a job the owner could not put in place (its file could not be
    /// moved), so that a file counts as done once, when it is in place. The owner re-queues it.
    /// </summary>
    public void ReopenJob(DownloadData job)
    {
        lock (lockObject)
        {
            if (nCurCompFile > 0) nCurCompFile -= 1;
        }
    }

    /// <summary>Books byte progress of a job in flight; the byte total never moves back.</summary>
    public void SetProgressData(string localfile, long downbytes, long totalbytes)
    {
        lock (lockObject)
        {
            if (!dicDownloading.TryGetValue(localfile, out var job)) return;
            if (job.totalbytes == 0) job.totalbytes = totalbytes;
            if (nTotalBytes == 0) nTotalBytes = totalbytes;
            if (downbytes > job.downBytes)
            {
                nCurDownBytes += downbytes - job.downBytes;
                job.downBytes = downbytes;
            }
        }
    }

    public bool CheckHasDir(string strDir) => folders.CheckHasDir(strDir);

    public void AddCreateDir(string strDir) => folders.AddCreateDir(strDir);

    public int GetEventCount()
    {
        lock (lockObject) return queWaitEvents.Count;
    }

    public int GetDownloadingCount()
    {
        lock (lockObject) return dicDownloading.Count;
    }

    public int GetCompNum()
    {
        lock (lockObject) return compDown.Count;
    }

    /// <summary>The main-thread pass: folders, the finished batch, byte progress, and event 1006 while nothing is left.</summary>
    public override bool OnUpdateCheck()
    {
        CreatDir();
        ClearCompDownList();
        SendProgress();
        bool idle;
        lock (lockObject) idle = queWaitEvents.Count == 0 && dicDownloading.Count == 0 && compDown.Count == 0;
        if (idle) EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_NULL_DOWNLOADING_LIST);
        return true;
    }

    /// <summary>Creates the folders the workers wait for, outside the lock.</summary>
    public void CreatDir() => folders.CreatDir();

    /// <summary>Hands every finished job to the completion callback in one list, inside the helper lock.</summary>
    public void ClearCompDownList()
    {
        lock (lockObject)
        {
            if (compDown.Count == 0 || onUpdateCompEvent is null) return;
            list.Clear();
            while (compDown.Count > 0) list.Add(compDown.Dequeue());
            lastTotalFile = nTotalFile;
            lastCurCompFile = nCurCompFile;
            onUpdateCompEvent(list, nTotalFile, nCurCompFile);
        }
    }

    /// <summary>Delivers the byte pair when it changed since the last delivery.</summary>
    public void SendProgress()
    {
        var callback = onUpdateDownloadingProgress;
        if (callback is null) return;
        long total, done;
        lock (lockObject)
        {
            total = nTotalBytes;
            done = nCurDownBytes;
            if (total == lastTotalBytes && done == lastCurDownBytes) return;
            lastTotalBytes = total;
            lastCurDownBytes = done;
        }
        callback(total, done);
    }
}
