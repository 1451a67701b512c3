/*
 * Covers the split download from its index text to the files cut on disk, and the loading of the
 * package's bundle list. The main class publishes packs and update.txt on a loopback server;
 * StartDownloadFileVer brings the index, Start begins handing packs to workers, and pumped frames
 * carry the state on until the packs are cut into the hot fix folder. Stored preferences and the
 * files under SavePath are what one run leaves for the next, so many tests lay these down by hand
 * to begin in the middle. The manager, its worker helper and the NowSeconds clock are shared by
 * the whole process, which is why Dispose resets them.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Client.Core;
using Client.Download;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Scripting;
using Engine.Lua;
using Engine.Storage;
using LoopbackHttp;

namespace Client.Tests.Download;

/// <summary>The split index as read: what it keeps, what it skips, and what rejects it whole.</summary>
public sealed class SpliteIndexTest
{
    /// <summary>
    /// The text is version, pack count, then path|pack|offset|length, with packs numbered from 1. A
    /// line with too few fields is skipped and extra fields are ignored, but a field that does not
    /// parse or lies out of range rejects the whole index. In the last case the offset is the
    /// largest 64-bit value, so adding the length 2 would overflow.
    /// </summary>
    public static TheoryData<string, string, string?> Indexes => new()
    {
        // case, index text ("\n" lines), the paths kept or the rejection's key words
        { "plain", "7\n2\na/b.ab|1|0|10\nc.ab|2|5|3", "a/b.ab,c.ab" },
        { "CR LF and blank lines", "7\r\n2\r\n\r\na.ab|1|0|10\r\n\r\n", "a.ab" },
        { "three fields skipped", "7\n1\na.ab|1|0\nb.ab|1|0|4|extra", "b.ab" },
        { "backslash as separator", "7\n1\nui\\x.ab|1|0|4", "ui/x.ab" },
        { "64-bit offset", "7\n1\nbig.ab|1|5000000000|10", "big.ab" },
        { "escaping path", "7\n1\n../evil.ab|1|0|4", "!\"..\"" },
        { "escaping path by backslash", "7\n1\nui\\..\\..\\evil|1|0|4", "!\"..\"" },
        { "rooted path", "7\n1\n/etc/x|1|0|4", "!rooted" },
        { "bad version", "v7\n1\na.ab|1|0|4", "!version" },
        { "bad pack count", "7\n1x\na.ab|1|0|4", "!pack count" },
        { "no pack", "7\n0\na.ab|1|0|4", "!names no pack" },
        { "negative offset", "7\n1\na.ab|1|-1|4", "!offset" },
        { "bad length", "7\n1\na.ab|1|0|4k", "!length" },
        { "pack out of range", "7\n2\na.ab|3|0|4", "!not in 1..2" },
        { "end past any file position", "7\n1\na.ab|1|9223372036854775807|2", "!past" },
    };

    [Theory]
    [MemberData(nameof(Indexes))]
    public void AnIndexKeepsItsGoodEntriesOrIsRejectedWhole(string name, string text, string? expect)
    {
        _ = name;
        // A leading "!" marks a case that must be rejected; the rest of the string has to occur in
        // the exception's message, so that the case fails for its own reason.
        if (expect!.StartsWith('!'))
        {
            var e = Assert.Throws<InvalidDataException>(() => SpliteIndex.Parse(text));
            Assert.Contains(expect[1..], e.Message);
            return;
        }
        var index = SpliteIndex.Parse(text)!;
        Assert.Equal(7, index.Version);
        Assert.Equal(expect, string.Join(",", index.Entries.Select(x => x.Path)));
    }

    /// <summary>
    /// A version with no pack count after it yields null and does not throw, so callers have two
    /// outcomes to handle besides a good index: null and InvalidDataException.
    /// </summary>
    [Fact]
    public void AnIndexOfOneLineIsNothing() => Assert.Null(SpliteIndex.Parse("7\r\n"));
}

/// <summary>The split download against the loopback update file server: index, packs, cut, and the state kept across runs.</summary>
public sealed class SpliteDownloadTest : IDisposable
{
    private readonly ScriptingFixture _f = new(withSamples: false);
    private readonly UpdateFileServer _server;
    /// <summary>
    /// What Publish has served, by path; AssertCut compares each entry with the file on disk, so a
    /// test that publishes must expect all of it to be cut.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Seconds as the manager sees them through NowSeconds. They move only when a test adds to
    /// them, so the stall timeout cannot strike because a test machine is slow.
    /// </summary>
    private long _clock = 1000;

    // the packs come at the low speed unless a test asks for more: its waits pass at once
    private readonly SteppedDownloadClock _paced = new();

    public SpliteDownloadTest()
    {
        Client.App.ClientRuntime.CreateEntry();
        _server = new UpdateFileServer(Path.Combine(_f.Client.Engine.DataPath, "served"));
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("splite_url=" + _server.BaseUrl.TrimEnd('/') + "\n"));
        SpliteDownloadManager.NowSeconds = () => _clock;
        _f.Lua.DoString("SplitNotices = {}");
        foreach (var name in new[] { "OnStartSpliteDownload", "onSpliteDownloadFinish" })
        {
            var fn = (LuaFunction)_f.Lua.DoString($"return function() table.insert(SplitNotices, '{name}') end")![0]!;
            GameDataLoad.Instance.GameDataLoadTab[name] = fn;
            GameDataLoad.Instance.RemoveFunc(name);
        }
    }

    private static SpliteDownloadManager M => SpliteDownloadManager.Instance;

    /// <summary>
    /// Names in the order they were called, joined by commas, or an empty string if none was.
    /// </summary>
    private string Notices() => string.Join(",", ((LuaTable)_f.Lua.DoString("return SplitNotices")![0]!).Pairs().Select(p => (string)p.Value!));

    /// <summary>Publishes packs of the given file sizes (files of one pack laid one after another) and the index naming them.</summary>
    private void Publish(int version, params int[][] packs)
    {
        var index = new StringBuilder().Append(version).Append("\r\n").Append(packs.Length).Append("\r\n");
        // Seeding with the version makes the same version and sizes give the same bytes again.
        var rnd = new Random(version);
        for (var p = 0; p < packs.Length; p++)
        {
            using var pack = new MemoryStream();
            for (var i = 0; i < packs[p].Length; i++)
            {
                var bytes = new byte[packs[p][i]];
                rnd.NextBytes(bytes);
                var path = $"split/p{p + 1}/f{i}.ab";
                _files[path] = bytes;
                // The offset is the pack's length so far, so this line must come before the write:
                // sizes 40,000, 1 and 70,000 get the offsets 0, 40,000 and 40,001.
                index.Append(path).Append('|').Append(p + 1).Append('|').Append(pack.Length).Append('|').Append(bytes.Length).Append("\r\n");
                pack.Write(bytes);
            }
            File.WriteAllBytes(Path.Combine(_server.Root, (p + 1) + ".update"), pack.ToArray());
        }
        File.WriteAllText(Path.Combine(_server.Root, "update.txt"), index.ToString());
    }

    /// <summary>
    /// Pumps frames because results of the workers are taken up there; a plain sleep would wait in
    /// vain. On timeout the message carries the state, the latest errors and the latest requests.
    /// </summary>
    private void FramesUntil(Func<bool> done, double maxSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "the split download did not get there in time; state " + M.mState + "\n" + string.Join("\n", _f.Errors.TakeLast(8)) + "\n" + string.Join("\n", _server.Requests.TakeLast(5)));
            _f.Client.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Hashes keep a failure message short where the files are large. The second check makes sure
    /// that no half-written entry was left beside them.
    /// </summary>
    private void AssertCut()
    {
        foreach (var (path, bytes) in _files)
            Assert.Equal(SHA256.HashData(bytes), SHA256.HashData(File.ReadAllBytes(AppConst.hotFixBundlePath + path)));
        Assert.Empty(Directory.GetFiles(AppConst.hotFixBundlePath, "*" + SpliteDownloadUnzip.TempSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// Start comes after the index has been read, which is when the pack count is above 0, and
    /// after the speed is chosen. The end is awaited in two parts: the completed state, and the
    /// manager's entry gone from the updater's list, so no update is left running.
    /// </summary>
    private void RunToEnd(bool high = true)
    {
        M.StartDownloadFileVer();
        FramesUntil(() => M.mPackSize > 0 && M.IsInit());
        if (high) M.ToHighSpeed();
        M.Start();
        FramesUntil(() => M.GetDownloadState() == M.COMPLETED && !Updater.Instance.setUpdateList.Contains(SpliteDownloadManager.UpdateName));
    }

    [Fact]
    public void TheIndexAndPacksDownloadAndCutToTheBuildersBytesAndTheEndSurvivesARestart()
    {
        // Several files in one pack, a pack holding a single file and a file of one byte are all
        // covered; the total is 360,031 bytes.
        Publish(3, [40_000, 1, 70_000], [250_000], [10, 20]);
        RunToEnd();
        AssertCut();
        Assert.Equal("OnStartSpliteDownload,onSpliteDownloadFinish", Notices());
        // the keys a later run (and an installed client's earlier runs) reads the state under
        Assert.Equal(1, Prefs.GetInt("SpliteComplete"));
        Assert.Equal(3, Prefs.GetInt("SpliteDownloadingVer"));
        // Packs are deleted once cut, finished and unfinished names alike, while the index stays
        // for the next run to read.
        Assert.Empty(Directory.GetFiles(SpliteDownloadManager.SavePath, "*.update*"));
        Assert.Equal(_files.Values.Sum(b => (long)b.Length), M.GetTotalSize());

        // the next run: complete at once, nothing fetched
        M.Reset();
        _server.ClearLog();
        M.StartDownloadFileVer();
        Assert.Equal(M.COMPLETED, M.GetDownloadState());
        Assert.Empty(_server.Requests);
        // The restarted run sends the finish notice again but no start notice, so the two finishes
        // stand side by side.
        Assert.EndsWith("onSpliteDownloadFinish,onSpliteDownloadFinish", Notices());
    }

    [Fact]
    public void CompleteWithoutAnIndexStartsAgain()
    {
        Publish(4, [1000]);
        // The complete flag and a matching version are stored, but there is no index file beside
        // them. The flag alone must not count: the index is fetched, once, and the whole download
        // runs.
        Prefs.SetInt(SpliteDownloadManager.KeyComplete, 1);
        Prefs.SetInt(SpliteDownloadManager.KeyDownloadingVer, 4);
        RunToEnd();
        AssertCut();
        Assert.Single(_server.RequestsFor("update.txt"), r => r.Method == "GET");
    }

    [Fact]
    public void APackResumesFromItsLocalLengthAndA200ToTheRangeIsRefusedKeepingTheBytes()
    {
        Publish(5, [300_000]);
        var served = File.ReadAllBytes(Path.Combine(_server.Root, "1.update"));
        Directory.CreateDirectory(SpliteDownloadManager.SavePath);
        Prefs.SetInt(SpliteDownloadManager.KeyDownloadingVer, 5);
        // The index, its version and part of the pack are laid down as an interrupted run leaves
        // them, which is why Start can follow without waiting for the index to arrive.
        File.Copy(Path.Combine(_server.Root, "update.txt"), SpliteDownloadManager.IndexPath);
        File.WriteAllBytes(SpliteDownloadManager.PackPath(1), served[..120_000]);
        // The server now answers a range request with the whole file and status 200. Appending
        // that to the 120,000 bytes already held would spoil the pack, so the answer has to be
        // refused.
        _server.SetFault("1.update", new FileFault { IgnoreRange = true });
        M.StartDownloadFileVer();
        M.ToHighSpeed();
        M.Start();
        // A second GET shows that the first answer was handled as a failure and the job tried
        // again.
        FramesUntil(() => _server.RequestsFor("1.update").Count(r => r.Method == "GET") >= 2);
        M.Pause();
        // Pause asks the workers to stop, but they leave their attempt in their own time; the file
        // is compared after none of them is downloading.
        FramesUntil(() => ThreadSpliteDownloadEventHelper.Instance.Workers.All(w => w.eState != eThreadCheckDirState.Downing));
        // refused answers wrote nothing and took nothing away
        Assert.Equal(served[..120_000], File.ReadAllBytes(SpliteDownloadManager.PackPath(1)));
        Assert.Contains(_f.Errors, e => e.Contains("+++日志 OnDownloadFailed 1"));
        _server.ClearFaults();
        M.Start();
        FramesUntil(() => M.GetDownloadState() == M.COMPLETED);
        // The resumed request begins at the first missing byte, 120,000, and counts only with a
        // 206 answer, which confirms that the server honoured the range.
        Assert.Contains(_server.RequestsFor("1.update"), r => r.Method == "GET" && r.Range == "bytes=120000-" && r.Status == 206);
        AssertCut();
    }

    [Fact]
    public void PauseEndsTheReadAndStartResumesFromTheLocalLength()
    {
        Publish(6, [400_000]);
        // At 200,000 bytes a second the pack takes about two seconds, enough to pause it after
        // 50,000 bytes and well before its end.
        _server.SetFault("1.update", new FileFault { TrickleBytesPerSecond = 200_000 });
        M.StartDownloadFileVer();
        FramesUntil(() => M.IsInit() && M.mPackSize == 1);
        M.Start();
        FramesUntil(() => File.Exists(SpliteDownloadManager.PackPath(1)) && new FileInfo(SpliteDownloadManager.PackPath(1)).Length > 50_000);
        M.Pause();
        Assert.Equal(M.PAUSE, M.GetDownloadState());
        // A second Pause must leave the state alone and not act as a toggle.
        M.Pause();
        Assert.Equal(M.PAUSE, M.GetDownloadState());
        FramesUntil(() => ThreadSpliteDownloadEventHelper.Instance.Workers.All(w => w.eState != eThreadCheckDirState.Downing));
        var held = new FileInfo(SpliteDownloadManager.PackPath(1)).Length;
        // A reader still at work would add roughly 60,000 bytes in this time, so an unchanged
        // length shows that the read has ended.
        Thread.Sleep(300);
        _f.Client.Frame(3);
        Assert.Equal(held, new FileInfo(SpliteDownloadManager.PackPath(1)).Length);
        _server.ClearFaults();
        M.Start();
        FramesUntil(() => M.GetDownloadState() == M.COMPLETED);
        // The range starts at the exact length held at the pause, so no byte is fetched twice and
        // none is skipped.
        Assert.Contains(_server.RequestsFor("1.update"), r => r.Method == "GET" && r.Range == "bytes=" + held + "-");
        AssertCut();
    }

    [Fact]
    public void AStalledServerRestartsTheWorkersAfterTenSecondsWithNoSecondWriter()
    {
        Publish(7, [600_000]);
        _server.SetFault("1.update", new FileFault { TrickleBytesPerSecond = 100_000 });
        M.StartDownloadFileVer();
        FramesUntil(() => M.IsInit() && M.mPackSize == 1);
        M.Start();
        // The watch has to have noted a time before the clock is moved, otherwise there is no
        // start from which ten seconds could be measured.
        FramesUntil(() => M.lastTimeout != 0);
        // A copy, because the restart replaces the workers and the old ones are examined
        // afterwards.
        var old = ThreadSpliteDownloadEventHelper.Instance.Workers.ToArray();
        // the server stops answering; ten seconds pass on the watch's clock
        _server.SetFault("1.update", new FileFault { TrickleBytesPerSecond = 1 });
        _clock += 10;
        _f.Client.Frame(2);
        Assert.Same(old[0], ThreadSpliteDownloadEventHelper.Instance.Workers[0]);
        // Exactly ten seconds is still within the limit, as the unchanged worker above shows; one
        // second more goes over it and a single frame replaces the workers.
        _clock += 1;
        _f.Client.Frame();
        var now = ThreadSpliteDownloadEventHelper.Instance.Workers;
        Assert.DoesNotContain(now, w => old.Contains(w));
        // the old worker left its attempt before the new one was made
        Assert.All(old, w => Assert.True(w.Idle.WaitOne(0)));
        Assert.Contains(_f.Errors, e => e.Contains("当前文件下载超时"));
        _server.ClearFaults();
        // The new workers take the pack up where the old ones left it, and the byte comparison
        // that follows would expose a second writer on the same file.
        FramesUntil(() => M.GetDownloadState() == M.COMPLETED);
        AssertCut();
    }

    [Fact]
    public void ANewIndexVersionClearsTheOldPacksAndTheSameVersionKeepsThem()
    {
        Publish(9, [5000], [6000]);
        Directory.CreateDirectory(SpliteDownloadManager.SavePath);
        File.WriteAllBytes(SpliteDownloadManager.CompletePackPath(2), new byte[6000]);
        File.WriteAllBytes(SpliteDownloadManager.PackPath(1), new byte[10]);
        File.WriteAllBytes(SpliteDownloadManager.IndexPath, File.ReadAllBytes(Path.Combine(_server.Root, "update.txt")));
        // The stored version is 8 while the index says 9, so packs on disk belong to older
        // content. ReadFileList deletes everything but the index and queues both packs, though
        // pack 2 was there under its finished name.
        Prefs.SetInt(SpliteDownloadManager.KeyDownloadingVer, 8);
        Assert.True(M.ReadFileList());
        Assert.Equal(["update.txt"], Directory.GetFiles(SpliteDownloadManager.SavePath).Select(Path.GetFileName));
        Assert.Equal([1, 2], M.mNeedDowloadList.Select(j => j.packIndex));

        // Emptied by hand so that the next assertion sees just what the second read queues.
        M.mNeedDowloadList.Clear();
        File.WriteAllBytes(SpliteDownloadManager.CompletePackPath(2), new byte[6000]);
        // The first read has stored version 9, so this one finds the same version, keeps the
        // finished pack 2 and queues pack 1 alone.
        Assert.True(M.ReadFileList());
        Assert.True(File.Exists(SpliteDownloadManager.CompletePackPath(2)));
        Assert.Equal([1], M.mNeedDowloadList.Select(j => j.packIndex));
    }

    /// <summary>
    /// One index is refused for a path leaving the target folder, the other for an offset that is
    /// not a number; both must end in the same clean state.
    /// </summary>
    [Theory]
    [InlineData("7\n1\n../../escape.ab|1|0|4")]
    [InlineData("7\n1\na.ab|1|x|4")]
    public void ARejectedIndexQueuesNothingAndIsFetchedAgain(string index)
    {
        File.WriteAllText(Path.Combine(_server.Root, "update.txt"), index);
        M.StartDownloadFileVer();
        FramesUntil(() => _f.Errors.Any(e => e.Contains("update.txt rejected")));
        // Three more frames give a wrongly accepted index the chance to queue something before the
        // list is checked.
        _f.Client.Frame(3);
        Assert.Empty(M.mNeedDowloadList);
        // With neither the file nor its version kept, the next start finds no local index and has
        // to ask the server again.
        Assert.False(File.Exists(SpliteDownloadManager.IndexPath));
        Assert.Equal(0, Prefs.GetInt(SpliteDownloadManager.KeyDownloadingVer));
        Assert.Contains(_f.Errors, e => e.Contains("update.txt rejected"));
        Assert.Equal("", Notices());
    }

    /// <summary>
    /// The unfinished index on disk is at least as long as the served one, so the range asked for
    /// starts at or past the end and the server answers 416. Equal lengths mean the file is already
    /// whole and it gets its final name; with 20 bytes too many it cannot be this index, and it is
    /// deleted.
    /// </summary>
    [Theory]
    [InlineData("equal length", 0, true)]
    [InlineData("local longer", 20, false)]
    public void A416CompletesTheIndexOnlyWhenItsLengthIsTheLocalOne(string name, int extra, bool complete)
    {
        _ = name;
        Publish(11, [100]);
        var index = File.ReadAllBytes(Path.Combine(_server.Root, "update.txt"));
        Directory.CreateDirectory(SpliteDownloadManager.SavePath);
        var temp = SpliteDownloadManager.IndexPath + SpliteDownloadBaseObject.TempSuffix;
        File.WriteAllBytes(temp, [.. index, .. new byte[extra]]);
        M.StartDownloadFileVer();
        // Waits for the request to be logged by the server and then released by the downloader,
        // since the first happens before the answer has been dealt with.
        FramesUntil(() => _server.RequestsFor("update.txt").Any() && M.spliteDownloadFileVer!.mRequest is null);
        _f.Client.Frame(2);
        Assert.Equal(416, _server.RequestsFor("update.txt").Single().Status);
        Assert.Equal(complete, File.Exists(SpliteDownloadManager.IndexPath));
        Assert.Equal(complete ? 1 : 0, M.mPackSize);
        if (!complete) Assert.False(File.Exists(temp));
    }

    [Fact]
    public void TheCutterKeepsATargetThatExistsAndSkipsAnEntryPastThePacksEnd()
    {
        Directory.CreateDirectory(SpliteDownloadManager.SavePath);
        var pack = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(SpliteDownloadManager.CompletePackPath(1), pack);
        Prefs.SetInt(SpliteDownloadManager.KeyDownloadingVer, 1);
        // Three entries on a pack of 100 bytes: one whose target exists, one that is cut normally
        // into a new folder, and one from 90 with length 11, which ends at 101, a single byte past
        // the pack.
        File.WriteAllText(SpliteDownloadManager.IndexPath, "1\n1\nkeep.ab|1|0|10\nnew/one.ab|1|10|20\nlong.ab|1|90|11\n");
        Directory.CreateDirectory(AppConst.hotFixBundlePath);
        File.WriteAllText(AppConst.hotFixBundlePath + "keep.ab", "hot fix");
        Assert.True(M.ReadFileList());
        Assert.Equal(1, SpliteDownloadUnzip.Instance.UnzipFile(1));
        // The file already in the hot fix folder wins over the pack's entry of the same name, and
        // the bad entry does not stop the good one from being cut.
        Assert.Equal("hot fix", File.ReadAllText(AppConst.hotFixBundlePath + "keep.ab"));
        Assert.Equal(pack[10..30], File.ReadAllBytes(AppConst.hotFixBundlePath + "new/one.ab"));
        Assert.False(File.Exists(AppConst.hotFixBundlePath + "long.ab"));
        Assert.Empty(Directory.GetFiles(AppConst.hotFixBundlePath, "*" + SpliteDownloadUnzip.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void StartAndPauseAreIgnoredWhereTheStateForbidsThem()
    {
        // Nothing is downloading yet, so there is nothing to pause and the state stays at its
        // default.
        M.Pause();
        Assert.Equal(M.DEFAULT, M.GetDownloadState());
        // The state is set by hand, as cutting is too short to catch. Start must not pull it back
        // to downloading, and a new index request is turned away with a log line that ends in the
        // state's number, 4.
        M.mState = M.UNZIP;
        M.Start();
        Assert.Equal(M.UNZIP, M.GetDownloadState());
        M.StartDownloadFileVer();
        Assert.Contains(_f.Errors, e => e.Contains("duplicate StartDownloadFileVer 4"));
        Assert.Equal("", SpliteDownloadManager.RootUrl);
    }

    [Fact]
    public void AJobFailing21TimesIsDroppedAndComesBackFreshOnceNothingElseRuns()
    {
        // Twenty failures are on record, so the one reported below is the 21st, which drops the
        // job where an earlier failure would queue it again.
        var job = new DownloadingInfo(1, 10) { errorcnt = 20 };
        M.mPackSize = 1;
        Directory.CreateDirectory(SpliteDownloadManager.SavePath);
        M.OnDownloadFailed(job);
        Assert.Empty(M.mNeedDowloadList);
        ThreadSpliteDownloadEventHelper.Instance.Register();
        M.mState = M.DOWNLOADING;
        // With nothing queued and nothing in flight, the step looks for packs still missing and
        // queues pack 1 as a new job, its failures counted from 0.
        M.OnUpdate();
        Assert.Equal(0, Assert.Single(M.mNeedDowloadList).errorcnt);
    }

    /// <summary>
    /// The per-frame step hands out one waiting pack a frame and never puts more than the cap in
    /// flight (five at high speed, one at low); a finished pack makes room for the next.
    /// </summary>
    [Theory]
    [InlineData(true, 7, 5)]
    [InlineData(true, 3, 3)]
    [InlineData(false, 3, 1)]
    public void NoMorePacksThanTheCapAreInFlight(bool high, int packs, int cap)
    {
        Directory.CreateDirectory(SpliteDownloadManager.SavePath);
        Prefs.SetInt(SpliteDownloadManager.KeyDownloadingVer, 1);
        var index = new StringBuilder("1\n" + packs + "\n");
        for (var n = 1; n <= packs; n++) index.Append("p").Append(n).Append(".ab|").Append(n).Append("|0|10\n");
        // The index is read from disk and no pack file exists, so each pack is queued and the test
        // needs no server.
        File.WriteAllText(SpliteDownloadManager.IndexPath, index.ToString());
        Assert.True(M.ReadFileList());
        if (high) M.ToHighSpeed();
        else M.ToLowSpeed();
        M.mState = M.DOWNLOADING; // no workers: the handed-out packs stay in flight
        var inFlight = new List<int>();
        // Two frames more than there are packs, to show that the number in flight stays at the cap
        // once it is reached.
        for (var frame = 1; frame <= packs + 2; frame++)
        {
            M.OnUpdate();
            inFlight.Add(M.mDownloadingList.Count);
        }
        // With 7 packs and a cap of 5 the counts are 1, 2, 3, 4, 5, 5, 5, 5, 5, and two packs
        // remain waiting.
        Assert.Equal(Enumerable.Range(1, packs + 2).Select(frame => Math.Min(frame, cap)), inFlight);
        Assert.Equal(packs - cap, M.mNeedDowloadList.Count);

        // Pack 1 finishes, which frees one place. With 7 packs and a cap of 5, packs 2 to 6 are
        // then in flight and one waits; with 3 packs and a cap of 3 none waits, so two stay in
        // flight. The second step shows that a single place is refilled once.
        M.OnDownloadSuccess(M.mDownloadingList[0]);
        M.OnUpdate();
        M.OnUpdate();
        Assert.Equal(Math.Min(cap, packs - 1), M.mDownloadingList.Count);
        Assert.Equal(Math.Max(0, packs - cap - 1), M.mNeedDowloadList.Count);
        Assert.Equal(Enumerable.Range(2, Math.Min(cap, packs - 1)), M.mDownloadingList.Select(j => j.packIndex));
    }

    public void Dispose()
    {
        // Reset comes first, while the server and the runtime that the workers use still exist.
        M.Reset();
        // The field is static and would otherwise go on reading this instance's stopped clock in
        // tests that run later.
        SpliteDownloadManager.NowSeconds = static () => Stopwatch.GetTimestamp() / Stopwatch.Frequency;
        _paced.Dispose();
        _server.Dispose();
        _f.Dispose();
    }
}

/// <summary>The package's own bundle list, read from the package folder.</summary>
public sealed class SpliteBaseLoadTest : IDisposable
{
    private readonly TestClient _client = new();

    /// <summary>
    /// The text is split at each CR and each LF and empty pieces are kept, so "a.ab", CR LF, "b.ab"
    /// gives three pieces. The action needs more than one piece, so a single name loads without
    /// running it; a missing file still counts as loaded, with an empty list.
    /// </summary>
    [Theory]
    [InlineData("a.ab\r\nb.ab\n\nc.ab", 1, "a.ab,,b.ab,,c.ab")]
    [InlineData("only.ab", 0, "only.ab")]
    [InlineData(null, 0, "")]
    public void TheListKeepsEveryPieceAndTheActionRunsOnlyForMoreThanOne(string? text, int runs, string list)
    {
        Client.App.ClientRuntime.CreateEntry();
        var file = Path.Combine(AppConst.streamingPath, SpliteBaseLoad.FileName);
        Directory.CreateDirectory(AppConst.streamingPath);
        // Deleting a file that is not there is no error, but a missing folder would be, so the
        // folder is created first in both cases.
        if (text is null) File.Delete(file);
        else File.WriteAllText(file, text);
        var ran = 0;
        SpliteBaseLoad.Instance.Init(() => ran++);
        var clock = Stopwatch.StartNew();
        while (!SpliteBaseLoad.Instance.HasLoaded() && clock.Elapsed.TotalSeconds < 10) _client.Frame();
        // The loop also ends after ten seconds, so this check separates a finished load from a
        // timeout before the list is compared.
        Assert.True(SpliteBaseLoad.Instance.HasLoaded());
        Assert.Equal(runs, ran);
        Assert.Equal(list, string.Join(",", SpliteBaseLoad.Instance.GetBaseList()));
    }

    public void Dispose() => _client.Dispose();
}
