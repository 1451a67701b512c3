/*
 * Exercises LoadBundleMediator, which opens a bundle from an asynchronous request, a file or bytes
 * in memory, and keys pending requests by bundle name so that these roads share one open bundle.
 * The other tests feed it files in each scramble layout and files that cannot be unscrambled.
 * ResFixture resets the mediator's static state around each test, so no pending request leaks into
 * the next.
 */
using Client.Core;
using Client.Resources;
using Engine.Assets;
using Tools.ResBuilder;

namespace Client.Tests.Resources;

public class LoadBundleMediatorTest
{
    [Fact]
    public void ASynchronousOpenMeetingAPendingOneTakesItsBundle()
    {
        using var fx = new ResFixture();
        var bytes = ResFixture.BundleBytes("m.resbin", "m");
        var pending = LoadBundleMediator.GetAssetBundleCreateRequest("m.resbin", bytes);
        Assert.Same(pending, LoadBundleMediator.GetAssetBundleCreateRequest("m.resbin", bytes));
        fx.Frame(2);
        // The path does not exist, so a bundle can only come from the pending request of the same
        // name.
        Assert.Same(pending.AssetBundle, LoadBundleMediator.GetAssetBundleFromFile("m.resbin", "/no/such/file.resbin"));
        Assert.Same(pending.AssetBundle, LoadBundleMediator.GetAssetBundleFromMemory("m.resbin", bytes));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        // Completion forgets the request, so the same call now depends on the missing file and
        // gives null.
        LoadBundleMediator.LoadBundleAsyncComplete("m.resbin");
        Assert.Null(LoadBundleMediator.GetAssetBundleFromFile("m.resbin", "/no/such/file.resbin"));
    }

    [Theory]
    [InlineData(ScrambleLayout.None)]
    [InlineData(ScrambleLayout.Old)]
    [InlineData(ScrambleLayout.New)]
    public void TheSynchronousRoadOpensScrambledAndPlainBundleFiles(ScrambleLayout layout)
    {
        using var fx = new ResFixture();
        var file = fx.Downloaded("ui/win.resbin", "win=勇者");
        File.WriteAllBytes(file, Scrambler.Bundle(File.ReadAllBytes(file), layout, FileDecrypt.StaticKey));
        ResFixture.LocalTable(("ui/win.resbin", null));
        Assert.Equal("勇者", ResourceManager.Instance.LoadBundle<TextAsset>("ui/win", true, false)!.Text);
        Assert.True(ResLoadDataManager.Instance.HasBundle("ui/win.resbin"));
        Assert.Empty(fx.Errors);
    }

    [Theory]
    [InlineData("kvp")]
    [InlineData("kvp\u0001\u0002\u0003\u0004\u00ff\u00ff\u00ff\u007f")]
    [InlineData("qov\u0001\u0002\u0003\u0004garbage")]
    public void AScrambledFileThatDoesNotUnscrambleIntoABundleIsRefusedAndLogged(string content)
    {
        using var fx = new ResFixture();
        var file = Path.Combine(AppConst.hotFixBundlePath, "bad.resbin");
        Directory.CreateDirectory(AppConst.hotFixBundlePath);
        File.WriteAllBytes(file, System.Text.Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(content)));
        Assert.Null(LoadBundleMediator.GetAssetBundleFromFile("bad.resbin", file));
        Assert.NotEmpty(fx.Errors);
    }
}
