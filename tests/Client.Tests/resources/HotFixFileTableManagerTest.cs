/*
 * Tests the parsing of the hotfix file list, where a line reads name|hash@size|pack, and the
 * swapping of the local table. Parse sets the game version and then fills a HotFixFileTableInfo
 * through ParseCourse, in that order because the version decides which hash a line gives. Other
 * tests call ParseCourse directly, either to reuse strings of a local table or to read hashes
 * alone. The configuration and the manager are shared singletons, so each test starts with its own
 * TestClient.
 */
using Client.Resources;
using System.Text;

namespace Client.Tests.Resources;

public class HotFixFileTableManagerTest
{
    /// <summary>
    /// Builds a table the way the tests need it: ParseCourse fills the four collections in place,
    /// but hands the highest pack number back separately, so it has to be stored by hand.
    /// </summary>
    private static HotFixFileTableInfo Parse(string text, string gameVer = "5")
    {
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes($"head@\ngame_ver={gameVer}\n"));
        var info = new HotFixFileTableInfo();
        HotFixFileTableManager.ParseCourse(text, info.Bundles, info.Memory, info.ZipID, info.ZipData, out var max);
        info.MaxZipID = max;
        return info;
    }

    // hash "-" means not contained; size 0 and pack -1 mean absent.
    [Theory]
    [InlineData("a.resbin|h@100|3", "h", 100, 3)]
    [InlineData("a.resbin|h@100|x", "h", 100, -1)]
    [InlineData("a.resbin|h|3", "-", 0, -1)]
    [InlineData("a.resbin|h@100@z|3", "h", 100, 3)]
    [InlineData("a.resbin|h@100@5@k|3", "k", 100, 3)]
    [InlineData("a.resbin|h@100@6@k@more|3", "k", 100, 3)]
    [InlineData("a.resbin|h@100@4@k|3", "-", 100, 3)]
    [InlineData("a.resbin|h@big|3", "h", 0, 3)]
    [InlineData("a.resbin|h@100|3|extra", "-", 0, -1)]
    [InlineData("a.resbin|h@100", "-", 0, -1)]
    [InlineData("../a.resbin|h@100|3", "-", 0, -1)]
    [InlineData("/etc/a.resbin|h@100|3", "-", 0, -1)]
    [InlineData("a\\b.resbin|h@100|3", "-", 0, -1)]
    [InlineData("C:a.resbin|h@100|3", "-", 0, -1)]
    public void LinesGiveHashSizeAndPack(string line, string hash, int size, int pack)
    {
        using var client = new TestClient();
        var name = line[..line.IndexOf('|')];
        // The first line is a heading and is skipped. Game version 5 then settles the longer
        // lines: a third "@" field of 5 or 6 selects the hash after it, while 4 leaves the name
        // without a hash but keeps its size and pack. Names that climb out of the folder, are
        // rooted, or hold a backslash or drive letter are dropped whole.
        var info = Parse("first line\n" + line + "\n");
        Assert.Equal(hash != "-", info.IsContainBundle(name));
        if (hash != "-") Assert.Equal(hash, info.GetHashMD5(name));
        Assert.Equal(size, info.GetMemory(name));
        Assert.Equal(pack, info.GetZipID(name));
    }

    [Fact]
    public void TheFirstLineOfANameWinsAndTheHighestPackIsKept()
    {
        using var client = new TestClient();
        var info = Parse("v1\na.resbin|h1@1|0\nb.resbin|h2@2|7\na.resbin|h3@3|9\nc.resbin|h4@4|3\n");
        Assert.Equal("h1", info.GetHashMD5("a.resbin"));
        // The repeated a.resbin line is ignored completely: its pack 9 neither raises the maximum
        // nor gets a list, so 7 remains the highest.
        Assert.Equal(7, info.MaxZipID);
        Assert.Equal(new[] { "b.resbin" }, info.GetZipList(7));
        Assert.Null(info.GetZipList(9));
        Assert.Equal(0, Parse("only a head").MaxZipID);
        Assert.Empty(Parse("only a head\n").Bundles);
        Assert.Equal(0, Parse("v\na.resbin|h@1|0\n").MaxZipID);
        // a first line with a hash but no readable size still wins over a later one
        var noSize = Parse("v\na.resbin|h@big|3\na.resbin|h2@5|4\n");
        Assert.Equal(("h", 0, 3), (noSize.GetHashMD5("a.resbin"), noSize.GetMemory("a.resbin"), noSize.GetZipID("a.resbin")));
    }

    [Fact]
    public void AServerCopyParsedBesideTheLocalTableReadsTheSameAndTakesItsEqualStrings()
    {
        using var client = new TestClient();
        // z moved up, x dropped, d new, b's hash changed, c given a hash for this game version
        const string localText = "v1\na.resbin|h1@1|0\nb.resbin|h2@2|1\nx.resbin|h5@5|1\nc.resbin|h3@3|1\nz.resbin|h6@6|1\n";
        const string serverText = "v2\na.resbin|h1@1|0\nz.resbin|h6@6|1\nb.resbin|hX@5|2\nd.resbin|h4@4|2\nc.resbin|h3@3@6@h9|1\n";
        var local = Parse(localText);
        var alone = Parse(serverText);
        var shared = new HotFixFileTableInfo();
        // The local table is passed last as a source of strings. It may change which objects are
        // stored but not the content, so the result is compared with the same text parsed alone.
        HotFixFileTableManager.ParseCourse(serverText, shared.Bundles, shared.Memory, shared.ZipID, shared.ZipData, out var max, null, local);

        // Entries are sorted by key because dictionary order carries no meaning; the names inside
        // a pack are compared in order below.
        Assert.Equal(alone.Bundles.OrderBy(e => e.Key), shared.Bundles.OrderBy(e => e.Key));
        Assert.Equal(alone.Memory.OrderBy(e => e.Key), shared.Memory.OrderBy(e => e.Key));
        Assert.Equal(alone.ZipID.OrderBy(e => e.Key), shared.ZipID.OrderBy(e => e.Key));
        Assert.Equal(alone.ZipData.Keys.Order(), shared.ZipData.Keys.Order());
        Assert.All(alone.ZipData, pack => Assert.Equal(pack.Value, shared.ZipData[pack.Key]));
        Assert.Equal(alone.MaxZipID, max);
        // an unchanged line keeps the local strings; a changed hash or a new name is made anew
        var localA = local.Bundles.Keys.Single(k => k == "a.resbin");
        var sharedA = shared.Bundles.Keys.Single(k => k == "a.resbin");
        Assert.Same(localA, sharedA);
        Assert.Same(local.Bundles["a.resbin"], shared.Bundles["a.resbin"]);
        // Only the hash of b.resbin changed, so its name is still the local string, and the pack
        // list holds that same object.
        Assert.Same(local.Bundles.Keys.Single(k => k == "b.resbin"), shared.ZipData[2][0]);
        foreach (var name in new[] { "z.resbin", "c.resbin" })
            Assert.Same(local.Bundles.Keys.Single(k => k == name), shared.Bundles.Keys.Single(k => k == name));
        Assert.Same(local.Bundles["z.resbin"], shared.Bundles["z.resbin"]);
        Assert.False(shared.IsContainBundle("x.resbin"));
        Assert.Equal("hX", shared.Bundles["b.resbin"]);
        // The third field, 6, is not below game version 5, so h9 replaces h3.
        Assert.Equal("h9", shared.Bundles["c.resbin"]);
    }

    /// <summary>The hash-only read skips a line only when its name already has a hash: a name that
    /// earlier lines gave just a size (not in this package) still takes a later line's hash.</summary>
    [Theory]
    [InlineData("v\na.resbin|h@100@4@k|3\na.resbin|h2@200|3\n", "h2")]
    [InlineData("v\na.resbin|h1@100|3\na.resbin|h2@200|3\n", "h1")]
    [InlineData("v\na.resbin|h1|3\na.resbin|h2@200|3\n", "h2")]
    [InlineData("v\nb.resbin|h1@1|3\n", null)]
    public void TheHashOnlyReadSkipsOnlyNamesThatHaveAHash(string text, string? hash)
    {
        using var client = new TestClient();
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("head@\ngame_ver=5\n"));
        // b.resbin starts with a hash, so the last row's line for it must not overwrite "old". In
        // the first row 4 is below the game version, the line gives no hash, and the next line's
        // h2 is taken.
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal) { ["b.resbin"] = "old" };
        HotFixFileTableManager.ParseCourse(text, hashes);
        Assert.Equal(hash, hashes.GetValueOrDefault("a.resbin"));
        Assert.Equal("old", hashes["b.resbin"]);
    }

    [Fact]
    public void ResetInfoReplacesTheLocalTableWithoutEmptyingTheOldOne()
    {
        using var client = new TestClient();
        var manager = HotFixFileTableManager.Instance;
        var old = ResFixture.LocalTable(("a.resbin", 1));
        var reader = old.Bundles; // what a job thread holds while the update lands
        manager.DownInfo = Parse("v\nb.resbin|h@1|2\n");
        // The downloaded table becomes the local one by reference, and the former dictionary is
        // not cleared. A thread still reading it keeps a complete view.
        manager.ResetInfo();
        Assert.Same(manager.DownInfo, manager.LocalInfo);
        Assert.True(manager.LocalInfo!.IsContainBundle("b.resbin"));
        Assert.True(reader.ContainsKey("a.resbin"));
        // A second call finds both references equal and must leave the table in place.
        manager.ResetInfo();
        Assert.Same(manager.DownInfo, manager.LocalInfo);
    }

    [Fact]
    public void AHashOfAnAbsentNameIsLoggedAndZero()
    {
        using var client = new TestClient();
        var info = Parse("v\na.resbin|0123456789abcdef0123456789abcdef@1|0\n");
        // The 32 hex digits are read as one 128-bit number. An absent name gives zero and an error
        // in the log instead of an exception.
        Assert.Equal(UInt128.Parse("0123456789abcdef0123456789abcdef", System.Globalization.NumberStyles.HexNumber), info.GetHashCode("a.resbin"));
        Assert.Equal(UInt128.Zero, info.GetHashCode("b.resbin"));
        Assert.Contains(client.Errors, e => e.Contains("hotfix无数据：b.resbin"));
    }
}
