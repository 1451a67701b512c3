/*
 * Covers two flows around entering the game: fetching the extra bundles a role needs, and copying
 * packaged bundles to the data folder on first start. In the first class the managers' static
 * hooks and events append short strings to one log, so the order of steps can be compared as text.
 * Package type, bundle table and versions are set before Check, which decides from them; frames
 * are then pumped while the copy proceeds. The last two classes take the copy through pack
 * archives, and through a child process killed midway, after which a second copy over the same
 * folder must complete the set.
 */
using System.Diagnostics;
using System.Text;
using Client.Core;
using Client.Download;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Resources;
using Engine.Platform;
using Engine.Storage;
using static Client.Core.EventNameDefine;

namespace Client.Tests.Download;

/// <summary>The extra-resource check before entering the game, window 356's parameters, and the first-run copy out of the package.</summary>
public sealed class ExResAndFirstCopyTest : IDisposable
{
    private readonly ResFixture _fx = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Holds the run's completion callback uncalled, so a test decides when the download ends.
    /// </summary>
    private Action? _exComp;

    // the process-wide seams this class replaces, put back when a test ends
    private readonly Action<long> _sendEnterGame = CheckDownExResManager.SendEnterGame;
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the hooks as they were and
    /// not the logging ones put in below.
    /// </summary>
    private readonly Action<List<string>, Action> _exResRun = CheckDownExResManager.StartRun, _silentRun = SilentDownloadManager.StartRun;
    private readonly Action<int, long> _openWindow = CheckDownExResManager.OpenWindow, _showPanel = CheckZipManager.ShowPanel;
    private readonly Action<string, string, string, string, string, string> _dataPush = SilentDownloadManager.DataPush;

