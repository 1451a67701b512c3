/*
 * Runs three generated bundles through the threaded downloader against a local HTTP server and
 * checks what lands on disk, in the tag file and in the error log. The constructor publishes the
 * files with a matching table of digests and sizes; Run starts a run, and FramesUntil pumps client
 * frames until the completion callback has raised _completions or another condition holds.
 * Downloads go to a ".temp" name first and reach their final name through the static MoveIntoPlace
 * hook, which the tests swap to record or fail moves.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Client.App;
using Client.Core;
using Client.Download;
using Client.Resources;
using LoopbackHttp;

namespace Client.Tests.Download;

/// <summary>Runs of bundles against the loopback update file server: staging names, the tag and sandbox lines, digests, renames and the run's end.</summary>
public sealed class DownloadManagerTest : IDisposable
{
    private readonly TestClient _client = new();
    private readonly UpdateFileServer _server;
    private readonly Dictionary<string, byte[]> _files = new();
    /// <summary>
    /// Digests of the staged files, taken just before each move, so a test can tell what content
    /// was about to reach a final name.
    /// </summary>
    private readonly List<string> _moved = new();
    private int _completions;
    /// <summary>
    /// Counted inside the completion callback and not after the wait, since later frames could
    /// still put files in place and hide a run that ended too early.
    /// </summary>
    private int _inPlaceAtCompletion;

    public DownloadManagerTest()
    {
        ClientRuntime.CreateEntry();
        ThreadDownEventHelper.Jitter = static () => 0;
        _server = new UpdateFileServer(Path.Combine(_client.Engine.DataPath, "served"));
        // Each call sees one more entry in _files, so the sizes are 20000, 20777 and 21554; Serve
        // also seeds its random bytes with the size, so the three contents differ.
        foreach (var name in new[] { "ui/a b.resbin", "b.resbin", "c.resbin" }) Serve(name, 20_000 + _files.Count * 777);
        AppConst.HotFixUrl = _server.BaseUrl;
        HotFixFileTableManager.Instance.LocalInfo = new HotFixFileTableInfo
        {
            Bundles = _files.ToDictionary(f => f.Key, f => Digest(f.Value), StringComparer.Ordinal),
            Memory = _files.ToDictionary(f => f.Key, f => f.Value.Length, StringComparer.Ordinal),
        };
        DownloadManager.MoveIntoPlace = (from, to) =>
        {
            _moved.Add(Digest(File.ReadAllBytes(from)));
            File.Move(from, to, overwrite: true);
        };
    }

    /// <summary>
    /// The workers are removed before the server they talk to is disposed. The move hook is static,
    /// so without the reset it would go on recording into this instance during later tests.
    /// </summary>
    public void Dispose()
    {
        ThreadDownEventHelper.Instance.Remove();
        DownloadManager.MoveIntoPlace = static (from, to) => File.Move(from, to, overwrite: true);
        _server.Dispose();
        _client.Dispose();
    }

    private static string Digest(byte[] bytes) => Convert.ToBase64String(SHA1.HashData(bytes));

    private void Serve(string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        _files[name] = bytes;
        var path = Path.Combine(_server.Root, "hot_fix_file", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private string Target(string name) => AppConst.hotFixBundlePath + name;

    /// <summary>
    /// True only if the thread running the completion callback held the workers' lock at that
    /// moment, because Monitor.IsEntered answers for the calling thread alone.
    /// </summary>
    private bool _insideWorkersLock;

    private void Run(List<string>? names = null)
    {
        var dm = DownloadManager.Instance;
        dm.SetAttriData(false, true, true, AppConst.LocalDownPath + "hot_fix_down.txt", 0, true);
        dm.Execute(names ?? _files.Keys.ToList(), eZipFileDownloadType.hotfix, () =>
        {
            _completions++;
            _inPlaceAtCompletion = _files.Keys.Count(n => File.Exists(Target(n)));
            _insideWorkersLock = Monitor.IsEntered(ThreadDownEventHelper.Instance.lockObject);
        }, 1);
    }

    private void FramesUntil(Func<bool> done, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "the run did not end in time");
            _client.Frame();
            Thread.Sleep(2);
        }
        // Five more frames after the condition holds give a second, unwanted completion time to
        // show up, which the checks for exactly one completion rely on.
        for (var i = 0; i < 5; i++) _client.Frame();
    }

    [Fact]
    public void EveryBundleLandsThroughItsStagingNameWithOneTagAndSandboxLineAndTheRunEndsOnce()
    {
        Run();
        FramesUntil(() => _completions > 0);
        Assert.Equal(1, _completions);
        foreach (var (name, bytes) in _files) Assert.Equal(bytes, File.ReadAllBytes(Target(name)));
        Assert.Empty(Directory.GetFiles(AppConst.hotFixBundlePath, "*.temp", SearchOption.AllDirectories));
        // the name with a space went out encoded, each file once
        Assert.Equal(_server.BaseUrl + "hot_fix_file/ui/a%20b.resbin", DownloadManager.BundleUrl(_server.BaseUrl, "ui/a b.resbin"));
        Assert.Single(_server.Requests, r => r.Path.Contains("ui/a", StringComparison.Ordinal));
        Assert.Equal(3, _server.Requests.Count);
        var tag = TextFileAppend.Read(AppConst.LocalDownPath + "hot_fix_down.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A tag line starts with name and digest, split by a bar. Both sides are sorted because
        // the files may finish in any order.
        Assert.Equal(_files.Keys.Order(), tag.Select(l => l.Split('|')[0]).Order());
        Assert.All(tag, l => Assert.Equal(Digest(_files[l.Split('|')[0]]), l.Split('|')[1]));
        Assert.All(_files.Keys, n => Assert.Contains(n, SandBoxResManager.Instance.GetAllData()));
    }

    [Fact]
    public void TheOwnersActionRunsInsideTheLastBatchWhileTheWorkersWait()
    {
        Run();
        FramesUntil(() => _completions > 0);
        Assert.True(_insideWorkersLock);
        Assert.Equal(3, _inPlaceAtCompletion);
    }

    [Fact]
    public void EachBundleIsAskedForWithATenSecondTimeOut()
    {
        // the constructor takes seconds: a time-out given in milliseconds would wait hours on a dead server
        var timeouts = new List<int>();
        Run();
        // The wrapper takes the place of the run's own batch callback, so it has to hand each
        // batch on to OnCompEventHandle; otherwise files would be fetched but the run would not
        // finish.
        ThreadDownEventHelper.Instance.SetCallBack((jobs, total, done) =>
        {
            timeouts.AddRange(jobs.Select(j => j.timeout));
            DownloadManager.Instance.OnCompEventHandle(jobs, total, done);
        }, null, true);
        FramesUntil(() => _completions > 0);
        Assert.Equal(3, timeouts.Count);
        Assert.All(timeouts, t => Assert.Equal(10_000, t));
    }

    [Fact]
    public void ANameListedTwiceIsFetchedOnceAndTheRunStillEnds()
    {
        // Four entries but three distinct names: the total has to be 3, or the run would wait for
        // a fourth file that never comes.
        Run(["b.resbin", "c.resbin", "b.resbin", "ui/a b.resbin"]);
        FramesUntil(() => _completions > 0);
        Assert.Equal(1, _completions);
        Assert.Equal(3, DownloadManager.Instance.nTotalFileNum);
        Assert.Single(_server.RequestsFor("hot_fix_file/b.resbin"));
        Assert.Contains(_client.Errors, e => e.Contains("b.resbin", StringComparison.Ordinal) && e.Contains("twice", StringComparison.Ordinal));
    }

    [Fact]
    public void AWrongDigestIsFetchedAgainAndNeverMovedIntoPlace()
    {
        var good = _files["b.resbin"];
        var served = Path.Combine(_server.Root, "hot_fix_file", "b.resbin");
        // The clone keeps the expected bytes in _files intact, and flipping one byte leaves the
        // length at 20777, so only the digest can expose the bad file.
        var bad = (byte[])good.Clone();
        bad[100] ^= 0xFF;
        File.WriteAllBytes(served, bad);
        // the retry waits on a clock the test moves: the second attempt comes only once the good bytes are served
        long now = 0;
        ThreadDownEventHelper.ClockMs = () => Interlocked.Read(ref now);
        Run();
        FramesUntil(() => _client.Errors.Any(e => e.Contains("校验不符", StringComparison.Ordinal)));
        Assert.False(File.Exists(AppConst.hotFixBundlePath + "b.resbin.temp"));
        File.WriteAllBytes(served, good);
        // With jitter at zero, one step of the longest delay is enough to end the retry wait.
        Interlocked.Add(ref now, ThreadDownEventHelper.MaxRetryDelayMs);
        FramesUntil(() => _completions > 0);
        Assert.True(_server.RequestsFor("hot_fix_file/b.resbin").Count >= 2);
        Assert.Equal(good, File.ReadAllBytes(Target("b.resbin")));
        Assert.DoesNotContain(Digest(bad), _moved);
        Assert.Equal(3, _moved.Count);
    }

    [Fact]
    public void AFileThatCannotBeMovedIsFetchedAgainAndTheRunEndsOnlyOnceItIsInPlace()
    {
        var failures = 1;
        DownloadManager.MoveIntoPlace = (from, to) =>
        {
            // The counter lets just the first move of c.resbin throw: 1 > 0 holds, then 0 > 0 does
            // not. This hook replaces the constructor's, so _moved stays empty here.
            if (to.EndsWith("c.resbin", StringComparison.Ordinal) && failures-- > 0) throw new IOException("locked");
            File.Move(from, to, overwrite: true);
        };
        Run();
        FramesUntil(() => _completions > 0);
        Assert.Equal(1, _completions);
        Assert.Equal(3, _inPlaceAtCompletion);
        Assert.Equal(2, _server.RequestsFor("hot_fix_file/c.resbin").Count);
        Assert.Contains(_client.Errors, e => e.Contains("重命名报错", StringComparison.Ordinal));
    }

    [Fact]
    public void TableLinesWithoutAHashOrWithANegativeSizeAreNotFetchedAndEachIsNamedOnce()
    {
        // The shape is name|hash@size|1. With an empty hash for b.resbin and a size of -5 for
        // c.resbin, only the first of the three names can be fetched, and the run must still
        // complete.
        string Line(string name, string hash, string size) => name + "|" + hash + "@" + size + "|1";
        var text = "version\n" + string.Join("\n",
            Line("ui/a b.resbin", Digest(_files["ui/a b.resbin"]), "20000"),
            Line("b.resbin", "", "20777"),
            Line("c.resbin", Digest(_files["c.resbin"]), "-5"));
        var table = new HotFixFileTableInfo();
        HotFixFileTableManager.ParseCourse(text, table.Bundles, table.Memory, table.ZipID, table.ZipData, out _);
        HotFixFileTableManager.Instance.LocalInfo = table;

        Run();
        FramesUntil(() => _completions > 0);

        Assert.Equal(["hot_fix_file/ui/a b.resbin"], _server.Requests.Select(r => r.Path));
        Assert.Single(_client.Errors, e => e.Contains("b.resbin: its table line has no hash", StringComparison.Ordinal));
        Assert.Single(_client.Errors, e => e.Contains("c.resbin: its table line gives a negative size (-5)", StringComparison.Ordinal));
        Assert.False(File.Exists(Target("b.resbin")) || File.Exists(Target("c.resbin")));
        Assert.DoesNotContain("b.resbin", SandBoxResManager.Instance.GetAllData());
    }

    /// <summary>
    /// Null is the refusal. A valid name is checked as well, since a StagingPath that returned null
    /// for everything would pass the first assertion.
    /// </summary>
    [Theory]
    [InlineData("../escape.resbin")]
    [InlineData("/abs.resbin")]
    public void ANameLeavingTheHotFixFolderIsRefused(string name)
    {
        Assert.Null(DownloadManager.StagingPath(name));
        Assert.NotNull(DownloadManager.StagingPath("ui/ok.resbin"));
    }
}
