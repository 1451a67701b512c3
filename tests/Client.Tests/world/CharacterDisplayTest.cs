/*
 * Checks how a character model is put on its stand, how the camera's picture is copied for a still
 * image, and how a light object publishes global shader values. The stand test writes a model
 * bundle to disk and registers it, so the model goes through the resource loader. The capture
 * tests call the camera's post-render step directly, and the number of copies is taken as a
 * difference of the static blit counter. The capture and light tests give their camera object the
 * name in Global.CameraObjectName.
 */
using System.Numerics;
using Client.Core;
using Client.Net.Catalogue;
using Client.Tests.Resources;
using Client.UI;
using Client.World;
using Engine.Assets;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.World;

public class CharacterDisplayTest
{
    /// <summary>
    /// Writes a bundle with a single template under the hot-fix folder and enters it in the local
    /// table. The bundle keeps the folders of the name, while the entry and the object use just its
    /// last part. The fixture has to exist before this is called.
    /// </summary>
    private static void Model(string name)
    {
        var bytes = new BundleWriter("ResFile/" + name + ".resbin")
            .Add(EntryKind.Template, Path.GetFileName(name), System.Text.Encoding.UTF8.GetBytes($$"""{ "name": "{{Path.GetFileName(name)}}" }""")).ToArray();
        var path = Path.Combine(AppConst.hotFixBundlePath, "ResFile/" + name + ".resbin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        ResFixture.LocalTable(("ResFile/" + name + ".resbin", null));
    }

    [Theory]
    // class (null: no player info), scale
    [InlineData(null, 80f)]
    [InlineData(0, 80f)]
    [InlineData(3, 80f)]
    [InlineData(4, 80f)]    // outside the table: factor 1
    [InlineData(-1, 80f)]
    public void TheStandPlacesTheModelWithItsClassSize(int? mclass, float scale)
    {
        using var res = new ResFixture();
        Model("Model/PlayerContainer");
        var stand = new GameObject("stand").AddComponent<CharacterExhibition>();
        // A child that is there first: the model must still end up as child 0, which merely
        // appending it would not do.
        new GameObject("sibling").Transform.SetParent(stand.Transform, false);
        // The class is optional; without player info the size factor is 1, as it is for a class
        // outside the table, so the scale stays 80.
        PlayerInfo? info = mclass is { } c ? new PlayerInfo { mclass = (short)c } : null;
        stand.SetPlayerModel("Model/PlayerContainer", info, false);
        var m = stand.PlayerContainer!;
        Assert.Same(stand.Transform, m.Transform.Parent);
        Assert.Same(m.Transform, stand.Transform.GetChild(0));
        Assert.Equal(new Vector3(0, -90, 170), m.Transform.LocalPosition);
        Assert.Equal(new Vector3(scale), m.Transform.LocalScale);
        Assert.Equal(0, DataPacketPool.GetCount(0) > 0 ? 1 : 0); // the entry was freed

        stand.RotatePlayerContainer(30);
        var forward = Vector3.Transform(Vector3.UnitZ, m.Transform.LocalRotation);
        Assert.Equal(MathF.Sin(150 * MathF.PI / 180), forward.X, 3); // 180° then −30° about up: 150°

        stand.SetPlayerModelUI("Model/PlayerContainer", null); // the previous model goes
        // The old model is replaced at once but checked after a frame, when its destruction has
        // been carried out.
        res.Frame();
        Assert.False(m.IsAlive());
        Assert.NotSame(m, stand.PlayerContainer);
    }

    [Theory]
    // quality level, pictures drawn, copies, component enabled after, object active after
    [InlineData(2, 3, 3, true, true)]
    [InlineData(1, 3, 1, false, false)]
    [InlineData(0, 1, 1, false, false)]
    public void TheCaptureCopiesASixteenthOnceOrEveryPicture(int quality, int pictures, int copies, bool enabled, bool active)
    {
        using var client = new TestClient();
        SystemSetting.SetConfigInt(1, quality, false);
        var still = new GameObject("capture");
        var image = still.AddComponent<RawImage>();
        UIRootManager.Instance.ScreenCaptureForTests = still;
        var camObj = new GameObject(Global.CameraObjectName);
        var cam = camObj.AddComponent<Camera>();
        var capture = camObj.AddComponent<CameraCapture>();
        var source = new RenderTexture(1080, 1920);
        var before = TextureBlit.BlitCount;
        for (var i = 0; i < pictures; i++) cam.RunPostRender(source);
        Assert.Equal(copies, TextureBlit.BlitCount - before);
        // A sixteenth of each side, rounded down: 1080 / 16 is 67.5 and gives 67, 1920 / 16 is
        // 120.
        Assert.Equal((67, 120), (capture.m_CacheRenderTexture!.Width, capture.m_CacheRenderTexture.Height));
        Assert.Same(capture.m_CacheRenderTexture, image.Texture);
        Assert.Equal((enabled, active), (capture.Enabled, camObj.ActiveSelf));

        // Kept in a local because the release clears the field; the texture itself must also be
        // handed back as a temporary.
        var cached = capture.m_CacheRenderTexture;
        capture.ReleaseRenderTexture();
        Assert.Null(capture.m_CacheRenderTexture);
        Assert.False(cached.IsTemporaryInUse);
    }

    [Fact]
    public void WithoutACaptureImageTheCaptureTurnsItselfOff()
    {
        using var client = new TestClient();
        var cam = new GameObject(Global.CameraObjectName).AddComponent<Camera>();
        var capture = cam.GameObject.AddComponent<CameraCapture>();
        // No capture image is set up here, so the first picture has no target: nothing is
        // allocated and the component disables itself.
        cam.RunPostRender(new RenderTexture(64, 64));
        Assert.False(capture.Enabled);
        Assert.Null(capture.m_CacheRenderTexture);
    }

    [Fact]
    public void TheLightFeedsTheShadersGlobalValues()
    {
        using var client = new TestClient();
        var cam = new GameObject(Global.CameraObjectName);
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(4, 5, 6);
        var light = new GameObject("light").AddComponent<TestLightPos>();
        light.Transform.Position = new Vector3(1, 2, 3);
        client.Frame();
        // This material sets no values of its own, so what it answers comes from the globals. The
        // light's position carries w = 1, the viewer's w = 0.
        var m = new Material("Unknown/Shader");
        Assert.Equal(new Vector4(1, 2, 3, 1), m.GetVector("_worldSpaceLightPosition"));
        Assert.Equal(new Vector4(4, 5, 6, 0), m.GetVector("_worldSpaceViewPos"));
        Assert.Equal(TestLightPos.LightColor, m.GetColor("_lightColor"));
        Assert.Equal((75f, 23f), (m.GetFloat("_lightRange"), MathF.Round(m.GetFloat("_lightIntensity"), 3)));
    }
}