    public ExResAndFirstCopyTest()
    {
        CheckDownExResManager.SendEnterGame = id => _log.Add("enter " + id);
        CheckDownExResManager.StartRun = (list, comp) => { _log.Add("exres " + string.Join(",", list)); _exComp = comp; };
        CheckDownExResManager.OpenWindow = (n, b) => _log.Add($"391 {n} {b}");
        SilentDownloadManager.StartRun = (list, comp) => _log.Add("silent " + string.Join(",", list));
        SilentDownloadManager.DataPush = static (_, _, _, _, _, _) => { };
        CheckZipManager.ShowPanel = (f, b) => _log.Add($"panel {f} {b}");
        var ev = EventManager.Instance;
        ev.RegistEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP, "test", (EventManager.EventHandler)(() => _log.Add("102")));
        ev.RegistEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, "test", (EventManager.EventHandler2)((a, b) => _log.Add($"107 {a}/{b}")));
    }

    /// <summary>
    /// The progress worker and the loader are stopped before the fixture goes. The hooks are
    /// static, so leaving the lambdas in place would send later tests' calls to this log.
    /// </summary>
    public void Dispose()
    {
        ThreadSilentProgressParseEventHelper.Instance.Remove();
        WWWManager.Instance.Close();
        _fx.Dispose();
        CheckDownExResManager.SendEnterGame = _sendEnterGame;
        CheckDownExResManager.StartRun = _exResRun;
        CheckDownExResManager.OpenWindow = _openWindow;
        SilentDownloadManager.StartRun = _silentRun;
        SilentDownloadManager.DataPush = _dataPush;
        CheckZipManager.ShowPanel = _showPanel;
    }

    private static void PackageType(int t) => GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes($"@\npackage_type={t}\n"));

    private static HotFixFileTableInfo Table(params (string Name, int Pack, int Size)[] bundles) => ResFixture.LocalTableWithSizes(bundles);

    /// <summary>
    /// First row: the blank name is skipped and y is present, leaving x and z, 100 + 200 = 300
    /// bytes for the window. Level 29 is under the limit of 30, so the role enters at once though x
    /// and y are missing; package type 0 does the same even at level 99. In the last row nothing is
    /// left to fetch, as x is present.
    /// </summary>
    [Theory]
    // package type, role level, table list, present bundles → what happens
    [InlineData(1, 30, "x,,y,z", "y", "exres x,z|391 2 300|")]
    [InlineData(1, 29, "x,y", "", "enter 9|")]
    [InlineData(0, 99, "x,y", "", "enter 9|")]
    [InlineData(1, 30, ",x", "x", "enter 9|")]
    public void TheCheckDownloadsTheMissingBundlesAtTheLevelLimit(int type, int level, string list, string present, string expected)
    {
        PackageType(type);
        Table(("x", 5, 100), ("y", 5, 50), ("z", 5, 200));
        ExResTableManager.Instance.level = 30;
        ExResTableManager.Instance.list = list.Split(',').ToList();
        SandBoxResManager.Instance.ResetData(present.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet());
        CheckDownExResManager.Instance.Check(9, level);
        Assert.Equal(expected, string.Concat(_log.Select(l => l + "|")));
    }

    [Fact]
    public void ProgressGoesToTheScriptsAndTheEndEntersAndResumesTheSilentDownload()
    {
        PackageType(1);
        Table(("g2", 2, 10), ("x", 5, 100));
        SandBoxResManager.Instance.ResetData(new HashSet<string>());
        SilentDownloadManager.Instance.BeginDownload();
        // The silent list is worked out by a helper that needs frames to finish, so they are
        // pumped until it is idle, 200 at most.
        for (var i = 0; i < 200 && ThreadSilentProgressParseEventHelper.Instance.isExecuting; i++) { _fx.Frame(); Thread.Sleep(5); }
        Assert.Equal(new[] { "silent g2" }, _log);

        var lua = new List<(long, long)>();
        EventConnLua.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_EXRES_DOWNLOAD_PROGRESS, "test",
            (EventConnLua.EventConnLuaHandler)(p => lua.Add((p!.GetLong(0), p.GetLong(1)))));
        ExResTableManager.Instance.level = 1;
        ExResTableManager.Instance.list = ["x"];
        CheckDownExResManager.Instance.Check(77, 5);
        // Sent while the extra download is running, so it is passed on to the script side. The
        // same event sent after _exComp must not be, which is why lua still holds a single entry
        // then.
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, 0L, 60L);
        Assert.Equal(new[] { (0L, 60L) }, lua);
        Assert.DoesNotContain("enter 77", _log);
        _exComp!();
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, 1L, 100L);
        Assert.Single(lua);
        // No frame runs after _exComp, so the entry and the resumed silent run, the second "silent
        // g2", must both come without waiting for one.
        Assert.Equal(new[] { "silent g2", "exres x", "391 1 100", "enter 77", "silent g2" }, _log);
        Assert.False(CheckDownExResManager.Instance.isDown);
    }

    /// <summary>
    /// The columns are parameters, list found, total, callback found and errors. A missing total or
    /// the string "500" becomes 1 with an error, while 0L becomes 1 silently: the one error in its
    /// row is for the absent callback. The int 500 is accepted like a long. In the last row "a" and
    /// 7 have the wrong types, giving two errors beside a good total.
    /// </summary>
    public static TheoryData<object?[]?, bool, long, bool, int> Params => new()
    {
        { null, false, 1, false, 3 },
        { [], false, 1, false, 3 },
        { [new List<string> { "a" }], true, 1, false, 2 },
        { [new List<string> { "a" }, 0L], true, 1, false, 1 },
        { [new List<string> { "a" }, "500", (Action)(() => { })], true, 1, true, 1 },
        { [new List<string> { "a" }, 500, (Action)(() => { })], true, 500, true, 0 },
        { ["a", 500L, 7], false, 500, false, 2 },
    };

    [Theory]
    [MemberData(nameof(Params))]
    public void TheWindowReadsItsParametersByPositionAndLogsWhatIsMissing(object?[]? param, bool hasList, long bytes, bool hasComp, int errors)
    {
        var before = _fx.Errors.Count();
        var (list, total, comp) = DownExResPanel.ReadParams(param);
        Assert.Equal(hasList, list is not null);
        Assert.Equal(bytes, total);
        Assert.Equal(hasComp, comp is not null);
        Assert.Equal(errors, _fx.Errors.Count() - before);
    }

    /// <summary>
    /// A total of 0 gives a full bar instead of a division by zero, 50 of 200 gives 0.25, and 300
    /// of 200 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0L, 1L, 0f)]
    [InlineData(5L, 0L, 1f)]
    [InlineData(50L, 200L, 0.25f)]
    [InlineData(300L, 200L, 1f)]
    public void TheWindowBarIsBytesOverTheTotalAtMostFull(long bytes, long total, float fraction) =>
        Assert.Equal(fraction, DownExResPanel.Fraction(bytes, total), 4);

    private void FramesUntil(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < 20) { _fx.Frame(); Thread.Sleep(2); }
        Assert.True(done(), string.Join(" | ", _log));
    }

    /// <summary>
    /// Equal numbers make Check end at once; a higher zip number makes it copy, and that number is
    /// then stored as the local version.
    /// </summary>
    private static void Versions(int local, int zip)
    {
        VerCheck.Instance.SetVersion(eAllVer.local, local);
        VerCheck.Instance.SetVersion(eAllVer.zip, zip);
    }

    [Fact]
    public void TheSameVersionEndsAtOnceWithNothingCopied()
    {
        PackageType(1);
        Table(("a", 0, 3));
        Versions(4, 4);
        CheckZipManager.Instance.Check();
        Assert.Equal(new[] { "102" }, _log);
        Assert.Equal(0, WWWManager.Instance.WaitingCount);
    }

    [Theory]
    [InlineData("a,ui/b", "panel 2 7|107 1/2|107 2/2|102")]
    [InlineData("", "panel 0 0|102")]
    public void TheZipZeroBundlesAndThenTheTableAreCopiedFromThePackage(string zipZero, string expected)
    {
        PackageType(1);
        var names = zipZero.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // Sizes start at 3, so two bundles give 3 + 4 = 7, the byte count in "panel 2 7". The
        // bundle "later" belongs to pack 2, so its 100 bytes must not appear there. The table file
        // is copied too but is not counted in the progress, which ends at 2/2.
        Table(names.Select((n, i) => (n, 0, 3 + i)).Append(("later", 2, 100)).ToArray());
        Versions(4, 5);
        foreach (var n in names) _fx.Packaged(n, "asset-" + n.Replace('/', '_'));
        File.WriteAllText(Path.Combine(AppInfo.PackagePath, CheckZipManager.TableFile), "table");
        CheckZipManager.Instance.Check();
        FramesUntil(() => _log.Contains("102"));
        _fx.Frame();
        // closing the loader from inside its own notice leaves its pass whole: nothing is logged
        Assert.Empty(_fx.Errors);
        Assert.Equal(expected, string.Join("|", _log));
        foreach (var n in names)
            Assert.Equal(File.ReadAllBytes(Path.Combine(AppInfo.PackagePath, "hot_fix_file", n)), File.ReadAllBytes(AppConst.hotFixBundlePath + n));
        Assert.False(File.Exists(AppConst.hotFixBundlePath + "later"));
        Assert.Equal("table", File.ReadAllText(AppConst.LoaclDataPath + CheckZipManager.TableFile));
        Assert.Equal(eZipType.None, CheckZipManager.Instance.type);
        Assert.Equal(5, Prefs.GetInt(Client.Startup.AllVerCheck.LocalVerKey));
        // With no bundles to copy the folder may not have been created, and GetFiles throws on a
        // missing directory.
        if (Directory.Exists(AppConst.hotFixBundlePath))
            Assert.Empty(Directory.GetFiles(AppConst.hotFixBundlePath, "*.tmp", SearchOption.AllDirectories));
    }
}

