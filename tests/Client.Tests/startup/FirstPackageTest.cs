/*
 * Tests the first-package list parser and the download that CheckNecessaryManager.Check runs from
 * it. A package is a 4-byte little-endian list length, the list text, then the data; offsets in
 * the list count from the start of the data. Check fetches the header, the list, then each single
 * file and each group by byte range, and notes progress in the file at AppConst.LocalFirstPackage
 * so that a later run can go on from there. Tests build a package, call Check and run frames until
 * IsRunning is false. A second class takes the same download through the whole start-up chain.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Client.Core;
using Client.Resources;
using Client.Startup;
using LoopbackHttp;
using Tools.ResBuilder;
using static Client.Core.EventNameDefine;

namespace Client.Tests.Startup;

/// <summary>The first-package list and the first-package check against the update file server.</summary>
public sealed class FirstPackageTest : IDisposable
{
    private const string PackageName = "first.pkg";
    private readonly StartupFixture _f = new(services: false);
    private readonly UpdateFileServer _server;
    private readonly string _content;
    private readonly string _packageFile;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the static delays as they
    /// were before the constructor replaces them; Dispose puts them back.
    /// </summary>
    private readonly double[] _delays = CheckNecessaryManager.RetryDelaysSeconds;
    private int _completed;
    private readonly List<(long Files, long Bytes)> _progress = new();

    public FirstPackageTest()
    {
        _f.Screens();
        _f.EntryWithoutChain();
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\ngame_ver=100\npackage_type=1\n"));
        _server = new UpdateFileServer(Path.Combine(_f.Client.Engine.DataPath, "served"));
        _content = Path.Combine(_f.Client.Engine.DataPath, "first-content");
        _packageFile = Path.Combine(_f.Client.Engine.DataPath, "first-package.bin");
        // Only ties the name to a path; the file is written later by each test that needs one.
        _server.ServeAs(PackageName, _packageFile);
        AppConst.SilentUrl = _server.BaseUrl + PackageName;
        // Two entries allow two retries after the first try, and zero seconds keeps the test from
        // waiting.
        CheckNecessaryManager.RetryDelaysSeconds = [0, 0];
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP, "FirstPackageTest", (EventManager.EventHandler)(() => _completed++));
        // Keeps each progress report as files and bytes, so tests can look at the first and the
        // last.
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, "FirstPackageTest", (EventManager.EventHandler2)((a, b) => _progress.Add((a, b))));
    }

    public void Dispose()
    {
        CheckNecessaryManager.RetryDelaysSeconds = _delays;
        AppConst.SilentUrl = "";
        _server.Dispose();
        _f.Dispose();
    }

    // ---- the list ----

    public static TheoryData<string, string?> Lists => new()
    {
        // list text, the fault named in the rejection (null: accepted)
        { "a.bin|0-5\n", null },
        { "a.bin|0-5|ignored\r\nb.bin|5-5-ignored\n", null },
        { "../x|0-5\n", "\"..\"" },
        { "/abs|0-5\n", "rooted" },
        { "a\\b|0-5\n", "backslash" },
        { "a.bin|x-5\n", "decimal" },
        { "a.bin|-1-5\n", "offset-length" },
        { "a.bin\n", "path|offset-length" },
        { "a.bin|0-99999\n", "past the file" },
        { "g_____flag_____\ng_____flag_____\n_____end_____\n", "inside another" },
        { "g_____flag_____\na.bin|0-5\n", "never closed" },
        { "_____end_____\n", "not opened" },
        { "g_____flag_____\na.bin|10-5\nb.bin|0-5\n_____end_____\n", "outside its group" },
    };

    /// <summary>
    /// The list is parsed as if it were 100 bytes long in a file of 1000, which leaves 896 bytes of
    /// data; "0-99999" runs past that. In the last row the group begins at its first member's
    /// offset 10, so b.bin at 0 lies outside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void AListIsTakenWholeOrRejectedForItsFirstBadLine(string text, string? fault)
    {
        if (fault is null)
        {
            var list = FirstPackageList.Parse(text, 100, 1000);
            // 4 header bytes plus 100 list bytes plus offset 0 gives 104.
            Assert.Equal(4 + 100, list.Singles[0].StartIndex);
            return;
        }
        var e = Assert.Throws<FormatException>(() => FirstPackageList.Parse(text, 100, 1000));
        // The fault is only a fragment of the message, enough to tell which rule rejected the
        // list.
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void PlacesAreAbsoluteAnd64Bit()
    {
        // Data starts at 4 + 100 = 104, so "10-20" runs from 114 to 134. Length here holds the end
        // position, not a byte count. The group spans its members, from 30 + 104 = 134 to 35 + 7 +
        // 104 = 146. A file length of -1 means unknown, so the offset of three billion is not
        // checked against an end.
        var list = FirstPackageList.Parse("one|10-20\ng_____flag_____\nm1|30-5\nm2|35-7\n_____end_____\nfar|3000000000-10\n", 100, -1);
        Assert.Equal([(114L, 134L), (3_000_000_104L, 3_000_000_114L)], list.Singles.Select(p => (p.StartIndex, p.Length)));
        var g = Assert.Single(list.Groups);
        Assert.Equal(("g_____flag_____", 134L, 146L), (g.Name, g.StartIndex, g.Length));
        Assert.Equal(["m1", "m2"], g.List.Select(m => m.Name));
    }

    /// <summary>
    /// The length must be above 0, at most 16 MiB, and fit in the file together with the 4 header
    /// bytes: 4 + 997 = 1001 is one too many for 1000. With -1 as file length only the first two
    /// limits apply.
    /// </summary>
    [Theory]
    [InlineData(100, 1000, true)]
    [InlineData(0, 1000, false)]
    [InlineData(-1, 1000, false)]
    [InlineData((16 << 20) + 1, -1, false)]
    [InlineData(16 << 20, -1, true)]
    [InlineData(997, 1000, false)]
    public void TheHeaderLengthIsBounded(int n, long fileLength, bool ok)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, n);
        if (ok) Assert.Equal(n, FirstPackageList.ReadListLength(header, fileLength));
        else Assert.Throws<FormatException>(() => FirstPackageList.ReadListLength(header, fileLength));
    }

    // ---- the check ----

    private IReadOnlyDictionary<string, string> BuildPackage(int singles = 5)
    {
        var rng = new Random(11);
        // Sizes differ from file to file (1000, 1037, 1074 and so on), so mixed-up ranges show in
        // the digests.
        for (var i = 0; i < singles; i++) Write($"ResFile/s{i}.resbin", 1000 + i * 37, rng);
        for (var i = 0; i < 3; i++) Write($"Group/g{i}.resbin", 800 + i, rng);
        // Files below "Group" become one group, fetched with a single request. The result maps
        // each relative path to its digest.
        return FirstPackageWriter.Write(_content, _packageFile, ["Group"]);
    }

    private void Write(string rel, int length, Random rng)
    {
        var path = Path.Combine(_content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[length];
        rng.NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Lower-case hex SHA-256, the form in which the package writer returns its digests.
    /// </summary>
    private static string Digest(string rel) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(AppConst.hotFixBundlePath + rel)));

    /// <summary>
    /// IsRunning turns false after a failure as well as after success, so callers must check
    /// _completed or LastError to tell which it was.
    /// </summary>
    private void RunUntilDone() => Assert.True(_f.RunUntil(() => !CheckNecessaryManager.Instance.IsRunning, 30), string.Join("\n", _f.Errors));

    [Fact]
    public void APackageOfTypeFirstFillsTheHotFixFolderAndEndsTheLink()
    {
        var digests = BuildPackage();
        CheckNecessaryManager.Instance.Check();
        RunUntilDone();

        Assert.Equal(1, _completed);
        foreach (var (rel, digest) in digests) Assert.Equal(digest, Digest(rel));
        // At the end the record holds nothing but the flag line; the names of single files are
        // gone.
        Assert.Equal(CheckNecessaryManager.CompletedDownloadAllFlag + "\n", File.ReadAllText(AppConst.LocalFirstPackage));
        // Five singles and three group members make 8 files. The byte total is the data area
        // alone: file length minus the 4 header bytes minus the list length.
        Assert.Equal((8L, new FileInfo(_packageFile).Length - 4 - BinaryPrimitives.ReadInt32LittleEndian(File.ReadAllBytes(_packageFile).AsSpan(0, 4))), _progress[^1]);
        var gets = _server.RequestsFor(PackageName).Where(r => r.Method == "GET").Select(r => r.Range).ToList();
        Assert.Equal(2 + 5 + 1, gets.Count); // header, list, five files, one group
        Assert.Empty(Directory.GetFiles(AppConst.hotFixBundlePath, "*.tmp", SearchOption.AllDirectories));

        // a completed record ends the link at once, fetching nothing
        _server.ClearLog();
        CheckNecessaryManager.Instance.Check();
        // Read right after Check with no frame between, so the event must be raised inside the
        // call.
        Assert.Equal(2, _completed);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void AFullPackageEndsTheLinkAtOnce()
    {
        // Replaces the package_type=1 set by the constructor.
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\ngame_ver=100\npackage_type=0\n"));
        CheckNecessaryManager.Instance.Check();
        Assert.Equal(1, _completed);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void AResumedRunFetchesOnlyWhatIsLeftAndCountsFromOne()
    {
        var digests = BuildPackage();
        // Both lines count as done; whatever follows the bar in the second one does not matter.
        File.WriteAllText(AppConst.LocalFirstPackage, "ResFile/s0.resbin\nResFile/s1.resbin|x\n");
        // an older, longer copy and a half-written temporary left by a killed run
        Directory.CreateDirectory(AppConst.hotFixBundlePath + "ResFile");
        // The real s3 has 1000 + 3 * 37 = 1111 bytes. Writing over this copy without cutting it
        // off would leave an old tail and a wrong digest.
        File.WriteAllBytes(AppConst.hotFixBundlePath + "ResFile/s3.resbin", new byte[50_000]);
        var stale = AppConst.hotFixBundlePath + "ResFile/.s4.resbin.999999.0badcafe.tmp";
        File.WriteAllBytes(stale, new byte[10]);

        CheckNecessaryManager.Instance.Check();
        // Waits for the first report only, so that the totals are read while the run is young.
        Assert.True(_f.RunUntil(() => _progress.Count > 0));
        var panel = StartupProgressPanel.Current!;
        // Three singles are left (s2 to s4) and the three group members; the two recorded files
        // are not in the total.
        Assert.Equal(3 + 3, panel.totalFiles);
        // Counting starts at this run's first file and does not go on from the two recorded ones.
        Assert.Equal(1, _progress[0].Files);
        RunUntilDone();

        Assert.Equal(1, _completed);
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(AppConst.hotFixBundlePath + "ResFile/s0.resbin")); // recorded as done: not fetched
        foreach (var (rel, digest) in digests.Where(d => d.Key is not ("ResFile/s0.resbin" or "ResFile/s1.resbin"))) Assert.Equal(digest, Digest(rel));
        // Header and list, three singles and one group request.
        Assert.Equal(2 + 3 + 1, _server.RequestsFor(PackageName).Count(r => r.Method == "GET"));
    }

    [Fact]
    public void AFailingFetchIsRetriedThenTheBoxOffersRetryWhichGoesOnFromTheRecord()
    {
        BuildPackage();
        // The server answers a range request with the whole file and status 200. That must count
        // as a failure although the status text is "OK", which is why "OK" appears in the error
        // below.
        _server.SetFault(PackageName, new FileFault { IgnoreRange = true });
        CheckNecessaryManager.Instance.Check();
        RunUntilDone();
        Assert.Equal(0, _completed);
        Assert.Equal(3, _server.RequestsFor(PackageName).Count(r => r.Method == "GET")); // the first try and two retries
        Assert.Contains("Request Error: OK", CheckNecessaryManager.Instance.LastError);
        var box = StartupMsgBox.Current!;

        // The fault has to go before the click, because the click starts the fetching again.
        _server.ClearFaults();
        box.OnOKBtnClick();
        RunUntilDone();
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void AListWithAPathOutsideTheFolderIsRejectedAndNothingIsWritten()
    {
        var list = "../x|0-4\n"u8.ToArray();
        // Built by hand to carry a bad path. The 4 data bytes are just what "0-4" asks for, so the
        // path is the only thing wrong with this list.
        var file = new byte[4 + list.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(file, list.Length);
        list.CopyTo(file, 4);
        File.WriteAllBytes(_packageFile, file);
        CheckNecessaryManager.Instance.Check();
        RunUntilDone();
        Assert.Equal(0, _completed);
        Assert.Contains("\"..\"", CheckNecessaryManager.Instance.LastError);
        // This is where "../x" would end up if it were joined to the folder unchecked.
        Assert.False(File.Exists(Path.Combine(AppConst.hotFixBundlePath, "..", "x")));
        Assert.NotNull(StartupMsgBox.Current);
    }

    [Fact]
    public void OffsetsPastTwoGibibytesComeOutRightFromASparseFile()
    {
        // Above 2,147,483,647, the largest 32-bit signed value, so an offset kept in an int would
        // overflow.
        const long far = 2_684_354_560; // 2.5 GiB into the data area
        var list = Encoding.UTF8.GetBytes($"near.bin|0-16\nfar.bin|{far}-16\n");
        var near = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        var farBytes = Enumerable.Range(100, 16).Select(i => (byte)i).ToArray();
        using (var fs = new FileStream(_packageFile, FileMode.Create))
        {
            var header = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(header, list.Length);
            fs.Write(header);
            fs.Write(list);
            fs.Write(near);
            // Seeking past the end leaves a gap that is not written, so the test makes a file of
            // 2.5 GiB from a few bytes.
            fs.Seek(4 + list.Length + far, SeekOrigin.Begin);
            fs.Write(farBytes);
        }
        CheckNecessaryManager.Instance.Check();
        RunUntilDone();
        Assert.Equal(1, _completed);
        Assert.Equal(near, File.ReadAllBytes(AppConst.hotFixBundlePath + "near.bin"));
        Assert.Equal(farBytes, File.ReadAllBytes(AppConst.hotFixBundlePath + "far.bin"));
        // The end of an HTTP byte range is inclusive, so 16 bytes run from the start to the start
        // plus 15.
        Assert.Contains($"bytes={4 + list.Length + far}-{4 + list.Length + far + 15}", _server.Requests.Select(r => r.Range));
    }
}

/// <summary>The first package on the start-up chain: a package of the sample <c>first</c> profile fills "hot_fix_file/" on its way to the login window.</summary>
public sealed class FirstPackageChainTest
{
    [Fact]
    public void TheFirstProfileFetchesItsFirstPackageAndReachesTheLogin()
    {
        using var f = new StartupFixture();
        var package = Path.Combine(f.Client.Engine.DataPath, "first-profile-package");
        // Copies the sample package into the test's own data folder, so that its configuration can
        // be replaced without touching the shared one.
        foreach (var file in Directory.GetFiles(StartupFixture.Package, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package, Path.GetRelativePath(StartupFixture.Package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var profile = File.ReadAllText(Path.Combine(Scripting.ScriptingFixture.ContentRoot, "profiles", "first", "game_config.txt"));
        File.WriteAllText(Path.Combine(package, "game_config.txt"), profile);
        // Has to be set before Start, so that the chain reads the copied package with the first
        // profile.
        Engine.Platform.AppInfo.PackagePath = package;

        var content = Path.Combine(f.Client.Engine.DataPath, "first-content");
        var rng = new Random(5);
        // Two files outside the group folder and two inside it, which makes two singles and one
        // group.
        foreach (var rel in new[] { "ResFile/first/a.resbin", "ResFile/first/b.resbin", "ResFile/first/group/c.resbin", "ResFile/first/group/d.resbin" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, rel))!);
            var bytes = new byte[3000];
            rng.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(content, rel), bytes);
        }
        using var server = new UpdateFileServer(Path.Combine(f.Client.Engine.DataPath, "served"));
        var packageFile = Path.Combine(f.Client.Engine.DataPath, "first.bin");
        var digests = FirstPackageWriter.Write(content, packageFile, ["ResFile/first/group"]);
        server.ServeAs("first", packageFile);
        // the first-package address comes with the version answer
        f.Host!.Account.Options.FirstPackageUrl = server.BaseUrl + "first";
        var links = new List<int>();
        var entered = false;
        // Records these three events in the order they are raised, so the comparison below covers
        // order as well as presence.
        foreach (var id in new[] { 112, 102, 103 }) EventManager.Instance.RegistEvent(id, "ChainWatch", () => links.Add(id));
        // The login window is noticed through this event; the flag ends the wait below.
        global::Client.Scripting.EventConnLua.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_FIRST_ENTER_GAME_EVENT, "ChainWatch", _ => entered = true);
        try
        {
            f.Start();
            Assert.True(f.RunUntil(() => entered, 40), "the chain did not reach the login: " + string.Join("\n", f.Errors));
            Assert.Equal(ePackageType.first, GameConfig.Instance.PackageType);
            Assert.Equal([112, 102, 103], links);
            foreach (var (rel, digest) in digests)
                Assert.Equal(digest, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(AppConst.hotFixBundlePath + rel))));
            Assert.Equal(CheckNecessaryManager.CompletedDownloadAllFlag + "\n", File.ReadAllText(AppConst.LocalFirstPackage));
            Assert.Equal(5, server.Requests.Count(r => r.Method == "GET")); // header, list, two files, one group
        }
        finally
        {
            // The chain fills this static address from the version answer, so it is cleared even
            // when an assertion fails.
            AppConst.SilentUrl = "";
        }
    }
}
