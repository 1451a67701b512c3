using Client.Tests.Scripting;
using Client.Tests.UI;
using StbImageSharp;
using Tests.Shared;
using Tools.ResBuilder;

namespace Client.Tests.Widgets;

/// <summary>
/// The numbers sample window (--demo-bundle, from a plain build of the sample package, whose
/// scripts the client boots; the module is LuaLogic/Sample/NumbersSample.lua) in the desktop host
/// under a virtual display, at 75 and 120 frames (kept under the test output as
/// ui-screenshots/numbers-75.png and numbers.png): each row's digit and unit pictures, the Chinese
/// and Latin labels, the experience bar part-way, the damage number riding above the target
/// that walks by frames between the shots, and the role model on the preview's raw image.
/// </summary>
[Collection(nameof(NumbersScreenshotTest))]
public class NumbersScreenshotTest
{
    private const int Width = 1280, Height = 720;

    /// <summary>The sample sheet's pictures of set "a" (digits and units) as drawn.</summary>
    private static readonly (int, int, int) Digit = (229, 190, 125);

    private static readonly (int, int, int) TargetRed = (217, 77, 77), HitPink = (220, 135, 130), BarGreen = (64, 217, 89);

    /// <summary>The sample character's skin as lit in the preview, and the preview camera's background.</summary>
    private static readonly (int, int, int) ModelBrown = (115, 79, 57), PreviewBlue = (76, 92, 128);

    [XvfbFact]
    public async Task TheRowsShowTheirPicturesTheBarStopsPartWayAndTheHitRidesTheMovingTarget()
    {
        var work = Path.Combine(Path.GetTempPath(), "numbers-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var package = Path.Combine(work, "package");
            ResBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(ScriptingFixture.ContentRoot, "package"), OutputFolder = package });
            var bundle = Path.Combine(package, "hot_fix_file", "ResFile", "UI", "Windows", "Numbers.resbin");
            Assert.True(File.Exists(bundle));
            var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
            Directory.CreateDirectory(outDir);
            // the two runs side by side
            var shots = await Task.WhenAll(new[] { (75, "numbers-75.png"), (120, "numbers.png") }.Select(async run =>
            {
                var (frames, name) = run;
                var png = Path.Combine(outDir, name);
                File.Delete(png);
                var output = await DesktopRun.Run(Width, Height, ["--package", package, "--demo-bundle", bundle,
                    "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame-step", DesktopRun.FrameStep, "--screenshot", png,
                    "--data", Path.Combine(work, "data" + frames), "--no-stand-ins"]);
                Assert.DoesNotContain("no window shown", output);
                Assert.DoesNotContain("Lua error", output);
                Assert.DoesNotContain("没有图片", output); // every token found its picture
                Assert.Contains("numbers: started", output);
                Assert.Contains("numbers: model shown", output);
                var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((Width, Height), (image.Width, image.Height));
                return image;
            }));

            var last = shots[1];
            var checks = new (string What, (float, float, float, float) Box, (int, int, int) Colour, int Least)[]
            {
                ("the title", (490, 650, 790, 700), (255, 242, 178), 200),
                ("the rows' Chinese and Latin labels", (465, 400, 700, 560), (255, 255, 255), 300),
                ("the pictures of 12万", (755, 515, 815, 545), Digit, 3 * 100),
                ("the pictures of 3/5", (755, 460, 815, 490), Digit, 2 * 100),
                ("the pictures of <zhe>8", (755, 405, 815, 435), Digit, 2 * 100),
                ("the filled part of the bar", (505, 305, 660, 325), BarGreen, 2000),
                // The role-model preview: the model, drawn by the container's camera into the raw image's texture, on that camera's background.
                ("the model on the preview image", (140, 225, 355, 495), ModelBrown, 2000),
                ("the preview camera's background", (140, 225, 355, 495), PreviewBlue, 5000),
            };
            foreach (var (what, box, colour, least) in checks)
            {
                var inked = DesktopRun.CountNear(last, box, colour, out var colours);
                Assert.True(colours > 2, $"{what} in {box} is one flat colour ({colours} colours)");
                Assert.True(inked >= least, $"{what}: only {inked} pixels near {colour} in {box}");
            }
            // The bar stops part-way (the sample sends it to 0.62): its right end stays empty.
            Assert.Equal(0, DesktopRun.CountNear(last, (700, 305, 770, 325), BarGreen, out _));
            // The target walks; the damage number rides above it in both shots.
            var xs = new List<double>();
            foreach (var shot in shots)
            {
                var (x, n) = Centre(shot, (400, 100, 900, 170), TargetRed);
                Assert.True(n > 1000, $"the target: only {n} pixels");
                var above = DesktopRun.CountNear(shot, ((float)x - 40, 175, (float)x + 40, 200), HitPink, out _);
                Assert.True(above > 100, $"the damage number above the target at x {x:0}: only {above} pixels");
                xs.Add(x);
            }
            Assert.True(Math.Abs(xs[0] - xs[1]) > 50, $"the target did not move: {xs[0]:0} then {xs[1]:0}");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The mean x of the pixels near <paramref name="colour"/> in a box (from the bottom-left), and their count.</summary>
    private static (double X, int Count) Centre(ImageResult img, (int X0, int Y0, int X1, int Y1) box, (int R, int G, int B) colour)
    {
        double sum = 0;
        var n = 0;
        for (var y = box.Y0; y < box.Y1; y++)
            for (var x = box.X0; x < box.X1; x++)
            {
                var i = ((img.Height - 1 - y) * img.Width + x) * 4;
                if (Math.Abs(img.Data[i] - colour.R) < 20 && Math.Abs(img.Data[i + 1] - colour.G) < 20 && Math.Abs(img.Data[i + 2] - colour.B) < 20)
                {
                    sum += x;
                    n++;
                }
            }
        return (n == 0 ? 0 : sum / n, n);
    }
}
