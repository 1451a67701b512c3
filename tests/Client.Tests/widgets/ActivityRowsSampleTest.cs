/*
 * Proves one gesture on the sample rows window twice, in process and in the real desktop host.
 * Both tests share the bundle built on first use and take their gesture from MakePlan, which reads
 * row positions from the laid-out window and writes them as replay text. The first test feeds that
 * text frame by frame and checks scroll distance, script logs and objects. The second uses an
 * in-process run to learn which row is clicked and where things lie, then passes the same text to
 * the host and counts coloured pixels in its screenshots.
 */
using System.Globalization;
using System.Numerics;
using Client.Tests.Scripting;
using Client.Tests.UI;
using Client.Widgets;
using Engine.InputSystem;
using Engine.Lua;
using Engine.Mathx;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using StbImageSharp;
using Tests.Shared;
using Tools.ResBuilder;

namespace Client.Tests.Widgets;

/// <summary>
/// The sample rows window (content/ui/ActivityRows.bundle, packed by the builder) with its script
/// component (Sample/ActivityRows.lua in the sample package) over the booted sample scripts, the
/// way the desktop host shows it with --demo-bundle: one replay drags the list up from a row and
/// then taps a row. The drag scrolls the list and clicks nothing; the tap reaches the module's
/// click callback, which moves the selected image onto that row.
/// </summary>
[Collection(nameof(ActivityRowsSampleTest))]
public class ActivityRowsSampleTest
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// The press comes at frame 40, the moves at 41 to 50, the release at 51 and the tap at 70. The
    /// drag starts well after the two layout frames, and the tap is a separate gesture 19 frames
    /// after the release.
    /// </summary>
    private const int DragFrame = 40, DragSteps = 10, TapFrame = 70;
    private const float DragStep = 30;
    private static readonly (int R, int G, int B) SelectedColour = (0xFF, 0xB0, 0x20); // "#FFB020" in the template
    /// <summary>
    /// Building is done once, by whichever test asks first. Lazy also keeps an exception from the
    /// factory, so a failed build fails both tests with the same error.
    /// </summary>
    private static readonly Lazy<string> s_bundle = new(BuildBundle);

    /// <summary>Where things lie once the window is laid out at the host's size, and the replay that drags from row 3 and taps at row 6's first place.</summary>
    private sealed record Plan(Vector2 DragFrom, Vector2 Tap, string Replay);

    /// <summary>
    /// The window must have been through its layout frames at the final screen size before this is
    /// called, since the positions are read from the rows' current screen corners.
    /// </summary>
    private static Plan MakePlan(Transform window)
    {
        var content = window.Find("Scroll/Viewport/Content")!;
        var from = LuaWindowTest.ScreenCentre((RectTransform)content.GetChild(3));
        // This position is recorded before the drag. By the time of the tap the list has scrolled,
        // so a row further down lies there, and the tests work out which one.
        var tap = LuaWindowTest.ScreenCentre((RectTransform)content.GetChild(6));
        var lines = new List<string> { "# drag the rows up from row 3, then tap where row 6 stood" };
        lines.Add($"{DragFrame} down {F(from.X)} {F(from.Y)}");
        // Screen y grows upwards, so adding to y drags the rows up: frame 41 is 30 px above the
        // press and frame 50 is 300 px above it.
        for (var i = 1; i <= DragSteps; i++) lines.Add($"{DragFrame + i} move {F(from.X)} {F(from.Y + i * DragStep)}");
        lines.Add($"{DragFrame + DragSteps + 1} up {F(from.X)} {F(from.Y + DragSteps * DragStep)}");
        lines.Add($"{TapFrame} tap {F(tap.X)} {F(tap.Y)}");
        return new Plan(from, tap, string.Join('\n', lines) + "\n");
    }

    [Fact]
    public async Task AReplayedDragScrollsTheRowsAndATapCallsTheModuleWhichMovesTheSelectedImage()
    {
        // The process-wide statics are held before the fixture is created. The using declarations
        // dispose in reverse order, so the fixture is gone before the hold is released.
        using var held = await ProcessStatics.Hold();
        using var f = new WindowFixture(entry: true);
        // The size is set before the window is shown, so that the layout and the positions in the
        // plan belong to 1280 by 720.
        Screen.SetSize(Width, Height);
        var window = BundleWindow.Show(s_bundle.Value);
        Assert.True(window is not null, string.Join("\n", f.Errors));
        // These are frames 1 and 2, which is why the replay loop below starts at 3. They give the
        // layout its positions and the script time to create its rows.
        f.Frame(2);
        var content = (RectTransform)window!.Transform.Find("Scroll/Viewport/Content")!;
        Assert.Equal(20, content.ChildCount);
        Assert.All(Enumerable.Range(0, 20), i => Assert.NotNull(content.GetChild(i).GameObject.GetComponent<ActivityButton>()!.action));
        var plan = MakePlan(window.Transform);
        // Row 3 lies above row 4, so the difference is positive; it is the distance in pixels from
        // one row to the next.
        var rowPitch = LuaWindowTest.ScreenCentre((RectTransform)content.GetChild(3)).Y - LuaWindowTest.ScreenCentre((RectTransform)content.GetChild(4)).Y;
        var startY = content.AnchoredPosition.Y;

        var replay = InputReplay.Parse(plan.Replay);
        for (var frame = 3; frame <= TapFrame + 10; frame++)
        {
            // Input for a frame is fed before that frame runs, so the frame handles it. The ten
            // frames after the tap leave time for its effects.
            replay.Feed(frame);
            f.Frame();
        }

        // The list moved up by about the drag (less the drag threshold), and that many rows passed under the tap.
        var scrolledPx = (LuaWindowTest.ScreenCentre((RectTransform)content.GetChild(6)).Y - plan.Tap.Y);
        // The ten steps add up to 300 px, so 280 to 301 is accepted: up to 20 px may be lost
        // before the drag takes hold, and 1 px is allowed for rounding.
        Assert.InRange(scrolledPx, DragSteps * DragStep - 20, DragSteps * DragStep + 1);
        Assert.True(content.AnchoredPosition.Y > startY);
        // Each row pitch scrolled brings the next row under the tap. With a pitch of 100 and 290
        // px scrolled, for example, 2.9 rounds to 3 and the clicked row would be 6 + 3 = 9.
        var expected = 6 + (int)MathF.Round(scrolledPx / rowPitch);
        var log = Log((LuaTable)window.GetComponent<Client.Scripting.LuaComponent>()!.LuaModule!["RowsLog"]!);
        // The lines must come in exactly this order, with no click from the drag. The line for the
        // end of the drag carries further text, so it is left out here and matched by its
        // beginning next.
        Assert.Equal(["rows 20", "drag from Row3", $"click Row{expected}"], log.Where(l => !l.StartsWith("drag ended")));
        Assert.Single(log, l => l.StartsWith("drag ended on Row3"));
        var row = content.GetChild(expected);
        var selected = window.Transform.Find("Selected");
        // Find follows a path from the window's direct children, so null means the image has left
        // its old place; the next assertion finds it under the clicked row.
        Assert.Null(selected);
        Assert.Same(row, row.Find("Selected")!.Parent);
        // Row objects are numbered from 0 and the caption from 1, hence the added one.
        Assert.Equal($"Row {expected + 1} 第{expected + 1}行 selected", window.Transform.Find("Title/Label")!.GameObject.GetComponent<Text>()!.text);
        Assert.Equal([expected], Enumerable.Range(0, 20).Where(i => content.GetChild(i).Find("Down")!.GameObject.ActiveSelf));
        // The helper sample ran on the window at its start (frames of 1/60 s): each callback at its frame;
        // the timer is read by the per-frame timer pass, the frame after thirty sixtieths have summed to 0.5 s.
        Assert.Equal(["cycle@0", "frame@1", "cycle@3", "cycle end@6", "delay@15", "timer HelperSample@31"],
            Log((LuaTable)f.Lua.DoString("return HelperLog")![0]!));
        Assert.Empty(f.Errors);
    }

    [XvfbFact]
    public async Task TheDesktopHostShowsTheRowsAndTheReplayedDragAndTapMoveThemAndTheSelectedImage()
    {
        var work = Path.Combine(Path.GetTempPath(), "rows-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
            Directory.CreateDirectory(outDir);
            var before = Path.Combine(outDir, "rows-before.png");
            var after = Path.Combine(outDir, "rows.png");
            // Screenshots from an earlier run are removed first, because a host that writes
            // nothing would otherwise be judged by an old picture.
            File.Delete(before);
            File.Delete(after);
            string[] common = ["--package", ScriptingFixture.SamplePackage, "--demo-bundle", s_bundle.Value, "--no-stand-ins", "--frame-step", DesktopRun.FrameStep];
            // This run is started here and awaited further down, so it can overlap the in-process
            // run. It gets no replay and therefore shows the untouched window.
            var runBefore = DesktopRun.Run(Width, Height, [.. common, "--frames", "20", "--screenshot", before, "--data", Path.Combine(work, "data1")]);

            Plan plan;
            Rect rowAfter, selectedBefore;
            int expected;
            // The statics and the fixture are needed just to work out the plan, so the block gives
            // them up before the second host run is started.
            using (await ProcessStatics.Hold())
            using (var f = new WindowFixture())
            {
                Screen.SetSize(Width, Height);
                var window = BundleWindow.Show(s_bundle.Value)!;
                f.Frame(2);
                plan = MakePlan(window.Transform);
                // The image's place must be read before the replay, because the tap moves it under
                // a row.
                selectedBefore = ScreenRect((RectTransform)window.Transform.Find("Selected")!);
                var replay = InputReplay.Parse(plan.Replay);
                for (var frame = 3; frame <= TapFrame + 10; frame++)
                {
                    replay.Feed(frame);
                    f.Frame();
                }
                // Single throws when there is no click line or more than one, so a drag that also
                // clicked would fail here.
                var clicked = Log((LuaTable)window.GetComponent<Client.Scripting.LuaComponent>()!.LuaModule!["RowsLog"]!).Single(l => l.StartsWith("click "));
                expected = int.Parse(clicked["click Row".Length..], CultureInfo.InvariantCulture);
                // Read after the replay, so the rectangle includes the scroll and can be compared
                // with the host's last picture.
                rowAfter = ScreenRect((RectTransform)window.Transform.Find($"Scroll/Viewport/Content/Row{expected}")!);
            }

            var replayFile = Path.Combine(work, "rows.txt");
            File.WriteAllText(replayFile, plan.Replay);
            // The 120 frames reach well beyond the tap at 70. Each host run has its own data
            // folder, so nothing saved by one can affect the other.
            var outAfter = await DesktopRun.Run(Width, Height, [.. common, "--frames", "120", "--screenshot", after, "--replay", replayFile, "--data", Path.Combine(work, "data2")]);
            var outBefore = await runBefore;

            Assert.Contains("ActivityRows: rows 20", outBefore);
            Assert.DoesNotContain("ActivityRows: click", outBefore);
            Assert.Contains("ActivityRows: drag from Row3", outAfter);
            Assert.Contains($"ActivityRows: click Row{expected}", outAfter);
            Assert.Contains("HelperSample: cycle end@6", outAfter);
            // The frame numbers of the delay and the timer are left open here; the in-process test
            // pins them to 15 and 31.
            Assert.Contains("HelperSample: delay@", outAfter);
            Assert.Contains("HelperSample: timer HelperSample@", outAfter);
            var shotBefore = Load(before);
            var shotAfter = Load(after);
            // Before: the selected image in its place beside the caption, none on the row. After: on the clicked row, gone from beside the caption.
            var onRow = Centred(rowAfter, 30);
            var beside = Centred(selectedBefore, 30);
            // The box is 60 by 60, or 3600 pixels. More than 200 near the colour means the image
            // is there and fewer than 20 means it is not; the gap between the limits leaves room
            // for text and blended edges.
            Assert.True(DesktopRun.CountNear(shotBefore, beside, SelectedColour, out _) > 200, "the selected image is not beside the caption before");
            Assert.True(DesktopRun.CountNear(shotBefore, onRow, SelectedColour, out _) < 20, "the selected image is on the row before the tap");
            Assert.True(DesktopRun.CountNear(shotAfter, onRow, SelectedColour, out _) > 200, $"the selected image is not on row {expected} after the tap");
            Assert.True(DesktopRun.CountNear(shotAfter, beside, SelectedColour, out _) < 20, "the selected image is still beside the caption");
        }
        finally
        {
            // A folder that cannot be deleted is left alone, since an exception thrown here would
            // hide the failure of an assertion above.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Takes the smallest and largest x and y of the four corners, so the result does not depend on
    /// their order. Without a canvas the camera passed on is null.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        RectTransformUtility.GetScreenCorners(rt, UISystem.FindCanvas(rt)?.EventCamera, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Returns edges (left, bottom, right, top), not a position with a size: a centre of (100, 50)
    /// and a half of 30 give (70, 20, 130, 80).
    /// </summary>
    private static (float, float, float, float) Centred(Rect r, float half)
    {
        var (x, y) = (r.X + r.Width / 2, r.Y + r.Height / 2);
        return (x - half, y - half, x + half, y + half);
    }

    private static ImageResult Load(string png)
    {
        Assert.True(File.Exists(png), "no screenshot at " + png);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        // The pixel boxes were computed for this size, so a picture of another size would be
        // searched in the wrong places.
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    private static string[] Log(LuaTable t)
    {
        var lines = new List<string>();
        // Lua sequences start at 1. The loop stops at the first entry that is not a string, which
        // is nil behind the last line.
        for (var i = 1; t[i] is string s; i++) lines.Add(s);
        return lines.ToArray();
    }

    /// <summary>
    /// Rounds to whole pixels and uses the invariant culture, so the replay text does not vary with
    /// the machine's language settings.
    /// </summary>
    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static string BuildBundle()
    {
        // The builder names a bundle after its path below the content folder: "ui/ActivityRows.resbin".
        var root = Path.Combine(Path.GetTempPath(), "rows-window-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(ScriptingFixture.ContentRoot, "ui", "ActivityRows.bundle");
        var target = Path.Combine(root, "content", "ui", "ActivityRows.bundle");
        Directory.CreateDirectory(target);
        // Copies the files that lie directly in the bundle folder, not those of subfolders. The
        // temporary content folder holds this one bundle, so the builder has nothing else to pack.
        foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        var output = Path.Combine(root, "out");
        ResBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(root, "content"), OutputFolder = output });
        return Path.Combine(output, ResBuilder.BundleFolder, "ui", "ActivityRows.resbin");
    }
}
