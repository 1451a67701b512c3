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
/// walks across and stops, and starts a click sound and two three-dimensional drones. One run of 200
/// frames at a fixed step of 1/60 s (so the effect's detail levels and every part's motion do not
/// depend on the machine's speed), pictures in ui-screenshots/: effect-150.png and effect-170.png
/// (saved by the script): the effect followed its owner (made at the hero's first place, standing
/// where he stopped), its sparks, billboard, strip, delayed glow, sprite badge and the trail it left
/// along the ground are drawn where the script says they stand, the billboard (turning) and the
/// strip (its texture scrolling) change between the two frames, and nothing of the interface root
/// drawn after the camera darkens them (not even a quarter of the picture). The window's interface
/// particles are drawn in the interface's order: over their panel, under the badge of a canvas
/// sorted above. effect-200.png: the full-screen role window opened at frame 175 with the model stand
/// showing the sample character, and behind it the world camera's last picture at one sixteenth
/// (80 × 45 drawn over 1280 × 720: 16 × 16 blocks of one colour). The host's audio report gives each
/// drone the gain that its distance from the sound root, kept at the world camera, calls for, panned
/// to its side.
/// </summary>
[Collection(nameof(EffectShowScreenshotTest))]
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
    public async Task TheEffectFollowsItsOwnerItsPartsMoveTheDronesFadeAndTheStandShowsOverTheWorldAtOneSixteenth()
    {
        var window = Path.Combine(StartupFixture.Package, ResBuilder.BundleFolder, "ResFile/UI/Windows/EffectShow.resbin");
        var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        Directory.CreateDirectory(outDir);
        var data = Path.Combine(_work, "data");
        var last = Path.Combine(outDir, "effect-200.png");
        var pictures = new[] { "effect-150.png", "effect-170.png" };
        foreach (var p in pictures) File.Delete(Path.Combine(outDir, p));
        File.Delete(last);
        var log = await DesktopRun.Run(Width, Height, ["--package", StartupFixture.Package, "--demo-bundle", window, "--frames", "200",
            "--frame-step", DesktopRun.FrameStep, "--screenshot", last, "--no-stand-ins", "--data", data]);
        File.WriteAllText(Path.ChangeExtension(last, ".log"), log);
        Assert.DoesNotContain("Lua error", log);
        var shots = new List<ImageResult>();
        foreach (var path in pictures.Select(p => Path.Combine(data, p)).Append(last))
        {
            Assert.True(File.Exists(path), $"no screenshot {path} was written: " + log);
            if (!path.StartsWith(outDir, StringComparison.Ordinal)) File.Copy(path, Path.Combine(outDir, Path.GetFileName(path)), overwrite: true);
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            shots.Add(image);
        }

        var first = log;
        // made where the hero stood when it was ready, standing where he stopped
        var made = Regex.Match(first, @"effectshow: effect ready: SampleBurst at frame \d+ at (\S+) 0\.00 0\.00, detail levels shown (-?\d+)");
        Assert.True(made.Success, first);
        // at the fixed 60 frames a second every detail level shows (below 15 the effect would show nothing)
        Assert.Equal(3, int.Parse(made.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.True(F(made.Groups[1].Value) < -2, $"made at x {made.Groups[1].Value}");
        Assert.Contains("effectshow: hero at 1.50 0.00 0.00, effect at 1.50 0.00 0.00", first);
        // game time ran at the fixed step: a sixtieth of a second for each frame
        var clock = Regex.Match(first, @"effectshow: game time (\S+) s at frame (\d+)");
        Assert.True(clock.Success, first);
        Assert.Equal(int.Parse(clock.Groups[2].Value, CultureInfo.InvariantCulture) / 60f, F(clock.Groups[1].Value), 0.002f);

        // each part drawn where it stands
        var where = Regex.Match(first, @"effectshow: screen Flare (\d+) (\d+), Stripe (\d+) (\d+), Sparks (\d+) (\d+), Delayed/Glow (\d+) (\d+), Emblem (\d+) (\d+)");
        Assert.True(where.Success, first);
        (float, float, float, float) Box(int part, float half)
        {
            var (x, y) = (F(where.Groups[1 + part * 2].Value), F(where.Groups[2 + part * 2].Value));
            return (x - half, y - half, x + half, y + half);
        }
        var (flare, stripe, sparks, glow, emblem) = (Box(0, 30), Box(1, 20), Box(2, 40), Box(3, 40), Box(4, 30));
        // the trail where it passed x = -1.5, a good way behind the sparks
        var trailAt = Regex.Match(first, @"effectshow: trail (\d+) points, at (\S+) \S+ \S+ on the screen (\d+) (\d+)");
        Assert.True(trailAt.Success, first);
        Assert.True(int.Parse(trailAt.Groups[1].Value, CultureInfo.InvariantCulture) > 20, $"the trail holds {trailAt.Groups[1].Value} points");
        Assert.Equal(-1.5f, F(trailAt.Groups[2].Value), 0.1f);
        var (tx, ty) = (F(trailAt.Groups[3].Value), F(trailAt.Groups[4].Value));
        var trail = (tx - 8, ty - 8, tx + 8, ty + 8);
        // UiSparks in canvas units (720 / 1280 pixels a unit), centred 356 from the left, 71 above the middle:
        // the panel 440 x 480, the badge across it 440 x 80, a pixel in from their edges
        const float unit = 720f / 1280;
        var (px, py) = (356 * unit, 360 + 71 * unit);
        var panelTop = (px - 220 * unit + 1, py + 40 * unit + 1, px + 220 * unit - 1, py + 240 * unit - 1);
        var panelBottom = (px - 220 * unit + 1, py - 240 * unit + 1, px + 220 * unit - 1, py - 40 * unit - 1);
        var badge = ((int)(px - 220 * unit) + 2, (int)(py - 40 * unit) + 2, (int)(px + 220 * unit) - 2, (int)(py + 40 * unit) - 2);
        foreach (var image in shots.Take(2))
        {
            foreach (var (what, box) in new[] { ("billboard", flare), ("strip", stripe), ("sparks", sparks), ("sprite badge", emblem), ("trail", trail) })
            {
                var area = (int)(box.Item3 - box.Item1) * (int)(box.Item4 - box.Item2);
                var background = DesktopRun.CountNear(image, box, Background, out var colours);
                Assert.True(colours >= 3 && area - background > area / 5, $"{what} at {box}: {area - background} of {area} pixels drawn, {colours} colours");
            }
            // interface particles (0.55, 1, 0.45) over their panel, none over the badge drawn after them
            var overPanel = DesktopRun.CountNear(image, panelTop, (140, 255, 115), out _) + DesktopRun.CountNear(image, panelBottom, (140, 255, 115), out _);
            Assert.True(overPanel > 300, $"only {overPanel} pixels of interface particles over their panel");
            var badgeArea = (badge.Item3 - badge.Item1) * (badge.Item4 - badge.Item2);
            Assert.Equal(badgeArea, Exactly(image, badge, (242, 230, 191)));
            // the delayed glow (its particles tinted 0.4, 0.9, 1) came after its 0.5 s
            Assert.True(DesktopRun.CountNear(image, glow, (102, 230, 255), out _) > 20, $"no glow at {glow}");
            // nothing of the interface root (its dim image is left disabled) darkens any corner of the picture
            foreach (var (x, y) in new[] { (0, 0), (Width - 60, 0), (0, Height - 60), (Width - 60, Height - 60) })
                Assert.True(Exactly(image, (x, y, x + 60, y + 60), Background) == 60 * 60, $"the corner at {x} {y} is not the camera's background");
        }
        foreach (var (what, box) in new[] { ("billboard", flare), ("strip", stripe) })
        {
            var changed = Changed(shots[0], shots[1], box);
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

        // the role window: the stand's model drawn on its image (the stand's camera background around it)
        Assert.Matches(@"effectshow: stand model PlayerContainer\S* at 0\.00 -90\.00 170\.00 scale 80\.0", log);
        Assert.Contains("effectshow: stand image 420 x 420, its texture 420 x 420", log);
        var roleShot = shots[2];
        // EffectShow's ModelImage, 420 units square in the side panel (480 wide, under the 64 high title bar), at the
        // canvas's 720 / 1280 pixels a unit: x 17 to 253, y 224 to 460; the stand's camera background 0.3, 0.36, 0.5
        var (standBox, standBackground) = ((20f, 227f, 250f, 457f), (76, 92, 128));
        var standArea = 230 * 230;
        var model = standArea - DesktopRun.CountNear(roleShot, standBox, standBackground, out var modelColours);
        Assert.True(model > standArea / 20 && modelColours >= 3, $"the stand shows {model} model pixels of {standArea}, {modelColours} colours");
        var (mx0, mx1) = Columns(roleShot, standBox, standBackground);
        Assert.True(Math.Abs((mx0 + mx1) / 2f - 135) < 30, $"the model spans x {mx0} to {mx1}, not centred on the stand's image at 135");

        // behind it the world's last picture at one sixteenth: 80 x 45 over the screen, each 16 x 16 block one colour
        Assert.Matches(@"effectshow: capture 80 x 45, world camera (on|off), capture picture shown", log);
        var (blocky, worldBlocks) = Blocks(roleShot);
        var (sharp, sharpBlocks) = Blocks(shots[1]);
        Assert.True(worldBlocks >= 6 && blocky >= worldBlocks * 9 / 10, $"behind the window {blocky} of {worldBlocks} blocks showing the world are of one colour");
        Assert.True(sharpBlocks >= 6 && sharp < sharpBlocks / 2, $"the full picture at frame 170 has {sharp} of {sharpBlocks} such blocks of one colour");
    }

    /// <summary>The first and last columns of a box (from the bottom-left) holding a pixel far from its background.</summary>
    private static (int, int) Columns(ImageResult img, (float X0, float Y0, float X1, float Y1) box, (int R, int G, int B) background)
    {
        var (first, last) = (int.MaxValue, -1);
        for (var x = (int)box.X0; x < (int)box.X1; x++)
            for (var y = (int)box.Y0; y < (int)box.Y1; y++)
            {
                var i = ((img.Height - 1 - y) * img.Width + x) * 4;
                if (Math.Abs(img.Data[i] - background.R) + Math.Abs(img.Data[i + 1] - background.G) + Math.Abs(img.Data[i + 2] - background.B) < 60) continue;
                first = Math.Min(first, x);
                last = Math.Max(last, x);
                break;
            }
        return (first, last);
    }

    /// <summary>
    /// Over the screen's 16 × 16 blocks right of the role window's side panel and below its title bar:
    /// how many blocks show more than the world camera's background, and how many of those are of one colour.
    /// </summary>
    private static (int Uniform, int World) Blocks(ImageResult img)
    {
        var (uniform, world) = (0, 0);
        for (var by = 0; by < 684 / 16; by++) // below the title bar (36 pixels), right of the side panel (270)
            for (var bx = 272 / 16; bx < Width / 16; bx++)
            {
                var (min, max, far) = (new[] { 255, 255, 255 }, new[] { 0, 0, 0 }, false);
                for (var y = by * 16; y < by * 16 + 16; y++)
                    for (var x = bx * 16; x < bx * 16 + 16; x++)
                    {
                        var i = ((img.Height - 1 - y) * img.Width + x) * 4;
                        for (var c = 0; c < 3; c++)
                        {
                            min[c] = Math.Min(min[c], img.Data[i + c]);
                            max[c] = Math.Max(max[c], img.Data[i + c]);
                        }
                        far |= Math.Abs(img.Data[i] - Background.R) + Math.Abs(img.Data[i + 1] - Background.G) + Math.Abs(img.Data[i + 2] - Background.B) > 60;
                    }
                if (!far) continue;
                world++;
                if (max[0] - min[0] <= 6 && max[1] - min[1] <= 6 && max[2] - min[2] <= 6) uniform++;
            }
        return (uniform, world);
    }

    /// <summary>Pixels of a box (from the bottom-left) of a colour, give or take 3 in each channel.</summary>
    private static int Exactly(ImageResult img, (int X0, int Y0, int X1, int Y1) box, (int R, int G, int B) colour)
    {
        var n = 0;
        for (var y = box.Y0; y < box.Y1; y++)
            for (var x = box.X0; x < box.X1; x++)
            {
                var i = ((img.Height - 1 - y) * img.Width + x) * 4;
                if (Math.Abs(img.Data[i] - colour.R) <= 3 && Math.Abs(img.Data[i + 1] - colour.G) <= 3 && Math.Abs(img.Data[i + 2] - colour.B) <= 3) n++;
            }
        return n;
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
