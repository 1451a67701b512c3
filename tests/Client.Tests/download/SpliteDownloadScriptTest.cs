/*
 * Drives the split download the way the sample Lua script does. The constructor boots the runtime
 * and the scripts, then serves two packs and an index from a loopback server whose address goes
 * into the config. Each test calls SplitDownload.Begin with the speed, pumps frames until the
 * script reports state 5, then checks the notices, the worker cap and the files cut from the
 * packs.
 */
using System.Diagnostics;
using System.Text;
using Client.Core;
using Client.Download;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Scripting;
using LoopbackHttp;

namespace Client.Tests.Download;

/// <summary>The sample split-download driver: the scripts start it, pick the speed and hear both notices.</summary>
public sealed class SpliteDownloadScriptTest : IDisposable
{
    private readonly ScriptingFixture _f = new();
    private readonly UpdateFileServer _server;
    private readonly byte[] _pack;

    public SpliteDownloadScriptTest()
    {
        Client.App.ClientRuntime.CreateEntry();
        Assert.True(LuaBoot.RunAll());
        _f.Lua.Require("LuaLogic/Sample/SplitDownload.lua");
        _server = new UpdateFileServer(Path.Combine(_f.Client.Engine.DataPath, "served"));
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("splite_url=" + _server.BaseUrl.TrimEnd('/') + "\n"));
        _pack = new byte[4_000_000];
        // The fixed seed gives the same bytes on each run, and random content makes a cut at a
        // wrong offset show.
        new Random(3).NextBytes(_pack);
        File.WriteAllBytes(Path.Combine(_server.Root, "1.update"), _pack[..2_000_000]);
        File.WriteAllBytes(Path.Combine(_server.Root, "2.update"), _pack[2_000_000..]);
        // Version, pack count, then path|pack|offset|length. Offsets count from the start of the
        // pack: c.ab begins at 1,000,000 in pack 2, which is 3,000,000 in _pack, hence the slice
        // compared later.
        File.WriteAllText(Path.Combine(_server.Root, "update.txt"), "1\n2\nlua/a.ab|1|0|2000000\nlua/b.ab|2|0|1000000\nlua/c.ab|2|1000000|1000000\n");
    }

    /// <summary>
    /// Gives the first value the chunk returns, or null when it returns none, as a bare call does.
    /// </summary>
    private object? Eval(string code) => _f.Lua.DoString(code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// The download moves on as frames are pumped, so waiting means pumping. A timeout fails with
    /// the last five script errors, which usually say more than the time itself.
    /// </summary>
    private void FramesUntil(Func<bool> done, double maxSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "not there in time: " + string.Join("\n", _f.Errors.TakeLast(5)));
            _f.Client.Frame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void AtHighSpeedTheScriptsRunItToTheEndOnFiveWorkersAndHearBothNotices()
    {
        Eval("SplitDownload.Begin(true)");
        // The inner parentheses cut Progress to its first result, the state, which arrives as a
        // long.
        FramesUntil(() => Eval("return (SplitDownload.Progress())") is long s && s == 5, 30);
        Assert.Equal("start,finish", Eval("return table.concat(SplitDownload.notices, ',')"));
        Assert.Equal(5, SpliteDownloadManager.Instance.mMaxCount);
        Assert.Equal(0, ThreadSpliteDownloadEventHelper.Instance.LimitBytes);
        Assert.Equal(_pack[..2_000_000], File.ReadAllBytes(AppConst.hotFixBundlePath + "lua/a.ab"));
        Assert.Equal(_pack[3_000_000..], File.ReadAllBytes(AppConst.hotFixBundlePath + "lua/c.ab"));
        Assert.Equal(4_000_000L, Eval("local _, _, total = SplitDownload.Progress() return total"));
    }

    [Fact]
    public void AtLowSpeedOneWorkerKeepsTo153600BytesASecondToTheEnd()
    {
        // Has to be in place before Begin, so that the pacing waits of the whole download run on
        // stepped time and not on real time.
        using var clock = new SteppedDownloadClock();
        Eval("SplitDownload.Begin(false)");
        FramesUntil(() => SpliteDownloadManager.Instance.GetDownloadSize() > 0, 10);
        Assert.Single(ThreadSpliteDownloadEventHelper.Instance.Workers);
        Assert.Equal(1, SpliteDownloadManager.Instance.mMaxCount);
        // A pack still under its unfinished name shows that the checks above were made in the
        // middle of the download.
        Assert.True(File.Exists(SpliteDownloadManager.PackPath(1)));

        FramesUntil(() => Eval("return (SplitDownload.Progress())") is long s && s == 5, 30);
        // Bytes per second of stepped time: 4,000,000 bytes at 153,600 a second take about 26
        // seconds on that clock, and 5% either way is allowed.
        var rate = _pack.Length * 1000.0 / clock.NowMs();
        Assert.InRange(rate, 153_600 * 0.95, 153_600 * 1.05);
        Assert.Equal("start,finish", Eval("return table.concat(SplitDownload.notices, ',')"));
        Assert.Equal(_pack[..2_000_000], File.ReadAllBytes(AppConst.hotFixBundlePath + "lua/a.ab"));
        Assert.Equal(_pack[3_000_000..], File.ReadAllBytes(AppConst.hotFixBundlePath + "lua/c.ab"));
    }

    public void Dispose()
    {
        // The manager is a singleton, so it is reset first, while the server its workers may be
        // reading from still runs.
        SpliteDownloadManager.Instance.Reset();
        _server.Dispose();
        _f.Dispose();
    }
}
