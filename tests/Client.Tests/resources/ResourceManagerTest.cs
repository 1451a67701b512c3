/*
 * Exercises how ResourceManager turns a request into a bundle name and an asset name, and how it
 * opens that bundle together with its dependencies. Tests that touch the managers open a
 * ResFixture first, then fill the shared singletons (config, hot-fix table, substitutes, filter)
 * or the dependency lists, and only then make the call. The outcome is read from the names passed
 * by ref, from the bundles ResLoadDataManager holds and from the errors the fixture collects.
 * Because the set-up lives in singletons, a call made before it would be resolved against
 * different tables.
 */
using System.Text;
using Client.Core;
using Client.Resources;
using Engine.Assets;
using Engine.Storage;

namespace Client.Tests.Resources;

public class ResourceManagerTest
{
    /// <summary>A first package whose highest downloaded pack is <paramref name="maxZip"/>.</summary>
    private static void FirstPackage(int maxZip)
    {
        // The value 1 selects ePackageType.first, the kind of package in which a listed pack can
        // still be missing.
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        // With a maximum of 3, a bundle of pack 3 counts as downloaded and one of pack 5 as
        // missing; the rows below rely on both.
        ZipIDConfig.Instance.SaveMaxZipID(maxZip);
    }

    // listed: bundle:pack (pack "-" for none), separated by spaces.
    [Theory]
    [InlineData("walks up to the folder's bundle", "a/b.resbin:-", "a/b/c", "a/b.resbin", "c", "")]
    [InlineData("the request's own bundle wins", "a/b/c.resbin:- a/b.resbin:-", "a/b/c", "a/b/c.resbin", "c", "")]
    [InlineData("a leading slash ends the walk", "a.resbin:-", "/a/b", "/a/b.resbin", "", "HotFix表格不存在路径【/a/b.resbin】")]
    [InlineData("nothing listed is an error", "x.resbin:-", "a/b/c", "a/b/c.resbin", "", "HotFix表格不存在路径【a/b/c.resbin】")]
    [InlineData("a downloaded pack is used", "a/b.resbin:3", "a/b/c", "a/b.resbin", "c", "")]
    [InlineData("a missing pack takes its folder's substitute", "a/b.resbin:5", "a/b/c", "sub/dflt.resbin", "dflt", "")]
    [InlineData("a missing pack without substitute is an error", "q/b.resbin:5", "q/b/c", "", "", "加载资源不存在：q/b.resbin")]
    [InlineData("the filter silences a missing pack", "f/b.resbin:5", "f/b/c", "", "", "")]
    [InlineData("a bundle of no pack counts as downloaded", "q/b.resbin:-", "q/b/c", "q/b.resbin", "c", "")]
    [InlineData("a top-level bundle of a missing pack stays", "top.resbin:5", "top", "top.resbin", "top", "")]
    public void HotPathsResolveThroughTheTable(string because, string listed, string request, string bundle, string asset, string error)
    {
        using var fx = new ResFixture();
        FirstPackage(3);
        // "a/b.resbin:5" becomes ("a/b.resbin", 5) and "a/b.resbin:-" becomes ("a/b.resbin",
        // null). Names may hold neither spaces nor colons, since both are separators here.
        ResFixture.LocalTable(listed.Split(' ').Select(l => (l.Split(':')[0], l.EndsWith(":-") ? (int?)null : int.Parse(l.Split(':')[1]))).ToArray());
        // The key is a folder and the value a path without extension: a missing a/b.resbin
        // resolves to bundle sub/dflt.resbin and asset dflt.
        DefaultResTableManager.Instance.dicAllData["a"] = "sub/dflt";
        // A missing pack under f therefore gives two empty names and no error, whereas q has no
        // entry in either table and its missing pack is logged.
        FiltrationDebugResTableManager.Instance.dicAllData["f"] = 5;

        var b = request;
        var a = "";
        ResourceManager.Instance.CheckDefaultPath(ref b, ref a, true);
        // The row's reason and the value obtained go into the message, so a failing row can be
        // told from the others.
        Assert.True(bundle == b, because + ": bundle " + b);
        Assert.True(asset == a, because + ": asset " + a);
        // A row without error text demands an empty log; the other rows only need one entry that
        // contains their text.
        if (error.Length == 0) Assert.Empty(fx.Errors);
        else Assert.Contains(fx.Errors, e => e.Contains(error));
    }

