/*
 * Checks that the desktop host really draws text, by running it with a screenshot option and
 * looking at the pixels of the picture. The picture does not say where the letters are, so the
 * test builds the same window headless at the same size and takes the character boxes from that
 * layout. The attribute skips the test where xvfb-run is not on the PATH.
 */
using System.Numerics;
using Engine.UI;
using StbImageSharp;
using Tests.Shared;

namespace Engine.Tests.UI;

/// <summary>Runs only where a virtual display can be made for the window.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute: a text there reports the test as skipped, null lets it
    /// run.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (DesktopScreenshotTest.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not installed (Debian package xvfb): the window cannot be opened without a display";
    }
}

[Collection(nameof(DesktopScreenshotTest))]
public class DesktopScreenshotTest
{
    private const int Width = 1280, Height = 720;

    [XvfbFact]
    public async Task DesktopHostDrawsTheSampleWindowWithMixedChineseAndLatinText()
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        Directory.CreateDirectory(outDir);
        var png = Path.Combine(outDir, "sample-window.png");
        // Removes the picture of an earlier run, which would otherwise satisfy the File.Exists
        // check below; a missing file is no error here.
        File.Delete(png);
        var data = Path.Combine(Path.GetTempPath(), "ui-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            await DesktopRun.Run(Width, Height, ["--demo-ui", "--frames", "10", "--frame-step", DesktopRun.FrameStep, "--screenshot", png, "--data", data]);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        Assert.True(File.Exists(png), "no screenshot was written");
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(Width, image.Width);
        Assert.Equal(Height, image.Height);

        // Where the title's first character (Chinese, from the fallback face) and its first
        // Latin letter lie, from the same layout built headless at the window's size.
        using var held = await ProcessStatics.Hold();
        using var engine = new TestEngine(inMemoryStore: true);
        // Set before the window is created, so that the layout's coordinates match the picture's
        // pixels.
        Platform.Screen.SetSize(Width, Height);
        var w = SampleWindow.Create();
        engine.Frame(2);
        var title = w.Title;
        var chars = title.Layout.Characters;
        // An index into the string is used as an index into the layout's characters, so the two
        // must run one to one up to this letter.
        var latin = SampleWindow.TitleText.IndexOf('I');
        foreach (var index in new[] { 0, latin })
        {
            var box = CharBox(title, chars[index]);
            // Two checks: more than 4 colours shows the box is not plain background, and more than
            // 10 pixels near the title's colour shows the ink is the text's.
            var inked = DesktopRun.CountNear(image, box, (255, 242, 178), out var colours);
            Assert.True(colours > 4, $"character {index} ('{SampleWindow.TitleText[index]}'): the text rectangle {box} is one flat colour ({colours} colours)");
            Assert.True(inked > 10, $"character {index} ('{SampleWindow.TitleText[index]}'): only {inked} pixels of the text colour in {box}");
        }
        // And the whole title line is not one flat colour.
        var line = UITestKit.ScreenRect(title.RectTransform);
        Assert.True(DesktopRun.CountNear(image, (line.X, line.Y, line.XMax, line.YMax), (255, 242, 178), out _) > 200);
    }

    /// <summary>
    /// Spans a quarter of the size below the baseline to 0.8 of it above: at size 40, 10 below and
    /// 32 above. Two opposite corners are enough only while the text is not rotated.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) CharBox(Text text, LaidOutChar c)
    {
        var a = text.RectTransform.TransformPoint(new Vector3(c.CursorPos.X, c.Baseline - c.Size * 0.25f, 0));
        var b = text.RectTransform.TransformPoint(new Vector3(c.CursorPos.X + c.Width, c.Baseline + c.Size * 0.8f, 0));
        return (a.X, a.Y, b.X, b.Y);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare name and search the current directory; an
            // unset PATH gives just one such entry, and so null.
            if (d.Length == 0) continue;
            var p = Path.Combine(d, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
