using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Client.Core;
using static Client.Download.DownloadClock;

namespace Client.Download;

/// <summary>
/// A resumable download worker: asks the server for the file's length, then for the rest of it
/// from the local file's length, and appends what arrives. An attempt runs inside one step; an
/// attempt cut short (stop, or an answer that ends early) keeps its bytes and the next step goes on
/// from them. The app-package worker and the split pack worker differ in how they report progress,
/// whether they keep a byte rate, and what an answer without a length means.
/// </summary>
/// <remarks>
/// <para>Only a 206 whose Content-Range starts at the local length is appended. A 200 to the
/// ranged request fails the attempt without writing (the local bytes stay); a 416 completes the
/// file only when its "bytes */N" is the local length, and otherwise is refused as stale (a local
/// file longer than N is deleted so the next attempt starts over). A length request that cannot
/// connect waits before the next attempt, doubling from 0.5 s to 30 s.</para>
/// </remarks>
public abstract class ResumableDownloadEvent : BaseThreadEvent
{
    /// <summary>Held while a worker deletes or measures its file; one for all resumable workers.</summary>
    public static readonly object checkDirLockObject = new();

    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public volatile eThreadCheckDirState eState = eThreadCheckDirState.None;
    public string url = "";
    public string currDownFile = "";
    public string curDir = "";
    public long totalbytes;
    public long fileLength;
    public int timeout = -1;
    public int readWriteTimeout = 10000;
    public bool isUpdateBytes;
    public long lastTime = NowMs();
    public long lastBytes;
    public long accBytes;
    public long limitBytes;
    public WebReqState? mWebReqState;
    public bool bolUpdate = true;

    private readonly ManualResetEventSlim _idle = new(true);
    private volatile HttpResponseMessage? _answer;

    // Set just before the running answer is dropped from another thread (a stop, a read's time-out).
    private volatile bool _dropped;

    /// <summary>The shared state of this worker's family.</summary>
    protected abstract IResumableJobs Jobs { get; }

    /// <summary>The status of a job whose server gave no length (or whose length request failed other than by connecting).</summary>
    protected virtual DownloadStatus NoLengthStatus => DownloadStatus.Success;

    /// <summary>Set while no attempt of this worker runs; a restart waits on it before new workers take the same files.</summary>
    public WaitHandle Idle => _idle.WaitHandle;

    /// <summary>The most bytes one block gathers before it is written and reported; a worker that keeps a byte rate asks for less.</summary>
    protected virtual int BlockBytes(WebReqState job) => job.Buffer.Length;

    public static long GetDiffMs(long last, long cur) => cur - last;

