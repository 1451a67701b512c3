/*
 * Runs the silent download manager with its outside calls replaced by static hooks, so each list
 * handed to StartRun and each push lands in a field and the tests play the completion callback by
 * hand. The usual path is a bundle table first, then BeginDownload, then RunCount to pump frames
 * until the background count is in; the group loop's runs, the stored zip id and the figures are
 * checked after that. The remaining tests feed figures straight to the progress widget, the panel
 * state and the window. The manager and its helper are singletons, so each test sets the hooks
 * anew and the clean-up removes the helper.
 */
using System.Text;
using Client.Download;
using Client.Resources;
using Client.Tests.Resources;
using Engine.Storage;

namespace Client.Tests.Download;

/// <summary>The silent group download: the background count, the group loop over "ZipIDKey", the data push, the listeners and the figures.</summary>
public sealed class SilentDownloadTest : IDisposable
{
    private readonly ResFixture _fx = new();
    private readonly List<List<string>> _runs = new();
    private readonly List<string> _pushes = new();
    /// <summary>
    /// Completion callback of the latest run; it stays null until StartRun has been called, and
    /// each new run replaces it, so a test has to invoke it once per run and in order.
    /// </summary>
    private Action? _comp;

    /// <summary>
    /// The hooks are static while the lists belong to the instance. xUnit builds a new instance for
    /// each test, so setting them here points the manager at the current test's lists.
    /// </summary>
    public SilentDownloadTest()
    {
        // With package_type=1 the silent download is open; AnotherPackageTypeDoesNothing applies 0
        // and finds it closed.
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        SilentDownloadManager.StartRun = (list, comp) => { _runs.Add(list); _comp = comp; };
        // Keeps three of the six arguments, so "20000|4|1" below reads as type 20000, zip id 4 in
        // z, and a count of 1.
        SilentDownloadManager.DataPush = (type, x, y, z, ext, cnt) => _pushes.Add($"{type}|{z}|{cnt}");
        SilentDownloadManager.RoleId = static () => 42;
        SilentDownloadManager.AskDeviceId = static () => { };
    }

    public void Dispose()
    {
        ThreadSilentProgressParseEventHelper.Instance.Remove();
        _fx.Dispose();
    }

    private static HotFixFileTableInfo Table(params (string Name, int Pack, int Size)[] bundles) => ResFixture.LocalTableWithSizes(bundles);

    /// <summary>
    /// The count's result needs frames to arrive, so this pumps one every 5 ms, at most 200 times,
    /// about a second of sleep. It returns at once when no count is running, and fails if one is
    /// still running at the end.
    /// </summary>
    private void RunCount()
    {
        for (var i = 0; i < 200 && ThreadSilentProgressParseEventHelper.Instance.isExecuting; i++)
        {
            _fx.Frame();
            Thread.Sleep(5);
        }
        Assert.False(ThreadSilentProgressParseEventHelper.Instance.isExecuting);
    }

