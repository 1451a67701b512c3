/*
 * Runs the real download workers against a loopback server that can be told to misbehave, and
 * checks the resulting status, files and progress. Serve creates a file and remembers its bytes,
 * Job describes it to the helper, Run starts the workers, and FramesUntil pumps client frames
 * until the awaited result shows up in the recorded lists. The helper is a singleton with static
 * hooks, so the constructor sets the hooks and empties it before each test, and Dispose empties it
 * again.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Client.App;
using Client.Core;
using Client.Download;
using Client.Resources;
using LoopbackHttp;

namespace Client.Tests.Download;

/// <summary>The download workers against the loopback update file server: files land, and each fault ends as its status.</summary>
public sealed class ThreadDownEventTest : IDisposable
{
    private readonly TestClient _client = new();
    private readonly UpdateFileServer _server;
    private readonly string _target;
    /// <summary>
    /// The status is stored beside the job because the job object is reused by retries and its
    /// errorCode can change later.
    /// </summary>
    private readonly List<(DownloadData Job, DownloadStatus Status)> _batches = new();
    private readonly List<(long Total, long Done)> _progress = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private long _retryClock;

    public ThreadDownEventTest()
    {
        // a job that comes back is handed out again at once: every reading of the retry clock is a minute after the one before
        ThreadDownEventHelper.ClockMs = () => Interlocked.Add(ref _retryClock, 60_000);
        ThreadDownEventHelper.Jitter = static () => 0;
        ClientRuntime.CreateEntry();
        _server = new UpdateFileServer(Path.Combine(_client.Engine.DataPath, "served"));
        _target = Path.Combine(_client.Engine.DataPath, "got", "hot_fix_file").Replace('\\', '/') + "/";
        // The sizes are 20,000, 21,000 and 22,000 bytes, 63,000 in total.
        for (var i = 0; i < 3; i++) Serve("b" + i + ".resbin", 20_000 + i * 1000);
        ThreadDownEventHelper.Instance.Remove();
        ThreadDownEventHelper.Instance.Clear();
    }

    /// <summary>
    /// The size also seeds the random content, so equal sizes give equal bytes. Call it before Job,
    /// which looks up the length and digest here.
    /// </summary>
    private void Serve(string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        _files[name] = bytes;
        Directory.CreateDirectory(Path.Combine(_server.Root, "hot_fix_file"));
        File.WriteAllBytes(Path.Combine(_server.Root, "hot_fix_file", name), bytes);
    }

    private DownloadData Job(string name, bool withDigest = true) => new(_server.BaseUrl + "hot_fix_file/" + name, _target + name + ".temp", _files[name].Length, 0)
    {
        hash = withDigest ? Convert.ToBase64String(SHA1.HashData(_files[name])) : "",
    };

    /// <summary>Starts a run the way an owner drives the helper: remove, clear, jobs, callbacks, register.</summary>
    private void Run(params DownloadData[] jobs)
    {
        var helper = ThreadDownEventHelper.Instance;
        helper.Remove();
        helper.Clear();
        // Two workers, so a run of three files has to reuse one of them.
        helper.SetEventNum(2, 0);
        foreach (var j in jobs) helper.AddEvent(j);
        helper.SetCallBack((list, _, _) =>
        {
            foreach (var j in list) _batches.Add((j, j.errorCode));
        }, (t, d) => _progress.Add((t, d)), true);
        helper.Register();
    }

    /// <summary>
    /// Checks the condition before each frame, so one that already holds runs no frame. The time
    /// limit is real time and turns a hang into a failed test; the short sleep gives the workers
    /// room to run.
    /// </summary>
    private void FramesUntil(Func<bool> done, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "the workers did not finish in time");
            _client.Frame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void FilesLandWholeWithTheirDigestAndProgressEndsAtTheTotal()
    {
        var jobs = _files.Keys.Select(n => Job(n)).ToArray();
        var idle = 0;
        EventManager.Instance.AddEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_NULL_DOWNLOADING_LIST, () => idle++, "test");
        Run(jobs);
        FramesUntil(() => _batches.Count == 3);
        // One more frame after the last batch lets the closing progress report and the empty-list
        // event arrive before they are checked.
        _client.Frame();

        Assert.All(_batches, b => Assert.Equal(DownloadStatus.Success, b.Status));
        foreach (var (name, bytes) in _files) Assert.Equal(bytes, File.ReadAllBytes(_target + name + ".temp"));
        var helper = ThreadDownEventHelper.Instance;
        Assert.Equal((3, 3), (helper.TotalFile, helper.CurCompFile));
        Assert.Equal((63_000L, 63_000L), _progress[^1]);
        // Pairs each report with the one after it; the done bytes may stay level but not drop.
        Assert.True(_progress.Zip(_progress.Skip(1)).All(p => p.First.Done <= p.Second.Done), "progress moved back");
        Assert.True(idle >= 1);
        // One request per file: nothing was fetched twice.
        Assert.Equal(3, _server.Requests.Count);
    }

    // A declared length past the table's size is not read at all: a counted failure.
    public static TheoryData<string, DownloadStatus, int> Faults => new()
    {
        { "missing", DownloadStatus.ProtocolError, 1 },
        { "long", DownloadStatus.MessageLengthLimitExceeded, 1 },
        { "50 GB for a file of 21 KB", DownloadStatus.MessageLengthLimitExceeded, 1 },
        { "short", DownloadStatus.DigestMismatch, 1 },
        { "cut", DownloadStatus.ReceiveFailure, 0 },
        { "refused", DownloadStatus.ConnectFailure, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultEndsAsItsStatusAndLeavesNoFileBehind(string fault, DownloadStatus status, int failNum)
    {
        var job = Job("b0.resbin");
        var path = "hot_fix_file/b0.resbin";
        switch (fault)
        {
            // Far more refusals than the single attempt awaited here, so the file cannot turn up
            // midway.
            case "missing": _server.SetFault(path, new FileFault { NotFoundTimes = 100 }); break;
            case "long": _server.SetFault(path, new FileFault { LengthError = 50 }); break;
            // The transfer itself is accepted; only the digest check catches the missing bytes,
            // hence DigestMismatch and not a receive failure.
            case "short": _server.SetFault(path, new FileFault { LengthError = -50 }); break;
            // The long literal matters: 50L << 30 is 53,687,091,200, which would overflow an int.
            case "50 GB for a file of 21 KB": _server.SetFault(path, new FileFault { StreamBytes = 50L << 30 }); break;
            case "cut": _server.SetFault(path, new FileFault { DropAfterBytes = 5000 }); break;
            case "refused": _server.RefuseConnections = true; break;
        }
        Run(job);
        FramesUntil(() => _batches.Count == 1);

        // A lost or refused connection leaves failNum at 0, while a wrong answer or wrong content
        // raises it to 1.
        Assert.Equal((status, failNum), (_batches[0].Status, job.failNum));
        Assert.False(File.Exists(job.localfile), "a failed transfer left its file behind");
        Assert.Equal(0, ThreadDownEventHelper.Instance.CurCompFile);
        // nothing past the size asked for was taken: at most one read buffer beyond it
        Assert.All(_progress, p => Assert.InRange(p.Done, 0, job.totalbytes + (1 << 20)));
        if (fault == "short") Assert.Contains(_client.Errors, e => e.Contains("校验不符"));
    }

    [Fact]
    public void AStalledTransferIsCancelledAndRequeuedThenTheNextAttemptLandsIntact()
    {
        // At 300 bytes a second a 150 ms window brings about 45 bytes, far below the 4096 it
        // needs, so the stall is certain.
        StallWindow();
        var path = "hot_fix_file/b1.resbin";
        _server.SetFault(path, new FileFault { TrickleBytesPerSecond = 300 });
        var job = Job("b1.resbin");
        Run(job);

        // Matches a piece of the logged text exactly as the client writes it, so the odd spelling
        // has to stay.
        FramesUntil(() => _client.Errors.Any(e => e.Contains("手动Timeou")));
        // the job went back with status 5 and its failure count unchanged, and is asked for again
        FramesUntil(() => _server.RequestsFor(path).Count >= 2);
        Assert.Equal((DownloadStatus.PipelineFailure, 0), (job.errorCode, job.failNum));
        // A stall is requeued inside the helper and is not reported to the owner as a result.
        Assert.Empty(_batches);
        _server.ClearFaults();
        FramesUntil(() => _batches.Count == 1);

        Assert.Equal(DownloadStatus.Success, _batches[0].Status);
        Assert.Equal(0, job.failNum);
        // Lower bounds, because another attempt may stall before the fault is cleared.
        Assert.True(job.retryCount >= 1);
        Assert.True(_server.RequestsFor(path).Count >= 2);
        // The cancelled attempt's late report neither booked a result nor deleted this file.
        _client.Frame(5);
        Assert.Single(_batches);
        Assert.Equal(_files["b1.resbin"], File.ReadAllBytes(job.localfile));
    }

    [Fact]
    public void ASlowTransferAboveTheStallBytesIsNotCancelled()
    {
        // 6 KB every 100 ms against at most 4 KiB a window of 400 ms: slow, but never stalled;
        // it takes longer than a window to fill one read buffer
        StallWindow(400);
        // 150,000 bytes at 60,000 a second take about 2.5 seconds, roughly six windows, so the
        // stall check has several chances to fire wrongly.
        Serve("slow.resbin", 150_000);
        var path = "hot_fix_file/slow.resbin";
        _server.SetFault(path, new FileFault { TrickleBytesPerSecond = 60_000 });
        var job = Job("slow.resbin");
        Run(job);
        FramesUntil(() => _batches.Count == 1, 30);

        Assert.Equal(DownloadStatus.Success, _batches[0].Status);
        Assert.DoesNotContain(_client.Errors, e => e.Contains("手动Timeou"));
        // A single request shows that the transfer was not quietly cancelled and started again.
        Assert.Single(_server.RequestsFor(path));
        Assert.Equal(_files["slow.resbin"], File.ReadAllBytes(job.localfile));
    }

    /// <summary>A stall window of the given milliseconds (150 by default) that needs 4 KiB.</summary>
    private static void StallWindow(int ms = 150)
    {
        // The hook must be in place before InitLuaGameConfig, which loads the values through it.
        // The byte setting is in KiB, and null leaves other keys without a value.
        ResourceHooks.LuaGameConfigField = key => key switch
        {
            "timeout_check_tick" => ms,
            "timeout_check_bytes" => 4,
            _ => null,
        };
        GameConfig.Instance.InitLuaGameConfig();
    }

    [Fact]
    public void WhilePausedNoNewJobStarts()
    {
        // Run is not used here because it sets the callbacks, and that would lift the pause.
        ThreadDownEventHelper.Instance.Pause = true;
        var helper = ThreadDownEventHelper.Instance;
        helper.Remove();
        helper.Clear();
        helper.AddEvent(Job("b2.resbin"));
        helper.Register();
        // Set again after Clear and Register, so the flag is up for the frames below whatever
        // those calls did to it.
        helper.Pause = true;
        for (var i = 0; i < 50; i++)
        {
            _client.Frame();
            Thread.Sleep(2);
        }
        Assert.Empty(_server.Requests);
        // The job is still queued, not lost, so lifting the pause is enough to start it.
        Assert.Equal(1, helper.GetEventCount());
        helper.Pause = false;
        FramesUntil(() => _server.Requests.Count == 1);
    }

    public void Dispose()
    {
        // The helper is detached and emptied first, while the server and client it works with
        // still exist.
        ThreadDownEventHelper.Instance.Remove();
        ThreadDownEventHelper.Instance.Clear();
        ResourceHooks.LuaGameConfigField = null;
        _server.Dispose();
        _client.Dispose();
    }
}
