/*
 * Tests which bundles a hot update fetches and how the files that record earlier downloads are
 * read. The first tests call ThreadHotFixCompareEvent.Diff and ParseDownData directly, so their
 * results are there when the call returns. The later ones go through the helper singletons: data
 * or a callback is handed over first, Register starts the job, and frames are run until the
 * callback has delivered. Table builds the one-bundle tables for the diff rule, and WaitFor is the
 * bounded frame loop of the sandbox test.
 */
using System.Text;
using Client.App;
using Client.Resources;
using Client.Startup;

namespace Client.Tests.Startup;

/// <summary>The diff rule of the hot update and the record of downloaded files.</summary>
public sealed class HotFixCompareTest : IDisposable
{
    private readonly TestClient _client = new();

    /// <summary>
    /// Builds a table that knows at most one bundle, "n". A null argument leaves that entry out
    /// entirely, while a pack of 0 is stored as a real pack, so the cases can tell "pack 0" from
    /// "no pack".
    /// </summary>
    private static HotFixFileTableInfo Table(string? hash, int? zip, int? size = null)
    {
        var t = new HotFixFileTableInfo();
        if (hash is not null) t.Bundles["n"] = hash;
        if (zip is { } z) t.ZipID["n"] = z;
        if (size is { } s) t.Memory["n"] = s;
        return t;
    }

    // local hash/pack, server hash/pack, cur, failed, sandbox, downloaded hash → picked
    [Theory]
    [InlineData("h", 5, "h", 2, 3, false, false, null, true)]     // pack moved below the fetched line
    [InlineData("h", 0, "h", 4, 1, false, false, null, true)]     // first packs differ
    [InlineData("h", 4, "h", 1, 1, false, false, null, true)]
    [InlineData("h", 2, "h", 2, 3, false, false, null, false)]    // unchanged
    [InlineData("h", 2, "h", 2, 3, true, false, null, true)]      // unchanged but failed
    [InlineData("old", 6, "h", 6, 3, false, false, null, false)]  // changed, pack not fetched, not in sandbox
    [InlineData("old", 6, "h", 6, 3, false, true, null, true)]    // ... but in the sandbox
    [InlineData("old", 2, "h", 2, 3, false, false, "h", false)]   // already downloaded with the server hash
    [InlineData("old", 2, "h", 2, 3, false, false, "old", true)]  // downloaded with an older hash
    [InlineData(null, null, "h", null, 0, false, false, null, true)] // new bundle, no packs
    [InlineData("old", null, "h", 7, 3, false, false, null, false)] // changed, server pack past the line
    public void TheDiffRule(string? lh, int? le, string sh, int? sd, int cur, bool failed, bool sandBox, string? down, bool picked)
    {
        var local = Table(lh, le);
        // Only the server's table gets a size. A picked bundle therefore adds exactly 123 bytes,
        // and one that is passed over adds 0.
        var svr = Table(sh, sd, 123);
        var downloaded = new Dictionary<string, string>();
        if (down is not null) downloaded["n"] = down;
        // Example: with old/6 against h/6 and cur 3 the hash differs, but pack 6 lies past 3, so
        // "n" is left out unless the sandbox set holds it. With pack 2 it is picked, unless the
        // downloaded record already has hash "h".
        var (list, bytes) = ThreadHotFixCompareEvent.Diff(local, svr, cur,
            failed ? new HashSet<string> { "n" } : new HashSet<string>(),
            sandBox ? new HashSet<string> { "n" } : new HashSet<string>(), downloaded);
        Assert.Equal(picked, list.Contains("n"));
        Assert.Equal(picked ? 123 : 0, bytes);
    }

    [Fact]
    public void PickedBundlesKeepServerOrderAndOnesWithoutASizeAddNothing()
    {
        // The names go in as c, a, b so that a sorted result would fail. "a" gets no size, which
        // must count as 0 and not throw: 10 + 5 = 15.
        var svr = new HotFixFileTableInfo();
        foreach (var n in new[] { "c", "a", "b" }) svr.Bundles[n] = "h";
        svr.Memory["c"] = 10;
        svr.Memory["b"] = 5;
        // A null local table stands for a client that has none yet, so each server bundle counts
        // as new.
        var (list, bytes) = ThreadHotFixCompareEvent.Diff(null, svr, 0, new HashSet<string>(), new HashSet<string>(), new Dictionary<string, string>());
        Assert.Equal(["c", "a", "b"], list);
        Assert.Equal(15, bytes);
    }

