/*
 * Tests downloads that continue from the bytes already on disk, at two levels: the worker behind
 * ThreadResumeBreakPointEventHelper, and the DownloadHandlerFileRange that asks for a range and
 * appends to the file. A loopback server offers one random 300,000-byte file and can be given
 * faults by name. Most worker tests place a partial local file, call Start, and pump frames until
 * the finished job reaches the shared done list. Others leave the helper unregistered and play the
 * worker's part by hand, to fix the order of calls. The helper is a process-wide singleton, so it
 * is emptied before use and again in Dispose.
 */
using System.Diagnostics;
using Client.App;
using Client.Download;
using Engine.Networking;
using LoopbackHttp;

namespace Client.Tests.Download;

/// <summary>The resumable worker and the file-range handler against the loopback update file server.</summary>
public sealed class ResumableDownloadTest : IDisposable
{
    private const string Name = "pkg.apk";
    private readonly TestClient _client = new();
    private readonly UpdateFileServer _server;
    private readonly byte[] _content = new byte[300_000];
    private readonly string _local;
    /// <summary>
    /// Filled by the helper's completion callback, for failed jobs as well as successful ones; a
    /// count of 1 means that the job is over.
    /// </summary>
    private readonly List<WebReqState> _done = new();

    public ResumableDownloadTest()
    {
        ClientRuntime.CreateEntry();
        // The fixed seed gives the same bytes on each run, and random content makes a piece
        // appended at the wrong offset show up in the comparison.
        new Random(7).NextBytes(_content);
        _server = new UpdateFileServer(Path.Combine(_client.Engine.DataPath, "served"));
        File.WriteAllBytes(Path.Combine(_server.Root, Name), _content);
        // This exact string becomes the job's local file and is later passed to SetProgressData
        // and AddCompDownList to name the job, so its form must stay the same throughout.
        _local = Path.Combine(_client.Engine.DataPath, "DownApk", Name).Replace('\\', '/');
        Directory.CreateDirectory(Path.GetDirectoryName(_local)!);
    }

    /// <summary>
    /// Queues one download and starts the worker. Remove and Clear drop what an earlier test left
    /// in the singleton, and Stop is lowered because a raised flag would hold the new job back. The
    /// job and the callback are in place before Register. The local file is left alone, so the
    /// caller chooses the starting length by writing it beforehand.
    /// </summary>
    private WebReqState Start()
    {
        var helper = ThreadResumeBreakPointEventHelper.Instance;
        helper.Remove();
        helper.Clear();
        helper.Stop = false;
        helper.SetEventNum(1, 0);
        var job = new WebReqState(_server.BaseUrl + Name, _local, 0, -1);
        helper.AddEvent(job);
        helper.SetCallBack(list => _done.AddRange(list), null);
        helper.Register();
        return job;
    }

