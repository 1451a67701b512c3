/*
 * Checks the start-up screens by pixels, joining two sources: screenshots from a separate desktop
 * process and text rectangles from the same windows built headless in this one. The first run goes
 * to the login window while the rectangles are measured; its log then gives the frame at which the
 * second run must stop to be caught in the preload. Load refuses missing, wrongly sized or flat
 * images, and Inked looks for a text's colour inside its rectangle. Host and headless layout must
 * keep the same size, or the rectangles miss their texts.
 */
using System.Globalization;
using System.Numerics;
using Client.Startup;
using Client.Tests.Startup;
using Engine.UI;
using StbImageSharp;
using Tests.Shared;

namespace Client.Tests.UI;

/// <summary>
/// The desktop host under a virtual display runs the start-up chain with its stand-ins: once to
/// the login window and once ending while the preload runs (at the middle of the preload frames
/// the first run logged; both runs step the engine by a fixed frame, so the second's preload falls
/// on the same frames). Both screenshots (kept under the test output as
/// ui-screenshots/startup-login.png and startup-preload.png) hold more than one colour, and the
/// rectangles of the Chinese texts, placed as the same windows lay them out headless, hold their
/// texts' pixels.
/// </summary>
[Collection(nameof(StartupScreenshotTest))]
public class StartupScreenshotTest
{
    private const int Width = 1280, Height = 720;
    private static readonly (int R, int G, int B) DescColour = (255, 224, 138); // "#FFE08A" in the template
    private static readonly (int R, int G, int B) White = (255, 255, 255);
    private static readonly (int R, int G, int B) CaptionColour = (255, 242, 178);

    /// <summary>
    /// Gives the rectangle of one character in screen coordinates, reaching from a quarter of its
    /// size below the baseline to 0.8 above it: for size 20 on baseline 0, from -5 to 16. It reads
    /// the finished layout, so callers step a frame first.
    /// </summary>
    private static (float, float, float, float) Box(Text text, int index)
    {
        var c = text.Layout.Characters[index];
        var a = text.RectTransform.TransformPoint(new Vector3(c.CursorPos.X, c.Baseline - c.Size * 0.25f, 0));
        var b = text.RectTransform.TransformPoint(new Vector3(c.CursorPos.X + c.Width, c.Baseline + c.Size * 0.8f, 0));
        return (a.X, a.Y, b.X, b.Y);
    }

    /// <summary>
    /// Single throws unless the folder holds exactly one log, which is why each run gets a data
    /// folder of its own.
    /// </summary>
    private static string RunLog(string data)
    {
        var file = Directory.GetFiles(Path.Combine(data, "Log")).Single();
        return File.ReadAllText(file);
    }

    private static ImageResult Load(string png)
    {
        Assert.True(File.Exists(png), "no screenshot " + png);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // Only the number of colours matters here; white is passed because the helper wants a
        // colour to count.
        DesktopRun.CountNear(image, (0, 0, Width, Height), White, out var colours);
        Assert.True(colours > 16, $"{png} is (nearly) one flat colour: {colours} colours");
        return image;
    }

    /// <summary>
    /// Two checks, since either alone could mislead: more than 4 colours rules out a flat fill, and
    /// more than 10 pixels near the text's colour shows that the text itself was drawn.
    /// </summary>
    private static void Inked(ImageResult image, string what, (float X0, float Y0, float X1, float Y1) box, (int, int, int) colour)
    {
        var inked = DesktopRun.CountNear(image, box, colour, out var colours);
        Assert.True(colours > 4, $"{what} in ({box.X0:0}, {box.Y0:0})–({box.X1:0}, {box.Y1:0}) is one flat colour ({colours} colours)");
        Assert.True(inked > 10, $"{what}: only {inked} pixels of its colour");
    }

