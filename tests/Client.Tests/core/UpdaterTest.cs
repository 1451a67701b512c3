/*
 * Tests the callback lists of Updater and the queue of ThreadSynchronization, through which other
 * threads hand work to the main one. Each OnUpdate call is one pass: it first runs at most one
 * queued action and then the update lists, while OnLateUpdate runs the late list. Entries are
 * added with or without a name, and the two kinds follow different rules for duplicates and
 * removal. Exceptions are caught per entry and end up in client.Errors.
 */
using Client.Core;

namespace Client.Tests.Core;

public class UpdaterTest
{
    private sealed class Probe
    {
        public readonly List<string> Log = new();
        public void A() => Log.Add("A");
        public void B() => Log.Add("B");
    }

    [Fact]
    public void TwoPostsBeforeAFrameRunOneInEachFrameBeforeAnyList()
    {
        using var client = new TestClient();
        var log = new List<string>();
        var updater = Updater.Instance;
        updater.AddSysCameraUpdate(() => log.Add("sys"));
        ThreadSynchronization.Instance.Post(_ => log.Add("post1"), null);
        ThreadSynchronization.Instance.Add(() => log.Add("post2"));
        // Post and Add feed the same queue. Pass 1 gives post1 and sys, pass 2 gives post2 and
        // sys, and pass 3 finds the queue empty and gives only sys.
        updater.OnUpdate();
        updater.OnUpdate();
        updater.OnUpdate();
        Assert.Equal(new[] { "post1", "sys", "post2", "sys", "sys" }, log);
    }

    public static IEnumerable<object[]> NamedCases()
    {
        // steps, then the expected calls in one frame
        yield return new object[] { "add A as x; add A as x", "A" };
        // A name in use refuses a further add, even one with another callback, so B never gets in.
        yield return new object[] { "add A as x; add B as x", "A" };
        yield return new object[] { "add A as x; remove A as x; add B as x", "B" };
        yield return new object[] { "add A as x; remove B as x", "A" };
        // Removing with the wrong callback leaves A in the list but still frees the name, which is
        // why B can then join it.
        yield return new object[] { "add A as x; remove B as x; add B as x", "A B" };
        // An empty name is refused, so neither add has an effect.
        yield return new object[] { "add A as ; add A as", "" };
        yield return new object[] { "remove A as x", "" };
        yield return new object[] { "unnamed A; unnamed A", "A A" };
        yield return new object[] { "unnamed A; unnamed A; unremove A", "A" };
        // From A, B, A the removal takes the last match and leaves A B; taking the first would
        // leave B A.
        yield return new object[] { "unnamed A; unnamed B; unnamed A; unremove A", "A B" };
    }

