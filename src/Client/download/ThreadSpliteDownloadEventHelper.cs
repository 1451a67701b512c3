using Client.Core;
using static Client.Download.DownloadClock;

namespace Client.Download;

/// <summary>A split pack job: the resumable job with the pack it fetches.</summary>
public sealed class SpliteWebReqState : WebReqState
{
    public readonly DownloadingInfo info;

    public SpliteWebReqState(string url, string localfile, DownloadingInfo info) : base(url, localfile, info.size, -1)
    {
        this.info = info;
    }
}

/// <summary>
/// The shared state of the split pack workers. A finished pack adds the rest of its size to the
/// bytes done; a failed one takes back what it had counted. Nothing is re-queued here: the split
/// manager decides. A restart stops the workers, waits until none of them is inside an attempt,
/// and forgets the jobs they held before the new workers start, so two workers never write one pack.
/// </summary>
public sealed class ThreadSpliteDownloadEventHelper : ResumableJobsHelper<ThreadSpliteDownloadEvent, ThreadSpliteDownloadEventHelper>
{
    static ThreadSpliteDownloadEventHelper() => StaticState.Register(typeof(ThreadSpliteDownloadEventHelper));

    /// <summary>How long a restart waits for an old worker to leave its attempt.</summary>
    public static TimeSpan StopWait = TimeSpan.FromSeconds(15);

    /// <summary>Folders, progress and finished jobs; the split run sends no hot-fix event when idle.</summary>
    public override bool OnUpdateCheck()
    {
        CreatDir();
        SendProgress();
        ClearCompDownList();
        return true;
    }

    public override void AddCompDownList(string localfile, DownloadStatus errorCode)
    {
        lock (Lock)
        {
            if (!dicDownloading.TryGetValue(localfile, out var job)) return;
            if (errorCode == DownloadStatus.Success)
            {
                nCurDownBytes += job.totalbytes - job.downBytes;
                job.downBytes = job.totalbytes;
                if (nTotalBytes == 0) nTotalBytes = nCurDownBytes;
                nCurCompFile += 1;
            }
            else
            {
                nCurDownBytes -= job.downBytes;
                job.downBytes = 0;
            }
            Finish(localfile, job, errorCode);
        }
    }

    /// <summary>
    /// Replaces the workers: the old ones are stopped (a read in progress is dropped), waited for
    /// until none is inside an attempt, and the jobs they held leave the in-flight map; then
    /// <see cref="ResumableJobsHelper{E,H}.eventNum"/> new workers start. Queue and totals stay.
    /// </summary>
    /// <returns>False when an old worker did not leave its attempt in time (its job is forgotten all the same).</returns>
    public bool Restart()
    {
        var old = listEvent is { } l ? l.ToArray() : [];
        Remove();
        var allIdle = true;
        foreach (var worker in old)
        {
            if (!worker.Idle.WaitOne(StopWait))
            {
                allIdle = false;
                Debuger.LogError("ThreadSpliteDownloadEventHelper: a stopped worker is still inside " + worker.currDownFile);
            }
        }
        lock (Lock)
        {
            foreach (var worker in old)
            {
                if (worker.mWebReqState is { } held && dicDownloading.TryGetValue(held.localfile, out var job) && ReferenceEquals(job, held))
                    dicDownloading.Remove(held.localfile);
            }
            // A job no worker holds any more stays in flight for ever otherwise.
            foreach (var path in dicDownloading.Keys.ToArray())
            {
                if (!old.Any(w => w.mWebReqState is { } h && h.localfile == path)) dicDownloading.Remove(path);
            }
        }
        Register();
        return allIdle;
    }

    /// <summary>The workers of the current run (tests look at them).</summary>
    public IReadOnlyList<ThreadSpliteDownloadEvent> Workers => listEvent is { } l ? l.ToArray() : [];
}

/// <summary>
/// One split pack worker: the resumable attempt, progress every tenth of a second (and at the
/// first block), a per-worker byte rate, and a server without a length as a counted failure (the
/// cutter needs whole packs). A stop ends the read at once.
/// </summary>
public sealed class ThreadSpliteDownloadEvent : ResumableDownloadEvent
{
    private long windowStart = -1;
    private long windowBytes;
    private long lastReport;

    protected override IResumableJobs Jobs => ThreadSpliteDownloadEventHelper.Instance;

    protected override DownloadStatus NoLengthStatus => DownloadStatus.ServerProtocolViolation;

    /// <summary>With a rate, a block is at most a tenth of a second of it, so the pace holds at any answer speed.</summary>
    protected override int BlockBytes(WebReqState job)
    {
        var limit = Jobs.LimitBytes;
        if (limit <= 0) return job.Buffer.Length;
        return (int)Math.Clamp(limit / 10, 1024, job.Buffer.Length);
    }

    protected override void OnBlock(long bytesReceived, long totalBytesToReceive)
    {
        var diff = bytesReceived - lastBytes;
        if (diff < 0) diff = bytesReceived;
        lastBytes = bytesReceived;
        limitBytes = Jobs.LimitBytes;
        var now = NowMs();
        if (limitBytes >= 1)
        {
            // Pace: the bytes of the window are due at window start + bytes / rate; a window that
            // fell far behind (a slow answer, a pause) starts again so no burst makes up for it.
            if (windowStart < 0 || now - windowStart - windowBytes * 1000 / limitBytes > 1000)
            {
                windowStart = now;
                windowBytes = 0;
            }
            windowBytes += diff;
            accBytes = windowBytes;
            var due = windowStart + windowBytes * 1000 / limitBytes;
            while (now < due && eState == eThreadCheckDirState.Downing && !Jobs.Stop)
            {
                Sleep((int)Math.Min(due - now, 50));
                now = NowMs();
            }
        }
        else windowStart = -1;
        if (bolUpdate || GetDiffMs(lastReport, now) >= 100)
        {
            lastReport = now;
            lastTime = now;
            Jobs.SetProgressData(currDownFile, bytesReceived, totalBytesToReceive);
        }
        bolUpdate = false;
    }

    public override void Stop()
    {
        eState = eThreadCheckDirState.WaitStop;
        AbortAnswer();
    }
}
