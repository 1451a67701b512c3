/*
 * Checks where bundles under InternalRes are loaded from, how the login texts are parsed, and
 * which source suffix the editor loader gives a path. PackageInternal writes straight under the
 * package path while fx.Downloaded writes under the hot-fix folder, so one bundle name can exist
 * in both with different text. The managers are reached through static instances, so each test
 * builds its own client and disposes it.
 */
using Client.App;
using Client.Resources;
using Engine.Assets;

namespace Client.Tests.Resources;

public class InternalResManagerTest
{
    private static void PackageInternal(string bundle, params string[] assets) =>
        Engine.Storage.AtomicFile.WriteAllBytes(Path.Combine(Engine.Platform.AppInfo.PackagePath, bundle), ResFixture.BundleBytes(bundle, assets));

    [Theory]
    [InlineData(0, "InternalRes/Prefab/StartupMsgBox.resbin")]
    [InlineData(1, "InternalRes/Prefab.resbin")]
    public void TheLayerPicksTheBundleAndADownloadedCopyWins(int layer, string bundle)
    {
        using var fx = new ResFixture();
        PackageInternal(bundle, "StartupMsgBox=packaged");
        Assert.Equal("packaged", (InternalResManager.Instance.LoadBundle("InternalRes/Prefab/StartupMsgBox", layer, false, true) as TextAsset)!.Text);

        // The packaged copy is already loaded by now; without the reset the second load could be
        // answered from it.
        ClientRuntime.ResetForTests();
        fx.Downloaded(bundle, "StartupMsgBox=downloaded");
        Assert.Equal("downloaded", (InternalResManager.Instance.LoadBundle("InternalRes/Prefab/StartupMsgBox", layer, false, true) as TextAsset)!.Text);
        // With the last two flags swapped the same path gives null, although both copies are on
        // disk.
        Assert.Null(InternalResManager.Instance.LoadBundle("InternalRes/Prefab/StartupMsgBox", layer, true, false));
    }

    [Fact]
    public void TheLoginTextsComeFromTheStartupBundle()
    {
        using var fx = new ResFixture();
        // The file holds a literal backslash and n, which must come back as a line break. Key 5
        // occurs twice and its first row wins; the row keyed x is passed over.
        PackageInternal("InternalRes/Text/login_language_data.resbin", "login_language_data=5\tHello\\nworld\r\n5\tagain\nx\ty\n104\tOK\n");
        var texts = LoginLanguageTableManager.Instance;
        texts.Init();
        Assert.Equal("Hello\nworld", texts.Get(5));
        Assert.Equal("OK", texts.Get(104));
        // An id without a row comes back as its own digits.
        Assert.Equal("77", texts.Get(77));
        Assert.False(ResLoadDataManager.Instance.HasBundle(InternalResManager.Instance.GetInternalResPath("InternalRes/Text/login_language_data.resbin")));
    }

    [Theory]
    [InlineData("ResFile/UI/Login", "T")]
    [InlineData("ResFile/UI/x_PostProcessing", "A")]
    [InlineData("ResFile/Sounds/hit", ".ogg")]
    [InlineData("ResFile/Scenes/s1/height_map", ".bytes")]
    [InlineData("ResFile/Scenes/s1/Prefab/tree", "T")]
    [InlineData("ResFile/Scenes/s1/Lightmap/Lightmap-0", ".exr")]
    [InlineData("Res/UI/BigImage/bg", ".png")]
    [InlineData("InternalRes/Text/login", ".txt")]
    [InlineData("Other/thing", "T")]
    public void EditorSourceSuffixes(string path, string suffix)
    {
        using var client = new TestClient();
        Assert.Equal(suffix, ResEditorLoadManager.Instance.SuffixName(path));
        Assert.Null(ResEditorLoadManager.Instance.EditorLoad<TextAsset>(path));
    }
}
