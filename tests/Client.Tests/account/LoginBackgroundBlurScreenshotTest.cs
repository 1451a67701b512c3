using System.Globalization;
using Client.Tests.Startup;
using Client.Tests.UI;
using StbImageSharp;
using Tests.Shared;
using Tools.ResBuilder;

namespace Client.Tests.Account;

/// <summary>
/// The desktop host under a virtual display shows the sample package's window UI/Windows/LoginBgShow,
/// whose script (LuaLogic/Sample/LoginBgShow.lua) builds the login background as the start-up does:
/// its camera draws the night-town picture through its blur into the holder's raw image. One run at a
/// fixed step, pictures in ui-screenshots/: login-bg-blurred.png (the blur as built) and
/// login-bg-sharp.png (the same background with the blur set to 0). Both show the same picture (their
/// 16 × 16 block means agree), and the blurred one keeps little of the sharp one's fine detail.
/// </summary>
[Collection(nameof(LoginBackgroundBlurScreenshotTest))]
public class LoginBackgroundBlurScreenshotTest : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _work = Path.Combine(Path.GetTempPath(), "login-bg-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [XvfbFact]
    public async Task TheLoginBackgroundIsDrawnThroughItsCamerasBlurAndSharpWithoutIt()
    {
        var window = Path.Combine(StartupFixture.Package, ResBuilder.BundleFolder, "ResFile/UI/Windows/LoginBgShow.resbin");
        var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        Directory.CreateDirectory(outDir);
        var data = Path.Combine(_work, "data");
        var log = await DesktopRun.Run(Width, Height, ["--package", StartupFixture.Package, "--demo-bundle", window, "--frames", "30",
            "--frame-step", (1 / 60.0).ToString("R", CultureInfo.InvariantCulture), "--no-stand-ins", "--data", data]);
        Assert.DoesNotContain("Lua error", log);
        Assert.Contains("loginbg: background built, blur 5.0", log);
        var shots = new List<ImageResult>();
        foreach (var name in new[] { "login-bg-blurred.png", "login-bg-sharp.png" })
        {
            var path = Path.Combine(data, name);
            Assert.True(File.Exists(path), $"no screenshot {path} was written: " + log);
            File.Copy(path, Path.Combine(outDir, name), overwrite: true);
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            shots.Add(image);
        }
        var (blurred, sharp) = (shots[0], shots[1]);

        // the same picture: the means of 16 x 16 blocks (what a blur keeps) agree
        var blockDiff = BlockMeanDifference(blurred, sharp, 16);
        Assert.True(blockDiff < 6, $"the block means differ by {blockDiff:0.0} on average: not the same picture");
        // the sharp picture has fine detail (stars, lit windows, battlements), the blurred one little of it
        var (hfSharp, hfBlurred) = (HighFrequency(sharp), HighFrequency(blurred));
        Assert.True(hfSharp > 100, $"the sharp background has too little detail ({hfSharp:0.0}): is the picture drawn?");
        Assert.True(hfBlurred < hfSharp * 0.15, $"blurred detail {hfBlurred:0.0} against sharp {hfSharp:0.0}");
    }

    /// <summary>
    /// The mean squared difference of neighbouring pixels (across and along, all three channels): the
    /// energy of the picture's fine detail. (Squared, because a blur spreads an edge's step over many
    /// pixels without changing its sum: a step of h over k pixels leaves k (h / k)², a k-th.)
    /// </summary>
    private static double HighFrequency(ImageResult img)
    {
        double sum = 0;
        long n = 0;
        for (var y = 0; y + 1 < img.Height; y++)
            for (var x = 0; x + 1 < img.Width; x++)
            {
                var i = (y * img.Width + x) * 4;
                var right = i + 4;
                var below = i + img.Width * 4;
                for (var c = 0; c < 3; c++)
                {
                    var (dx, dy) = (img.Data[i + c] - img.Data[right + c], img.Data[i + c] - img.Data[below + c]);
                    sum += dx * dx + dy * dy;
                }
                n++;
            }
        return sum / n;
    }

    /// <summary>The mean, over blocks of <paramref name="side"/> pixels and the three channels, of the difference of the two pictures' block means.</summary>
    private static double BlockMeanDifference(ImageResult a, ImageResult b, int side)
    {
        double total = 0;
        var blocks = 0;
        for (var by = 0; by + side <= a.Height; by += side)
            for (var bx = 0; bx + side <= a.Width; bx += side)
            {
                for (var c = 0; c < 3; c++)
                {
                    double ma = 0, mb = 0;
                    for (var y = by; y < by + side; y++)
                        for (var x = bx; x < bx + side; x++)
                        {
                            var i = (y * a.Width + x) * 4 + c;
                            ma += a.Data[i];
                            mb += b.Data[i];
                        }
                    total += Math.Abs(ma - mb) / (side * side);
                }
                blocks++;
            }
        return total / (blocks * 3);
    }
}
