/*
 * Tests how tables are loaded from bundles: at once through Init, over frames through StepInit, or
 * with the parsing on a job through ThreadInit. Each test writes a table bundle, starts a load and
 * pumps frames until a callback or event arrives, with a frame limit so that a failure ends in an
 * assertion. The hot-fix table is checked for where its result is stored and how ResourceManager
 * uses it; the sprite tables show how callbacks and overlapping loads behave.
 */
using System.Text;
using Client.Core;
using Client.Resources;
using Engine.Storage;

namespace Client.Tests.Resources;

public class TableTest
{
    /// <summary>
    /// The address carries no extension; the file written below is this path plus ExtName.
    /// </summary>
    private static string Url => AppConst.LoadPreWWW + AppConst.LoaclDataPath + AppConst.HotFixFileName;

    /// <summary>
    /// The text asset inside the bundle is named after the table, given in the fixture's
    /// "name=text" form.
    /// </summary>
    private static void WriteHotFixTable(string text) =>
        AtomicFile.WriteAllBytes(AppConst.LoaclDataPath + AppConst.HotFixFileName + AppConst.ExtName,
            ResFixture.BundleBytes(AppConst.HotFixFileName + AppConst.ExtName, AppConst.HotFixFileName + "=" + text));

    /// <summary>
    /// The returned list keeps filling as events arrive, so it must be obtained before the load
    /// starts. The tests below see 1 for a finished load and 0 for a failed one.
    /// </summary>
    private static List<long> StepLoadedEvents()
    {
        var seen = new List<long>();
        EventManager.Instance.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_STEP_LOAD_TABLE_COMP, "TableTest", v => seen.Add(v));
        return seen;
    }

    /// <summary>A large table: bundle r/{i / 100}/{i}.resbin of pack i % 10.</summary>
    internal static string BigTable(int lines)
    {
        // The first line is a heading and not an entry, which is why the parsed count equals the
        // number of lines asked for.
        var sb = new StringBuilder("resbin hot-fix table 1\n");
        // For i = 703 this gives r/7/703.resbin with length 1703 and pack 3.
        for (var i = 0; i < lines; i++)
            sb.Append("r/").Append(i / 100).Append('/').Append(i).Append(".resbin|").Append("0123456789abcdef0123456789abcdef@").Append(1000 + i).Append('|').Append(i % 10).Append('\n');
        return sb.ToString();
    }

    [Fact]
    public void AHundredThousandLineTableParsesOnAJobAndServesLookups()
    {
        using var fx = new ResFixture();
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\ngame_ver=1\n"));
        // Packs 0 to 4 count as present and 5 to 9 as missing, which decides the four lookups at
        // the end.
        ZipIDConfig.Instance.SaveMaxZipID(4);
        WriteHotFixTable(BigTable(100_000));
        var events = StepLoadedEvents();
        var done = 0;
        // Taken here to prove later that the parse ran on another thread.
        var mainThread = Environment.CurrentManagedThreadId;

        HotFixFileTableManager.Instance.ThreadInit(() => done++, true, Url);
        var frames = 0;
        while (done == 0 && frames < 2000)
        {
            fx.Frame();
            frames++;
            if (done == 0 && events.Count > 0) Thread.Sleep(1); // let the job run between frames
        }
        Assert.Equal(1, done);
        Assert.Equal(new long[] { 1 }, events);
        Assert.NotEqual(mainThread, ThreadTableParseEvent.LastParseThreadId);
        Assert.False(HotFixFileTableManager.Instance.IsStepLoading);

        var local = HotFixFileTableManager.Instance.LocalInfo!;
        Assert.Equal(100_000, local.Bundles.Count);
        Assert.Equal(9, local.MaxZipID);
        // Packs repeat every ten entries, so each of the ten holds 10,000 bundles and the highest
        // number is 9.
        Assert.Equal(100_000 / 10, local.GetZipList(3)!.Count);

        var rm = ResourceManager.Instance;
        // The lookup walks up from the asset to its listed bundle; where nothing on the way is
        // listed, the result is empty.
        Assert.Equal("r/7/703.resbin", rm.GetBundlePath("r/7/703/icon.resbin"));
        Assert.Equal("", rm.GetBundlePath("r/none/x.resbin"));

        // Pack 3 is present, pack 7 is not: its folder's substitute stands in, or the filter silences it.
        DefaultResTableManager.Instance.dicAllData["r/7"] = "Res/Default/icon";
        FiltrationDebugResTableManager.Instance.dicAllData["r/8"] = 9;
        // Joins both results, so a bare "#" means that bundle and asset are both empty.
        string Resolve(string p)
        {
            var a = "";
            rm.CheckDefaultPath(ref p, ref a, true);
            return p + "#" + a;
        }
        // 703 is in pack 3, which is present, so its folder's substitute is not used. 707 is in
        // pack 7 and takes it, 808 is silenced by the filter, and 909 has neither.
        Assert.Equal("r/7/703.resbin#703", Resolve("r/7/703"));
        Assert.Equal("Res/Default/icon.resbin#icon", Resolve("r/7/707"));
        Assert.Equal("#", Resolve("r/8/808"));
        Assert.Equal("#", Resolve("r/9/909"));
        // Of the four lookups only 909 may log this error.
        Assert.Single(fx.Errors, e => e.Contains("加载资源不存在"));
        Assert.Contains(fx.Errors, e => e.Contains("r/9/909.resbin"));
    }

    [Fact]
    public void AFailedLoadEndsTheLoadingStateAndIsReported()
    {
        using var fx = new ResFixture();
        var events = StepLoadedEvents();
        var done = 0;
        var table = HotFixFileTableManager.Instance;
        table.ThreadInit(() => done++, true, Url); // no table file yet
        for (var f = 0; f < 20 && events.Count == 0; f++) fx.Frame();
        // The failure is announced by an event with 0, and the loading state is cleared so that
        // the table can be requested again.
        Assert.Equal(new long[] { 0 }, events);
        Assert.False(table.IsStepLoading);
        Assert.Contains(fx.Errors, e => e.Contains("项目中不存在表格"));

        // The table can be asked for again once the file is there.
        WriteHotFixTable("v\na.resbin|h@1|0\n");
        table.ThreadInit(() => done++, true, Url);
        for (var f = 0; f < 500 && done == 0; f++)
        {
            fx.Frame();
            Thread.Sleep(1);
        }
        // A total of one shows that the failed attempt did not run its callback. The log and
        // events are put in the message because a timeout alone would not tell the cause.
        Assert.True(done == 1, string.Join("\n", fx.Errors) + " events " + string.Join(",", events));
        Assert.Equal(new long[] { 0, 1 }, events);
        Assert.True(table.LocalInfo!.IsContainBundle("a.resbin"));
    }

    [Fact]
    public void ADownloadedCopyIsStoredAsTheServerTable()
    {
        using var fx = new ResFixture();
        var path = AppConst.LocalDownPath + AppConst.HotFixFileName + AppConst.ExtName;
        AtomicFile.WriteAllBytes(path, ResFixture.BundleBytes("x.resbin", AppConst.HotFixFileName + "=v\nb.resbin|h@1|2\n"));
        var done = 0;
        // The source folder decides where the result goes: a table read from LocalDownPath fills
        // DownInfo and leaves LocalInfo null.
        HotFixFileTableManager.Instance.ThreadInit(() => done++, true, AppConst.LoadPreWWW + AppConst.LocalDownPath + AppConst.HotFixFileName);
        for (var f = 0; f < 500 && done == 0; f++)
        {
            fx.Frame();
            Thread.Sleep(1);
        }
        Assert.True(HotFixFileTableManager.Instance.DownInfo!.IsContainBundle("b.resbin"));
        Assert.Null(HotFixFileTableManager.Instance.LocalInfo);
    }

    [Fact]
    public void WithoutANameTheBuiltInCopyIsReadAtOnceOrOnAJob()
    {
        using var fx = new ResFixture();
        AtomicFile.WriteAllBytes(Path.Combine(Engine.Platform.AppInfo.PackagePath, AppConst.HotFixFileName + AppConst.ExtName),
            ResFixture.BundleBytes("x.resbin", AppConst.HotFixFileName + "=v\nbuilt.resbin|h@1|2\n"));
        var table = HotFixFileTableManager.Instance;
        // Init parses before it returns, so the table can be checked without pumping a frame.
        table.Init(true, "");
        Assert.True(table.LocalInfo!.IsContainBundle("built.resbin"));

        // Cleared so that the final check can only pass through the result of the job.
        table.LocalInfo = null;
        var done = 0;
        table.ThreadInit(() => done++, true, "");
        for (var f = 0; f < 500 && done == 0; f++)
        {
            fx.Frame();
            Thread.Sleep(1);
        }
        Assert.True(table.LocalInfo!.IsContainBundle("built.resbin"));
    }

    [Fact]
    public void StepInitOfAParsedTableCallsBackAtOnceAndASecondLoadIsIgnored()
    {
        using var fx = new ResFixture();
        // The columns are separated by tabs. The second row has a number that cannot be read, the
        // third repeats "icon", and the last has too few columns.
        fx.Packaged("Res/Table/sprite_key_table.resbin", "sprite_key_table=icon\tatlas/a\t2\nbad\tatlas/a\tx\nicon\tatlas/b\t3\nshort\tx\n");
        var table = SpriteTableManager.Instance;
        var calls = 0;
        HotFixFileTableManager.Instance.LocalInfo = null; // no table yet: hot names are used as they are
        table.StepInit(() => calls++, false, "");
        // If this second request were accepted, its callback would add 100 to the count.
        table.StepInit(() => calls += 100, false, "");
        for (var f = 0; f < 20 && calls == 0; f++) fx.Frame();
        Assert.Equal(1, calls);
        Assert.False(table.IsStepLoading);

        table.Init(true, "");
        Assert.True(table.bParsed);
        table.StepInit(() => calls += 10, false, "");
        Assert.Equal(1 + 1 + 10, calls); // Init's parse runs the stored callback, then StepInit calls back at once
        // The first row of a repeated key wins: the later one names atlas/b.
        Assert.Equal("atlas/a", table.GetSpriteInfo("icon")!.prefabName);
        // A row that cannot be read is dropped and reported by its line number, counted from 1,
        // while the rest of the table stays usable.
        Assert.Null(table.GetSpriteInfo("bad"));
        Assert.Contains(fx.Errors, e => e.Contains("sprite_key_table: line 2"));
        Assert.Null(table.GetSpriteInfo(""));
        Assert.Contains(fx.Errors, e => e.Contains("空串"));
    }

    [Fact]
    public void InitDuringAPendingLoadParsesAtOnceAndThePendingLoadEndsQuietly()
    {
        using var fx = new ResFixture();
        fx.Packaged("Res/Table/big_image_sprite_table.resbin", "big_image_sprite_table=bg\tRes/UI/BigImage/bg\nbad line\n");
        HotFixFileTableManager.Instance.LocalInfo = null;
        var table = BigImageSpriteTableManager.Instance;
        var calls = 0;
        // The delay keeps the bundle load pending while Init runs, which creates the overlap under
        // test.
        Engine.Assets.AssetBundle.LatencyFrames = 2;
        table.StepInit(() => calls++, false, "");
        table.Init(true, "");
        Assert.Equal(1, calls); // the synchronous parse runs the stored callback
        Assert.Equal("Res/UI/BigImage/bg", table.GetSpritePath("bg"));
        for (var f = 0; f < 20 && table.IsStepLoading; f++) fx.Frame();
        Assert.False(table.IsStepLoading);
        // The late result of the pending load must not run the callback a second time.
        Assert.Equal(1, calls);
        table.StepInit(() => calls += 10, true, "");
        for (var f = 0; f < 20 && calls < 11; f++) fx.Frame();
        // The count rises from 1 to 11, so only the new callback ran; the stored one would have
        // made it 12.
        Assert.Equal(11, calls);
    }

    /// <summary>
    /// A hot table keeps its full path as the name. Otherwise only the part after the last slash or
    /// backslash is used, and a name with neither is kept whole.
    /// </summary>
    [Theory]
    [InlineData("Res/Table/x", true, "Res/Table/x")]
    [InlineData("C:\\pkg\\hot_fix_file.ver", false, "hot_fix_file.ver")]
    [InlineData("file:///data/hot_fix_file.ver", false, "hot_fix_file.ver")]
    [InlineData("plain", false, "plain")]
    public void NameInBundle(string name, bool hot, string expected)
    {
        var t = new NamedTable { Name = name, Hot = hot };
        Assert.Equal(expected, t.GetTableNameInBundle());
    }

    /// <summary>
    /// Lets a test set the name and the hot flag freely, since a table normally fixes both by
    /// overriding them.
    /// </summary>
    private sealed class NamedTable : Table<NamedTable>
    {
        public string Name = "";
        public bool Hot;
        public override string tableName => Name;
        public override bool bIsHotDir => Hot;
    }
}
