/*
 * Feeds small tab-separated texts to three resource tables and checks what each keeps, skips or
 * refuses. The dependency parser is called directly with a map and callbacks for progress and
 * refusals. The substitute and filter tables are loaded by Init from a packaged file in a
 * ResFixture, whose text starts with the table's name and an equals sign, and are then queried.
 */
using Client.Resources;

namespace Client.Tests.Resources;

public class AssetBundleRelyTableManagerTest
{
    /// <summary>
    /// Column one is the bundle, column two its dependencies split at semicolons, with empty ones
    /// dropped. A third column voids the line, and the first line for a bundle wins. Names that
    /// climb up, start with a slash or keep a trailing carriage return are refused, and one bad
    /// dependency drops the whole line, including its good ones.
    /// </summary>
    [Theory]
    [InlineData("a.resbin\tx.resbin;;y.resbin", "a.resbin", "x.resbin y.resbin", false)]
    [InlineData("a.resbin\t;;", "a.resbin", null, false)]
    [InlineData("a.resbin\tx.resbin\textra", "a.resbin", null, false)]
    [InlineData("a.resbin\tx.resbin\na.resbin\ty.resbin", "a.resbin", "x.resbin", false)]
    [InlineData("a.resbin\tx.resbin\r\n", "a.resbin", null, true)]
    [InlineData("b.resbin\tx.resbin", "a.resbin", null, false)]
    [InlineData("a.resbin\t../x.resbin;y.resbin", "a.resbin", null, true)]
    [InlineData("/a.resbin\tx.resbin", "/a.resbin", null, true)]
    public void DependencyLines(string text, string bundle, string? deps, bool refused)
    {
        var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var rejected = new List<string>();
        var progress = new List<float>();
        AssetBundleRelyTableManager.ParseCourse(text, map, progress.Add, rejected.Add);
        Assert.Equal(deps, map.TryGetValue(bundle, out var l) ? string.Join(" ", l) : null);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(refused, rejected.Count > 0);
    }

    /// <summary>
    /// Fields are trimmed and the first row for a folder wins. A folder without a valid row, as
    /// with a third column, maps to itself.
    /// </summary>
    [Theory]
    [InlineData(" a/b \t sub/x \r\nc\td", "a/b", "sub/x")]
    [InlineData("a/b\tsub/x\na/b\tother", "a/b", "sub/x")]
    [InlineData("a/b\tsub/x\tmore", "a/b", "a/b")]
    [InlineData("", "a/b", "a/b")]
    public void SubstituteLines(string text, string folder, string expected)
    {
        using var fx = new ResFixture();
        fx.Packaged("Res/Table/default_res_quote.resbin", "default_res_quote=" + text);
        HotFixFileTableManager.Instance.LocalInfo = null;
        DefaultResTableManager.Instance.Init(true, "");
        Assert.Equal(expected, DefaultResTableManager.Instance.GetDefaultPath(folder));
        Assert.Equal("", DefaultResTableManager.Instance.GetDefaultPath(""));
        Assert.Null(DefaultResTableManager.Instance.GetDefaultPath(null));
    }

    /// <summary>
    /// A row applies when its number is at least the saved maximum (3 passes against 3, 2 does not)
    /// and its path is the file or a folder above it. Backslashes match slashes, and a row whose
    /// number does not parse is skipped without blocking a later one.
    /// </summary>
    [Theory]
    [InlineData("a/b\t3", 3, "a/b/c.resbin", true)]
    [InlineData("a/b\t2", 3, "a/b/c.resbin", false)]
    [InlineData("x/y\t3", 3, "a/b/c.resbin", false)]
    [InlineData("a/b/c.resbin\t 4 \na/b\t1", 3, "a\\b\\c.resbin", true)]
    [InlineData("a/b\tnope\na/b\t5", 3, "a/b/c.resbin", true)]
    public void FilterLines(string text, int maxZip, string path, bool filtered)
    {
        using var fx = new ResFixture();
        GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        ZipIDConfig.Instance.SaveMaxZipID(maxZip);
        fx.Packaged("Res/Table/filtration_debug_res.resbin", "filtration_debug_res=" + text);
        HotFixFileTableManager.Instance.LocalInfo = null;
        FiltrationDebugResTableManager.Instance.Init(true, "");
        Assert.Equal(filtered, FiltrationDebugResTableManager.Instance.CheckIsFiltraRes(path));
    }
}
