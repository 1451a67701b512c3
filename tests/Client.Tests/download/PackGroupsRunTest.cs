using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Client.App;
using Client.Core;
using Client.Download;
using Client.Net.Http;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Net;
using Client.Tests.Scripting;
using Client.Tests.UI;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using LoopbackHttp;
using HttpStandIns = LoopbackHttp.LoopbackOptions;

namespace Client.Tests.Download;

/// <summary>Bundles of a first package's table, served by the update file server under "hot_fix_file/".</summary>
internal sealed class ServedGroups
{
    public readonly UpdateFileServer Server;
    public readonly HotFixFileTableInfo Table = new();
    public readonly Dictionary<string, byte[]> Bytes = new(StringComparer.Ordinal);

    public ServedGroups(string root)
    {
        Server = new UpdateFileServer(root);
        AppConst.SilentUrl = Server.BaseUrl;
        ThreadDownEventHelper.Jitter = static () => 0;
        HotFixFileTableManager.Instance.DownInfo = null;
        HotFixFileTableManager.Instance.LocalInfo = Table;
    }

    /// <summary>Adds a bundle of <paramref name="size"/> bytes to group <paramref name="zip"/>; a present one is written to the data folder and listed in the sandbox set.</summary>
    public void Add(string name, int zip, int size, bool present = false)
    {
        var bytes = new byte[size];
        new Random(name.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        Bytes[name] = bytes;
        Table.Bundles[name] = Convert.ToBase64String(SHA1.HashData(bytes));
        Table.Memory[name] = size;
        Table.ZipID[name] = zip;
        if (!Table.ZipData.TryGetValue(zip, out var list)) Table.ZipData[zip] = list = new List<string>();
        list.Add(name);
        Table.MaxZipID = Math.Max(Table.MaxZipID, zip);
        var served = Path.Combine(Server.Root, "hot_fix_file", name);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, bytes);
        if (!present) return;
        AtomicFile.WriteAllBytes(AppConst.hotFixBundlePath + name, bytes);
    }

    public void ResetSandbox() => SandBoxResManager.Instance.ResetData(
        Bytes.Keys.Where(n => File.Exists(AppConst.hotFixBundlePath + n)).ToHashSet(StringComparer.Ordinal));

    public int Gets(string name) => Server.RequestsFor("hot_fix_file/" + name).Count(r => r.Method == "GET");

    public void AssertInPlace(params string[] names)
    {
        foreach (var n in names) Assert.Equal(Bytes[n], File.ReadAllBytes(AppConst.hotFixBundlePath + n));
    }
}

/// <summary>
/// The silent group download of a first package from end to end: the download workers against the
/// update file server at the silent byte rate, "ZipIDKey" group by group, the log endpoint's data
/// pushes, and the sample script's listeners and widget.
/// </summary>
public sealed class SilentDownloadRunTest : IDisposable
{
    private const int LimitKiB = 100;
    private readonly ScriptingFixture _f = new();
    private readonly ServedGroups _g;
    private readonly LoopbackHost _stands;

    // the silent rate's waits pass at once; the retry waits pass at the next reading of their clock
    private readonly SteppedDownloadClock _paced = new();
    private long _retryClock;

    public SilentDownloadRunTest()
    {
        ThreadDownEventHelper.ClockMs = () => Interlocked.Add(ref _retryClock, 60_000);
        ClientRuntime.CreateEntry();
        Assert.True(LuaBoot.RunAll());
        _f.Lua.Require("LuaLogic/Sample/SilentDownload.lua");
        _g = new ServedGroups(Path.Combine(_f.Client.Engine.DataPath, "served"));
        _stands = LoopbackHost.Start(new HttpStandIns { SignSalt = HttpTestKitSalt });
        HttpMsgUtils.log_url = _stands.LogUrl;
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        ResourceHooks.LuaGameConfigField = k => k == "silent_limit_bytes" ? LimitKiB : null;
        GameConfig.Instance.InitLuaGameConfig();
    }

    private const string HttpTestKitSalt = "k9Sa1tX7q";