    /// <summary>
    /// In the first case "a" takes its last hash, 3, but keeps its first place, and the file is
    /// rewritten with one line per name. In the second the repeated hash is the same, so the file
    /// stays. In the third, lines with three fields, an empty name or an empty hash are skipped,
    /// and skipping alone causes no rewrite.
    /// </summary>
    [Theory]
    [InlineData("a|1\nb|2\na|3\n", "a=3,b=2", "a|3\nb|2\n")]
    [InlineData("a|1\nb|2\na|1\n", "a=1,b=2", null)]
    [InlineData("a|1|x\n|2\nb|\nc|3\n\n", "c=3", null)]
    [InlineData("", "", null)]
    public void TheDownloadedRecordKeepsTheLastHashAndIsRewrittenOnlyWhenAHashChanged(string content, string expected, string? rewritten)
    {
        var path = Path.Combine(_client.Engine.DataPath, "hot_fix_down.txt");
        // The content starts with a UTF-8 byte order mark, which must not end up in the first
        // name; otherwise "a" would not match its later line.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(content)]);
        var before = File.ReadAllBytes(path);
        var map = ThreadHotFixCompareEvent.ParseDownData(path);
        Assert.Equal(expected, string.Join(",", map.Select(kv => kv.Key + "=" + kv.Value)));
        // Comparing raw bytes, mark included, shows that the file was left alone and not written
        // again with equal text.
        if (rewritten is null) Assert.Equal(before, File.ReadAllBytes(path));
        else Assert.Equal(rewritten, File.ReadAllText(path));
    }

    [Fact]
    public void TheJobComparesOnceAndCallsBackOnTheMainThread()
    {
        ClientRuntime.CreateEntry();
        var svr = new HotFixFileTableInfo();
        svr.Bundles["x"] = "h";
        svr.Memory["x"] = 7;
        List<string>? got = null;
        long gotBytes = -1;
        var helper = ThreadHotFixCompareEventHelper.Instance;
        // The data has to be handed over before Register starts the job. The byte count starts at
        // -1, so a reported 0 could not pass for "not called".
        helper.AddCompData(null, svr, 0, null, (l, b) => (got, gotBytes) = (l, b));
        helper.Register();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames must keep running while the job works, as the result comes back through them. The
        // ten-second limit turns a lost callback into a failed assert instead of a hang.
        while (got is null && clock.Elapsed.TotalSeconds < 10)
        {
            _client.Frame();
            Thread.Sleep(2);
        }
        Assert.Equal(["x"], got);
        Assert.Equal(7, gotBytes);
        Assert.False(helper.isExecuting);
    }

    [Fact]
    public void AMissingSandboxListIsCreatedEmptyAndAnUnreadableOneReportsAnEmptySet()
    {
        ClientRuntime.CreateEntry();
        var path = SandBoxResManager.Instance.FILE_PATH;
        HashSet<string>? got = null;
        // The callback is set before Register, and set again for the second run below, so that
        // each run has its own receiver.
        ThreadParseSandBoxFileEventHelper.Instance.SetCallBack(s => got = s);
        ThreadParseSandBoxFileEventHelper.Instance.Register();
        WaitFor(() => got is not null);
        Assert.Empty(got!);
        Assert.True(File.Exists(path));

        File.Delete(path);
        Directory.CreateDirectory(path);   // a folder where the list should be: reading it fails
        // Cleared so that the second wait cannot end on the set left from the first run.
        got = null;
        ThreadParseSandBoxFileEventHelper.Instance.SetCallBack(s => got = s);
        ThreadParseSandBoxFileEventHelper.Instance.Register();
        WaitFor(() => got is not null);
        Assert.Empty(got!);
        // The caller gets an empty set in both runs, so the logged error is what tells an
        // unreadable list from a missing one.
        Assert.Contains(_client.Errors, e => e.Contains("res_list.txt"));
    }

    /// <summary>
    /// Runs frames until the condition holds or ten seconds have passed. The closing assert checks
    /// the condition once more, so running out of time fails the test.
    /// </summary>
    private void WaitFor(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < 10)
        {
            _client.Frame();
            Thread.Sleep(2);
        }
        Assert.True(done());
    }

    public void Dispose() => _client.Dispose();
}