    public override void OnUpdate()
    {
        switch (eState)
        {
            case eThreadCheckDirState.Downing:
                break;
            case eThreadCheckDirState.WaitCreate:
                if (Jobs.CheckHasDir(curDir)) eState = eThreadCheckDirState.Has;
                break;
            case eThreadCheckDirState.None:
                if (!Jobs.Stop) InitData();
                break;
            case eThreadCheckDirState.Has:
                if (mWebReqState is { } held && held.notBeforeMs > ThreadDownEventHelper.ClockMs()) break;
                eState = eThreadCheckDirState.Downing;
                _idle.Reset();
                try
                {
                    OnDownloadFile();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
                {
                    // Not a web error (the local file cannot be opened, …): end the attempt as a failed transfer.
                    ThreadEventHelperManager.Instance.AddErrorLog(string.Format("ThreadEventHelperManager 下载出错：{0},{1}", currDownFile, e.Message));
                    CloseFile();
                    CompletedEventHandler(DownloadStatus.PipelineFailure);
                }
                finally
                {
                    _idle.Set();
                }
                break;
        }
    }

    /// <summary>Takes a job (or keeps the one held across attempts) and its folder.</summary>
    public void InitData()
    {
        if (mWebReqState is null)
        {
            mWebReqState = Jobs.GetEvent();
            if (mWebReqState is null) return;
        }
        var job = mWebReqState;
        limitBytes = Jobs.LimitBytes;
        isUpdateBytes = Jobs.IsUpdateBytes;
        totalbytes = job.totalbytes;
        url = job.url;
        timeout = job.timeout;
        eState = FolderWaitList.Place(Jobs, job.localfile, out currDownFile, out curDir);
        if (eState != eThreadCheckDirState.None) return;
        ThreadEventHelperManager.Instance.AddErrorLog(string.Format("ThreadEventHelperManager 下载路径出错：{0}", job.localfile));
        mWebReqState = null;
        Jobs.AddCompDownList(job.localfile ?? "", DownloadStatus.ProtocolError);
    }

    /// <summary>One attempt, synchronous: the length, then the rest from the local length.</summary>
    public void OnDownloadFile()
    {
        var job = mWebReqState!;
        job.fs = new FileStream(currDownFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        fileLength = job.fs.Length;
        totalbytes = GetLength(url);
        job.serverLength = totalbytes > 0 ? totalbytes : -1;
        if (Jobs.NoNetwork)
        {
            CloseFile();
            job.connectFailures += 1;
            job.notBeforeMs = ThreadDownEventHelper.ClockMs() + ThreadDownEventHelper.RetryDelayMs(job.connectFailures);
            eState = eThreadCheckDirState.Has;
            return;
        }
        job.connectFailures = 0;

        if (fileLength < totalbytes)
        {
            var outcome = Transfer(job);
            if (outcome is { } failed)
            {
                CloseFile();
                if (failed.KeepBytes) Book(failed.Status, keepBytes: true);
                else CompletedEventHandler(failed.Status);
                return;
            }
        }
        CloseFile();
        if (totalbytes > 0 && fileLength < totalbytes)
        {
            eState = eThreadCheckDirState.None;
            return;
        }
        CompletedEventHandler(DownloadStatus.Success);
    }

    private readonly record struct Failure(DownloadStatus Status, bool KeepBytes);

    /// <summary>The ranged GET; null when it ran (to the end, to a stop, or to an early end of the answer).</summary>
    private Failure? Transfer(WebReqState job)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        _dropped = false;
        request.Headers.Range = new RangeHeaderValue(fileLength, null);
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
        HttpResponseMessage response;
        try
        {
            using var due = new CancellationTokenSource();
            if (timeout > 0) due.CancelAfter(timeout);
            response = s_http.Send(request, HttpCompletionOption.ResponseHeadersRead, due.Token);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return new Failure(e is OperationCanceledException ? DownloadStatus.Timeout : WebClientEx.Classify(e), false);
        }

        _answer = response;
        using (response)
        {
            var status = (int)response.StatusCode;
            var range = response.Content.Headers.ContentRange;
            if (status == 416)
            {
                // Complete only when the server's length is what we hold; else the local file is stale.
                if (range?.Length is { } n && n == fileLength)
                {
                    totalbytes = n;
                    return null;
                }
                if (range?.Length is { } shorter && fileLength > shorter) DeleteLocal();
                return new Failure(DownloadStatus.ServerProtocolViolation, true);
            }
            if (status == 200)
            {
                ThreadEventHelperManager.Instance.AddErrorLog(string.Format("ThreadEventHelperManager 断点续传被忽略：{0}", url));
                return new Failure(DownloadStatus.ServerProtocolViolation, true);
            }
            if (status != 206) return new Failure(DownloadStatus.ProtocolError, false);
            if (range is null || range.From != fileLength || range.Length is { } total && total != totalbytes)
            {
                ThreadEventHelperManager.Instance.AddErrorLog(string.Format("ThreadEventHelperManager 续传区间不符：{0},{1}", url, range));
                return new Failure(DownloadStatus.ServerProtocolViolation, true);
            }
            // The answer may bring the rest of the file and no more: one that declares more is not read.
            if (totalbytes > 0 && response.Content.Headers.ContentLength is { } declared && declared > totalbytes - fileLength)
                return Oversized(declared + " bytes declared");

            try
            {
                using var body = response.Content.ReadAsStream();
                // Each read has readWriteTimeout to bring a byte: past it the answer is dropped and the read fails.
                using var readDue = new CancellationTokenSource();
                using var onDue = readDue.Token.Register(AbortAnswer);
                job.fs!.Position = fileLength;
                var ended = false;
                var block = new Stopwatch();
                while (!ended && !Jobs.Stop)
                {
                    if (eState != eThreadCheckDirState.Downing)
                    {
                        ThreadEventHelperManager.Instance.AddErrorLog(string.Format("Force Cancel：{0} {1}/{2}", currDownFile, fileLength, totalbytes));
                        break;
                    }
                    // A block is a full buffer (or the rest of the answer): one write, one report and one pause a block.
                    // A slow answer still writes at least every tenth of a second, and a cut one keeps what it brought.
                    block.Restart();
                    var n = 0;
                    Exception? cut = null;
                    var want = Math.Clamp(BlockBytes(job), 1, job.Buffer.Length);
                    // one byte past the rest is asked for at most, and that byte ends the attempt unwritten
                    if (totalbytes > 0) want = (int)Math.Clamp(totalbytes - fileLength + 1, 1, want);
                    while (n < want && !Jobs.Stop && block.ElapsedMilliseconds < 100)
                    {
                        readDue.CancelAfter(readWriteTimeout);
                        int got;
                        try
                        {
                            got = body.Read(job.Buffer, n, want - n);
                        }
                        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException)
                        {
                            cut = e;
                            got = 0;
                        }
                        // A read that ran while the answer was being dropped may have copied from the
                        // connection's buffers as they were given back: its bytes are not kept.
                        if (_dropped) break;
                        if (got <= 0)
                        {
                            ended = true;
                            break;
                        }
                        n += got;
                    }
                    if (readDue.IsCancellationRequested)
                    {
                        if (n > 0) job.fs.Write(job.Buffer, 0, n);
                        throw new OperationCanceledException("no byte within " + readWriteTimeout + " ms", cut);
                    }
                    if (n <= 0) break;
                    if (totalbytes > 0 && fileLength + n > totalbytes) return Oversized("more bytes than the range");
                    job.fs.Write(job.Buffer, 0, n);
                    fileLength += n;
                    OnBlock(fileLength, totalbytes);
                    // The pause between blocks bounds the cost of a fast source; a block that waited on the network has paused already.
                    if (block.ElapsedMilliseconds < 1) Thread.Sleep(1);
                }
                job.fs.Flush();
            }
            catch (OperationCanceledException)
            {
                return new Failure(DownloadStatus.Timeout, false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException)
            {
                // The answer ended early: the bytes so far stay and the next attempt goes on from them.
                job.fs?.Flush();
            }
        }
        return null;
    }

    /// <summary>An answer past the file's length: a counted failure, and the local file goes.</summary>
    private Failure Oversized(string what)
    {
        ThreadEventHelperManager.Instance.AddErrorLog(string.Format("ThreadEventHelperManager 续传超出文件长度：{0},{1}/{2},{3}", url, fileLength, totalbytes, what));
        return new Failure(DownloadStatus.MessageLengthLimitExceeded, false);
    }

    /// <summary>The server's length of the file by a HEAD request: -1 when it gives none, 0 when the request fails.</summary>
    public long GetLength(string address)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, address);
            using var due = new CancellationTokenSource();
            if (timeout > 0) due.CancelAfter(timeout);
            else due.CancelAfter(readWriteTimeout);
            using var response = s_http.Send(request, HttpCompletionOption.ResponseHeadersRead, due.Token);
            Jobs.NoNetwork = false;
            if (!response.IsSuccessStatusCode) return 0;
            return response.Content.Headers.ContentLength ?? -1;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            var status = e is OperationCanceledException ? DownloadStatus.Timeout : WebClientEx.Classify(e);
            if (status == DownloadStatus.ConnectFailure)
            {
                eState = eThreadCheckDirState.None;
                Jobs.NoNetwork = true;
            }
            else Jobs.NoNetwork = false;
            return 0;
        }
    }

    /// <summary>After each block written: progress (and, for workers that keep one, the byte rate).</summary>
    protected virtual void OnBlock(long bytesReceived, long totalBytesToReceive) => DownloadProgressChangedEventHandler(bytesReceived, totalBytesToReceive);

    /// <summary>Reports progress at most once a second (the first block at once).</summary>
    public void DownloadProgressChangedEventHandler(long bytesReceived, long totalBytesToReceive)
    {
        var now = NowMs();
        if (GetDiffMs(lastTime, now) >= 1000)
        {
            lastTime = now;
            bolUpdate = true;
        }
        if (isUpdateBytes && bolUpdate) Jobs.SetProgressData(currDownFile, bytesReceived, totalBytesToReceive);
        bolUpdate = false;
    }

    /// <summary>Books an attempt's end: a failure deletes the local file; a success is checked against the server's length.</summary>
    public void CompletedEventHandler(DownloadStatus error)
    {
        if (error != DownloadStatus.Success)
        {
            DeleteLocal();
            Book(error, keepBytes: false);
            return;
        }
        if (totalbytes <= 0)
        {
            var status0 = NoLengthStatus;
            if (status0 == DownloadStatus.Success) Book(status0, keepBytes: false);
            else Book(status0, keepBytes: true);
            return;
        }
        DownloadStatus status;
        try
        {
            lock (checkDirLockObject)
            {
                using var f = new FileStream(currDownFile, FileMode.Open, FileAccess.Read, FileShare.Read);
                status = f.Length == totalbytes ? DownloadStatus.Success : DownloadStatus.PipelineFailure;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ThreadEventHelperManager.Instance.AddErrorLog(string.Format("ThreadEventHelperManager 检测文件是否完整出错：threadID={0},{1}", Environment.CurrentManagedThreadId, e));
            status = DownloadStatus.PipelineFailure;
        }
        Book(status, keepBytes: false);
    }

    private void Book(DownloadStatus status, bool keepBytes)
    {
        eState = eThreadCheckDirState.None;
        var job = mWebReqState;
        mWebReqState = null;
        if (job is not null) job.errorCode = status;
        if (keepBytes) Jobs.AddCompDownListKeepingBytes(currDownFile, status);
        else Jobs.AddCompDownList(currDownFile, status);
    }

    private void DeleteLocal()
    {
        try
        {
            lock (checkDirLockObject)
            {
                if (File.Exists(currDownFile)) File.Delete(currDownFile);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ThreadEventHelperManager.Instance.AddErrorLog(string.Format("ThreadEventHelperManager 删除文件出错：{0},{1}", currDownFile, e.Message));
        }
    }

    private void CloseFile()
    {
        var job = mWebReqState;
        if (job?.fs is null) return;
        try
        {
            job.fs.Dispose();
        }
        catch (IOException)
        {
        }
        job.fs = null;
    }

    public override void End()
    {
        base.End();
        CloseFile();
    }

    /// <summary>Drops the running answer, so a read blocked on it ends at once (and what that read brings is not kept).</summary>
    protected void AbortAnswer()
    {
        _dropped = true;
        try
        {
            _answer?.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}

/// <summary>The app-package worker: progress at most once a second, no byte rate, a server without a length books the job as done.</summary>
public sealed class ThreadResumeBreakPointEvent : ResumableDownloadEvent
{
    protected override IResumableJobs Jobs => ThreadResumeBreakPointEventHelper.Instance;
}
