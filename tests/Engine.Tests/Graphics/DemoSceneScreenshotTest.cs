using System.Numerics;
using Engine.Assets;
using Engine.Graphics;
using Engine.Particles;
using Engine.Tests.UI;
using StbImageSharp;
using Tests.Shared;
using Tools.ResBuilder;

namespace Engine.Tests.Graphics;

/// <summary>
/// The desktop host, under a virtual display, draws the sample scene of the bundle the builder
/// packs from content/media: the lit character, the weapon, the ground, the particles, the line,
/// the second camera's picture on a raw image and the sixteenth-size copy of the main camera's
/// picture from its post-render hook. The screenshot is kept under the test output as
/// media-screenshots/demo-scene.png; every region where one of them stands must hold pixels
/// unlike the background (nothing drawn leaves it flat).
/// </summary>
[Collection(nameof(DemoSceneScreenshotTest))]
public sealed class DemoSceneScreenshotTest : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "demo-scene-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [XvfbFact]
    public async Task TheSampleSceneDrawsEachOfItsPartsWhereItStands()
    {
        var output = Path.Combine(_dir, "out");
        ResBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(DemoWindowBundle.RepositoryRoot(), "content", "media"), OutputFolder = output });
        var bundlePath = Path.Combine(output, ResBuilder.BundleFolder, "Demo.resbin");
        var outDir = Path.Combine(AppContext.BaseDirectory, "media-screenshots");
        Directory.CreateDirectory(outDir);
        var png = Path.Combine(outDir, "demo-scene.png");
        File.Delete(png);
        var log = await DesktopRun.Run(Width, Height, ["--demo-scene", bundlePath, "--frames", "60", "--frame-step", DesktopRun.FrameStep, "--screenshot", png, "--no-stand-ins", "--data", Path.Combine(_dir, "data")]);
        Assert.DoesNotContain("no scene shown", log);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // Where the parts stand, from the same scene built headless at the same size.
        using var held = await ProcessStatics.Hold();
        using var engine = new TestEngine(inMemoryStore: true);
        Platform.Screen.SetSize(Width, Height);
        var scene = AssetBundle.LoadFromFile(bundlePath)!.LoadAsset<ObjectTemplate>("Scene")!.Instantiate()!;
        engine.Frame(2);
        var cam = scene.Transform.Find("Main Camera")!.GameObject.GetComponent<Camera>()!;
        (float, float, float, float) Around(Vector3 world, float half)
        {
            var p = cam.WorldToScreenPoint(world);
            return (p.X - half, p.Y - half, p.X + half, p.Y + half);
        }
        var regions = new Dictionary<string, (float, float, float, float)>
        {
            ["character"] = Around(scene.Transform.Find("Character")!.Position + new Vector3(0, 1.2f, 0), 30),
            ["weapon"] = Around(scene.Transform.Find("Weapon")!.Position + new Vector3(0, 0.6f, 0), 25),
            ["particles"] = Around(scene.GetComponentInChildren<ParticleSystem>()!.Transform.Position + new Vector3(0, 0.8f, 0), 60),
            ["line"] = Around(new Vector3(-2.2f + 12 * 0.19f, 2.3f, 0.5f), 40),
            ["ground"] = Around(new Vector3(2.5f, 0, -1.5f), 40),
            ["second camera on a raw image"] = (980, 40, 1220, 200),
            ["sixteenth copy"] = (30, 530, 330, 690),
        };
        foreach (var (what, box) in regions)
        {
            var (x0, y0, x1, y1) = box;
            var area = (int)(x1 - x0) * (int)(y1 - y0);
            var background = DesktopRun.CountNear(image, box, (41, 51, 76), out var colours); // the main camera's background
            Assert.True(colours >= 2, $"{what} at {box}: only {colours} colour");
            // the spinning blade may stand edge-on: a few dozen pixels, where a flat background has none
            Assert.True(area - background >= 20, $"{what} at {box}: {area - background} of {area} pixels differ from the background");
        }
    }
}