    public void Dispose()
    {
        _f.Lua.DoString("SilentDownload.Stop()");
        ThreadDownEventHelper.Instance.Remove();
        ThreadSilentProgressParseEventHelper.Instance.Remove();
        _paced.Dispose();
        ResourceHooks.LuaGameConfigField = null;
        HttpMsgUtils.log_url = "";
        _g.Server.Dispose();
        _stands.Dispose();
        _f.Dispose();
    }

    private static GameObject Widget()
    {
        var root = new GameObject("silent", ui: true);
        new GameObject("bar", ui: true).Transform.SetParent(root.Transform, false);
        foreach (var name in new[] { "rate", "bytes", "files" })
        {
            var child = new GameObject(name, ui: true);
            child.AddComponent<Text>();
            child.Transform.SetParent(root.Transform, false);
        }
        return root;
    }

    private static string TextOf(GameObject root, string child) => root.Transform.Find(child)!.GameObject.GetComponent<Text>()!.text;

    [Fact]
    public void GroupsTwoToTheHighestDownloadAtTheSilentRateAndAGroupWithA404StaysBehindUntilItsRetryLands()
    {
        _g.Add("base/z0.resbin", 0, 1000, present: true);
        _g.Add("base/z1.resbin", 1, 1000, present: true);
        _g.Add("g2/a.resbin", 2, 250_000);
        _g.Add("g2/b.resbin", 2, 30_000, present: true);
        _g.Add("g3/c.resbin", 3, 30_000);
        _g.Add("g3/d.resbin", 3, 20_000);
        _g.Add("g4/e.resbin", 4, 20_000);
        _g.ResetSandbox();
        Prefs.SetInt(ZipIDConfig.ZIP_ID_KEY, 1);
        _g.Server.SetFault("hot_fix_file/g3/c.resbin", new FileFault { NotFoundTimes = 1 });

        var keys = new List<int>();
        SilentDownloadManager.Instance.AddZipIDChange(() => keys.Add(ZipIDConfig.Instance.MaxZipID));
        var root = Widget();
        _f.Lua.SetGlobal("SilentRoot", root);
        Assert.Equal(true, _f.Lua.DoString("return SilentDownload.Listen(SilentRoot)")![0]);
        // adding a group listener calls every one at once
        Assert.Equal(new[] { 1, 1 }, keys);
        keys.Clear();
        var widget = root.GetComponent<SilentDownloadProgress>()!;
        Assert.True(widget.bInit);

        var limits = new HashSet<(long, int)>();
        var keysWhile404 = new HashSet<int>();
        double groupTwoSeconds = 0;
        var clock = Stopwatch.StartNew();
        SilentDownloadManager.Instance.BeginDownload();
        while (ZipIDConfig.Instance.MaxZipID < 4)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, "the silent download did not finish; key " + ZipIDConfig.Instance.MaxZipID + "\n" + string.Join("\n", _f.Errors.TakeLast(6)));
            var h = ThreadDownEventHelper.Instance;
            if (h.isExecuting) limits.Add((h.LimitBytes, h.eventNum));
            var c = _g.Server.RequestsFor("hot_fix_file/g3/c.resbin");
            if (c.Any(r => r.Status == 404) && !c.Any(r => r.Status == 200)) keysWhile404.Add(ZipIDConfig.Instance.MaxZipID);
            if (groupTwoSeconds == 0 && ZipIDConfig.Instance.MaxZipID >= 2) groupTwoSeconds = _paced.NowMs() / 1000.0;
            _f.Client.Frame();
            Thread.Sleep(2);
        }

        // one worker at the configured rate: group 2's 250,000 bytes at 102,400 B/s wait out two whole seconds
        Assert.Equal(new[] { (LimitKiB * 1024L, 1) }, limits);
        Assert.True(groupTwoSeconds >= 1.9, $"group 2 took {groupTwoSeconds:F2} s, faster than the silent rate allows");
        Assert.Equal(new[] { 2, 3, 4 }, keys);
        Assert.Equal(new[] { 2 }, keysWhile404);
        Assert.Equal(new[] { 404, 200 }, _g.Server.RequestsFor("hot_fix_file/g3/c.resbin").Select(r => r.Status));
        var log = _g.Server.Requests.ToList();
        Assert.True(log.FindIndex(r => r.Path == "hot_fix_file/g4/e.resbin") > log.FindLastIndex(r => r.Path == "hot_fix_file/g3/c.resbin"),
            "group 4 began before group 3 was complete");
        Assert.Equal(0, _g.Gets("g2/b.resbin") + _g.Gets("base/z0.resbin") + _g.Gets("base/z1.resbin"));
        _g.AssertInPlace("g2/a.resbin", "g3/c.resbin", "g3/d.resbin", "g4/e.resbin");

        // each finished group reached the log endpoint once, in order
        Assert.True(NetTestKit.Until(() => Pushes().Length >= 3, () => _f.Client.Frame(), timeout: 10), "pushes: " + string.Join(",", Pushes()));
        Assert.Equal(new[] { "2", "3", "4" }, Pushes());

        // the script heard every figure; its widget and bar show the whole set present
        var total = _g.Bytes.Where(b => _g.Table.ZipID[b.Key] >= 2).Sum(b => (long)b.Value.Length);
        Assert.Equal($"5,5,{total},{total}", _f.Lua.DoString("return table.concat(SilentDownload.figures, ',')")![0]);
        Assert.Equal(false, _f.Lua.DoString("return SilentDownload.groups[#SilentDownload.groups]")![0]);
        Assert.Equal(1.0, Convert.ToDouble(_f.Lua.DoString("return SilentDownload.Fraction()")![0]), 3);
        Assert.Equal("100%", TextOf(root, "rate"));
        Assert.Equal("<color=#6BFFAEFF>5</color>/5", TextOf(root, "files"));
        Assert.Equal(1f, root.Transform.Find("bar")!.LocalScale.X);
        Assert.Empty(Directory.GetFiles(AppConst.hotFixBundlePath, "*" + DownloadManager.TEMP_DOWN_NAME, SearchOption.AllDirectories));

        // the script's stop leaves no listener behind
        var before = SilentDownloadManager.Instance.ProgressListenerCount;
        _f.Lua.DoString("SilentDownload.Stop()");
        Assert.Equal(before - 2, SilentDownloadManager.Instance.ProgressListenerCount);
        Assert.False(widget.bInit);
    }

    private string[] Pushes() => _stands.Log.Posts.SelectMany(p => p.InfoRecords)
        .Where(r => r.TryGetValue("type", out var t) && t == SilentDownloadManager.SILENT_PUSH_TYPE)
        .Select(r => r["dataz"]!).ToArray();
}

