/*
 * Runs the desktop host on a sample package altered to open one window, then checks the colours in
 * the screenshot it writes. Each test calls Shoot first, which builds the package through Package
 * and starts the host. Meanwhile the test opens the same window in a headless WindowFixture, under
 * the ProcessStatics hold, to learn where its parts lie. The two results meet when the task is
 * awaited and CountNear counts pixels inside those rectangles, so both sides must lay out at the
 * same size.
 */
using System.Numerics;
using Client.Tests.Scripting;
using Client.UI;
using Engine.Scene;
using Engine.UI;
using StbImageSharp;
using Tests.Shared;
using Tools.ResBuilder;

namespace Client.Tests.UI;

/// <summary>
/// The message box and the loading screen drawn by the desktop host under a virtual display, from
/// the sample package with its boot's last step ("UIOpenLogin") opening the window instead of the
/// login. The screenshots stay under the test output as ui-screenshots/*.png for a person to look at.
/// </summary>
[Collection(nameof(PanelScreenshotTest))]
public class PanelScreenshotTest
{
    private const int Width = 1280, Height = 720;
    private const string BoxText = "网络连接已断开，请检查网络后重新登录";
    private const int LoadingSteps = 7; // of 13: the bar stops at 70 of 130 units

    private static readonly (int R, int G, int B) White = (255, 255, 255);
    /// <summary>
    /// Each channel is the window's fraction times 255, rounded: 0.27 * 255 = 68.85 becomes 69.
    /// </summary>
    private static readonly (int R, int G, int B) BoxPanel = (33, 43, 69);     // (0.13, 0.17, 0.27) in NorPop
    private static readonly (int R, int G, int B) BarColour = (242, 191, 64);  // (0.95, 0.75, 0.25) in Loading

    private const string OpenBox = "function UIOpenLogin() CS.UIMgr.Instance:PushUIEx(51, 2, { \"" + BoxText + "\", 0 }) end";

    /// <summary>
    /// Doubled braces come out as single ones, so the push gets an empty slot table. Lua's loop
    /// bound is inclusive, hence LoadingSteps - 1, which marks steps 0 to 6.
    /// </summary>
    private static readonly string OpenLoading =
        $"function UIOpenLogin() for s = 0, {LoadingSteps - 1} do CS.GameMapManager.SetLoadMapStep(s) end CS.UIMgr.Instance:PushUIEx(21, 2, {{}}) end";

