using System.Diagnostics;
using System.Numerics;
using Engine.UI;
using StbImageSharp;
using Tests.Shared;

namespace Engine.Tests.UI;

/// <summary>
/// The desktop host, under a virtual display, draws the demo window from the bundle the builder
/// packed; the screenshot (written under the test output as ui-screenshots/bundle-window.png for
/// a person to look at) shows the title's Chinese and Latin characters.
/// </summary>
public class BundleWindowScreenshotTest
{
    private const int Width = 1280, Height = 720;
    private static readonly (int R, int G, int B) TitleColour = (255, 242, 178); // "#FFF2B2" in the template

    [XvfbFact]
    public async Task DesktopHostDrawsTheBundledWindowWithMixedChineseAndLatinText()
    {
        using var bundle = new DemoWindowBundle();
        var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        Directory.CreateDirectory(outDir);
        var png = Path.Combine(outDir, "bundle-window.png");
        File.Delete(png);
        var data = Path.Combine(bundle.Root, "data");
        var output = await RunDesktop(["--demo-bundle", bundle.BundlePath, "--frames", "10", "--screenshot", png, "--data", data]);

        Assert.True(File.Exists(png), "no screenshot was written: " + output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // Where the title's characters lie, from the same window built headless at the same size.
        using var engine = new TestEngine(inMemoryStore: true);
        Platform.Screen.SetSize(Width, Height);
        var window = BundleWindow.Show(bundle.BundlePath)!;
        engine.Frame(2);
        var title = window.Transform.Find("Title")!.GameObject.GetComponent<Text>()!;
        var chars = title.Layout.Characters;
        foreach (var index in new[] { 0, DemoWindowBundle.TitleText.IndexOf('W'), DemoWindowBundle.TitleText.Length - 1 })
        {
            var c = chars[index];
            var a = title.RectTransform.TransformPoint(new Vector3(c.CursorPos.X, c.Baseline - c.Size * 0.25f, 0));
            var b = title.RectTransform.TransformPoint(new Vector3(c.CursorPos.X + c.Width, c.Baseline + c.Size * 0.8f, 0));
            var inked = CountNear(image, (a.X, a.Y, b.X, b.Y), out var colours);
            var what = $"character {index} ('{DemoWindowBundle.TitleText[index]}') in ({a.X:0}, {a.Y:0})–({b.X:0}, {b.Y:0})";
            Assert.True(colours > 4, $"{what} is one flat colour ({colours} colours)");
            Assert.True(inked > 10, $"{what}: only {inked} pixels of the title colour");
        }
        // Below the title, inside the list, the first row's text is drawn too.
        var row = window.Transform.Find("Scroll/Viewport/Content/Row0/Text")!.GameObject.GetComponent<Text>()!;
        var r = UITestKit.ScreenRect(row.RectTransform);
        CountNear(image, (r.X, r.Y, r.XMax, r.YMax), out var rowColours);
        Assert.True(rowColours > 4, $"the first row's text rectangle {r} is one flat colour");
    }

    private static async Task<string> RunDesktop(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height + 100}x24", "dotnet", DesktopAssembly() }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop host did not finish within two minutes");
        }
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
        Assert.DoesNotContain("no window shown", output);
        return output;
    }

    /// <summary>Pixels near the title colour inside a box in pixels from the bottom-left, and how many colours the box holds.</summary>
    private static int CountNear(ImageResult img, (float X0, float Y0, float X1, float Y1) box, out int colours)
    {
        var seen = new HashSet<int>();
        var n = 0;
        for (var y = (int)box.Y0; y < (int)box.Y1; y++)
        {
            for (var x = (int)box.X0; x < (int)box.X1; x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                var i = ((img.Height - 1 - y) * img.Width + x) * 4;
                var (pr, pg, pb) = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
                seen.Add(pr << 16 | pg << 8 | pb);
                if (Math.Abs(pr - TitleColour.R) < 40 && Math.Abs(pg - TitleColour.G) < 40 && Math.Abs(pb - TitleColour.B) < 50) n++;
            }
        }
        colours = seen.Count;
        return n;
    }

    private static string DesktopAssembly()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory); // .../bin/<configuration>/<framework>/
        var configuration = baseDir.Parent?.Name ?? "Debug";
        var path = Path.Combine(DemoWindowBundle.RepositoryRoot(), "src", "Desktop", "bin", configuration, baseDir.Name, "Desktop.dll");
        Assert.True(File.Exists(path), $"the desktop host was not built at {path}");
        return path;
    }
}