    /// <summary>
    /// Columns: bundles as name:zip:size, the names present, then total files, present files, total
    /// bytes and present bytes. In the first row c and d count, giving 2 files and 30 bytes, of
    /// which c is present with 10.
    /// </summary>
    public static TheoryData<string[], string[], int, int, long, long> Counts => new()
    {
        // zips 0 and 1 are not counted; a name without a size counts 0 bytes
        { new[] { "a:0:5", "b:1:7", "c:2:10", "d:3:20" }, new[] { "c" }, 2, 1, 30, 10 },
        { new[] { "a:2:10", "x:2:-" }, new[] { "x" }, 2, 1, 10, 0 },
        { new[] { "a:0:5" }, new[] { "a" }, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void TheCountTakesGroupsTwoAndUp(string[] bundles, string[] present, int tf, int pf, long tb, long pb)
    {
        var zips = new Dictionary<int, List<string>>();
        var sizes = new Dictionary<string, int>();
        foreach (var b in bundles)
        {
            var p = b.Split(':');
            if (!zips.TryGetValue(int.Parse(p[1]), out var l)) zips[int.Parse(p[1])] = l = new();
            l.Add(p[0]);
            // A size of "-" leaves the name out of the size table altogether, which is how the row
            // with x reaches the lookup that finds nothing.
            if (p[2] != "-") sizes[p[0]] = int.Parse(p[2]);
        }
        var got = ThreadSilentProgressParseEvent.Count(new HashSet<string>(present), zips.ToDictionary(z => z.Key, z => z.Value.ToArray()), sizes);
        Assert.Equal((tf, pf, tb, pb), got);
    }

    [Fact]
    public void TheCountWorksOnCopiesAndASecondBeginSubscribesOnce()
    {
        var table = Table(("a", 2, 10), ("b", 2, 20), ("c", 3, 40));
        var live = new HashSet<string>(StringComparer.Ordinal) { "a", "b", "c" };
        SandBoxResManager.Instance.ResetData(live);
        var figures = new List<(int, int, long, long)>();
        SilentDownloadManager.Instance.AddCompFileChange((F, f, B, b) => figures.Add((F, f, B, b)));

        SilentDownloadManager.Instance.BeginDownload();
        // Different references show that the count was given its own set, arrays and size table,
        // so the main thread can go on changing the live ones while it runs.
        var (set, zips, sizes) = ThreadSilentProgressParseEventHelper.Instance.Inputs();
        Assert.NotSame(live, set);
        Assert.NotSame(table.ZipData[2], zips![2]);
        Assert.NotSame(table.Memory, sizes);
        RunCount();
        // If this second begin subscribed again, the batch added below would be handled twice and
        // d's 5 bytes would show as 80 present bytes instead of 75.
        SilentDownloadManager.Instance.BeginDownload();
        RunCount();
        Assert.Equal((3, 3, 70L, 70L), (SilentDownloadManager.Instance.totalFileNum, SilentDownloadManager.Instance.curFileNum,
            SilentDownloadManager.Instance.totalBytes, SilentDownloadManager.Instance.curBytes));
        // All three bundles are present, so the group loop passes 2 and 3 without a run and stores
        // the last id.
        Assert.Equal(3, Prefs.GetInt(ZipIDConfig.ZIP_ID_KEY));
        Assert.Empty(_runs);

        // a batch mixing zips 0/1 with 2 and up counts only the latter, once, and still tells the listeners
        table.ZipID["z0"] = 0;
        table.ZipID["d"] = 3;
        table.Memory["d"] = 5;
        figures.Clear();
        // Only d counts: present files go from 3 to 4 and present bytes from 70 to 75. The totals
        // stay at the 3 and 70 that the last count took before d was in the table.
        SandBoxResManager.Instance.Add(new List<string> { "z0", "d" }, "z0\nd\n");
        Assert.Equal(new[] { (3, 4, 70L, 75L) }, figures);
    }

    [Fact]
    public void GroupsDownloadInOrderFromTheStoredZipIdAndEachIsPushed()
    {
        Table(("a", 2, 1), ("b", 3, 1), ("d", 4, 1), ("e", 5, 1), ("f", 5, 1));
        // A stored 3 means groups up to 3 are behind us, so a and b are not asked for although
        // they are absent. Group 5 asks for e alone because f is already present.
        Prefs.SetInt(ZipIDConfig.ZIP_ID_KEY, 3);
        SandBoxResManager.Instance.ResetData(new HashSet<string> { "f" });
        var groupsTold = 0;
        SilentDownloadManager.Instance.AddZipIDChange(() => groupsTold++);
        // Registering a listener calls it straight away, as the window test below relies on, so
        // the tally restarts before the download begins.
        groupsTold = 0;
        SilentDownloadManager.Instance.BeginDownload();
        RunCount();
        Assert.Equal(new[] { "d" }, Assert.Single(_runs));
        // Finishing group 4 stores its id, pushes it and starts group 5 within this one call; no
        // frame is pumped in between.
        _comp!();
        Assert.Equal(4, Prefs.GetInt(ZipIDConfig.ZIP_ID_KEY));
        Assert.Equal(new[] { "e" }, _runs[1]);
        _comp!();
        Assert.Equal(5, Prefs.GetInt(ZipIDConfig.ZIP_ID_KEY));
        Assert.Equal(2, _runs.Count);
        Assert.Equal(new[] { "20000|4|1", "20000|5|1" }, _pushes);
        Assert.Equal(2, groupsTold);
        Assert.False(SilentDownloadManager.Instance.IsNeedSilent());
    }

    [Fact]
    public void AnotherPackageTypeDoesNothing()
    {
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=0\n"));
        // The absent bundle in group 2 would be work to do, so the lack of a count comes from the
        // package type and not from an empty table.
        Table(("a", 2, 1));
        SilentDownloadManager.Instance.BeginDownload();
        Assert.False(ThreadSilentProgressParseEventHelper.Instance.isExecuting);
        Assert.False(SilentDownloadManager.Instance.IsFunOpen);
        Assert.False(SilentDownloadManager.Instance.IsNeedSilent());
    }

    /// <summary>
    /// The last two rows are the edges: all 4 files present gives a full bar even at 999 of 1000
    /// bytes, and a total of 0 bytes gives a full bar even at 1 of 4 files, where a division would
    /// have no meaning.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0L, 0L, 1f, "100%", "0/0")]
    [InlineData(4, 1, 1000L, 250L, 0.25f, "25%", "1/4")]
    [InlineData(4, 4, 1000L, 999L, 1f, "100%", "4/4")]
    [InlineData(4, 1, 0L, 0L, 1f, "100%", "1/4")]
    public void WidgetFigures(int F, int f, long B, long b, float fraction, string rate, string files)
    {
        var got = SilentDownloadProgress.Figures(F, f, B, b);
        Assert.Equal(fraction, got.fraction, 3);
        Assert.Equal(rate, got.rate);
        Assert.Equal("<color=#6BFFAEFF>" + files.Split('/')[0] + "</color>/" + files.Split('/')[1], got.files);

        // the widget draws the same figures on the parts it has
        var w = new Engine.Scene.GameObject("widget", ui: true).AddComponent<SilentDownloadProgress>();
        var bar = new Engine.Scene.GameObject("bar", ui: true).Transform;
        var texts = Enumerable.Range(0, 3).Select(i => new Engine.Scene.GameObject("t" + i, ui: true).AddComponent<Engine.UI.Text>()).ToArray();
        w.InitData(bar, texts[0], texts[1], texts[2]);
        w.ActionChange(F, f, B, b);
        Assert.Equal(new System.Numerics.Vector3(got.fraction, 1, 1), bar.LocalScale);
        Assert.Equal(new[] { got.rate, got.bytes, got.files }, texts.Select(t => t.text));
        // The widget is subscribed to the singleton manager, which outlives this test, so it has
        // to be taken off again.
        w.ClearData();
    }

    [Fact]
    public void TheWidgetSubscribesOnceUntilClearedAndDrawsOnlyThePartsItHas()
    {
        Table(("a", 2, 1000));
        var mgr = SilentDownloadManager.Instance;
        // The figures are set before the widget exists, so the 25% below (250 of 1000) can come
        // only from InitData drawing the manager's current state.
        mgr.CompParseCallBack(4, 1, 1000, 250);
        var before = mgr.ProgressListenerCount;
        var w = new Engine.Scene.GameObject("widget", ui: true).AddComponent<SilentDownloadProgress>();
        var rate = new Engine.Scene.GameObject("rate", ui: true).AddComponent<Engine.UI.Text>();
        w.InitData(null, rate, null, null);
        Assert.Equal("25%", rate.text);
        // A repeated InitData must not add a second listener; after ClearData the next InitData
        // has to subscribe again, as the last part checks.
        w.InitData(null, rate, null, null);
        Assert.Equal(before + 1, mgr.ProgressListenerCount);
        w.ClearData();
        Assert.Equal(before, mgr.ProgressListenerCount);
        w.InitData(null, rate, null, null);
        Assert.Equal(before + 1, mgr.ProgressListenerCount);
        w.ClearData();
    }

    [Fact]
    public void TheWindowRedrawsOnlyWhenTheWholePercentChanges()
    {
        var s = new SilentDownloadPanelState();
        // The first call draws even at 0%, and no bytes at all reads as empty here, whereas the
        // widget shows the same zeros as full.
        Assert.Equal((0f, "0%"), s.ActionChange(0, 0, 0, 0));
        Assert.Equal("10%", s.ActionChange(10, 1, 1000, 100)!.Value.text);
        // 105 of 1000 is 10.5%, still 10 as a whole percent, so null tells the window there is
        // nothing to redraw.
        Assert.Null(s.ActionChange(10, 1, 1000, 105));
        Assert.Equal("11%", s.ActionChange(10, 1, 1000, 110)!.Value.text);
        s.Reset();
        // Reset forgets the last percent, so the same figures that were just drawn are drawn
        // again.
        Assert.Equal("11%", s.ActionChange(10, 1, 1000, 110)!.Value.text);
        Assert.Equal("100%", s.ActionChange(0, 0, 1, 1)!.Value.text);
    }

    [Fact]
    public void TheWindowWithEveryGroupPresentShowsTheFinishedCaptionAndAFullBar()
    {
        Table(("a", 2, 10));
        // The stored id equals the highest group in the table, so no group is left to download.
        Prefs.SetInt(ZipIDConfig.ZIP_ID_KEY, 2);
        var go = new Engine.Scene.GameObject("SilentWin", ui: true);
        var panel = go.AddComponent<SilentDownloadPanel>();
        panel.m_imageProgress = go.AddComponent<Engine.UI.Image>();
        panel.m_txtRate = new Engine.Scene.GameObject("rate", ui: true).AddComponent<Engine.UI.Text>();
        panel.m_goFontDownloading = new Engine.Scene.GameObject("running", ui: true);
        panel.m_goFontCompDownload = new Engine.Scene.GameObject("done", ui: true);
        // Hidden by hand, so that the callback has to be what shows it.
        panel.m_goFontCompDownload.SetActive(false);
        // The manager calls the new listener during registration, so the window is already in its
        // finished state on the next line.
        SilentDownloadManager.Instance.AddZipIDChange(panel.CompZipData);
        Assert.False(panel.m_goFontDownloading.ActiveSelf);
        Assert.True(panel.m_goFontCompDownload.ActiveSelf);
        Assert.Equal("100%", panel.m_txtRate.text);
        Assert.Equal(1f, panel.m_imageProgress.FillAmount);
        Assert.Equal(100, panel.state.nLastRate);
    }
}
