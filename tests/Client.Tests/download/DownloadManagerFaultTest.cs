using System.Diagnostics;
using System.Security.Cryptography;
using Client.Core;
using Client.Download;
using Client.Resources;
using Client.Startup;
using Client.Tests.Startup;
using Engine.Platform;
using LoopbackHttp;

namespace Client.Tests.Download;

/// <summary>
/// Runs of the threaded downloader against the faults of the loopback update file server, with
/// the start-up windows in place: the failure box, the offline poll and its retry form, and the
/// byte-rate limit of a run.
/// </summary>
public sealed class DownloadManagerFaultTest : IDisposable
{
    private const string Name = "ui/a.resbin";
    private const string ServedPath = "hot_fix_file/" + Name;
    private readonly StartupFixture _f = new(services: false);
    private readonly UpdateFileServer _server;
    private readonly Dictionary<string, byte[]> _files = new();
    private long _clock;
    private int _completions;

    public DownloadManagerFaultTest()
    {
        _f.Screens();
        _f.EntryWithoutChain();
        _server = new UpdateFileServer(Path.Combine(_f.Client.Engine.DataPath, "served"));
        AppConst.HotFixUrl = _server.BaseUrl;
        AppConst.SilentUrl = _server.BaseUrl;
        // retry waits pass at once: every reading of the clock is a minute after the one before
        ThreadDownEventHelper.ClockMs = () => Interlocked.Add(ref _clock, 60_000);
        ThreadDownEventHelper.Jitter = static () => 0;
    }

    public void Dispose()
    {
        ThreadDownEventHelper.Instance.Remove();
        AppInfo.SimulateOffline = false;
        AppConst.HotFixUrl = AppConst.SilentUrl = "";
        _server.Dispose();
        _f.Dispose();
    }