/// <summary>
/// Entering the game through the sample script's extra-resource check, from end to end: the
/// download workers against the update file server, the loopback game server's enter-game (1/7),
/// the 1019 progress the script hears and the silent download that resumes afterwards.
/// </summary>
public sealed class ExResEnterGameRunTest : IDisposable
{
    private const int Aid = 31;
    private readonly LoopbackWindows _w = new();
    private readonly ServedGroups _g;
    private readonly List<(int, long)> _opened = new();

    public ExResEnterGameRunTest()
    {
        _w.F.Lua.Require("LuaLogic/Sample/ExResDownload.lua");
        _g = new ServedGroups(Path.Combine(_w.F.Scripts.Client.Engine.DataPath, "served"));
        // the script window of the run (391) belongs to the game's scripts: its opening is recorded
        CheckDownExResManager.OpenWindow = (count, bytes) => _opened.Add((count, bytes));
        SilentDownloadManager.DataPush = static (_, _, _, _, _, _) => { };
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        // the account is on the game server; the game itself is entered by the check
        _w.EnterServer(Aid);
    }

    public void Dispose()
    {
        _w.F.Lua.DoString("ExResDownload.Leave()");
        ThreadDownEventHelper.Instance.Remove();
        ThreadSilentProgressParseEventHelper.Instance.Remove();
        _g.Server.Dispose();
        _w.Dispose();
    }