/// <summary>The first-run copy's archive route over a pack folder fixture.</summary>
public sealed class FirstCopyArchiveRouteTest : IDisposable
{
    private readonly ResFixture _fx = new();
    private readonly List<string> _log = new();

    public FirstCopyArchiveRouteTest()
    {
        CheckZipManager.ShowPanel = (f, b) => _log.Add($"panel {f} {b}");
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP, "test", (EventManager.EventHandler)(() => _log.Add("102")));
    }

    public void Dispose()
    {
        UnzipManager.Instance.Close();
        WWWManager.Instance.Close();
        _fx.Dispose();
    }

    [Fact]
    public void ThePackFolderIsExtractedThenTheTableCopiedAndZipIdZeroStored()
    {
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        // Starting from 4 makes the 0 checked at the end something the run itself wrote.
        Prefs.SetInt(ZipIDConfig.ZIP_ID_KEY, 4);
        var folder = Path.Combine(AppInfo.PackagePath, "0");
        Directory.CreateDirectory(folder);
        // The numbers agree with the two archives and three records written below, and the 3 comes
        // back as the first number of the panel entry.
        File.WriteAllText(Path.Combine(folder, "config.txt"), "2|3");
        using (var m = new MemoryStream())
        {
            // Stored with a backslash but expected at ui/a.resbin, so extraction has to turn the
            // separator into a slash; on some systems a backslash is an ordinary file-name
            // character.
            PackRecords.Write(m, "ui\\a.resbin", [1, 2]);
            PackRecords.Write(m, "b.resbin", [3]);
            File.WriteAllBytes(Path.Combine(folder, "0.zip"), m.ToArray());
        }
        using (var m = new MemoryStream())
        {
            PackRecords.Write(m, "c.resbin", [4, 5, 6]);
            File.WriteAllBytes(Path.Combine(folder, "1.zip"), m.ToArray());
        }
        File.WriteAllText(Path.Combine(AppInfo.PackagePath, CheckZipManager.TableFile), "table");

        CheckZipManager.Instance.BeginUnzip();
        var sw = Stopwatch.StartNew();
        while (!_log.Contains("102") && sw.Elapsed.TotalSeconds < 20) { _fx.Frame(); Thread.Sleep(2); }

        Assert.Equal(new[] { "panel 3 0", "102" }, _log);
        Assert.Equal([1, 2], File.ReadAllBytes(AppConst.hotFixBundlePath + "ui/a.resbin"));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(AppConst.hotFixBundlePath + "c.resbin"));
        Assert.Equal("table", File.ReadAllText(AppConst.LoaclDataPath + CheckZipManager.TableFile));
        Assert.Equal(0, Prefs.GetInt(ZipIDConfig.ZIP_ID_KEY));
    }
}

