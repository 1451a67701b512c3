/*
 * Exercises the first-run copy from the package folder into the local data folder. The constructor
 * points the package path into the test client's data folder and turns the download events into
 * text lines in a shared list, each with a four-digit event number first. The tests write configs
 * and packs there, start a manager, and pump frames until the expected event or error shows.
 * Closing the manager and removing the extraction workers ends the work before the package path is
 * restored.
 */
using System.Diagnostics;
using System.Text;
using Client.App;
using Client.Core;
using Client.Download;
using Engine.Platform;

namespace Client.Tests.Download;

/// <summary>The first-run copy engines: the web loader, the pack folder's config, the pack records and their extraction.</summary>
public sealed class PackExtractionTest : IDisposable
{
    private readonly TestClient _client = new();
    /// <summary>
    /// Read by the field initialiser, so it holds the path from before the constructor changes it.
    /// </summary>
    private readonly string _savedPackage = AppInfo.PackagePath;
    private readonly List<string> _events = new();

    public PackExtractionTest()
    {
        AppInfo.PackagePath = Path.Combine(_client.Engine.DataPath, "package");
        Directory.CreateDirectory(AppInfo.PackagePath);
        ClientRuntime.CreateEntry();
        // Four digits and a space open each line, so the tests can pick an event with StartsWith
        // and parse its number from e[5..]: "1014 2" gives 2.
        var ev = EventManager.Instance;
        ev.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_DOWNLOAD_COMP, "test", (EventManager.EventHandler7)(f => _events.Add("1003 " + f)));
        ev.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_GET_CONFIG_INFO, "test", (EventManager.EventHandler2)((a, b) => _events.Add($"1012 {a} {b}")));
        ev.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_WRITE_FILE_NOTIFY, "test", (EventManager.EventHandler1)(n => _events.Add("1013 " + n)));
        ev.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_COMP_ONE_EXTRACT, "test", (EventManager.EventHandler1)(n => _events.Add("1014 " + n)));
    }

    /// <summary>
    /// Writes the records back to back with the production writer, so a case can damage a
    /// well-formed pack by cutting its bytes.
    /// </summary>
    private static byte[] Pack(params (string Path, byte[] Data)[] records)
    {
        using var m = new MemoryStream();
        foreach (var (p, d) in records) PackRecords.Write(m, p, d);
        return m.ToArray();
    }

    /// <summary>
    /// Good cases list path:size pairs, and "error" stands for InvalidDataException. "truncated
    /// data" drops the last byte, so a record of 3 bytes has only 2 left. "truncated size" has a
    /// path length of 3, the letters abc, and then too few bytes for the size. A zero-length pack
    /// is valid and gives no records. Backslashes must come back as forward slashes.
    /// </summary>
    public static TheoryData<string, byte[], string> Records => new()
    {
        { "plain", Pack(("a/b.resbin", [1, 2])), "a/b.resbin:2" },
        { "backslashes", Pack(("ui\\icons\\x.resbin", [3])), "ui/icons/x.resbin:1" },
        { "empty file", Pack(("e.resbin", [])), "e.resbin:0" },
        { "long path", Pack((new string('p', 200) + ".resbin", [9])), new string('p', 200) + ".resbin:1" },
        { "zero-length pack", [], "" },
        { "truncated data", Pack(("a.resbin", [1, 2, 3]))[..^1], "error" },
        { "truncated size", [3, (byte)'a', (byte)'b', (byte)'c', 1, 0], "error" },
        { "cut length", [0x80], "error" },
        { "escaping path", Pack(("../x.resbin", [1])), "error" },
        { "absolute path", Pack(("/etc/x", [1])), "error" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void PackRecordsAreReadWholeOrRejected(string what, byte[] pack, string expected)
    {
        // The label only names the case in the test output; this check makes use of the parameter.
        Assert.False(string.IsNullOrEmpty(what));
        if (expected == "error")
        {
            // The result is not enumerated here, so this passes only if Read checks the pack
            // during the call and not lazily.
            Assert.Throws<InvalidDataException>(() => PackRecords.Read(pack));
            return;
        }
        var got = string.Join(",", PackRecords.Read(pack).Select(r => r.Path + ":" + r.Size));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The config must hold two numbers parted by "|", with spaces around them allowed. Empty text,
    /// a third field and a non-number each lead to their own message.
    /// </summary>
    [Theory]
    [InlineData(" 3 | 120 ", "1012 3 120")]
    [InlineData("", "解析config有误1")]
    [InlineData("1|2|3", "解析config有误2")]
    [InlineData("x|2", "解析config有误3")]
    public void TheConfigGivesPacksAndFilesOrOneOfThreeErrors(string config, string outcome)
    {
        var folder = Path.Combine(AppInfo.PackagePath, "0");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "config.txt"), config);
        UnzipManager.Instance.Unzip(AppConst.streamingPath + "0", 5);
        // Waits for either outcome, because a rejected config raises no config event and a good
        // one logs no config error.
        FramesUntil(() => _events.Count > 0 || _client.Errors.Any(e => e.Contains("config")));
        if (outcome.StartsWith("1012", StringComparison.Ordinal))
        {
            Assert.Equal(outcome, _events[0]);
            Assert.Equal(3, UnzipManager.Instance.nCurZipIndex);   // min(3 packs, 5 + 1) loads asked at once
        }
        else Assert.Contains(_client.Errors, e => e.Contains(outcome));
        UnzipManager.Instance.Close();
    }

    [Fact]
    public void PacksAreSplitUnderTheHotFixFolderAndAnEmptyPackIsNotCounted()
    {
        var folder = Path.Combine(AppInfo.PackagePath, "0");
        Directory.CreateDirectory(folder);
        // Three packs and three files: two records in the first pack, one in the second, none in
        // the third.
        File.WriteAllText(Path.Combine(folder, "config.txt"), "3|3");
        File.WriteAllBytes(Path.Combine(folder, "0.zip"), Pack(("ui\\a.resbin", [1, 2, 3]), ("b.resbin", [])));
        File.WriteAllBytes(Path.Combine(folder, "1.zip"), Pack(("c/d.resbin", Encoding.UTF8.GetBytes("new"))));
        File.WriteAllBytes(Path.Combine(folder, "2.zip"), []);
        Directory.CreateDirectory(AppConst.hotFixBundlePath + "c");
        // An older file at a target path shows that extraction replaces what is there.
        File.WriteAllText(AppConst.hotFixBundlePath + "c/d.resbin", "old");

        UnzipManager.Instance.Unzip(AppConst.streamingPath + "0", 2);
        // Sums the figures instead of counting events, so the test holds whether completed packs
        // are reported singly or together. The sum stops at 2 because the empty pack adds nothing.
        FramesUntil(() => _events.Where(e => e.StartsWith("1014", StringComparison.Ordinal)).Sum(e => int.Parse(e[5..])) == 2);
        // Extra frames give a late report for the empty pack the chance to arrive, which would
        // push the sum past 2 and fail the check below.
        _client.Frame(10);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(AppConst.hotFixBundlePath + "ui/a.resbin"));
        Assert.Empty(File.ReadAllBytes(AppConst.hotFixBundlePath + "b.resbin"));
        Assert.Equal("new", File.ReadAllText(AppConst.hotFixBundlePath + "c/d.resbin"));
        Assert.Equal(3, _events.Where(e => e.StartsWith("1013", StringComparison.Ordinal)).Sum(e => int.Parse(e[5..])));
        Assert.Equal(2, _events.Where(e => e.StartsWith("1014", StringComparison.Ordinal)).Sum(e => int.Parse(e[5..])));
        // A leftover temporary file would mean that a write was not carried through to its final
        // name.
        Assert.Empty(Directory.GetFiles(AppConst.hotFixBundlePath, "*.tmp", SearchOption.AllDirectories));
        UnzipManager.Instance.Close();
        Assert.True(UnzipWWWManager.Instance.CompLoad());
    }

    [Fact]
    public void AHostilePackWritesNothing()
    {
        var folder = Path.Combine(AppInfo.PackagePath, "0");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "config.txt"), "1|2");
        // The good record comes first on purpose: its file can only stay absent if the whole pack
        // is checked before the first write.
        File.WriteAllBytes(Path.Combine(folder, "0.zip"), Pack(("fine.resbin", [1]), ("../../escaped.resbin", [2])));
        UnzipManager.Instance.Unzip(AppConst.streamingPath + "0", 1);
        FramesUntil(() => _client.Errors.Any(e => e.Contains("escaped")));
        // Frames after the error leave time for a stray write or event to show.
        _client.Frame(5);
        Assert.False(File.Exists(AppConst.hotFixBundlePath + "fine.resbin"));
        Assert.DoesNotContain(_events, e => e.StartsWith("1014", StringComparison.Ordinal));
        UnzipManager.Instance.Close();
    }

    [Fact]
    public void TheWebLoaderCopiesAFileAndGivesUpAMissingOneAfterFourLoads()
    {
        File.WriteAllText(Path.Combine(AppInfo.PackagePath, "hot_fix_file.ver.resbin"), "table");
        var target = AppConst.LoaclDataPath + "copied/hot_fix_file.ver.resbin";
        WWWManager.Instance.AddEvent(new DownloadInfo(AppConst.streamingPath + "hot_fix_file.ver.resbin", target, 0));
        WWWManager.Instance.AddEvent(new DownloadInfo(AppConst.streamingPath + "missing.resbin", AppConst.LoaclDataPath + "missing.resbin", 0));
        // Both the copied file and the abandoned one raise 1003, so two events mean that both jobs
        // are over.
        FramesUntil(() => _events.Count(e => e.StartsWith("1003", StringComparison.Ordinal)) == 2);

        Assert.Equal("table", File.ReadAllText(target));
        Assert.False(File.Exists(AppConst.LoaclDataPath + "missing.resbin"));
        // One error line is logged for each failed load, so four lines show four attempts before
        // the loader gives up.
        Assert.Equal(4, _client.Errors.Count(e => e.Contains("missing.resbin") && e.Contains("失败")));
        WWWManager.Instance.Close();
    }

    /// <summary>
    /// Runs the client's frames on the test thread until the condition holds; without them the
    /// managers would not advance. The condition is tested before the first frame, and a run past
    /// the time limit fails instead of hanging. The short sleep leaves time to worker threads.
    /// </summary>
    private void FramesUntil(Func<bool> done, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "not done in time");
            _client.Frame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The workers go first, while the package path and the client's folder they use are still
        // in place.
        ThreadExtractEventHelper.Instance.Remove();
        AppInfo.PackagePath = _savedPackage;
        _client.Dispose();
    }
}
