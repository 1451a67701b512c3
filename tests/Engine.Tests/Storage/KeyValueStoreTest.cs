/*
 * Checks the key-value store against real files in a temporary folder: values set through one
 * KeyValueStore and saved must come back through a second one opened on the same path. Other tests
 * first put something awkward on the disk, such as broken JSON, a folder or leftover temporary
 * files, and then open the store, because reading, setting aside and cleaning up happen in the
 * constructor. Tests that reopen the store call Save before they do so.
 */
using System.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class KeyValueStoreTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fresh GUID gives each test
    /// its own folder. The folder is only named here: tests that need something on the disk
    /// beforehand create it, and the others rely on the store to do so.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kv-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose()
    {
        // A test that fails before anything is written leaves no folder, and that must not hide
        // its own failure behind a second one.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void KindsAreKeptApartAndSurviveAReopen()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("SystemSetting_105", 3);
        store.SetFloat("volume", 0.25f);
        store.SetString("allver_ver", "12");
        store.SetString("../../etc/passwd", "a key is never a path");
        store.Save();

        var again = new KeyValueStore(FilePath);
        Assert.Equal(3, again.GetInt("SystemSetting_105"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("12", again.GetString("allver_ver"));
        Assert.Equal("a key is never a path", again.GetString("../../etc/passwd"));
        // Reading a key as another kind gives the default, not a conversion.
        Assert.Equal(0, again.GetInt("allver_ver"));
        // The key holds the int 3, yet read as a string it gives the empty default and not "3";
        // the float read below gives the caller's own default, 7.
        Assert.Equal("", again.GetString("SystemSetting_105"));
        Assert.Equal(7f, again.GetFloat("SystemSetting_105", 7f));
        // One file in the folder means the path-like key made no file there and the save left
        // nothing else behind.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void ACorruptFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ not json");
        var store = new KeyValueStore(FilePath);
        Assert.Empty(store.Keys());
        Assert.True(File.Exists(FilePath + ".corrupt"));
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new KeyValueStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void ACorruptFileThatCannotBeKeptAsideIsRefusedAndNeverOverwritten()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ not json");
        // The name is taken by a folder, so the broken file cannot be put there and the
        // constructor has to throw.
        Directory.CreateDirectory(FilePath + ".corrupt"); // a folder where the copy would go

        var e = Assert.Throws<StoreUnreadableException>(() => new KeyValueStore(FilePath));

        Assert.Contains(FilePath, e.Message);
        Assert.Contains("cannot be kept aside", e.Message);
        Assert.Equal("{ not json", File.ReadAllText(FilePath));
    }

    [Fact]
    public void AFolderInThePlaceOfTheFileIsRefusedAndLeftAsItIs()
    {
        // Creates the folder at the store's path and a child in it; the child shows at the end
        // that the folder was not emptied or replaced.
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));

        var e = Assert.Throws<StoreUnreadableException>(() => new KeyValueStore(FilePath));

        Assert.Equal($"cannot read the key-value store {FilePath}: it is a folder, not a file", e.Message);
        Assert.True(Directory.Exists(Path.Combine(FilePath, "inside")));
    }

    [Fact]
    public void SaveLeavesNoTemporaryFilesAndSkipsWhenNothingChanged()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        // The second Save follows no change, so an equal write time shows that the file was not
        // written again.
        var written = File.GetLastWriteTimeUtc(FilePath);
        store.Save();
        Assert.Equal(written, File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void StaleTemporaryFilesOfSavesCutShortAreRemovedAtTheNextStart()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        const int gone = int.MaxValue; // above any process id the system hands out
        var stale = new[]
        {
            $".prefs.json.{gone}.0123abcd.tmp", // its writer is dead
            $".prefs.json.{Environment.ProcessId}.89abcdef.tmp", // of this process, which is not saving now
            ".prefs.json.1.fedcba98.tmp", // process 1 started after it was written: the id was reused
        };
        var kept = new[]
        {
            ".prefs.json.1.00000000.tmp", // process 1 is alive and started before: a live writer's
            $".other.json.{gone}.0123abcd.tmp", // another file's
            $".prefs.json.{gone}.tmp",
            $".prefs.json.{gone}.0123ABCD.tmp",
            $"prefs.json.{gone}.0123abcd.tmp",
            ".prefs.json.bak",
        };
        foreach (var name in stale.Concat(kept)) File.WriteAllBytes(Path.Combine(_dir, name), new byte[100]);
        // Dating the file a day before process 1 started makes that process an impossible writer.
        // The first kept name also carries id 1 but was written just now, so only the time tells
        // the two apart.
        File.SetLastWriteTimeUtc(Path.Combine(_dir, stale[2]), Process.GetProcessById(1).StartTime.ToUniversalTime() - TimeSpan.FromDays(1));

        var again = new KeyValueStore(FilePath);

        Assert.Equal(1, again.GetInt("a"));
        // Directory listings have no promised order, so both sides are sorted ordinally before
        // they are compared.
        Assert.Equal(kept.Append(KeyValueStore.FileName).Order(StringComparer.Ordinal),
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