    [Theory]
    [MemberData(nameof(NamedCases))]
    public void NamedAndUnnamedAddAndRemoveFollowTheirRules(string steps, string expected)
    {
        using var client = new TestClient();
        var updater = Updater.Instance;
        var p = new Probe();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            // Callbacks are made afresh each time: equal when they name the same operation on the same object.
            Action action = w[1] == "A" ? p.A : p.B;
            // Trimming cuts "add A as " down to three words, and the missing fourth becomes the
            // empty name.
            var name = w.Length > 3 ? w[3] : "";
            switch (w[0])
            {
                case "add": updater.AddUpdate(name, action); break;
                case "remove": updater.RemoveUpdate(name, action); break;
                case "unnamed": updater.AddUpdate(action); break;
                case "unremove": updater.RemoveUpdate(action); break;
            }
        }
        updater.OnUpdate();
        Assert.Equal(expected, string.Join(' ', p.Log));
    }

    [Fact]
    public void AnEntryThatRemovesItselfLetsTheRestOfTheListRunAndIsGoneNextFrame()
    {
        using var client = new TestClient();
        var updater = Updater.Instance;
        var log = new List<string>();
        Action? self = null;
        // The entry leaves the list while the list is being run. If that shifted the later entries
        // under the loop, "next" would be skipped in the first pass.
        self = () => { log.Add("self"); updater.RemoveUpdate("self", self!); };
        updater.AddUpdate("self", self);
        updater.AddUpdate(() => log.Add("next"));
        updater.OnUpdate();
        updater.OnUpdate();
        Assert.Equal(new[] { "self", "next", "next" }, log);
    }

    [Fact]
    public void AnEntryAddedDuringAPassRunsFromTheNextPass()
    {
        using var client = new TestClient();
        var updater = Updater.Instance;
        var log = new List<string>();
        var added = false;
        updater.AddUpdate(() =>
        {
            log.Add("first");
            // The flag limits this to one late entry, which must not run in the pass that added
            // it: pass 1 gives first, pass 2 gives first and late.
            if (!added) { added = true; updater.AddUpdate(() => log.Add("late")); }
        });
        updater.OnUpdate();
        updater.OnUpdate();
        Assert.Equal(new[] { "first", "first", "late" }, log);
    }

    [Fact]
    public void AThrowingEntryIsLoggedAndEveryOtherEntryAndListStillRuns()
    {
        using var client = new TestClient();
        var updater = Updater.Instance;
        var log = new List<string>();
        // Added first, so the other entries and lists all run after a failure.
        updater.AddUpdate(() => throw new InvalidOperationException("entry failed"));
        updater.AddUpdate(() => log.Add("main"));
        updater.AddGhostUpdate(() => log.Add("ghost"));
        updater.AddHPFlyNumUpdate(() => log.Add("fly"));
        updater.AddNoticeUpdate(() => log.Add("notice"));
        updater.AddLateUpdate("late", () => log.Add("late"));
        for (var i = 0; i < 2; i++)
        {
            updater.OnUpdate();
            updater.OnLateUpdate();
        }
        Assert.Equal(new[] { "main", "ghost", "fly", "notice", "late", "main", "ghost", "fly", "notice", "late" }, log);
        // A failing entry stays in its list and is logged again in each pass, so two passes give
        // two errors.
        Assert.Equal(2, client.Errors.Count(e => e.Contains("entry failed")));
    }

    [Fact]
    public void AThrowingHandedOverActionIsLoggedAndNotRetried()
    {
        using var client = new TestClient();
        var runs = 0;
        ThreadSynchronization.Instance.Add(() => { runs++; throw new InvalidOperationException("posted failed"); });
        // A null action must neither raise an error nor stay pending; three passes are enough to
        // drain both adds.
        ThreadSynchronization.Instance.Add(null);
        Updater.Instance.OnUpdate();
        Updater.Instance.OnUpdate();
        Updater.Instance.OnUpdate();
        Assert.Equal(1, runs);
        Assert.Single(client.Errors, e => e.Contains("posted failed"));
        Assert.Equal(0, ThreadSynchronization.Instance.Pending);
    }

    [Fact]
    public void PostsFromFourThreadsAllRunInOrderPerThread()
    {
        using var client = new TestClient();
        const int perThread = 250;
        var seen = new List<(int Thread, int Seq)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // The lambda runs long after the loop has moved on. Without these copies the posts
                // of one thread would share i and all record its final value, 250.
                var (tt, ii) = (t, i);
                // The plain list needs no lock, because the actions run inside OnUpdate on the
                // test's thread, after the posting threads have been joined.
                ThreadSynchronization.Instance.Post(_ => seen.Add((tt, ii)), null);
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        // With one action per pass, the 1000 posts need 1000 passes; five more are to spare.
        for (var f = 0; f < 4 * perThread + 5; f++) Updater.Instance.OnUpdate();
        Assert.Equal(4 * perThread, seen.Count);
        // Posts of different threads may mix freely, but within one thread the numbers must come
        // out as 0 to 249.
        foreach (var g in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), g.Select(s => s.Seq));
    }

    [Fact]
    public void FixedAddersAddAnEntryPerCallAndRemoversTakeOneOut()
    {
        using var client = new TestClient();
        var updater = Updater.Instance;
        updater.AddReadAssetsFile();
        updater.AddReadAssetsFile();
        // Unlike named adds, the second call is not refused as a duplicate.
        Assert.Equal(2, updater.onUpdate.Count);
        updater.RemoveReadAssetsFile();
        Assert.Equal(1, updater.onUpdate.Count);
        // This entry was never added, so the removal must leave the remaining one alone.
        updater.RemoveUnzipLoadFile();
        Assert.Equal(1, updater.onUpdate.Count);
    }
}
