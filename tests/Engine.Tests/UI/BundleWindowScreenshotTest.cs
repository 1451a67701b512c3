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
[Collection(nameof(BundleWindowScreenshotTest))]
public class BundleWindowScreenshotTest
{
    private const int Width = 1280, Height = 720;
    private static readonly (int R, int G, int B) TitleColour = (255, 242, 178); // "#FFF2B2" in the template

    [XvfbFact]
    public async Task DesktopHostDrawsTheBundledWindowWithMixedChineseAndLatinText()
    {
        DemoWindowBundle bundle;
        using (await ProcessStatics.Hold()) bundle = new DemoWindowBundle(); // registers the window's component type
        using var removed = bundle;
        var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        Directory.CreateDirectory(outDir);
        var png = Path.Combine(outDir, "bundle-window.png");
        File.Delete(png);
        var data = Path.Combine(bundle.Root, "data");
        var output = await DesktopRun.Run(Width, Height, ["--demo-bundle", bundle.BundlePath, "--frames", "10", "--frame-step", DesktopRun.FrameStep, "--screenshot", png, "--data", data]);
        Assert.DoesNotContain("no window shown", output);

        Assert.True(File.Exists(png), "no screenshot was written: " + output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // Where the title's characters lie, from the same window built headless at the same size.
        using var held = await ProcessStatics.Hold();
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
            var inked = DesktopRun.CountNear(image, (a.X, a.Y, b.X, b.Y), TitleColour, out var colours);
            var what = $"character {index} ('{DemoWindowBundle.TitleText[index]}') in ({a.X:0}, {a.Y:0})–({b.X:0}, {b.Y:0})";
            Assert.True(colours > 4, $"{what} is one flat colour ({colours} colours)");
            Assert.True(inked > 10, $"{what}: only {inked} pixels of the title colour");
        }
        // Below the title, inside the list, the first row's text is drawn too.
        var row = window.Transform.Find("Scroll/Viewport/Content/Row0/Text")!.GameObject.GetComponent<Text>()!;
        var r = UITestKit.ScreenRect(row.RectTransform);
        DesktopRun.CountNear(image, (r.X, r.Y, r.XMax, r.YMax), TitleColour, out var rowColours);
        Assert.True(rowColours > 4, $"the first row's text rectangle {r} is one flat colour");
    }



}
