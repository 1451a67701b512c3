/*
 * Tests ThreadRepairClientEvent.Check, which compares the files on disk with the hot-fix table.
 * Bundle enters a bundle in the table and, if wanted, writes its file; a test then damages files
 * or leaves them out and calls Check directly with the file list and the sandbox set. The result
 * gives the bundles to fetch, their size and the names really on disk.
 */
using System.Security.Cryptography;
using Client.Resources;
using Client.Startup;

namespace Client.Tests.Startup;

/// <summary>The repair check: which bundles are fetched again, and which staging files go.</summary>
public sealed class RepairCheckTest : IDisposable
{
    /// <summary>
    /// A parent folder is called "x.temp" on purpose: a search for ".temp" in the whole path, not
    /// just in the file name, would delete sound bundles.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "repair-" + Guid.NewGuid().ToString("N"), "x.temp", "hot_fix_file");
    private readonly HotFixFileTableInfo _table = new();

    public RepairCheckTest() => Directory.CreateDirectory(Path.Combine(_root, "ui"));

    /// <summary>
    /// Hash and size come from the content given here, so a file changed afterwards no longer
    /// matches its entry.
    /// </summary>
    private void Bundle(string name, int zip, byte[] content, bool onDisk = true)
    {
        _table.Bundles[name] = Convert.ToBase64String(SHA1.HashData(content));
        _table.Memory[name] = content.Length;
        _table.ZipID[name] = zip;
        if (!_table.ZipData.TryGetValue(zip, out var list)) _table.ZipData[zip] = list = new List<string>();
        list.Add(name);
        if (onDisk) File.WriteAllBytes(Path.Combine(_root, name), content);
    }

    [Fact]
    public void MissingAndDamagedBundlesAreListedAndStagingFilesDeletedUnderAFolderNamedTemp()
    {
        Bundle("ui/sound.resbin", 0, [1, 2, 3]);
        Bundle("ui/damaged.resbin", 0, [4, 5, 6]);
        // The file now has 4 bytes while the table still says 3, and its hash differs too.
        File.AppendAllText(Path.Combine(_root, "ui/damaged.resbin"), "x");
        Bundle("missing.resbin", 1, [7, 8], onDisk: false);
        Bundle("next.resbin", 2, [9, 9, 9, 9]);
        Bundle("later.resbin", 3, [1], onDisk: false);
        File.WriteAllBytes(Path.Combine(_root, "half.resbin.temp"), [0]);
        var steps = new List<int>();
        var totals = new List<int>();

        var files = Directory.GetFiles(_root, "*.*", SearchOption.AllDirectories);
        // With pack 1 as the limit, packs 0 and 1 are checked. next.resbin of pack 2 is checked
        // because it is present, while later.resbin of pack 3 is neither on disk nor in the set
        // and is left out.
        var (diff, bytes, names) = ThreadRepairClientEvent.Check(1, _table, files, new HashSet<string> { "next.resbin", "gone.resbin" }, _root, totals.Add, steps.Add);

        Assert.Equal(["missing.resbin", "ui/damaged.resbin"], diff.Order());
        // Sizes come from the table: 3 for the damaged bundle, not the 4 bytes on disk, and 2 for
        // the missing one.
        Assert.Equal(3 + 2, bytes);
        Assert.False(File.Exists(Path.Combine(_root, "half.resbin.temp")));
        Assert.True(File.Exists(Path.Combine(_root, "ui/sound.resbin")), "a sound bundle under a folder named x.temp was deleted");
        Assert.Equal([4], totals);   // the two of pack 0 on disk, pack 1, and next.resbin once although both on disk and in the sandbox
        Assert.Equal(4, steps[^1]);
        // the new sandbox set is what lies on disk: a listed bundle whose file is gone leaves it
        Assert.Equal(["next.resbin", "ui/damaged.resbin", "ui/sound.resbin"], names.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AnEmptyListCompletesWithNothing()
    {
        var steps = new List<int>();
        var (diff, bytes, _) = ThreadRepairClientEvent.Check(0, _table, [], new HashSet<string>(), _root, _ => { }, steps.Add);
        Assert.Empty(diff);
        Assert.Equal(0, bytes);
        // Even with nothing to check one step of 0 is reported, so a listener still hears from the
        // check.
        Assert.Equal([0], steps);
    }

    public void Dispose()
    {
        // Two levels above _root is the folder with the unique name, so the whole tree goes. A
        // failed delete is ignored because it says nothing about the test.
        try { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(_root))!, true); } catch (IOException) { }
    }
}
