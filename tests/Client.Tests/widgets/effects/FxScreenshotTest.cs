using Client.Tests.Scripting;
using Client.Tests.UI;
using StbImageSharp;
using Tests.Shared;
using Tools.ResBuilder;

namespace Client.Tests.Widgets;

/// <summary>
/// The effects sample window in the desktop host under a virtual display, at 120 and 150 frames
/// (the shots are kept under the test output as ui-screenshots/fx-120.png and fx-150.png): the
/// labels and the grey-out are drawn in both, and the animated parts differ between them.
/// </summary>
[Collection(nameof(FxScreenshotTest))]
public class FxScreenshotTest
{
    private const int Width = 1280, Height = 720;

    [XvfbFact]
    public async Task TheEffectsWindowDrawsItsLabelsAndGreyOutAndItsAnimatedPartsMove()
    {
        var work = Path.Combine(Path.GetTempPath(), "fx-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var package = Path.Combine(work, "package");
            ResBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(ScriptingFixture.ContentRoot, "package"), OutputFolder = package });
            var bundle = Path.Combine(package, "hot_fix_file", "ResFile", "UI", "Windows", "Fx.resbin");
            var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
            Directory.CreateDirectory(outDir);
            // the two runs side by side
            var shots = await Task.WhenAll(new[] { 120, 150 }.Select(async frames =>
            {
                var png = Path.Combine(outDir, $"fx-{frames}.png");
                File.Delete(png);
                var output = await DesktopRun.Run(Width, Height, ["--package", package, "--demo-bundle", bundle, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--frame-step", DesktopRun.FrameStep, "--screenshot", png, "--data", Path.Combine(work, "data" + frames), "--no-stand-ins"]);
                Assert.DoesNotContain("Lua error", output);
                var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((Width, Height), (image.Width, image.Height));
                // the title "特效 Effects 示例" in its colour, top centre
                Assert.True(DesktopRun.CountNear(image, (500, 640, 780, 700), (255, 242, 178), out _) > 200);
                // the grey-out row: grey text (0.5) on its blue bar, in the lower half
                Assert.True(DesktopRun.CountNear(image, (540, 150, 780, 200), (128, 128, 128), out _) > 50);
                return image;
            }));
            var changed = 0;
            for (var i = 0; i < shots[0].Data.Length; i += 4)
                if (BitConverter.ToInt32(shots[0].Data, i) != BitConverter.ToInt32(shots[1].Data, i)) changed++;
            Assert.True(changed > 1000, $"only {changed} pixels changed between frames 120 and 150");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