    /// <summary>The sample package with <paramref name="lua"/> appended to the window table's script.</summary>
    private static string Package(string work, string lua)
    {
        var src = Path.Combine(work, "content");
        var from = Path.Combine(ScriptingFixture.ContentRoot, "package");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(src, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // A later Lua definition of a global function replaces an earlier one of the same name, so
        // these functions must come at the end of the script to win over any above them.
        File.AppendAllText(Path.Combine(src, "ResFile", "Lua", "LuaLogic", "UI.bundle", "UIDefine.lua.lua"),
            "\n-- the screenshot's window, once the start-up chain has shown the login window\n" + lua +
            "\nfunction UIAfterShow(idx) if idx == 1 then UIOpenLogin() end end\n");
        var outDir = Path.Combine(work, "package");
        ResBuilder.Build(new BuildOptions
        {
            ContentFolder = src,
            OutputFolder = outDir,
            Scramble = ScrambleLayout.New,
            ScrambleScripts = true,
            BuiltinFolder = Path.Combine(ScriptingFixture.ContentRoot, "builtin"),
        });
        return outDir;
    }

    /// <summary>
    /// The package build runs before the first await, so it is finished when the caller gets its
    /// task; a failure in it still surfaces only when the task is awaited.
    /// </summary>
    private static async Task<ImageResult> Shoot(string lua, string name)
    {
        var work = Path.Combine(Path.GetTempPath(), "panel-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
            Directory.CreateDirectory(outDir);
            var png = Path.Combine(outDir, name);
            // A picture left by an earlier run would satisfy the File.Exists check below even if
            // the host wrote nothing.
            File.Delete(png);
            var output = await DesktopRun.Run(Width, Height, ["--package", Package(work, lua), "--frames", "660", "--frame-step", DesktopRun.FrameStep, "--screenshot", png,
                "--data", Path.Combine(work, "data")]);
            Assert.Contains("log endpoint: tracking points", output);
            Assert.True(File.Exists(png), "no screenshot was written: " + output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            return image;
        }
        finally
        {
            // The screenshot lies outside this folder and survives. Swallowing the two exceptions
            // keeps a file still in use from replacing the test's own result.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The screen box of a window's child, built headless at the host's size.</summary>
    private static (float X0, float Y0, float X1, float Y1) Box(WindowFixture f, int window, string path)
    {
        var rt = (RectTransform)f.Window(window).Transform.Find(path)!;
        Span<Vector2> c = stackalloc Vector2[4];
        RectTransformUtility.GetScreenCorners(rt, UISystem.FindCanvas(rt)?.EventCamera, c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [XvfbFact]
    public async Task TheMessageBoxIsDrawnWithItsChineseText()
    {
        // The host runs on while the fixture below is used, and is awaited only after the hold on
        // the process statics has been released.
        var shot = Shoot(OpenBox, "message-box.png");
        (float, float, float, float) panel, text;
        int characters;
        using (await ProcessStatics.Hold())
        using (var f = new WindowFixture())
        {
            f.Eval(OpenBox + " UIOpenLogin()");
            f.Frame(2);
            panel = Box(f, PopWindowUI.Window, "Panel");
            var label = ((PopWindowUI)f.Window(PopWindowUI.Window)).mText!;
            Assert.Equal(BoxText, label.text);
            characters = label.Layout.Characters.Length;
            // The box around every laid-out character (the text may wrap).
            var (lo, hi) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            foreach (var c in label.Layout.Characters)
            {
                // The box reaches from a quarter of the size below the baseline to 0.9 above it:
                // size 20 spans -5 to +18. Taking minimum and maximum of both points keeps it
                // right if the transform flips an axis.
                var a = label.RectTransform.TransformPoint(new Vector3(c.CursorPos.X, c.Baseline - c.Size * 0.25f, 0));
                var b = label.RectTransform.TransformPoint(new Vector3(c.CursorPos.X + c.Width, c.Baseline + c.Size * 0.9f, 0));
                lo = Vector3.Min(lo, Vector3.Min(a, b));
                hi = Vector3.Max(hi, Vector3.Max(a, b));
            }
            text = (lo.X, lo.Y, hi.X, hi.Y);
        }
        Assert.Equal(BoxText.Length, characters);

        var image = await shot;
        var panelPixels = DesktopRun.CountNear(image, panel, BoxPanel, out _);
        var (x0, y0, x1, y1) = panel;
        // Half the area is enough, since the text and the button cover part of the panel.
        Assert.True(panelPixels > (x1 - x0) * (y1 - y0) * 0.5f, $"the box's panel is not drawn: {panelPixels} pixels of its colour");
        var inked = DesktopRun.CountNear(image, text, White, out var colours);
        Assert.True(colours > 4, $"the text's box is one flat colour ({colours} colours)");
        // Each of the 18 Chinese characters leaves ink; missing glyphs would leave a bare panel.
        Assert.True(inked > BoxText.Length * 20, $"only {inked} pixels of the text colour for {BoxText.Length} characters");
    }

    [XvfbFact]
    public async Task TheLoadingScreenIsDrawnWithItsBarStoppedAtTheCompletedSteps()
    {
        var shot = Shoot(OpenLoading, "loading.png");
        (float X0, float Y0, float X1, float Y1) bar;
        using (await ProcessStatics.Hold())
        using (var f = new WindowFixture())
        {
            f.Mgr.PushUIEx(LoadUI.Window, (int)UIWindowShowMode.NoNeedBack, []);
            bar = Box(f, LoadUI.Window, "progress/ImageBG");
        }
        var image = await shot;
        var w = bar.X1 - bar.X0;
        var midY0 = bar.Y0 + 4;
        var midY1 = bar.Y1 - 4;
        // With a bar 1000 pixels wide the fill should end near 538. The 0.08 margins leave 458 to
        // 618 unchecked, so a slightly shifted or softened end does not fail the test.
        var reached = (float)LoadingSteps / 13;
        var left = DesktopRun.CountNear(image, (bar.X0 + 4, midY0, bar.X0 + w * (reached - 0.08f), midY1), BarColour, out _);
        var right = DesktopRun.CountNear(image, (bar.X0 + w * (reached + 0.08f), midY0, bar.X1 - 4, midY1), BarColour, out _);
        // This area starts at the bar's edge although the probe starts 4 pixels in; the 0.8 factor
        // below absorbs that on a bar wider than about 44 pixels.
        var leftArea = w * (reached - 0.08f) * (midY1 - midY0);
        Assert.True(left > leftArea * 0.8f, $"the bar does not fill the completed steps: {left} of {leftArea:0} pixels");
        Assert.True(right == 0, $"the bar passes the completed steps: {right} pixels beyond them");
    }
}
