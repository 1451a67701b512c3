/*
 * Drives ResStepEncryptLoadManager, which loads bundle files over several frames, unscrambling
 * them where needed and bringing in their dependencies. Package writes a bundle in a chosen layout
 * to the package's hot-fix folder, AddEvent queues it, and RunUntilDone advances frames until no
 * request is pending. Results are then read from ResLoadDataManager, so the assertions are only
 * meaningful after the queue has drained.
 */
using Client.Resources;
using Engine.Assets;
using Engine.Platform;
using Engine.Storage;
using Tools.ResBuilder;

namespace Client.Tests.Resources;

public class ResStepEncryptLoadManagerTest
{
    private static void Package(string bundle, ScrambleLayout layout, string asset)
    {
        var plain = ResFixture.BundleBytes(bundle, asset);
        AtomicFile.WriteAllBytes(Path.Combine(AppInfo.PackagePath, "hot_fix_file", bundle), Scrambler.Bundle(plain, layout, FileDecrypt.StaticKey));
    }

    private static void RunUntilDone(ResFixture fx)
    {
        var loader = ResStepEncryptLoadManager.Instance;
        // The limit of 1000 frames turns a stuck request into a failed assertion instead of a
        // hang. The sleep lets real time pass for work that does not advance with frames.
        for (var f = 0; f < 1000 && loader.PendingRequests > 0; f++)
        {
            fx.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(0, loader.PendingRequests);
    }

    [Fact]
    public void ScrambledAndPlainBundlesOpenWithTheirDependencies()
    {
        using var fx = new ResFixture();
        Package("e/a.resbin", ScrambleLayout.New, "a");
        Package("e/b.resbin", ScrambleLayout.Old, "b");
        Package("e/c.resbin", ScrambleLayout.None, "c");
        ResFixture.Rely("e/a.resbin:e/b.resbin;e/c.resbin");
        AssetBundle.LatencyFrames = 1;
        // Nothing requests e/c directly; it can only arrive through the dependency table.
        ResStepEncryptLoadManager.Instance.AddEvent("e/a.resbin", false);
        ResStepEncryptLoadManager.Instance.AddEvent("e/b.resbin", false); // the same file again is read once
        RunUntilDone(fx);
        var data = ResLoadDataManager.Instance;
        Assert.Equal("a", data.GetObject<TextAsset>("e/a.resbin", "a")!.Text);
        Assert.Equal("b", data.GetObject<TextAsset>("e/b.resbin", "b")!.Text);
        Assert.Equal("c", data.GetObject<TextAsset>("e/c.resbin", "c")!.Text);
        Assert.Equal(3, AssetBundle.GetAllLoadedAssetBundles().Count);
    }

    [Fact]
    public void AnUnreadableFileFailsItsBundleAndTheQueueGoesOn()
    {
        using var fx = new ResFixture();
        Package("e/a.resbin", ScrambleLayout.New, "a");
        Package("e/z.resbin", ScrambleLayout.New, "z");
        // The missing dependency is listed but never written, so its read must fail while its host
        // and the unrelated e/z still load.
        ResFixture.Rely("e/a.resbin:e/missing.resbin");
        ResStepEncryptLoadManager.Instance.AddEvent("e/a.resbin", false);
        ResStepEncryptLoadManager.Instance.AddEvent("e/z.resbin", false);
        RunUntilDone(fx);
        var data = ResLoadDataManager.Instance;
        Assert.True(data.HasBundle("e/a.resbin"));
        Assert.True(data.HasBundle("e/z.resbin"));
        Assert.False(data.HasBundle("e/missing.resbin"));
        Assert.Contains(fx.Errors, e => e.Contains("cannot read bundle file") && e.Contains("missing.resbin"));
        // The failure is reported twice: once when the file cannot be read, and again when the
        // bundle is found not to have loaded.
        Assert.Contains(fx.Errors, e => e.Contains("没有加载且没有加载完成:e/missing.resbin"));
    }
}
