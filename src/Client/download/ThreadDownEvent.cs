using System.Security.Cryptography;
using Client.Core;
using Client.Resources;
using static Client.Download.DownloadClock;

namespace Client.Download;

/// <summary>
/// One download worker: takes a job from <see cref="ThreadDownEventHelper"/>, waits until its
/// folder exists, downloads the file into the job's local path, limits its byte rate when asked,
/// cancels a stalled transfer, checks the finished file's length (and digest, when the job lists
/// one) and books the result. A transfer never writes past the size it was asked for.
/// </summary>
/// <remarks>
/// <para>Steps run on the worker's job thread; progress and completion reports on the HTTP
/// client's pool threads. Each attempt has a client of its own, and a report from any client but
/// the current one is ignored, so the late report of a cancelled attempt can neither book a
/// result nor delete the next attempt's file. A cancelled attempt is also waited for (briefly)
/// before the worker goes on, so two attempts never write one file at once.</para>
/// <para>Stall and rate windows are measured on the download clock, with the increment of bytes
/// since the previous report. A stalled attempt is tried again without telling the owner, but
/// every <see cref="StallsBeforeReport"/>th stall of a file in a row is booked as a failure, so
/// the owner's failure box tells a player on a dead link. An abandoned attempt's file is deleted,
/// so a run keeps the file of one attempt at most.</para>
/// </remarks>
public sealed class ThreadDownEvent : BaseThreadEvent
{
    /// <summary>Held by a completion report while it deletes or measures its file; one for all workers.</summary>
    public static readonly object checkDirLockObject = new();

    private static readonly TimeSpan CancelWait = TimeSpan.FromSeconds(2);

    /// <summary>Stalls of one file in a row after which the stall is booked as a failure (and again after as many more).</summary>
    public const int StallsBeforeReport = 20;

    private readonly object _gate = new();

    public volatile eThreadCheckDirState eState = eThreadCheckDirState.None;
    public string url = "";
    public string currDownFile = "";
    public string curDir = "";
    public long totalbytes;
    public int timeout;
    public bool isUpdateBytes;
    public DownloadData? e;
    public long limitBytes;
    public bool isNeedCompareBytes;
    /// <summary>Length of a stall window in milliseconds of the download clock.</summary>
    public int needTimeOutTick = 5000;
    public long needTimeOutBytes = 1024;
    /// <summary>Milliseconds of the current stall window so far (as of the last step).</summary>
    public int nTimeOutTick;
    private long windowStartMs;
    public long nTimeoutBytes;
    public WebClientEx? client;
    public long lastTime = NowMs();
    public long lastBytes;
    public long accBytes;
    private long lastReportMs;

    private static ThreadDownEventHelper Helper => ThreadDownEventHelper.Instance;

    /// <summary>Milliseconds from one clock reading to a later one.</summary>
    public static long GetDiffMs(long lastTime, long curTime) => curTime - lastTime;

    public override void Begin()
    {
        limitBytes = Helper.LimitBytes;
        isUpdateBytes = Helper.IsUpdateBytes;
        isNeedCompareBytes = Helper.IsNeedCompareBytes;
        if (GameConfig.HasInstance)
        {
            needTimeOutTick = GameConfig.Instance.TimeOutTick;
            needTimeOutBytes = GameConfig.Instance.TimeOutBytes;
        }
        base.Begin();
    }

    public override void OnUpdate()
    {
        switch (eState)
        {
            case eThreadCheckDirState.None:
                var job = Helper.GetEvent();
                if (job is not null) InitData(job);
                break;
            case eThreadCheckDirState.WaitCreate:
                if (Helper.CheckHasDir(curDir)) eState = eThreadCheckDirState.Has;
                break;
            case eThreadCheckDirState.Has:
                ResetTimeOut();
                eState = eThreadCheckDirState.Downing;
                OnDownloadFile();
                break;
            case eThreadCheckDirState.Downing:
                CheckTimeOut();
                break;
        }
    }

    /// <summary>Takes a job: its address, size and time-out, and its folder, which the main thread creates when it is not known yet.</summary>
    public void InitData(DownloadData job)
    {
        e = job;
        limitBytes = Helper.LimitBytes;
        totalbytes = job.totalbytes;
        url = job.url;
        timeout = job.timeout;
        eState = FolderWaitList.Place(Helper, job.localfile, out currDownFile, out curDir);
        if (eState != eThreadCheckDirState.None) return;
        ThreadEventHelperManager.Instance.AddErrorLog(string.Format("   热更路径出错：{0}", job.localfile));
        Helper.AddCompDownList(job.localfile ?? "", DownloadStatus.ProtocolError);
    }

