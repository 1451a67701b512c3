using Client.Resources;
using Engine.Assets;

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
        Assert.Same(pending.AssetBundle, LoadBundleMediator.GetAssetBundleFromFile("m.resbin", "/no/such/file.resbin"));
        Assert.Same(pending.AssetBundle, LoadBundleMediator.GetAssetBundleFromMemory("m.resbin", bytes));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        LoadBundleMediator.LoadBundleAsyncComplete("m.resbin");
        Assert.Null(LoadBundleMediator.GetAssetBundleFromFile("m.resbin", "/no/such/file.resbin"));
    }
}