/// <summary>The first-run copy in a process killed half-way, then started again over the same data folder.</summary>
public sealed class FirstCopyKillTest : IDisposable
{
    private const int Bundles = 24;
    private readonly ResFixture _fx = new();
    private readonly Dictionary<string, byte[]> _packaged = new(StringComparer.Ordinal);

    public void Dispose()
    {
        WWWManager.Instance.Close();
        _fx.Dispose();
    }

    private string PackagedBundles => Path.Combine(AppInfo.PackagePath, "hot_fix_file");

    /// <summary>The bundles below the data folder's hot-fix folder by name, leaving out the writers' temporary files.</summary>
    private string[] Landed() => !Directory.Exists(AppConst.hotFixBundlePath) ? [] :
        Directory.GetFiles(AppConst.hotFixBundlePath, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Select(f => Path.GetRelativePath(AppConst.hotFixBundlePath, f).Replace('\\', '/')).ToArray();

    /// <summary>
    /// Names starting with a dot are files still being written. Landed drops names with that
    /// prefix, so no file counts in both lists.
    /// </summary>
    private string[] Temporaries() => !Directory.Exists(AppConst.hotFixBundlePath) ? [] :
        Directory.GetFiles(AppConst.hotFixBundlePath, ".*.tmp", SearchOption.AllDirectories);

    [Fact]
    public void ACopyKilledHalfWayLeavesOnlyWholeBundlesAndTheNextStartCompletesIt()
    {
        for (var i = 0; i < Bundles; i++)
        {
            var bytes = new byte[512 * 1024];
            new Random(i).NextBytes(bytes);
            // Even numbers go below ui/ and odd ones to the root: 0 becomes ui/b0.resbin and 1
            // becomes b1.resbin, so the copy has to handle a subfolder as well.
            var name = (i % 2 == 0 ? "ui/" : "") + "b" + i + ".resbin";
            _packaged[name] = bytes;
            var path = Path.Combine(PackagedBundles, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        File.WriteAllText(Path.Combine(AppInfo.PackagePath, CheckZipManager.TableFile), "table");

        var bench = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // The child gets this fixture's own package and data paths, so what it leaves behind is
        // what the second copy starts from.
        foreach (var a in new[] { bench, "first-copy", AppInfo.PackagePath, _fx.Client.Engine.DataPath, "40" }) start.ArgumentList.Add(a);
        int landedAtKill, writingAtKill;
        using (var child = Process.Start(start)!)
        {
            // Standard output is redirected, so it must be read even though the text is dropped; a
            // full pipe would block the child in the middle of its copying.
            child.OutputDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            (landedAtKill, writingAtKill) = KillWhileWriting.Catch(child, Landed, Temporaries, "copy");
        }
        // The range is 1 to 23: with 0 or 24 bundles landed, the kill would have missed the middle
        // of the copy and the restart would prove nothing.
        Assert.InRange(landedAtKill, 1, Bundles - 1);
        Assert.True(writingAtKill > 0, "no bundle was being written at the kill");
        Assert.False(File.Exists(AppConst.LoaclDataPath + CheckZipManager.TableFile));
        // whatever landed under a bundle's name is the whole bundle
        foreach (var name in Landed()) Assert.Equal(_packaged[name], File.ReadAllBytes(AppConst.hotFixBundlePath + name));

        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        HotFixFileTableManager.Instance.LocalInfo = Bench.FirstCopyProcess.ZipZeroTable(PackagedBundles);
        VerCheck.Instance.SetVersion(eAllVer.local, 1);
        VerCheck.Instance.SetVersion(eAllVer.zip, 2);
        CheckZipManager.ShowPanel = static (_, _) => { };
        var done = false;
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP, "test", (EventManager.EventHandler)(() => done = true));
        CheckZipManager.Instance.Check();
        var sw = Stopwatch.StartNew();
        while (!done && sw.Elapsed.TotalSeconds < 30) { _fx.Frame(); Thread.Sleep(1); }
        Assert.True(done, string.Join("\n", _fx.Errors));

        Assert.Equal(_packaged.Keys.Order(StringComparer.Ordinal), Landed().Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in _packaged) Assert.Equal(bytes, File.ReadAllBytes(AppConst.hotFixBundlePath + name));
        // The partial files cut off by the kill must be gone as well, not just joined by complete
        // bundles.
        Assert.Empty(Temporaries());
        Assert.Equal("table", File.ReadAllText(AppConst.LoaclDataPath + CheckZipManager.TableFile));
        Assert.Equal(2, Prefs.GetInt(Client.Startup.AllVerCheck.LocalVerKey));
    }
}