    /// <summary>Starts the transfer of the current job with a client of its own.</summary>
    public void OnDownloadFile()
    {
        var c = new WebClientEx { Timeout = timeout, ExpectedBytes = totalbytes };
        // a tenth of a second of the rate a report: the pauses then hold the rate within a file too
        if (limitBytes > 0) c.ReadBlockBytes = (int)Math.Min(limitBytes / 10, int.MaxValue);
        lock (_gate) client = c;
        if (limitBytes > 0 && GetDiffMs(lastTime, NowMs()) >= 1000) lastTime = NowMs();
        lastBytes = 0;
        c.DownloadProgressChanged += DownloadProgressChangedEventHandler;
        c.DownloadFileCompleted += CompletedEventHandler;
        c.DownloadFileAsync(url, currDownFile, currDownFile);
    }

    /// <summary>Both stall counters to 0: a new window opens now.</summary>
    public void ResetTimeOut()
    {
        Interlocked.Exchange(ref nTimeoutBytes, 0);
        nTimeOutTick = 0;
        windowStartMs = NowMs();
    }

    /// <summary>
    /// The stall rule, at each step of a transfer: once <see cref="needTimeOutTick"/> milliseconds
    /// have passed the window closes, and fewer than <see cref="needTimeOutBytes"/> bytes in it
    /// cancel the transfer. The job goes back with status 5 (its failure count unchanged), and
    /// every <see cref="StallsBeforeReport"/>th stall in a row is booked for the owner instead.
    /// Each stall is logged once, with its place in the row; the row's lines repeat from the 21st
    /// on, so a dead link's later rows fold into the log's repeat counts.
    /// </summary>
    public void CheckTimeOut()
    {
        var elapsed = NowMs() - windowStartMs;
        nTimeOutTick = (int)Math.Min(elapsed, int.MaxValue);
        if (elapsed <= needTimeOutTick) return;
        var b = Interlocked.Exchange(ref nTimeoutBytes, 0);
        ResetTimeOut();
        WebClientEx? current;
        lock (_gate) current = client;
        if (b >= needTimeOutBytes || current is null) return;

        AbandonTransfer(wait: true);
        DeleteAttemptFile();
        base.End();
        var job = currDownFile.Length > 0 ? Helper.InFlight(currDownFile) : null;
        if (job is not null)
        {
            job.stallNum += 1;
            var inRow = (job.stallNum - 1) % StallsBeforeReport + 1;
            ThreadEventHelperManager.Instance.AddErrorLog(string.Format("    手动Timeou:{0} ({1}/{2})", currDownFile, inRow, StallsBeforeReport));
            if (inRow == StallsBeforeReport) Helper.AddCompDownList(currDownFile, DownloadStatus.PipelineFailure);
            else
            {
                Helper.RemoveLoading(currDownFile);
                job.errorCode = DownloadStatus.PipelineFailure;
                Helper.AddEvent(job);
            }
        }
        eState = eThreadCheckDirState.None;
    }

