/*
 * Tests how HotFixVerCheck loads the hot-fix tables and how a split package's table is corrected
 * before it is compared with the server's. SplitPackage lays out the files, versions and settings
 * of one situation; the test then starts a load and runs frames with FramesUntil, since reading
 * and parsing finish only over later frames. Results are read from the shared HotFixVerCheck and
 * HotFixFileTableManager instances, from the events noted in _events and from the run log. Setup
 * must come before the load, because the load reads what SplitPackage has written.
 */
using System.Diagnostics;
using System.Text;
using Client.Core;
using Client.Download;
using Client.Resources;
using Client.Startup;
using Client.Tests.Resources;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using static Client.Core.EventNameDefine;

namespace Client.Tests.Startup;

/// <summary>
/// The local hot-fix table: the load queue (each kind once, one at a time, parsed on a job) and
/// the adjustments of a split package's table (the data folder gives up the bundles the package
/// carries and lends its hashes; bundles known nowhere are marked for fetching).
/// </summary>
public sealed class HotFixLocalTableTest : IDisposable
{
    private readonly ResFixture _fx = new();
    /// <summary>
    /// The end events in the order they were raised. The handlers add 109 and 100 themselves, so a
    /// repeat or a swapped order shows in the list.
    /// </summary>
    private readonly List<long> _events = new();

    // the package's table; the bundles the package carries; the split index; the data folder's table
    private static readonly (string Name, string Hash)[] PackageTable =
        [("base/a.resbin", "pa"), ("base/b.resbin", "pb"), ("split/c.resbin", "pc"), ("split/d.resbin", "pd"), ("hot/e.resbin", "pe"), ("hot/f.resbin", "pf")];
    /// <summary>
    /// Two of the six names in the package's table. Together with UpdateList this covers four,
    /// which leaves hot/e and hot/f in neither list: the two that can end up with hash "0".
    /// </summary>
    private const string BaseList = "base/a.resbin\nbase/b.resbin";
    private static readonly string[] UpdateList = ["split/c.resbin", "split/d.resbin"];
    /// <summary>
    /// Set against the package's table: base/a, split/c and hot/e have other hashes, split/d has
    /// the same one, and base/b and hot/f are absent.
    /// </summary>
    private static readonly (string Name, string Hash)[] DataFolderTable =
        [("base/a.resbin", "da"), ("split/c.resbin", "dc"), ("split/d.resbin", "pd"), ("hot/e.resbin", "de")];