    [XvfbFact]
    public async Task TheChainIsDrawnDuringThePreloadAndAtTheLoginWindow()
    {
        // A fresh folder for each test run, deleted at the end; the screenshots go elsewhere so
        // that they outlast it.
        var work = Path.Combine(Path.GetTempPath(), "startup-shot-" + Guid.NewGuid().ToString("N"));
        var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        Directory.CreateDirectory(outDir);
        try
        {
            var login = Path.Combine(outDir, "startup-login.png");
            // Removes the picture of an earlier run, which would otherwise satisfy Load even if
            // this run wrote none.
            File.Delete(login);
            var dataA = Path.Combine(work, "a");
            // Started but not awaited, so the headless measuring below goes on meanwhile; the log
            // and the picture are read only after the await.
            var runA = DesktopRun.Run(Width, Height, ["--package", StartupFixture.Package, "--frames", "640", "--frame-step", DesktopRun.FrameStep, "--screenshot", login, "--data", dataA]);

            // Where the texts lie, from the same windows built headless at the host's size.
            (float, float, float, float) desc, percent, caption;
            // The hold spans both fixtures, which are built one after the other, and is released
            // before the desktop run is awaited.
            using (await ProcessStatics.Hold())
            {
                using (var f = new StartupFixture(services: false))
                {
                    f.Screens();
                    StartupProgressPanel.ShowWnd(eStartupPanelType.EnvironmentConfig, []);
                    f.Frame(2);
                    var panel = StartupProgressPanel.Current!;
                    desc = Box(panel.goChildPanel[(int)eStartupPanelType.EnvironmentConfig]!.Transform.Find("txtDesc")!.GameObject.GetComponent<Text>()!, 0);
                    panel.PregressChangeHandle(10, 53);
                    f.Frame();
                    percent = Box(panel.txtProgress!, 0);
                }
                using (var f = new WindowFixture())
                {
                    f.Mgr.PushUIEx(1, 1, []);
                    f.Frame(2);
                    caption = Box(f.Window(1).Transform.Find("Panel/Caption")!.GameObject.GetComponent<Text>()!, 0);
                }
            }

            var output = await runA;
            Assert.Contains("log endpoint: tracking points", output);
            var logA = RunLog(dataA);
            Assert.Contains("login window shown: True", logA);
            // Each progress line ends in its frame number, taken as the text after the last space;
            // Trim removes a trailing carriage return.
            var frames = logA.Split('\n').Where(l => l.Contains("preload progress", StringComparison.Ordinal))
                .Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..].Trim(), CultureInfo.InvariantCulture)).ToArray();
            Assert.NotEmpty(frames);
            var image = Load(login);
            Inked(image, "the login caption's first character ('登')", caption, CaptionColour);

            var preload = Path.Combine(outDir, "startup-preload.png");
            File.Delete(preload);
            // Halfway between the first and last logged frame: for 100 and 300 the second run
            // stops at frame 200.
            var middle = (frames[0] + frames[^1]) / 2;
            var dataB = Path.Combine(work, "b");
            await DesktopRun.Run(Width, Height, ["--package", StartupFixture.Package, "--frames", middle.ToString(CultureInfo.InvariantCulture),
                "--frame-step", DesktopRun.FrameStep, "--screenshot", preload, "--data", dataB]);
            var logB = RunLog(dataB);
            // The log must hold the preload's text and not yet that of entering the game; checked
            // before the picture, so that a run stopped at the wrong stage is reported as such.
            Assert.True(logB.Contains("配置游戏环境", StringComparison.Ordinal) && !logB.Contains("进入游戏", StringComparison.Ordinal),
                $"the run of {middle} frames did not end inside the preload (frames {frames[0]} to {frames[^1]} in the first run)");
            image = Load(preload);
            Inked(image, "the preload description's first character ('正')", desc, DescColour);
            Inked(image, "the progress text's first character ('加')", percent, White);
        }
        finally
        {
            // Clean-up is best effort: a file still in use must not fail the test or hide the
            // failure that led here.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