    /// <summary>Deletes what an abandoned attempt wrote, so only the next attempt's file is left.</summary>
    private void DeleteAttemptFile()
    {
        if (currDownFile.Length == 0) return;
        try
        {
            lock (checkDirLockObject)
            {
                if (File.Exists(currDownFile)) File.Delete(currDownFile);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ThreadEventHelperManager.Instance.AddErrorLog(string.Format("    下载文件删除失败：{0},{1}", currDownFile, ex.Message));
        }
    }

    /// <summary>A progress report of the current transfer: the stall window, the rate limit and the helper's byte progress.</summary>
    public void DownloadProgressChangedEventHandler(WebClientEx sender, DownloadProgress progress)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(sender, client)) return;
        }
        var delta = progress.BytesReceived - lastBytes;
        lastBytes = progress.BytesReceived;
        if (delta > 0) Interlocked.Add(ref nTimeoutBytes, delta);
        // The pause after a report bounds the cost of a fast source; a report that waited on the network has paused already.
        var now = NowMs();
        if (now - lastReportMs < 1) Thread.Sleep(1);
        lastReportMs = NowMs();
        if (limitBytes > 0 && delta > 0) PaceAfter(delta);
        if (isUpdateBytes) Helper.SetProgressData(currDownFile, progress.BytesReceived, progress.TotalBytesToReceive < 0 ? 0 : progress.TotalBytesToReceive);
    }

    /// <summary>
    /// The byte limit over one-second windows: once a window's bytes reach the limit the thread
    /// sleeps out the window, or as long as the window's bytes take at the limit when a report
    /// carried more than its share; a report after a window ended opens the next one with its own
    /// bytes, so none go uncounted.
    /// </summary>
    private void PaceAfter(long delta)
    {
        var c = GetDiffMs(lastTime, NowMs());
        if (c >= 1000)
        {
            accBytes = 0;
            lastTime = NowMs();
            c = 0;
        }
        accBytes += delta;
        if (accBytes < limitBytes) return;
        var owed = accBytes * 1000 / limitBytes - c;
        if (owed > 0) Sleep((int)Math.Min(owed, int.MaxValue));
        accBytes = 0;
        lastTime = NowMs();
    }

    /// <summary>The end of the current transfer: a failure deletes the partial file; a success is checked for length and digest; the result is booked.</summary>
    public void CompletedEventHandler(WebClientEx sender, DownloadCompleted result)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(sender, client)) return;
        }
        if (!string.Equals(result.UserState as string, currDownFile, StringComparison.Ordinal))
        {
            ThreadEventHelperManager.Instance.AddErrorLog(string.Format("   下载完成，文件不一致：file1={0},file2={1}", result.UserState, currDownFile));
            return;
        }

        DownloadStatus status;
        if (result.Error is not null)
        {
            try
            {
                lock (checkDirLockObject)
                {
                    if (File.Exists(currDownFile)) File.Delete(currDownFile);
                }
                status = result.Status;
                ThreadEventHelperManager.Instance.AddErrorLog(string.Format("   下载失败：path={0},错误码={1},{2}", currDownFile, result.Error.Message, result.Error));
            }
            catch (Exception ex)
            {
                ThreadEventHelperManager.Instance.AddErrorLog(string.Format("    下载文件失败报错：threadID={0},{1}", Environment.CurrentManagedThreadId, ex));
                status = result.Status == DownloadStatus.Success ? DownloadStatus.PipelineFailure : result.Status;
            }
        }
        else
        {
            status = CheckFinishedFile(sender);
        }
        if (e is { } finished) finished.stallNum = 0;

        Helper.AddCompDownList(currDownFile, status);
        eState = eThreadCheckDirState.None;
        lock (_gate)
        {
            if (ReferenceEquals(client, sender)) client = null;
        }
        sender.Dispose();
    }

    /// <summary>Success when the file's length is the answer's "Content-Length" and, when the job lists a digest, its digest is that one.</summary>
    private DownloadStatus CheckFinishedFile(WebClientEx sender)
    {
        try
        {
            lock (checkDirLockObject)
            {
                long length;
                using (var f = new FileStream(currDownFile, FileMode.Open, FileAccess.Read, FileShare.Read))
                    length = f.Length;
                if (sender.ResponseContentLength is not { } declared || declared != length) return DownloadStatus.PipelineFailure;

                var expected = e?.hash ?? "";
                if (expected.Length == 0) return DownloadStatus.Success;
                var actual = FileDigest(currDownFile);
                if (string.Equals(actual, expected, StringComparison.Ordinal)) return DownloadStatus.Success;
                ThreadEventHelperManager.Instance.AddErrorLog(string.Format("   下载文件校验不符：path={0},expected={1},actual={2}", currDownFile, expected, actual));
                File.Delete(currDownFile);
                return DownloadStatus.DigestMismatch;
            }
        }
        catch (Exception ex)
        {
            ThreadEventHelperManager.Instance.AddErrorLog(string.Format("   检测文件是否完整出错：threadID={0},{1}", Environment.CurrentManagedThreadId, ex));
            return DownloadStatus.PipelineFailure;
        }
    }

    /// <summary>The digest the hot-fix table lists for a file: Base64 of its SHA-1.</summary>
    public static string FileDigest(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToBase64String(SHA1.HashData(f));
    }

    /// <summary>
    /// After a failed step: with a transfer running, the stall counters go to 0 and the transfer is
    /// cancelled (its report books the job); without one, a job in hand is reported with status 5.
    /// </summary>
    public override void Reset()
    {
        if (eState == eThreadCheckDirState.None) return;
        WebClientEx? current;
        lock (_gate) current = client;
        if (current is not null)
        {
            ResetTimeOut();
            current.CancelAsync();
            return;
        }
        try
        {
            if (currDownFile.Length > 0) Helper.AddCompDownList(currDownFile, DownloadStatus.PipelineFailure);
        }
        catch (Exception ex)
        {
            ThreadEventHelperManager.Instance.AddErrorLog(string.Format("下载线程重置失败：path={0},exception={1}", currDownFile, ex));
            Helper.AddCompDownList(currDownFile, DownloadStatus.PipelineFailure);
        }
        eState = eThreadCheckDirState.None;
    }

    /// <summary>Cancels the current transfer and disowns it, so its report is ignored; waits briefly for it to let go of the file.</summary>
    private void AbandonTransfer(bool wait)
    {
        WebClientEx? current;
        lock (_gate)
        {
            current = client;
            client = null;
        }
        if (current is null) return;
        ResetTimeOut();
        current.CancelAsync();
        if (wait) current.WaitForEnd(CancelWait);
        current.Dispose();
    }

    /// <summary>The stop arrived during a step: a job still in flight goes back with status 5.</summary>
    public override void End()
    {
        base.End();
        var holding = eState != eThreadCheckDirState.None;
        AbandonTransfer(wait: false);
        if (holding) DeleteAttemptFile();
        var job = currDownFile.Length > 0 ? Helper.InFlight(currDownFile) : null;
        if (job is not null)
        {
            Helper.RemoveLoading(currDownFile);
            job.errorCode = DownloadStatus.PipelineFailure;
            Helper.AddEvent(job);
        }
        eState = eThreadCheckDirState.None;
    }
}
