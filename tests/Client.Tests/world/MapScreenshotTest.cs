using System.Numerics;
using Client.Tests.Startup;
using Client.Tests.UI;
using Client.World;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using StbImageSharp;
using Tests.Shared;
using Tools.ResBuilder;

namespace Client.Tests.World;

/// <summary>
/// The desktop host under a virtual display, with the sample package: a window's script component
/// (LuaLogic/Sample/MapShow.lua) loads the sample map through its 13 steps into the game, and the
/// screenshot (ui-screenshots/map.png) shows its terrain, house and marker. A second run, whose
/// window asks for it, retunes the lightmapped renderers (terrain and house, whose materials carry
/// "_NeedAdjustLightmap") with GameMapManager.UpdateLightmap (ui-screenshots/map-retuned.png):
/// there each channel moves as the retuning formula says, while the unmarked marker and the sky
/// keep their pixels.
/// </summary>
[Collection(nameof(MapScreenshotTest))]
public class MapScreenshotTest : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const float Contrast = 1, Saturation = 0.3f, Brightness = 1.6f; // MapShow.lua's retuning
    private readonly string _work = Path.Combine(Path.GetTempPath(), "map-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [XvfbFact]
    public async Task TheSampleMapIsDrawnAndUpdateLightmapRetunesOnlyItsMarkedRenderers()
    {
        // The windows of the two runs: one script component, told apart by the window's name.
        var ui = Path.Combine(_work, "ui");
        foreach (var name in new[] { "MapShow", "MapShowRetuned" })
        {
            Directory.CreateDirectory(Path.Combine(ui, name + ".bundle"));
            File.WriteAllText(Path.Combine(ui, name + ".bundle", name + ".template.json"),
                $$"""{ "name": "{{name}}", "ui": true, "components": [ { "type": "LuaComponent", "fields": { "filePath": "LuaLogic/Sample/MapShow.lua" } } ] }""");
        }
        var uiOut = Path.Combine(_work, "ui-out");
        ResBuilder.Build(new BuildOptions { ContentFolder = ui, OutputFolder = uiOut });

        var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        Directory.CreateDirectory(outDir);
        async Task<ImageResult> Shot(string window, string file)
        {
            var png = Path.Combine(outDir, file);
            File.Delete(png);
            var log = await DesktopRun.Run(Width, Height, ["--package", StartupFixture.Package, "--demo-bundle", Path.Combine(uiOut, ResBuilder.BundleFolder, window + ".resbin"),
                "--frames", "60", "--frame-step", DesktopRun.FrameStep, "--screenshot", png, "--data", Path.Combine(_work, "data-" + window)]);
            Assert.Contains("map load step 12 GC (13/13)", log);
            Assert.Contains("MapShow: in game after", log);
            Assert.Equal(window == "MapShowRetuned", log.Contains("MapShow: lightmap retuned", StringComparison.Ordinal));
            Assert.True(File.Exists(png), "no screenshot was written: " + log);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            return image;
        }
        // the two runs side by side, while the parts are placed headless
        var plainShot = Shot("MapShow", "map.png");
        var retunedShot = Shot("MapShowRetuned", "map-retuned.png");

        // Where the parts stand and what their materials are, from the map's own bundle.
        var points = new Dictionary<string, Vector3>
        {
            ["terrain near"] = new(0, 0, -3),
            ["terrain far"] = new(-0.5f, 0, 2.5f),
            ["house roof"] = new(-2.5f, 1.2f, 1),
            ["marker top"] = new(2.5f, 0.8f, -1),
        };
        var screen = new Dictionary<string, Vector2>();
        Color terrain, house;
        using (await ProcessStatics.Hold())
        using (var client = new TestClient())
        {
            Engine.Platform.Screen.SetSize(Width, Height);
            var mapFile = Path.Combine(StartupFixture.Package, ResBuilder.BundleFolder, "ResFile/Scenes/1001/Map1001.resbin");
            var bundle = Client.Resources.LoadBundleMediator.GetAssetBundleFromFile(mapFile, mapFile)!;
            terrain = bundle.LoadAsset<Material>("Terrain")!.Color;
            house = bundle.LoadAsset<Material>("HouseWall")!.Color;
            // the map's camera, as its template places it
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Client.Tests.Scripting.ScriptingFixture.ContentRoot,
                "package/ResFile/Scenes/1001/Map1001.bundle/Map1001.template.json")));
            var node = json.RootElement.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Camera");
            var comps = node.GetProperty("components").EnumerateArray().ToArray();
            float[] Floats(int c, string field) => comps[c].GetProperty("fields").GetProperty(field).EnumerateArray().Select(e => e.GetSingle()).ToArray();
            var (pos, rot) = (Floats(0, "LocalPosition"), Floats(0, "LocalRotation"));
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(pos[0], pos[1], pos[2]);
            cam.Transform.LocalRotation = new Quaternion(rot[0], rot[1], rot[2], rot[3]);
            cam.FieldOfView = comps[1].GetProperty("fields").GetProperty("FieldOfView").GetSingle();
            foreach (var (what, p) in points)
            {
                var s = cam.WorldToScreenPoint(p);
                Assert.True(s.X is > 10 and < Width - 10 && s.Y is > 10 and < Height - 10, $"{what} off the screen at {s}");
                screen[what] = new Vector2(s.X, s.Y);
            }
            screen["sky"] = new Vector2(200, 600); // sky above the far edge, left of the user-interface root's login frames, which this window host leaves up
            bundle.Unload(true);
        }

        var plain = await plainShot;
        var retuned = await retunedShot;

        var before = screen.ToDictionary(p => p.Key, p => Mean(plain, p.Value));
        var after = screen.ToDictionary(p => p.Key, p => Mean(retuned, p.Value));
        foreach (var what in new[] { "terrain near", "terrain far", "house roof", "marker top" })
            Assert.True(Distance(before[what], before["sky"]) > 60, $"{what}: {before[what]} is the sky's colour {before["sky"]}");

        // The marked renderers: each channel scaled by retuned / original colour of its material.
        foreach (var (what, colour) in new[] { ("terrain near", terrain), ("terrain far", terrain), ("house roof", house) })
        {
            var target = GameMapManager.adjustBrightnessAndSaturationAndContrast(colour, Brightness, Saturation, Contrast);
            var expected = new Vector3(before[what].X * target.R / colour.R, before[what].Y * target.G / colour.G, before[what].Z * target.B / colour.B);
            Assert.True(Distance(after[what], expected) < 8, $"{what}: {before[what]} became {after[what]}, not {expected}");
            Assert.True(Distance(after[what], before[what]) > 30, $"{what}: hardly changed ({before[what]} to {after[what]})");
        }
        // The unmarked marker and the sky (the map camera's background) are untouched.
        foreach (var what in new[] { "marker top", "sky" })
            Assert.True(Distance(after[what], before[what]) < 3, $"{what} changed: {before[what]} to {after[what]}");
    }

    /// <summary>The mean colour (0–255) of the 11 × 11 pixels around a point given from the bottom-left.</summary>
    private static Vector3 Mean(ImageResult img, Vector2 at)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = (int)at.Y - 5; y <= (int)at.Y + 5; y++)
            for (var x = (int)at.X - 5; x <= (int)at.X + 5; x++)
            {
                var i = ((img.Height - 1 - y) * img.Width + x) * 4;
                sum += new Vector3(img.Data[i], img.Data[i + 1], img.Data[i + 2]);
                n++;
            }
        return sum / n;
    }

    private static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}
