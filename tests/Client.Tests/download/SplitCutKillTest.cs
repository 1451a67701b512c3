/*
 * Starts the bench's cut in a child dotnet process on this fixture's data folder and kills it when
 * some entries have landed and others are still being written. The disk is then the evidence: a
 * file under its final name must be whole, because entries are written under a temporary suffix
 * and renamed afterwards. A second cut in this process must complete the set and leave no
 * temporaries.
 */
using System.Diagnostics;
using Bench;
using Client.Core;
using Client.Download;
using Client.Tests.Resources;

namespace Client.Tests.Download;

/// <summary>Cutting a pack in batches (one sync a batch before its renames), killed half-way in a process of its own.</summary>
public sealed class SplitCutKillTest : IDisposable
{
    /// <summary>
    /// 24 entries of 256 KiB in batches of 4 make six batches, which leaves room for a kill between
    /// the first rename and the last. The child, Prepare and AssertWhole must all use the same
    /// values.
    /// </summary>
    private const int Entries = 24;
    private const int EntryBytes = 256 * 1024;
    private const int Batch = 4;
    private readonly ResFixture _fx = new();

    public void Dispose()
    {
        SpliteDownloadManager.Instance.Reset();
        _fx.Dispose();
    }

    /// <summary>
    /// Paths are made relative with forward slashes so they compare equal to CutProcess.EntryPath.
    /// A folder not yet created gives an empty list, since GetFiles would throw while the child is
    /// still starting.
    /// </summary>
    private static string[] Landed() => !Directory.Exists(AppConst.hotFixBundlePath) ? [] :
        Directory.GetFiles(AppConst.hotFixBundlePath, "*.ab", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(AppConst.hotFixBundlePath, f).Replace('\\', '/')).ToArray();

    private static string[] Temporaries() => !Directory.Exists(AppConst.hotFixBundlePath) ? [] :
        Directory.GetFiles(AppConst.hotFixBundlePath, "*" + SpliteDownloadUnzip.TempSuffix, SearchOption.AllDirectories);

    /// <summary>
    /// Each entry is filled with a byte derived from its index, so a short, torn or swapped file
    /// fails here; a name belonging to no entry makes Single throw.
    /// </summary>
    private static void AssertWhole(string name)
    {
        var i = Enumerable.Range(0, Entries).Single(k => CutProcess.EntryPath(k) == name);
        var bytes = File.ReadAllBytes(AppConst.hotFixBundlePath + name);
        Assert.Equal(EntryBytes, bytes.Length);
        Assert.True(bytes.All(b => b == CutProcess.Fill(i)), name + " is not the whole entry");
    }

    [Fact]
    public void ACutKilledHalfWayLeavesOnlyWholeFilesUnderTheirNamesAndTheNextCutCompletesIt()
    {
        var bench = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { bench, "cut", _fx.Client.Engine.DataPath, Entries.ToString(), EntryBytes.ToString(), Batch.ToString() }) start.ArgumentList.Add(a);
        int landedAtKill, writingAtKill;
        using (var child = Process.Start(start)!)
        {
            // The redirected output has to be drained, or the child could block on a full pipe
            // before it reaches the kill.
            child.OutputDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            (landedAtKill, writingAtKill) = KillWhileWriting.Catch(child, Landed, Temporaries, "cut");
        }
        // Both bounds matter: with 0 landed there is nothing to check, and with all 24 the cut was
        // not interrupted.
        Assert.InRange(landedAtKill, 1, Entries - 1);
        Assert.True(writingAtKill > 0, "no file was being written at the kill");
        // whatever landed under a file's name is the whole entry
        foreach (var name in Landed()) AssertWhole(name);

        // Uses the child's sizes, so entries that landed before the kill are also right for this
        // second cut.
        CutProcess.Prepare(Entries, EntryBytes);
        SpliteDownloadUnzip.Instance.UnzipFile(1);
        Assert.Equal(Enumerable.Range(0, Entries).Select(CutProcess.EntryPath).Order(StringComparer.Ordinal), Landed().Order(StringComparer.Ordinal));
        foreach (var name in Landed()) AssertWhole(name);
        Assert.Empty(Temporaries());
    }
}
