/*
 * Tests when ResLoadDataManager releases a bundle, given the hosts that depend on it, never-unload
 * marks and loads in progress. ReleaseByReference is a small interpreter: it packages bundles A to
 * D, installs the row's dependency table, runs the steps in order, then compares three separate
 * views. These are the bundles the manager has registered, the bundles the engine has open, and
 * the taken assets still alive; they can differ, since a bundle may be forgotten yet stay open, or
 * closed while its assets live on.
 */
using Client.Resources;
using Engine.Assets;
using Engine.Scene;

namespace Client.Tests.Resources;

public class ResLoadDataManagerTest
{
    // Bundles p/X.resbin, each holding the asset X (and A also A2). Steps:
    //   load X        ResourceManager.LoadBundle("p/X") (with its dependencies)
    //   get X [N]     ResLoadDataManager.GetObject(p/X.resbin, N or X)
    //   unload X b    ResLoadDataManager.Unload(p/X.resbin, b)
    //   dont X b      SetDontUnload(p/X.resbin, b)
    //   rely X        UnloadAllRely(p/X.resbin)
    //   clear         ClearBundle(false, false)
    //   remove X      RemoveBundle(p/X.resbin)
    // Then: the registered bundles, the bundles the engine still has open, and the assets taken that are alive.
    [Theory]
    [InlineData("a dependency held by its host is not released", "A:B", "load A;unload B true", "A B", "A B", "A")]
    [InlineData("releasing the host releases its only dependency", "A:B", "load A;get B;unload A true", "", "", "")]
    [InlineData("a shared dependency stays for the other host", "A:D|C:D", "load A;load C;get D;unload A true", "C D", "C D", "C D")]
    [InlineData("the last host releases the shared dependency", "A:D|C:D", "load A;load C;get D;unload A true;unload C true", "", "", "")]
    [InlineData("a plain unload keeps taken assets and the held dependencies", "A:B", "load A;unload A false;get A A2;unload B true", "B", "B", "A")]
    [InlineData("never-unload without the host protects only the dependencies", "A:B", "dont A false;load A;unload A true", "B", "B", "")]
    [InlineData("never-unload with the host protects both", "A:B", "dont A true;load A;unload A true", "A B", "A B", "A")]
    [InlineData("clearing releases what no host holds and keeps the assets", "A:B", "load A;load C;clear", "B", "B", "A C")]
    [InlineData("clearing leaves never-unload bundles", "A:B", "dont C true;load A;load C;clear", "B C", "B C", "A C")]
    [InlineData("removing forgets a bundle without releasing it", "", "load A;remove A", "", "A", "A")]
    [InlineData("never-unload marking ends on a cycle", "A:B|B:A", "dont A true;load A;unload A true", "A B", "A B", "A")]
    [InlineData("releasing down a cycle releases each bundle once", "A:B|B:A", "load A;rely A", "", "", "")]
    public void ReleaseByReference(string because, string rely, string steps, string registered, string open, string alive)
    {
        using var fx = new ResFixture();
        foreach (var x in "ABCD") fx.Packaged($"p/{x}.resbin", x == 'A' ? ["A", "A2"] : [x.ToString()]);
        // Expands the short form: "A:D|C:D" becomes "p/A.resbin:p/D.resbin" and
        // "p/C.resbin:p/D.resbin". The dependencies are joined first and the host is then inserted
        // in front; an empty string gives no entries.
        ResFixture.Rely(rely.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(l => string.Join(";", l.Split(':')[1].Split(';').Select(d => $"p/{d}.resbin")).Insert(0, $"p/{l[0]}.resbin:")).ToArray());
        var data = ResLoadDataManager.Instance;
        // Keyed by asset name, so taking the same name again replaces the earlier entry.
        var taken = new Dictionary<string, Asset?>();
        static string B(string x) => $"p/{x}.resbin";
        foreach (var step in steps.Split(';'))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                // Only the host's own asset is taken here. A dependency is opened too, but its
                // asset counts as alive only after a get step.
                case "load": taken[w[1]] = ResourceManager.Instance.LoadBundle("p/" + w[1], false, false, false); break;
                case "get": taken[w.Length > 2 ? w[2] : w[1]] = data.GetObject(B(w[1]), w.Length > 2 ? w[2] : w[1]); break;
                // In the "A:B" rows, unloading B while A is loaded changes nothing because A holds
                // it, whereas unloading A with true also releases B, whose last host is gone.
                case "unload": data.Unload(B(w[1]), bool.Parse(w[2])); break;
                // Rows mark a bundle before loading it, so the mark belongs to the path and must
                // survive until the bundle is registered.
                case "dont": data.SetDontUnload(B(w[1]), bool.Parse(w[2])); break;
                case "rely": data.UnloadAllRely(B(w[1])); break;
                // With A, B and C loaded and A depending on B, A and C have no host and go. B is
                // held when the clear starts, so it remains even though A is released.
                case "clear": data.ClearBundle(false, false); break;
                case "remove": data.RemoveBundle(B(w[1])); break;
                default: throw new ArgumentException(step);
            }
        }
        // Sorting makes the comparison independent of the order in which bundles were registered
        // or opened.
        static string Names(IEnumerable<string> bundles) =>
            string.Join(" ", bundles.Select(b => b.Replace("p/", "").Replace(".resbin", "")).Order(StringComparer.Ordinal));
        Assert.True(registered == Names(data.GetAllBundle().Keys), because + ": registered " + Names(data.GetAllBundle().Keys));
        Assert.True(open == Names(AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name)), because + ": open " + Names(AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name)));
        // A get that finds nothing leaves an entry that does not count as alive, as A2 does once A
        // has been unloaded.
        Assert.True(alive == string.Join(" ", taken.Where(kv => kv.Value.IsAlive()).Select(kv => kv.Key).Order(StringComparer.Ordinal)), because);
    }

    [Fact]
    public void AMissingAssetIsRememberedAndANullBundleIsRefused()
    {
        using var fx = new ResFixture();
        fx.Packaged("p/A.resbin", "A");
        var data = ResLoadDataManager.Instance;
        Assert.NotNull(ResourceManager.Instance.LoadBundle("p/A", false, false, false));
        Assert.Null(data.GetObject("p/A.resbin", "nothing"));
        // The failed lookup leaves a record, so HasObject being true does not mean that an asset
        // exists.
        Assert.True(data.HasObject("p/A.resbin", "nothing"));

        data.AddBundle("p/null.resbin", null);
        Assert.False(data.HasBundle("p/null.resbin"));
        Assert.Contains(fx.Errors, e => e.Contains("加入了一个空的bundle:p/null.resbin"));
    }

    [Fact]
    public void ALoadingBundleIsNotReleased()
    {
        using var fx = new ResFixture();
        fx.Packaged("p/A.resbin", "A");
        var data = ResLoadDataManager.Instance;
        ResourceManager.Instance.LoadBundle("p/A", false, false, false);
        // While the path is marked as loading, even an unload with true leaves the bundle
        // registered; the identical call succeeds once the mark is removed.
        data.AddHostLoading("p/A.resbin");
        data.Unload("p/A.resbin", true);
        Assert.True(data.HasBundle("p/A.resbin"));
        data.RemoveHostLoading("p/A.resbin");
        data.Unload("p/A.resbin", true);
        Assert.False(data.HasBundle("p/A.resbin"));
    }
}
