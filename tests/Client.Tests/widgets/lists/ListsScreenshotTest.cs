using Client.Tests.Scripting;
using Client.Tests.UI;
using Tools.ResBuilder;
using StbImageSharp;
using Tests.Shared;

namespace Client.Tests.Widgets.Lists;

/// <summary>
/// The desktop host under a virtual display shows the lists sample window (--demo-bundle, from a
/// plain build of the sample package, whose scripts the client boots) with five flicks on the row
/// list played in from lists-drag.replay. The screenshot (kept under the test output as
/// ui-screenshots/lists.png for a person to look at) has rows far down the list, the accordion's
/// third entry open with its chosen sub-entry in red, and the drop-down open, each with text.
/// </summary>
[Collection(nameof(ListsScreenshotTest))]
public class ListsScreenshotTest
{
    private const int Width = 1280, Height = 720;
    private const float Scale = Height / 1280f; // the 720 × 1280 frame fitted to the window's height

    /// <summary>A box of the window's frame (centre and size in frame units) in screen pixels from the bottom-left.</summary>
    private static (float, float, float, float) Box(float cx, float cy, float w, float h) =>
        (Width / 2f + (cx - w / 2) * Scale, Height / 2f + (cy - h / 2) * Scale, Width / 2f + (cx + w / 2) * Scale, Height / 2f + (cy + h / 2) * Scale);

    [XvfbFact]
    public async Task RowsFarDownTheListAnOpenEntryAndTheOpenDropDownAreDrawnWithText()
    {
        var work = Path.Combine(Path.GetTempPath(), "lists-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var package = Path.Combine(work, "package");
            ResBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(ScriptingFixture.ContentRoot, "package"), OutputFolder = package });
            var bundle = Path.Combine(package, "hot_fix_file", "ResFile", "UI", "Windows", "Lists.resbin");
            Assert.True(File.Exists(bundle));
            var replay = Path.Combine(AppContext.BaseDirectory, "widgets", "lists", "lists-drag.replay");
            var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
            Directory.CreateDirectory(outDir);
            var png = Path.Combine(outDir, "lists.png");
            File.Delete(png);
            var output = await DesktopRun.Run(Width, Height, ["--package", package, "--demo-bundle", bundle, "--replay", replay,
                "--frames", "180", "--frame-step", DesktopRun.FrameStep, "--screenshot", png, "--data", Path.Combine(work, "data"), "--no-stand-ins"]);
            Assert.DoesNotContain("no window shown", output);

            // The cells carry data indices far down the list after the flicks.
            var line = output.Split('\n').Single(l => l.StartsWith("lists: rows "));
            var range = line["lists: rows ".Length..].Trim().Split('-').Select(int.Parse).ToArray();
            Assert.True(range[0] > 100, line);
            Assert.Equal(29, range[1] - range[0]);

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var checks = new (string What, (float, float, float, float) Box, (int, int, int) Colour)[]
            {
                ("the row list's labels", Box(-180, 210, 330, 700), (255, 255, 255)),
                ("the chosen sub-entry of the open accordion entry", Box(185, 280, 330, 560), (255, 59, 59)),
                ("the open drop-down's rows", Box(185, -450, 330, 240), (255, 255, 255)),
            };
            foreach (var (what, box, colour) in checks)
            {
                var inked = DesktopRun.CountNear(image, box, colour, out var colours);
                Assert.True(colours > 4, $"{what} in {box} is one flat colour ({colours} colours)");
                Assert.True(inked > 20, $"{what}: only {inked} pixels of the text colour in {box}");
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