    /// <summary>
    /// Pumps frames until the condition holds, since the done list is filled only as the client
    /// runs. It fails after the time limit, so a stuck worker cannot hang the test run.
    /// </summary>
    private void FramesUntil(Func<bool> done, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "the worker did not finish in time");
            _client.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// "whole" means identical to the served file, "kept" means the starting bytes unchanged, and
    /// "none" means that the file was deleted. A partial file is kept when the answer cannot be
    /// appended to it, but is dropped when it is longer than the served file or when the server
    /// sends far more than the missing 200,000 bytes.
    /// </summary>
    public static TheoryData<string, int, DownloadStatus, string> Answers => new()
    {
        // case, bytes held locally, status, what the local file holds afterwards
        { "206 resumes", 100_000, DownloadStatus.Success, "whole" },
        { "fresh", 0, DownloadStatus.Success, "whole" },
        { "200 ignoring the range", 100_000, DownloadStatus.ServerProtocolViolation, "kept" },
        { "416, length equal", 300_000, DownloadStatus.Success, "whole" },
        { "416, local longer", 300_010, DownloadStatus.ServerProtocolViolation, "none" },
        { "wrong total", 100_000, DownloadStatus.ServerProtocolViolation, "kept" },
        { "50 GB for the rest of 200 KB", 100_000, DownloadStatus.MessageLengthLimitExceeded, "none" },
        { "dropped connections", 0, DownloadStatus.Success, "whole" },
        { "404 to the length request", 100_000, DownloadStatus.Success, "kept" },
        { "same length, no request", 300_000, DownloadStatus.Success, "whole" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerEndsWithItsFileAndStatus(string answer, int held, DownloadStatus status, string after)
    {
        // Up to 300,000 the local bytes are a true prefix of the content; 300,010 gives the whole
        // content followed by ten zero bytes.
        var localBytes = held <= _content.Length ? _content[..held] : [.. _content, .. new byte[held - _content.Length]];
        // A held length of 0 leaves no file at all, not an empty one.
        if (held > 0) File.WriteAllBytes(_local, localBytes);
        switch (answer)
        {
            case "200 ignoring the range": _server.SetFault(Name, new FileFault { IgnoreRange = true }); break;
            // Both cases report a length 50 bytes too high, so the worker still asks for a range
            // although nothing is left to send. What then decides is the local length: 300,000
            // equals the real size and succeeds, 300,010 exceeds it and fails.
            case "416, length equal":
            case "416, local longer": _server.SetFault(Name, new FileFault { LengthError = 50 }); break;
            case "wrong total": _server.SetFault(Name, new FileFault { LengthError = -50 }); break;
            case "50 GB for the rest of 200 KB": _server.SetFault(Name, new FileFault { StreamBytes = 50L << 30 }); break;
            // Each connection ends after 70,000 bytes, so the file grows to 70,000, 140,000,
            // 210,000, 280,000 and then 300,000: at least five GETs if each goes on from the last.
            // Starting over each time would never finish.
            case "dropped connections": _server.SetFault(Name, new FileFault { DropAfterBytes = 70_000 }); break;
            case "404 to the length request": _server.SetFault(Name, new FileFault { NotFoundTimes = 1 }); break;
        }
        var job = Start();
        FramesUntil(() => _done.Count == 1);

        Assert.Equal(status, job.errorCode);
        switch (after)
        {
            case "whole": Assert.Equal(_content, File.ReadAllBytes(_local)); break;
            case "kept": Assert.Equal(localBytes, File.ReadAllBytes(_local)); break;
            case "none": Assert.False(File.Exists(_local)); break;
        }
        // Only GETs are looked at, because the request for the length uses another method and
        // would blur the counts.
        var gets = _server.Requests.Where(r => r.Method == "GET").ToList();
        if (answer == "206 resumes") Assert.Equal("bytes=100000-", Assert.Single(gets).Range);
        if (answer == "same length, no request") Assert.Empty(gets);
        if (answer == "dropped connections") Assert.True(gets.Count >= 5, "each attempt should go on from the local length");
        if (status != DownloadStatus.Success) Assert.Equal(1, job.failNum);
    }

    /// <summary>
    /// No worker is registered here; the test makes the worker's calls itself, so a completion can
    /// be booked exactly between the frame's progress report and its hand-over.
    /// </summary>
    [Fact]
    public void AJobBookedAfterTheFramesProgressIsCountedBeforeItIsHandedOver()
    {
        var helper = ThreadResumeBreakPointEventHelper.Instance;
        helper.Remove();
        helper.Clear();
        var seen = new List<string>();
        helper.SetCallBack(
            list => seen.Add("done " + list.Count),
            (tb, cb, tf, cf) => seen.Add($"{tb},{cb},{tf},{cf}"));
        helper.AddEvent(new WebReqState(_server.BaseUrl + Name, _local, 0, -1));
        // Taking the job from the queue marks it as in flight, the state in which progress and
        // completion are booked.
        Assert.NotNull(helper.GetEvent()); // in flight, no worker of its own

        helper.SetProgressData(_local, 300_000, 300_000);
        helper.SendProgress();
        helper.AddCompDownList(_local, DownloadStatus.Success); // the worker books between the two
        helper.ClearCompDownList();

        // The figures are total bytes, current bytes, total files and completed files.
        // ClearCompDownList must report progress again with the file counted, 1 of 1, before it
        // hands the job over; otherwise a listener would see a finished batch at 0 of 1 files.
        Assert.Equal(["300000,300000,1,0", "300000,300000,1,1", "done 1"], seen);
        helper.Remove();
    }

    [Theory]
    [InlineData("resumable")]
    [InlineData("split")]
    public void TheCompletionSinkRunsInsideTheSharedLockSoWorkersWaitWhileABatchIsHandled(string kind)
    {
        var inside = kind == "split"
            ? SinkRunsInsideTheLock(ThreadSpliteDownloadEventHelper.Instance, new SpliteWebReqState(_server.BaseUrl + "1.update", _local, new DownloadingInfo(1, 10)))
            : SinkRunsInsideTheLock(ThreadResumeBreakPointEventHelper.Instance, new WebReqState(_server.BaseUrl + Name, _local, 0, -1));
        // The value is null if the sink never ran, and that fails here just as false does.
        Assert.True(inside);
    }

    /// <summary>
    /// Works for both helpers through their common generic base. It books one job as completed by
    /// hand and notes whether the calling thread owns the shared lock while the callback runs.
    /// </summary>
    private static bool? SinkRunsInsideTheLock<E, H>(ResumableJobsHelper<E, H> helper, WebReqState job)
        where E : Client.Core.BaseThreadEvent, new() where H : ResumableJobsHelper<E, H>, new()
    {
        bool? inside = null;
        helper.Clear();
        // Monitor.IsEntered answers for the current thread only, so true means that the hand-over
        // itself holds the lock, not some other thread.
        helper.SetCallBack(_ => inside = Monitor.IsEntered(Client.Core.ThreadManager.LockObject), null);
        helper.AddEvent(job);
        Assert.Same(job, helper.GetEvent()); // in flight, no worker of its own
        helper.AddCompDownList(job.localfile, DownloadStatus.Success);
        helper.ClearCompDownList();
        return inside;
    }

    [Fact]
    public void StopEndsTheTransferWithTheBytesKeptAndClearingItResumesFromThem()
    {
        // At 200,000 bytes a second the file needs about 1.5 s and passes 20,000 bytes after about
        // 0.1 s, which leaves time to stop it midway.
        _server.SetFault(Name, new FileFault { TrickleBytesPerSecond = 200_000 });
        var job = Start();
        FramesUntil(() => File.Exists(_local) && new FileInfo(_local).Length > 20_000);
        ThreadResumeBreakPointEventHelper.Instance.Stop = true;
        // The kept length may be read only once the worker's state is back to None; before that it
        // could still be writing.
        FramesUntil(() => ThreadResumeBreakPointEventHelper.Instance.listEvent![0].eState == eThreadCheckDirState.None);
        var kept = new FileInfo(_local).Length;
        // The upper bound shows that the stop came before the end of the file; a finished download
        // would prove nothing about resuming.
        Assert.InRange(kept, 20_000, _content.Length - 1);
        // A stop is neither success nor failure: even after further frames the job must not reach
        // the callback.
        _client.Frame(20);
        Assert.Empty(_done);

        _server.ClearFaults();
        // Lowering the flag is enough, with no new job and no second Register.
        ThreadResumeBreakPointEventHelper.Instance.Stop = false;
        FramesUntil(() => _done.Count == 1);
        Assert.Equal(DownloadStatus.Success, job.errorCode);
        Assert.Equal(_content, File.ReadAllBytes(_local));
        Assert.Equal("bytes=" + kept + "-", _server.Requests.Last(r => r.Method == "GET").Range);
    }

    [Fact]
    public void AnUnreachableServerIsAskedAgainAfterGrowingWaitsAndTheJobGoesOnWhenItIsBack()
    {
        // the retry waits on a clock the test moves, without their spread
        long now = 0;
        // The worker's thread reads this clock while the test moves it, hence the interlocked
        // access on both sides.
        ThreadDownEventHelper.ClockMs = () => Interlocked.Read(ref now);
        ThreadDownEventHelper.Jitter = static () => 0.5;
        _server.RefuseConnections = true;
        var job = Start();
        var waits = new List<long>();
        for (var failures = 1; failures <= 3; failures++)
        {
            // the next attempt only once the clock has passed the last wait
            var expected = failures;
            // The second condition makes sure that the new wait is read. Moving the clock by the
            // last wait makes the old due time equal to now, so only a freshly set one lies beyond
            // it.
            FramesUntil(() => job.connectFailures == expected && job.notBeforeMs > Interlocked.Read(ref now));
            Assert.True(ThreadResumeBreakPointEventHelper.Instance.NoNetwork);
            var wait = job.notBeforeMs - Interlocked.Read(ref now);
            waits.Add(wait);
            // The server returns before the clock moves, so the attempt that falls due at 500 +
            // 1,000 + 2,000 = 3,500 ms already finds it.
            if (failures == 3) _server.RefuseConnections = false;
            Interlocked.Add(ref now, wait);
        }
        // The wait doubles with each failed connection in a row.
        Assert.Equal([500L, 1000, 2000], waits);
        FramesUntil(() => _done.Count == 1);
        Assert.Equal(DownloadStatus.Success, job.errorCode);
        // A success clears the count, so a later failure would begin again at the shortest wait.
        Assert.Equal(0, job.connectFailures);
        Assert.Equal(_content, File.ReadAllBytes(_local));
    }

    /// <summary>
    /// The header is set by the constructor, before anything is sent. It starts at the local file's
    /// length, 0 if there is no file. An end of 0 leaves the range open, while 5000 closes it as
    /// 1234-5000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "bytes=0-")]
    [InlineData(1234, 0, "bytes=1234-")]
    [InlineData(1234, 5000, "bytes=1234-5000")]
    public void TheHandlerAsksFromTheLocalLength(int held, long length, string header)
    {
        if (held > 0) File.WriteAllBytes(_local, new byte[held]);
        using var request = new WebRequest(_server.BaseUrl + Name);
        using var handler = new DownloadHandlerFileRange(_local, request, 10, length);
        Assert.Equal(header, request.GetRequestHeader("Range"));
        // The third constructor argument, here 10, is added to the local length in the reported
        // size.
        Assert.Equal(held + 10, handler.CurFileSize);
    }

    /// <summary>
    /// Speed is bytes over seconds, divided by 1024 and cut to two decimals, not rounded: 1000 /
    /// 1024 = 0.9765 gives 0.97, and 1536 / 1024 gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(1000, 0.97f)]
    [InlineData(1536, 1.5f)]
    public void TheHandlerAppendsTheRestAndReadsItsSpeedInKiB(int perSecond, float kib)
    {
        var bytes = _content[..(100_000 + perSecond)];
        File.WriteAllBytes(Path.Combine(_server.Root, "s.bin"), bytes);
        File.WriteAllBytes(_local, bytes[..100_000]);
        var ticks = 0;
        // The first reading gives 0 and later ones give 1, so the measured span is one second
        // however fast the loopback transfer runs.
        DownloadHandlerFileRange.Now = () => ticks++ == 0 ? 0 : 1;
        try
        {
            using var request = new WebRequest(_server.BaseUrl + "s.bin");
            var handler = new DownloadHandlerFileRange(_local, request, 0, 0);
            var sizes = new List<ulong>();
            var speeds = new List<float>();
            handler.DownloadedSizeUpdateEvent += size =>
            {
                sizes.Add(size);
                // The speed is read inside the event because it is back at 0 once the transfer has
                // ended.
                speeds.Add(handler.Speed);
            };
            request.SendWebRequest();
            Assert.True(request.WaitForEnd(TimeSpan.FromSeconds(10)));
            Assert.Null(request.error);
            Assert.Equal(bytes, File.ReadAllBytes(_local));
            Assert.Equal(kib, speeds[^1]);
            Assert.Equal(0, handler.Speed);
            // The reported size counts the 100,000 bytes already on disk, not just those received.
            Assert.Equal((ulong)bytes.Length, sizes[^1]);
            Assert.Equal(1f, handler.DownloadProgress);
        }
        finally
        {
            // The clock is static, so the real one has to be put back even when an assertion
            // fails, or later transfers would measure with the fake.
            DownloadHandlerFileRange.Now = static () => Engine.Timing.Time.RealTimeSinceStartup;
        }
    }

    /// <summary>
    /// An answer that ignores the range starts again at byte 0, so appending it would repeat the
    /// first 1000 bytes. The oversized one would fill the disk. Both must be refused before a
    /// single byte is written.
    /// </summary>
    [Theory]
    [InlineData("ignoring the range")]
    [InlineData("50 GB for the rest")]
    public void TheHandlerWritesNothingOfAnAnswerItMayNotAppend(string fault)
    {
        _server.SetFault(Name, fault == "ignoring the range" ? new FileFault { IgnoreRange = true } : new FileFault { StreamBytes = 50L << 30 });
        File.WriteAllBytes(_local, _content[..1000]);
        using var request = new WebRequest(_server.BaseUrl + Name);
        var handler = new DownloadHandlerFileRange(_local, request, 0, 0);
        request.SendWebRequest();
        Assert.True(request.WaitForEnd(TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.error);
        Assert.False(handler.Accepted);
        Assert.Equal(_content[..1000], File.ReadAllBytes(_local));
    }

    [Fact]
    public void ADownloadWhoseProcessIsKilledMidFileResumesFromTheLocalLengthAndEndsByteIdentical()
    {
        // larger than the worker's 1 MiB write buffer, so the kill falls between two writes: the
        // server holds the rest back once a buffer and a bit are out, so the kill lands there
        var content = new byte[3_500_000];
        new Random(8).NextBytes(content);
        File.WriteAllBytes(Path.Combine(_server.Root, Name), content);
        _server.SetFault(Name, new FileFault { HoldAfterBytes = 1_200_000 });
        // The download runs in a process of its own, since killing the worker abruptly would
        // otherwise take the test run with it. Bench.dll must lie beside the test assembly.
        var bench = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { bench, "resume", _server.BaseUrl + Name, _local }) start.ArgumentList.Add(a);
        using (var child = Process.Start(start)!)
        {
            // the child's log is read away, so that a full pipe never holds it up
            child.OutputDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            // Bytes on disk show that a first write has landed; killing earlier would leave
            // nothing to resume from.
            while (!(File.Exists(_local) && new FileInfo(_local).Length > 0))
            {
                Assert.False(child.HasExited, "the download process ended early");
                Assert.True(clock.Elapsed.TotalSeconds < 30, "the download process wrote nothing");
                Thread.Sleep(10);
            }
            child.Kill();
            Assert.True(child.WaitForExit(10_000));
            Assert.True(new FileInfo(_local).Length < content.Length, $"killed at {clock.Elapsed.TotalSeconds:F2} s with {new FileInfo(_local).Length} bytes; server log: " + string.Join(" | ", _server.Requests.Select(r => r.Method + " " + r.Range + " " + r.Status + " " + r.At.ToString("HH:mm:ss.fff"))));
        }
        // Read after the process has exited, so the length is final and can be compared with the
        // range requested later.
        var held = new FileInfo(_local).Length;
        Assert.InRange(held, 1, content.Length - 1);

        _server.ClearFaults();
        // Drops the killed process's requests, so the single GET checked below belongs to the
        // resumed run.
        _server.ClearLog();
        // This process knows nothing of the first attempt; the length of the file on disk is its
        // only guide to where to go on.
        var job = Start();
        FramesUntil(() => _done.Count == 1);
        Assert.Equal(DownloadStatus.Success, job.errorCode);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(content), System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(_local)));
        Assert.Equal("bytes=" + held + "-", Assert.Single(_server.Requests, r => r.Method == "GET").Range);
    }

    public void Dispose()
    {
        // The worker is removed before the server and the client it relies on are disposed.
        ThreadResumeBreakPointEventHelper.Instance.Remove();
        ThreadResumeBreakPointEventHelper.Instance.Clear();
        _server.Dispose();
        _client.Dispose();
    }
}
