using System.Globalization;
using System.Text.RegularExpressions;
using Client.Tests.Startup;
using Client.Tests.UI;
using StbImageSharp;
using Tests.Shared;
using Tools.ResBuilder;

namespace Client.Tests.World;

/// <summary>
/// The desktop host under a virtual display shows the sample package's window UI/Windows/EffectShow,
/// whose script (LuaLogic/Sample/EffectShow.lua) plays the world effect "SampleBurst" on a hero that
/// walks across and stops, and starts a click sound and two three-dimensional drones. Two runs,
/// ending at frames 150 and 170 (ui-screenshots/effect-150.png and effect-170.png): the effect
/// followed its owner (made at the hero's first place, standing where he stopped), its sparks,
/// billboard, strip and delayed glow are drawn where the script says they stand, and the billboard
/// (turning) and the strip (its texture scrolling) change between the two frames. The host's audio
/// report gives each drone the gain that its distance from the sound root, kept at the world
/// camera, calls for, panned to its side.
/// </summary>
public class EffectShowScreenshotTest : IDisposable
{
    private const int Width = 1280, Height = 720;
    private static readonly (int R, int G, int B) Background = (31, 36, 56); // the script's camera background 0.12, 0.14, 0.22
    private readonly string _work = Path.Combine(Path.GetTempPath(), "effect-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [XvfbFact]
    public async Task TheEffectFollowsItsOwnerItsPartsMoveAndTheDronesFadeWithDistance()
    {
        var window = Path.Combine(StartupFixture.Package, ResBuilder.BundleFolder, "ResFile/UI/Windows/EffectShow.resbin");
        var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        Directory.CreateDirectory(outDir);
        var shots = new List<(ImageResult Image, string Log)>();
        foreach (var frames in new[] { 150, 170 })
        {
            var png = Path.Combine(outDir, $"effect-{frames}.png");
            File.Delete(png);
            var log = await DesktopRun.Run(Width, Height, ["--package", StartupFixture.Package, "--demo-bundle", window, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--screenshot", png, "--no-stand-ins", "--data", Path.Combine(_work, "data" + frames)]);
            File.WriteAllText(Path.ChangeExtension(png, ".log"), log);
            Assert.DoesNotContain("Lua error", log);
            Assert.True(File.Exists(png), "no screenshot was written: " + log);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            shots.Add((image, log));
        }

        var first = shots[0].Log;
        // made where the hero stood when it was ready, standing where he stopped
        var made = Regex.Match(first, @"effectshow: effect ready: SampleBurst at frame \d+ at (\S+) 0\.00 0\.00, detail levels shown (-?\d+)");
        Assert.True(made.Success, first);
        // below 15 frames a second at its start the effect shows nothing (timed destruction's detail levels)
        Assert.True(int.Parse(made.Groups[2].Value, CultureInfo.InvariantCulture) >= 0, "the effect started below 15 frames a second: " + first);
        Assert.True(F(made.Groups[1].Value) < -2, $"made at x {made.Groups[1].Value}");
        Assert.Contains("effectshow: hero at 1.50 0.00 0.00, effect at 1.50 0.00 0.00", first);

        // each part drawn where it stands
        var where = Regex.Match(first, @"effectshow: screen Flare (\d+) (\d+), Stripe (\d+) (\d+), Sparks (\d+) (\d+), Delayed/Glow (\d+) (\d+)");
        Assert.True(where.Success, first);
        (float, float, float, float) Box(int part, float half)
        {
            var (x, y) = (F(where.Groups[1 + part * 2].Value), F(where.Groups[2 + part * 2].Value));
            return (x - half, y - half, x + half, y + half);
        }
        var (flare, stripe, sparks, glow) = (Box(0, 30), Box(1, 20), Box(2, 40), Box(3, 40));
        foreach (var (image, _) in shots)
        {
            foreach (var (what, box) in new[] { ("billboard", flare), ("strip", stripe), ("sparks", sparks) })
            {
                var area = (int)(box.Item3 - box.Item1) * (int)(box.Item4 - box.Item2);
                var background = DesktopRun.CountNear(image, box, Background, out var colours);
                Assert.True(colours >= 3 && area - background > area / 5, $"{what} at {box}: {area - background} of {area} pixels drawn, {colours} colours");
            }
            // the delayed glow (its particles tinted 0.4, 0.9, 1) came after its 0.5 s
            Assert.True(DesktopRun.CountNear(image, glow, (102, 230, 255), out _) > 20, $"no glow at {glow}");
        }
        foreach (var (what, box) in new[] { ("billboard", flare), ("strip", stripe) })
        {
            var changed = Changed(shots[0].Image, shots[1].Image, box);
            Assert.True(changed > 40, $"{what} at {box}: only {changed} pixels changed between frames 150 and 170");
        }

        // sound: the click in two dimensions at its rate; the drones by their distance from the sound root at the camera
        var root = Regex.Match(first, @"effectshow: camera at (.+), sound root at (.+), near drone (\S+) and far drone (\S+) away");
        Assert.True(root.Success, first);
        Assert.Equal(root.Groups[1].Value, root.Groups[2].Value);
        Assert.Matches(@"audio: Chime gain 0\.800 pan 0\.000", first);
        var drones = Regex.Matches(first, @"audio: Drone gain (\S+) pan (\S+)").Select(m => (Gain: F(m.Groups[1].Value), Pan: F(m.Groups[2].Value))).OrderByDescending(d => d.Gain).ToArray();
        Assert.Equal(2, drones.Length);
        static float Attenuated(float d) => Math.Clamp(1 - (d - 1) / (20 - 1), 0, 1); // EffectShow.lua's distances 1 to 20
        Assert.Equal(Attenuated(F(root.Groups[3].Value)), drones[0].Gain, 0.01f);
        Assert.Equal(Attenuated(F(root.Groups[4].Value)), drones[1].Gain, 0.01f);
        Assert.True(drones[0].Pan > 0.1f && drones[1].Pan < -0.05f, $"pans {drones[0].Pan} (near, on the right) and {drones[1].Pan} (far, on the left)");
    }

    /// <summary>Pixels of a box (from the bottom-left) whose colour differs between two pictures.</summary>
    private static int Changed(ImageResult a, ImageResult b, (float X0, float Y0, float X1, float Y1) box)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)box.Y0); y < Math.Min(a.Height, (int)box.Y1); y++)
            for (var x = Math.Max(0, (int)box.X0); x < Math.Min(a.Width, (int)box.X1); x++)
            {
                var i = ((a.Height - 1 - y) * a.Width + x) * 4;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 24) n++;
            }
        return n;
    }
}
