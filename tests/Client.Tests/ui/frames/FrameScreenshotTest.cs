/*
 * Checks the tabbed frame by its pixels, in two stages that share only coordinates. The test first
 * opens the windows in-process through a fixture and measures where the button, the third tab, the
 * gold icon, the currency bar and the effect lie. It then writes a replay that taps the measured
 * button, runs the desktop host with it and takes a screenshot. Last, it counts pixels near an
 * expected colour inside each measured box, so both stages must lay the windows out alike.
 */
using System.Globalization;
using System.Numerics;
using Client.UI;
using Engine.Scene;
using StbImageSharp;
using Tests.Shared;

namespace Client.Tests.UI.Frames;

/// <summary>
/// The desktop host under a virtual display with the sample package: a replayed tap on the login
/// window's "frames" button opens the tabbed frame with an effect on its first tab. The screenshot
/// (kept under the test output as ui-screenshots/frame.png) shows the tabs, the currency bar and the
/// effect drawn over the frame.
/// </summary>
[Collection(nameof(FrameScreenshotTest))]
public class FrameScreenshotTest
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Takes two opposite corners and moves each edge inwards by the given share of the size, so
    /// borders and neighbours stay out of the count. At 0.2 a box from 100 to 200 becomes 120 to
    /// 180.
    /// </summary>
    private static (float, float, float, float) Box(RectTransform rt, float shrink = 0.2f)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = c[0].X, y0 = c[0].Y, x1 = c[2].X, y1 = c[2].Y;
        float dx = (x1 - x0) * shrink, dy = (y1 - y0) * shrink;
        return (x0 + dx, y0 + dy, x1 - dx, y1 - dy);
    }

    [XvfbFact]
    public async Task TheTabbedFrameIsDrawnWithItsTabsCurrencyBarAndAnEffectOnTop()
    {
        Vector2 tap;
        (float, float, float, float) tab3, goldIcon, effectCore, bar;
        // Both the hold and the fixture end with this block, before the desktop run starts; only
        // plain numbers leave it.
        using (await ProcessStatics.Hold())
        using (var f = new WindowFixture())
        {
            f.Mgr.PushUIEx(1, 1, []);
            f.Frame(2);
            tap = LuaWindowTest.ScreenCentre((RectTransform)f.Window(1).Transform.Find("Panel/Frames")!);
            f.Lua.DoString("SampleOpenFrames()");
            f.Frame(2);
            var frame = (BaseUI_WindowFrame)f.Window(30);
            tab3 = Box((RectTransform)frame.GetSideBtnObj(2)!.Transform, 0.05f);
            goldIcon = Box((RectTransform)frame.tranGold!);
            bar = Box((RectTransform)frame.mVcoinText!.Transform.Parent!, 0.02f);
            // the effect follows its anchor, the first tab button, from the frame after it was placed
            Assert.Single(UIEffectMgr.Instance.dicShow.Keys);
            var at = LuaWindowTest.ScreenCentre((RectTransform)frame.GetSideBtnObj(0)!.Transform);
            effectCore = (at.X - 6, at.Y - 6, at.X + 6, at.Y + 6);
        }

        var work = Path.Combine(Path.GetTempPath(), "frame-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var replay = Path.Combine(work, "tap.txt");
            // The tap is set for 600 and the run below for 660 frames, which leaves 60 for the
            // frame and its effect to appear.
            File.WriteAllText(replay, $"# the login window's frames button, once the start-up chain has opened it and the click blocker is down\n600 tap {F(tap.X)} {F(tap.Y)}\n");
            var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
            Directory.CreateDirectory(outDir);
            var png = Path.Combine(outDir, "frame.png");
            // An image from an earlier run would satisfy the existence check below, so it goes
            // first; deleting a missing file does not throw.
            File.Delete(png);
            var output = await DesktopRun.Run(Width, Height, ["--package", Client.Tests.Startup.StartupFixture.Package, "--frames", "660", "--frame-step", DesktopRun.FrameStep,
                "--screenshot", png, "--replay", replay, "--data", Path.Combine(work, "data")]);

            Assert.Contains("frames: tabbed frame opened with an effect on tab 1", output);
            Assert.True(File.Exists(png), "no screenshot was written: " + output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            void Inked(string what, (float X0, float Y0, float X1, float Y1) box, (int, int, int) colour, int least)
            {
                var n = DesktopRun.CountNear(image, box, colour, out _);
                Assert.True(n >= least, $"{what} in ({box.X0:0}, {box.Y0:0})–({box.X1:0}, {box.Y1:0}): only {n} pixels near {colour}");
            }
            Inked("the third tab button", tab3, (41, 56, 92), 200);
            Inked("the currency bar", bar, (26, 31, 51), 500);
            Inked("the gold icon", goldIcon, (255, 209, 51), 30);
            // This box is only 12 by 12 pixels, so 30 matches are about a fifth of its 144.
            Inked("the effect over the first tab", effectCore, (255, 255, 204), 30);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);
}
