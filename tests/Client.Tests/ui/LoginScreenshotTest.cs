using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using StbImageSharp;
using Tests.Shared;

namespace Client.Tests.UI;

/// <summary>Runs only where a virtual display can be made for the window.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (!path.Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run"))))
            Skip = "xvfb-run is not installed (Debian package xvfb): the window cannot be opened without a display";
    }
}

/// <summary>
/// The desktop host under a virtual display, with the sample package and its stand-in services:
/// the start-up chain runs to the login window (number 1), the screenshot (kept under the test output as
/// ui-screenshots/login.png for a person to look at) shows its caption, and a click replayed into
/// the host's input queue reaches the window module's "OnClick".
/// </summary>
[Collection(nameof(LoginScreenshotTest))]
public class LoginScreenshotTest
{
    private const int Width = 1280, Height = 720;
    private static readonly (int R, int G, int B) CaptionColour = (255, 242, 178); // "#FFF2B2" in the template

    [XvfbFact]
    public async Task TheLoginWindowOpenedFromLuaIsDrawnAndAReplayedClickReachesItsOnClick()
    {
        // Where the caption's characters and the button lie, from the same window built headless at the host's size.
        Text caption;
        Vector2 button;
        var boxes = new List<(string What, Vector3 A, Vector3 B)>();
        using (await ProcessStatics.Hold())
        using (var f = new WindowFixture())
        {
            f.Mgr.PushUIEx(1, 1, []);
            f.Frame(2);
            var login = f.Window(1).Transform;
            caption = login.Find("Panel/Caption")!.GameObject.GetComponent<Text>()!;
            button = LuaWindowTest.ScreenCentre((RectTransform)login.Find("Panel/Button")!);
            var chars = caption.Layout.Characters;
            foreach (var index in new[] { 0, caption.text.IndexOf('L') })
            {
                var c = chars[index];
                boxes.Add(($"character {index} ('{caption.text[index]}')",
                    caption.RectTransform.TransformPoint(new Vector3(c.CursorPos.X, c.Baseline - c.Size * 0.25f, 0)),
                    caption.RectTransform.TransformPoint(new Vector3(c.CursorPos.X + c.Width, c.Baseline + c.Size * 0.8f, 0))));
            }
        }

        var work = Path.Combine(Path.GetTempPath(), "login-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var replay = Path.Combine(work, "click.txt");
            File.WriteAllText(replay, $"# the login button, once the start-up chain has opened the window and the click blocker is down\n600 tap {F(button.X)} {F(button.Y)}\n");
            var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
            Directory.CreateDirectory(outDir);
            var png = Path.Combine(outDir, "login.png");
            File.Delete(png);
            var output = await DesktopRun.Run(Width, Height, ["--package", Client.Tests.Startup.StartupFixture.Package, "--frames", "660", "--frame-step", DesktopRun.FrameStep,
                "--screenshot", png, "--replay", replay, "--data", Path.Combine(work, "data")]);

            Assert.Contains("log endpoint: tracking points", output);
            Assert.Contains("Login: OnClick login", output);
            Assert.True(File.Exists(png), "no screenshot was written: " + output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            foreach (var (what, a, b) in boxes)
            {
                var inked = DesktopRun.CountNear(image, (a.X, a.Y, b.X, b.Y), CaptionColour, out var colours);
                Assert.True(colours > 4, $"{what} in ({a.X:0}, {a.Y:0})–({b.X:0}, {b.Y:0}) is one flat colour ({colours} colours)");
                Assert.True(inked > 10, $"{what}: only {inked} pixels of the caption colour");
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);



}