    private bool Entered => _w.Session.Received.Any(f => f.Category == 1 && f.Id == 7);

    private void FramesUntil(Func<bool> done, Action? each = null, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "not there in time\n" + string.Join("\n", _w.F.Errors.TakeLast(6)));
            each?.Invoke();
            _w.F.Frame();
            Thread.Sleep(2);
        }
    }

    [Theory]
    // role level, and whether the extra bundles come first (the table's limit is 20)
    [InlineData(20, true)]
    [InlineData(19, false)]
    public void TheGameServerSeesEnterGameOnlyOnceTheMissingExtraBundlesAreIn(int level, bool downloadsFirst)
    {
        var pid = LoopbackWindows.RoleOf(Aid);
        _g.Add("base/z0.resbin", 0, 500, present: true);
        _g.Add("g2/a.resbin", 2, 80_000);
        _g.Add("ex/x.resbin", 5, 30_000);
        _g.Add("ex/y.resbin", 5, 45_000);
        _g.Add("ex/have.resbin", 5, 10_000, present: true);
        _g.ResetSandbox();
        Prefs.SetInt(ZipIDConfig.ZIP_ID_KEY, 1);
        ExResTableManager.Instance.level = 20;
        ExResTableManager.Instance.list = ["ex/x.resbin", "", "ex/have.resbin", "ex/y.resbin"];
        // the silent run is under way on group 2 when the role enters
        _g.Server.SetFault("hot_fix_file/g2/a.resbin", new FileFault { TrickleBytesPerSecond = 40_000 });
        _g.Server.SetFault("hot_fix_file/ex/y.resbin", new FileFault { FirstByteDelay = TimeSpan.FromMilliseconds(300) });
        SilentDownloadManager.Instance.BeginDownload();
        FramesUntil(() => _g.Gets("g2/a.resbin") > 0);

        _w.F.Lua.DoString($"ExResDownload.Enter({pid}, {level})");
        FramesUntil(() => Entered);
        var silentAtEnter = _g.Gets("g2/a.resbin");
        // the silent run's group was still under way
        Assert.Equal(1, ZipIDConfig.Instance.MaxZipID);
        Assert.True(NetTestKit.Until(() => _w.Session.Pid == pid, () => _w.F.Frame()), "the role entered");
        var progress = ((string?)_w.F.Lua.DoString("return table.concat(ExResDownload.progress, ',')")![0])!;

        if (downloadsFirst)
        {
            // at the frame the server first saw 1/7 both missing bundles were in place; the present and empty entries were dropped
            _g.AssertInPlace("ex/x.resbin", "ex/y.resbin");
            Assert.Equal(0, _g.Gets("ex/have.resbin"));
            Assert.Equal(new[] { (2, 75_000L) }, _opened);
            Assert.NotEmpty(progress);
            var bytes = progress.Split(',').Select(p => long.Parse(p.Split('/')[1])).ToArray();
            Assert.Equal(bytes.Order(), bytes);
            Assert.All(bytes, b => Assert.InRange(b, 0, 75_000));
            // then the silent download takes group 2 up again from the start
            _g.Server.ClearFaults();
            FramesUntil(() => ZipIDConfig.Instance.MaxZipID >= 2);
            Assert.True(_g.Gets("g2/a.resbin") > silentAtEnter, "the silent download did not resume");
        }
        else
        {
            Assert.Equal(0, _g.Gets("ex/x.resbin") + _g.Gets("ex/y.resbin"));
            Assert.Empty(_opened);
            Assert.Empty(progress);
            // the silent run was never interrupted: its one request goes on to the end
            _g.Server.ClearFaults();
            FramesUntil(() => ZipIDConfig.Instance.MaxZipID >= 2);
            Assert.Equal(1, _g.Gets("g2/a.resbin"));
        }
        _g.AssertInPlace("g2/a.resbin");
        Assert.False(CheckDownExResManager.Instance.isDown);
        Assert.Single(_w.Session.Received, f => f.Category == 1 && f.Id == 7);
    }
}