    public HotFixLocalTableTest()
    {
        var ev = EventManager.Instance;
        ev.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_INIT_LOCAL_VER_COMP, "test", (EventManager.EventHandler)(() => _events.Add(109)));
        ev.RegistEvent((int)EventNameDefineEnum.EVENT_LOGO_COMP, "test", (EventManager.EventHandler)(() => _events.Add(100)));
    }

    public void Dispose()
    {
        // Both helpers are reached through static instances, so a job left registered could run on
        // into the next test. They are removed before the fixture goes.
        ThreadHotFixCompareEventHelper.Instance.Remove();
        ThreadTableParseEventHelper.Instance.Remove();
        _fx.Dispose();
    }

    /// <summary>
    /// One header line, then one line per bundle. The 10 after the hash is the size, which is why
    /// three picked bundles add up to 30 bytes in the difference test.
    /// </summary>
    private static string TableText(IEnumerable<(string Name, string Hash)> bundles) =>
        "resbin hot-fix table 1\n" + string.Concat(bundles.Select(b => $"{b.Name}|{b.Hash}@10|0\n"));

    /// <summary>
    /// Packs the text as a bundle, because the loader expects the table inside a .resbin and not as
    /// plain text. The folder is created first, as it may not exist yet.
    /// </summary>
    private static void WriteTable(string file, IEnumerable<(string Name, string Hash)> bundles)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        AtomicFile.WriteAllBytes(file, ResFixture.BundleBytes(AppConst.HotFixFileName + AppConst.ExtName, AppConst.HotFixFileName + "=" + TableText(bundles)));
    }

    private static string PackageTableFile => Path.Combine(AppInfo.PackagePath, AppConst.HotFixFileName + AppConst.ExtName);

    private static string DataFolderTableFile => AppConst.LoaclDataPath + AppConst.HotFixFileName + AppConst.ExtName;

    /// <summary>A split package of data version 120 over a data folder of <paramref name="local"/>.</summary>
    private void SplitPackage(int local, bool split = true, int splitVersion = 0, bool updateList = true, bool baseList = true)
    {
        // Leaving out splite_url is what makes the configuration that of an ordinary package.
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=0\n" + (split ? "splite_url=http://127.0.0.1:9/split\n" : "")));
        VerCheck.Instance.SetVersion(eAllVer.zip, 120);
        // The package is always 120 here. A local version below that makes it the newer side, and
        // with 120 on both sides the base list step is skipped.
        VerCheck.Instance.SetVersion(eAllVer.local, local);
        // A stored split version of 120 equals the package's and counts as complete, so no bundle
        // is marked; 0 means unfinished.
        Prefs.SetInt(SpliteDownloadManager.KeyVersion, splitVersion);
        WriteTable(PackageTableFile, PackageTable);
        if (baseList) File.WriteAllText(Path.Combine(AppInfo.PackagePath, SpliteBaseLoad.FileName), BaseList);
        WriteTable(DataFolderTableFile, DataFolderTable);
        // Puts two bundles into the data folder: base/a, which the package carries too, and
        // split/c, which it does not. The first may be deleted, the second must stay.
        _fx.Downloaded("base/a.resbin", "a");
        _fx.Downloaded("split/c.resbin", "c");
        if (updateList)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SpliteDownloadManager.IndexPath)!);
            // The third field grows by 10 per entry: 0 for split/c and 10 for split/d.
            File.WriteAllText(SpliteDownloadManager.IndexPath, "7\n1\n" + string.Concat(UpdateList.Select((n, i) => $"{n}|1|{i * 10}|10\n")));
        }
    }

    /// <summary>
    /// Tests the condition before each frame, so a state already reached costs none. A timeout
    /// fails with the errors logged so far, which usually name the cause.
    /// </summary>
    private void FramesUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "not done in time: " + string.Join("\n", _fx.Errors));
            _fx.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A missing log reads as empty text: checks for expected lines then fail, and checks for
    /// unwanted lines pass.
    /// </summary>
    private static string RunLog() => File.Exists(Debuger.strFileName) ? File.ReadAllText(Debuger.strFileName) : "";

    /// <summary>
    /// Hashes stand in the order base/a, base/b, split/c, split/d, hot/e, hot/f. In the first case
    /// base/a and base/b keep the package's pa and pb, split/c takes dc from the data folder,
    /// split/d is pd on both sides, and hot/e and hot/f, listed nowhere, become 0. In the second
    /// case split/c stays pc because the package is not newer, yet the marking still happens.
    /// </summary>
    public static TheoryData<string, int, bool, int, bool, bool, bool, string, string[], string[]> Adjustments => new()
    {
        // case, local version, split, split version, update list, base list readable →
        //   base/a deleted, the six hashes in table order, log lines written, log lines not written
        { "newer package, split data unfinished", 100, true, 0, true, true, true, "pa pb dc pd 0 0",
            ["CheckDataVersion 120 100", "baseList 2 ", "innerBundles:6 localBundles:4 changeList:2", "CheckFileIntegrity 6 2 2 2"], [] },
        { "data folder as new as the package", 120, true, 0, true, true, false, "pa pb pc pd 0 0",
            ["CheckDataVersion 120 120", "CheckFileIntegrity 6 2 2 2"], ["baseList", "innerBundles:"] },
        { "split data of this package complete", 100, true, 120, true, true, true, "pa pb dc pd de pf",
            ["CheckDataVersion 120 100", "baseList 2 ", "innerBundles:6 localBundles:4 changeList:2"], ["CheckFileIntegrity"] },
        { "no split index yet", 100, true, 0, false, true, true, "pa pb dc pd de pf",
            ["innerBundles:6 localBundles:4 changeList:2"], ["CheckFileIntegrity"] },
        { "not a split package", 100, false, 0, true, true, false, "pa pb pc pd pe pf",
            ["CheckDataVersion 120 100"], ["baseList", "CheckFileIntegrity"] },
        { "base list unreadable", 100, true, 0, true, false, false, "pa pb pc pd pe pf",
            ["CheckDataVersion 120 100"], ["baseList", "CheckFileIntegrity"] },
    };

    [Theory]
    [MemberData(nameof(Adjustments))]
    public void ASplitPackagesTableIsAdjustedBeforeTheLocalBranchEnds(string name, int local, bool split, int splitVersion, bool updateList, bool baseList,
        bool deleted, string hashes, string[] logged, string[] notLogged)
    {
        SplitPackage(local, split, splitVersion, updateList, baseList);
        HotFixVerCheck.Instance.PreLoadZipData();
        Assert.Empty(_events); // read over frames, not inside the call
        FramesUntil(() => HotFixVerCheck.Instance.loadlLocalHotVer);

        // The end of the table load comes first and the logo event after it, each once.
        Assert.Equal([109, 100], _events);
        Assert.Equal(deleted, !File.Exists(AppConst.hotFixBundlePath + "base/a.resbin"));
        Assert.True(File.Exists(AppConst.hotFixBundlePath + "split/c.resbin"), name);
        var table = HotFixFileTableManager.Instance.LocalInfo!;
        // Going by PackageTable's order keeps the result independent of how the table stores its
        // names.
        Assert.Equal(hashes, string.Join(" ", PackageTable.Select(b => table.GetHashMD5(b.Name))));
        var log = RunLog();
        foreach (var line in logged) Assert.Contains(line, log);
        foreach (var line in notLogged) Assert.DoesNotContain(line, log);
        // An unreadable base list is reported in exactly one error. The load still ends, with the
        // table unchanged.
        Assert.Equal(baseList ? 0 : 1, _fx.Errors.Count(e => e.Contains(SpliteBaseLoad.FileName, StringComparison.Ordinal)));
    }

    [Fact]
    public void ASplitPackagesDifferenceListHoldsWhatTheDataFolderLacksAndNotWhatItHolds()
    {
        SplitPackage(100);
        ZipIDConfig.Instance.SaveMaxZipID(0);
        SandBoxResManager.Instance.CompParse(new HashSet<string>());
        HotFixVerCheck.Instance.PreLoadZipData();
        // The local table has to be adjusted before the server's is loaded, because the comparison
        // works on the adjusted hashes.
        FramesUntil(() => HotFixVerCheck.Instance.loadlLocalHotVer);
        // the server's table, as its download leaves it: base/b changed, the rest as the package or the data folder has it
        WriteTable(HotFixVerCheck.downHotfixVerFile,
            [("base/a.resbin", "pa"), ("base/b.resbin", "sb"), ("split/c.resbin", "dc"), ("split/d.resbin", "pd"), ("hot/e.resbin", "se"), ("hot/f.resbin", "pf")]);
        // Loading the server's table also leads to the comparison; isCompCompare tells that
        // diffList and diffBytes are ready.
        HotFixVerCheck.Instance.Load(eAllVer.server);
        FramesUntil(() => HotFixVerCheck.Instance.isCompCompare);

        // split/c is the data folder's copy and base/a the package's: neither is fetched; hot/f is known nowhere
        Assert.Equal(["base/b.resbin", "hot/e.resbin", "hot/f.resbin"], HotFixVerCheck.Instance.diffList);
        // Three bundles of 10 bytes each. hot/f is among them although server and package both say
        // pf, because its local hash was set to 0.
        Assert.Equal(30, HotFixVerCheck.Instance.diffBytes);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void TheQueueLoadsEachKindOnceOneAtATimeOnAJobAndAgainNever()
    {
        // Without a split address the tables stay as written, so the hashes checked below come
        // straight from the files.
        SplitPackage(100, split: false);
        WriteTable(HotFixVerCheck.downHotfixVerFile, [("server.resbin", "s")]);
        var check = HotFixVerCheck.Instance;
        var reads = new List<string>();
        // Notes the state at the moment of each step event, as the flags have moved on by the time
        // the loop below ends.
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_STEP_LOAD_TABLE_COMP, "test",
            (EventManager.EventHandler1)(queued => reads.Add($"{check.curType} {queued} local:{check.loadlLocalHotVer} server:{check.loadSvrHotver}")));
        // Starts with this thread's id, so the later inequality holds only if a parse on another
        // thread has replaced it.
        ThreadTableParseEvent.LastParseThreadId = Environment.CurrentManagedThreadId;

        // The first call starts at once. The second zip request is dropped because that kind is
        // already being loaded, which leaves server and local waiting in that order.
        check.Load(eAllVer.zip);
        check.Load(eAllVer.server);
        check.Load(eAllVer.zip);
        check.Load(eAllVer.local);
        Assert.True(check.isloading);
        Assert.Equal(eAllVer.zip, check.curType);
        Assert.Equal([eAllVer.server, eAllVer.local], check.queLoad);
        // The local flag alone is not enough: it is already set at the server step, while the
        // local table is still waiting. Hence the checks on isloading and the queue.
        FramesUntil(() => check.loadSvrHotver && check.loadlLocalHotVer && !check.isloading && check.queLoad.Count == 0);

        // each read starts once the one before has completed
        Assert.Equal(["zip 1 local:False server:False", "server 1 local:True server:False", "local 1 local:True server:True"], reads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, ThreadTableParseEvent.LastParseThreadId);
        Assert.True(SceneGraph.IsMainThread);
        Assert.Equal("s", HotFixFileTableManager.Instance.DownInfo!.GetHashMD5("server.resbin"));
        // "dc" comes from the data folder's table; the package's would give "pc". The local read,
        // which ran last, decides what LocalInfo holds.
        Assert.Equal("dc", HotFixFileTableManager.Instance.LocalInfo!.GetHashMD5("split/c.resbin"));

        // a kind loaded before is not loaded again
        check.Load(eAllVer.zip);
        check.Load(eAllVer.server);
        Assert.False(check.isloading);
        // Extra frames give a wrongly queued read the chance to show up in the count.
        _fx.Frame(5);
        Assert.Equal(3, reads.Count);
        Assert.Equal([109, 100, 109, 100], _events);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void ATableThatCannotBeReadCountsAsEmptySoTheLocalBranchStillEnds()
    {
        // No table is written in this test, so the read fails. It must still raise both events, or
        // the start would wait forever.
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=0\n"));
        VerCheck.Instance.SetVersion(eAllVer.zip, 120);
        VerCheck.Instance.SetVersion(eAllVer.local, -1);
        HotFixVerCheck.Instance.PreLoadZipData();
        FramesUntil(() => HotFixVerCheck.Instance.loadlLocalHotVer);
        Assert.Equal([109, 100], _events);
        // LocalInfo is an empty table and not null, so later lookups need no special case.
        Assert.Empty(HotFixFileTableManager.Instance.LocalInfo!.Bundles);
        Assert.Contains(_fx.Errors, e => e.Contains("hot-fix table not read", StringComparison.Ordinal));
    }
}