    /// <summary>
    /// Without the hot flag the last segment becomes the asset only if the path has a slash: "abc"
    /// leaves the asset empty, while the hot request "top" above gets asset "top".
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "a/b/c.resbin", "c")]
    [InlineData("abc", "abc.resbin", "")]
    public void PlainPathsAreUsedUnchanged(string request, string bundle, string asset)
    {
        using var fx = new ResFixture();
        // Neither request is listed. A hot request for an unlisted a/b/c ends with an empty asset,
        // so getting asset "c" here shows that the table was not consulted.
        ResFixture.LocalTable(("x.resbin", null));
        var b = request;
        var a = "";
        ResourceManager.Instance.CheckDefaultPath(ref b, ref a, false);
        Assert.Equal(bundle, b);
        Assert.Equal(asset, a);
    }

    [Fact]
    public void LoadBundlePrefersTheDownloadedCopyAndKeepsTheAssetAfterAPlainUnload()
    {
        using var fx = new ResFixture();
        // Both copies carry the same bundle and asset name and differ only in their text, which
        // tells which one was opened.
        fx.Packaged("ui/win.resbin", "win=packaged");
        fx.Downloaded("ui/win.resbin", "win=downloaded");
        ResFixture.LocalTable(("ui/win.resbin", null));
        var asset = ResourceManager.Instance.LoadBundle<TextAsset>("ui/win", true, true);
        Assert.Equal("downloaded", asset!.Text);
        Assert.False(ResLoadDataManager.Instance.HasBundle("ui/win.resbin"));
        // With the downloaded file gone, a fresh read could only find the packaged text, so
        // getting the same object proves that the second call is answered from the kept asset.
        File.Delete(Path.Combine(AppConst.hotFixBundlePath, "ui/win.resbin"));
        Assert.Same(asset, ResourceManager.Instance.LoadBundle<TextAsset>("ui/win", true, true));
    }

    [Fact]
    public void AHotBundleTheTableDoesNotListIsNotOpenedAndNoLocalTableDoesNotThrow()
    {
        using var fx = new ResFixture();
        fx.Packaged("dep.resbin", "dep");
        fx.Packaged("ui/win.resbin", "win");
        // The form is "bundle:dependency", with several dependencies separated by semicolons.
        ResFixture.Rely("ui/win.resbin:dep.resbin");
        // Only ui/win.resbin is listed, so dep.resbin stays closed although its file is in the
        // package.
        ResFixture.LocalTable(("ui/win.resbin", null));
        Assert.NotNull(ResourceManager.Instance.LoadBundle("ui/win", true, false, false));
        Assert.False(ResLoadDataManager.Instance.HasBundle("dep.resbin"));

        HotFixFileTableManager.Instance.LocalInfo = null;
        // The bundle is dropped so that the next request opens it again and walks its
        // dependencies, this time with no table to restrict them.
        ResLoadDataManager.Instance.Unload("ui/win.resbin", true);
        Assert.NotNull(ResourceManager.Instance.LoadBundle("ui/win", true, false, false));
        Assert.True(ResLoadDataManager.Instance.HasBundle("dep.resbin"));
    }

    [Fact]
    public void UnsafeNamesNeverBecomeFilePaths()
    {
        using var fx = new ResFixture();
        Directory.CreateDirectory(AppConst.LoaclDataPath);
        // The target is a well-formed bundle, so the null result below stems from the refused name
        // and not from unreadable content.
        AtomicFile.WriteAllBytes(Path.Combine(AppConst.LoaclDataPath, "secret.resbin"), ResFixture.BundleBytes("secret.resbin", "secret"));
        Assert.Null(ResourceManager.Instance.LoadBundle("../secret", false, false, false));
        Assert.Contains(fx.Errors, e => e.Contains("unsafe path"));
        // The path builders throw on a name that climbs out of its folder, even when the ".."
        // comes after a normal segment, while LoadBundle logs and returns null and
        // CheckResourceExist answers false.
        Assert.Throws<ArgumentException>(() => SandBoxResManager.Instance.GetFileLoadResPath("../secret.resbin"));
        Assert.Throws<ArgumentException>(() => SandBoxResManager.Instance.GetWWWLoadResPath("a/../../secret.resbin"));
        Assert.False(ResourceManager.Instance.CheckResourceExist("../secret"));
    }

    [Fact]
    public void ADependencyChainDeeperThanTenLevelsStopsWithAnError()
    {
        using var fx = new ResFixture();
        // All thirteen bundles, d0 to d12, exist, so only the depth limit can end the walk.
        for (var i = 0; i <= 12; i++) fx.Packaged($"d{i}.resbin", "d" + i);
        ResFixture.Rely(Enumerable.Range(0, 12).Select(i => $"d{i}.resbin:d{i + 1}.resbin").ToArray());
        ResourceManager.Instance.LoadBundle("d0", false, false, false);
        // d10 lies ten links below d0 and is still opened; d11 is the first one past the limit and
        // is named in the error.
        Assert.True(ResLoadDataManager.Instance.HasBundle("d10.resbin"));
        Assert.False(ResLoadDataManager.Instance.HasBundle("d11.resbin"));
        Assert.Contains(fx.Errors, e => e.Contains("d11.resbin层数超过10层"));
    }

    [Fact]
    public void ADiamondOfPresentBundlesLoadsEachOnceAndKeepsEveryHostLink()
    {
        using var fx = new ResFixture();
        foreach (var n in new[] { "a", "b", "c", "d" }) fx.Packaged(n + ".resbin", n);
        // d is reached directly from a and also through b and c, so it is met three times in one
        // request.
        ResFixture.Rely("a.resbin:b.resbin;c.resbin;d.resbin", "b.resbin:d.resbin", "c.resbin:d.resbin");
        ResourceManager.Instance.LoadBundle("a", false, false, false);
        // Each key is a dependency and its value the comma-joined bundles that need it. d keeps
        // all three hosts even though later encounters find it already met.
        Assert.Equal(new Dictionary<string, string>
        {
            ["b.resbin"] = "a.resbin",
            ["c.resbin"] = "a.resbin",
            ["d.resbin"] = "a.resbin,b.resbin,c.resbin",
        }, ResStepLoadInfoTest.HostLinks());
        foreach (var n in new[] { "a", "b", "c", "d" }) Assert.True(ResLoadDataManager.Instance.HasBundle(n + ".resbin"));
        Assert.Empty(fx.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(9)]
    public void MutuallyDependentAbsentBundlesAreWalkedOnceWithOneLoggedCycle(int k)
    {
        using var fx = new ResFixture();
        var names = Enumerable.Range(0, k).Select(i => "m" + i + ".resbin").ToArray();
        // Every bundle depends on all the others: k = 2 gives "m0.resbin:m1.resbin" and
        // "m1.resbin:m0.resbin". Following every route again would grow explosively with k, so the
        // error counts below check that visited names are remembered.
        ResFixture.Rely(names.Select(n => n + ":" + string.Join(";", names.Where(o => o != n))).ToArray());
        // The bundles exist nowhere: every open fails, and each is tried once.
        Assert.Null(ResourceManager.Instance.LoadBundle("m0", false, false, false));
        Assert.Single(fx.Errors, e => e.Contains("dependency cycle"));
        Assert.Equal(k, fx.Errors.Count(e => e.Contains("cannot read")));
        Assert.DoesNotContain(fx.Errors, e => e.Contains("层数超过10层"));
    }

    [Fact]
    public void ACompleteCycleOfTwoHundredPresentBundlesOpensThemAllAndLogsOneLine()
    {
        using var fx = new ResFixture();
        var names = Enumerable.Range(0, 200).Select(i => "m" + i + ".resbin").ToArray();
        // The range drops the seven characters of the extension, so m0.resbin holds an asset named
        // m0.
        foreach (var n in names) fx.Packaged(n, n[..^".resbin".Length]);
        ResFixture.Rely(names.Select(n => n + ":" + string.Join(";", names.Where(o => o != n))).ToArray());

        ResourceManager.Instance.LoadBundle("m0", false, false, false);
        // a later request that meets the same cycle says nothing more
        ResourceManager.Instance.LoadBundle("m150", false, false, false);

        Assert.All(names, n => Assert.True(ResLoadDataManager.Instance.HasBundle(n), n));
        // Cycle errors are reduced to a fixed text while others stay whole, so the comparison
        // demands exactly one error over both requests and shows any unexpected one, such as a
        // depth error, in full.
        Assert.Equal(["dependency cycle"], fx.Errors.Select(e => e.Contains("dependency cycle") ? "dependency cycle" : e));
    }

    /// <summary>
    /// A path without a slash is returned whole by both helpers; the folder is not empty in that
    /// case.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "c", "a/b")]
    [InlineData("abc", "abc", "abc")]
    public void NameAndFolderOfAPath(string path, string name, string dir)
    {
        Assert.Equal(name, ResourceManager.GetObjName(path));
        Assert.Equal(dir, ResourceManager.GetDirName(path));
    }
}