    private void Serve(string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        _files[name] = bytes;
        var path = Path.Combine(_server.Root, "hot_fix_file", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        HotFixFileTableManager.Instance.LocalInfo = new HotFixFileTableInfo
        {
            Bundles = _files.ToDictionary(f => f.Key, f => Convert.ToBase64String(SHA1.HashData(f.Value)), StringComparer.Ordinal),
            Memory = _files.ToDictionary(f => f.Key, f => f.Value.Length, StringComparer.Ordinal),
        };
    }

    private void Run(bool showConnecting, long limit = 0, eZipFileDownloadType kind = eZipFileDownloadType.hotfix)
    {
        var dm = DownloadManager.Instance;
        dm.SetAttriData(showConnecting, true, true, "", limit, true);
        dm.Execute(_files.Keys.ToList(), kind, () => _completions++, 1);
    }

    private void FramesUntil(Func<bool> done, double maxSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "the run did not get there in time\n" + string.Join("\n", _f.Errors));
            _f.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Failures the owner handled: each is logged once as text 34 with the address.</summary>
    private int Failures()
    {
        var text = string.Format(LoginLanguageTableManager.Instance.Get(34).Split("{1}")[0], _server.BaseUrl + ServedPath);
        return _f.Errors.Count(e => e.Contains(text, StringComparison.Ordinal));
    }

    // fault, failures that reach the owner when the box first shows, GETs the server saw by then
    public static TheoryData<string, int, int> BoxRows => new()
    {
        { "missing", 20, 20 },   // a counted failure: the 20th shows the box
        { "oversized", 20, 20 }, // 50 GB declared and streamed for a file the table lists at 30 KB: counted
        { "refused", 1, 0 },     // an uncounted one shows it at every failure while the network is there
    };

    [Theory]
    [MemberData(nameof(BoxRows))]
    public void TheFailureBoxPausesTheWorkersUntilOkThenTheFileLands(string fault, int failures, int requests)
    {
        Serve(Name, 30_000);
        switch (fault)
        {
            case "missing": _server.SetFault(ServedPath, new FileFault { NotFoundTimes = 1000 }); break;
            case "oversized": _server.SetFault(ServedPath, new FileFault { StreamBytes = 50L << 30 }); break;
            default: _server.RefuseConnections = true; break;
        }
        Run(showConnecting: true);

        FramesUntil(StartupMsgBox.IsShow);
        Assert.Equal(failures, Failures());
        Assert.False(File.Exists(AppConst.hotFixBundlePath + Name + DownloadManager.TEMP_DOWN_NAME), "a failed attempt left its file");
        Assert.True(DownloadManager.Instance.nCompBytes <= 30_000, "bytes past the table's size were taken");
        Assert.Equal(requests, _server.RequestsFor(ServedPath).Count);
        Assert.True(ThreadDownEventHelper.Instance.Pause);
        Assert.False(ConnectAMS.IsShow());
        // while the box is up no attempt starts
        for (var i = 0; i < 100; i++)
        {
            _f.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal((failures, requests), (Failures(), _server.RequestsFor(ServedPath).Count));

        _server.ClearFaults();
        _server.RefuseConnections = false;
        StartupMsgBox.Current!.OnOKBtnClick();
        FramesUntil(() => _completions > 0);
        Assert.False(ThreadDownEventHelper.Instance.Pause);
        Assert.Equal(_files[Name], File.ReadAllBytes(AppConst.hotFixBundlePath + Name));
    }

    [Fact]
    public void AOneBytePerSecondTrickleShowsTheFailureBoxAfterTwentyStallsInARow()
    {
        using var clock = new SteppedDownloadClock();
        Serve(Name, 30_000);
        _server.SetFault(ServedPath, new FileFault { TrickleBytesPerSecond = 1 });
        Run(showConnecting: true);

        // A second of the download clock passes each frame, but only once the server has the
        // attempt's request, so each attempt gets its whole stall window (5 s) on the wire.
        int Stalls() => _f.Errors.Count(e => e.Contains("手动Timeou", StringComparison.Ordinal));
        FramesUntil(() =>
        {
            if (_server.RequestsFor(ServedPath).Count > Stalls()) clock.Sleep(1000);
            return StartupMsgBox.IsShow();
        });
        Assert.Equal(ThreadDownEvent.StallsBeforeReport, Stalls());
        Assert.Equal(Enumerable.Range(1, 20).Select(i => $"({i}/20)"), _f.Errors.Where(e => e.Contains("手动Timeou")).Select(e => e[e.LastIndexOf('(')..]));
        Assert.Equal(20, _server.RequestsFor(ServedPath).Count);
        Assert.Equal(1, Failures());
        Assert.True(ThreadDownEventHelper.Instance.Pause);
        Assert.False(File.Exists(AppConst.hotFixBundlePath + Name + DownloadManager.TEMP_DOWN_NAME), "a stalled attempt left its file");

        // OK: the row starts again, and a link that comes back lands the file
        _server.ClearFaults();
        StartupMsgBox.Current!.OnOKBtnClick();
        FramesUntil(() => _completions > 0);
        Assert.Equal(_files[Name], File.ReadAllBytes(AppConst.hotFixBundlePath + Name));
    }

    [Fact]
    public void OfflineTheRunPollsAndShowsTheRetryFormAfter21PollsThenGoesOnWhenTheNetworkIsBack()
    {
        Serve(Name, 30_000);
        AppInfo.SimulateOffline = true;
        _server.RefuseConnections = true;
        Run(showConnecting: true);

        FramesUntil(ConnectAMS.IsShow);
        var connecting = ConnectAMS.Current!;
        Assert.Equal(1, Failures());
        Assert.True(ThreadDownEventHelper.Instance.Pause);
        Assert.False(StartupMsgBox.IsShow());
        // one poll each half second: 20 polls keep waiting, the 21st switches to the retry form
        for (var poll = 1; poll <= 20; poll++)
        {
            _f.Client.Engine.Frame(DownloadManager.CONNECT_TIME_SPACE);
            Assert.True(connecting.objLoading!.ActiveSelf, "poll " + poll);
        }
        _f.Client.Engine.Frame(DownloadManager.CONNECT_TIME_SPACE);
        Assert.False(connecting.objLoading!.ActiveSelf);
        Assert.True(connecting.objMsgBox!.ActiveSelf);
        Assert.False(DownloadManager.Instance.curConnecting);
        Assert.True(ThreadDownEventHelper.Instance.Pause);
        // the poll has stopped: more time changes nothing, and nothing was fetched meanwhile
        _f.Client.Engine.Frame(DownloadManager.CONNECT_TIME_SPACE * 10);
        Assert.True(connecting.objMsgBox.ActiveSelf);
        Assert.Equal(1, Failures());

        AppInfo.SimulateOffline = false;
        _server.RefuseConnections = false;
        connecting.action!(); // "continue": the poll starts again and finds the network
        Assert.True(connecting.objLoading.ActiveSelf);
        _f.Client.Engine.Frame(DownloadManager.CONNECT_TIME_SPACE);
        Assert.False(ConnectAMS.IsShow());
        Assert.False(ThreadDownEventHelper.Instance.Pause);
        FramesUntil(() => _completions > 0);
        Assert.Equal(_files[Name], File.ReadAllBytes(AppConst.hotFixBundlePath + Name));
    }

    [Fact]
    public void ARunsByteLimitHoldsWithinFivePercentOverTheWholeFile()
    {
        const long limit = 200_000;
        const int size = 2_000_000; // ten seconds at the limit
        using var clock = new SteppedDownloadClock();
        Serve(Name, size);
        Run(showConnecting: false, limit, eZipFileDownloadType.zipres);

        FramesUntil(() => _completions > 0);

        var rate = size * 1000.0 / clock.NowMs();
        Assert.InRange(rate, limit * 0.95, limit * 1.05);
        Assert.Equal(_files[Name], File.ReadAllBytes(AppConst.hotFixBundlePath + Name));
    }
}
