/*
 * Checks a real desktop run of the chat window against positions taken from a headless copy of it.
 * The test starts the desktop host on a package built once per process, and meanwhile opens the
 * same bundle in a WindowFixture, where Character and Corners turn texts and images into
 * world-space boxes, stored with an expected colour. Once the host has ended, its screenshot is
 * searched for that colour inside each box. The two halves share just the package and the
 * coordinates, so both must lay the window out alike.
 */
using System.Numerics;
using Client.Tests.Scripting;
using Client.Tests.UI;
using Client.Widgets;
using Engine.Scene;
using Engine.UI;
using StbImageSharp;
using Tests.Shared;

namespace Client.Tests.Widgets.RichTexts;

/// <summary>
/// The desktop host under a virtual display shows the sample chat window from the sample package
/// (--package with --demo-bundle); its Lua module sets the texts. The screenshot (kept under the
/// test output as ui-screenshots/chat.png for a person to look at) has ink where the headless build
/// of the same window puts a Chinese and a Latin character, the emoticon, the item link's underline,
/// the voice title and the announcement.
/// </summary>
[Collection(nameof(ChatScreenshotTest))]
public class ChatScreenshotTest
{
    /// <summary>
    /// The headless boxes are used as pixel coordinates without scaling, so this size has to agree
    /// with the canvas the fixture lays out.
    /// </summary>
    private const int Width = 1280, Height = 720;

    // The demo flag opens the bundle file by itself, so this package is built without scrambling.
    private static readonly Lazy<string> s_package = new(() =>
    {
        // The factory runs on the first read of Value; the random name keeps test processes
        // running at once out of each other's folder.
        var outDir = Path.Combine(Path.GetTempPath(), "chat-package-" + Guid.NewGuid().ToString("N"));
        Tools.ResBuilder.ResBuilder.Build(new Tools.ResBuilder.BuildOptions
        {
            ContentFolder = Path.Combine(ScriptingFixture.ContentRoot, "package"),
            OutputFolder = outDir,
        });
        return outDir;
    });

    private static string ChatBundle => Path.Combine(s_package.Value, Tools.ResBuilder.ResBuilder.BundleFolder, "ResFile", "UI", "Windows", "Chat.resbin");

    private static (Vector3 A, Vector3 B) Character(Text t, int index)
    {
        // The box runs from 0.2 of the size below the baseline to 0.8 above it: at size 20, 4
        // below and 16 above. Layout positions are local to the text, hence the transform to world
        // space.
        var c = t.Layout.Characters[index];
        return (t.RectTransform.TransformPoint(new Vector3(c.CursorPos.X, c.Baseline - c.Size * 0.2f, 0)),
            t.RectTransform.TransformPoint(new Vector3(c.CursorPos.X + c.Width, c.Baseline + c.Size * 0.8f, 0)));
    }

    private static (Vector3 A, Vector3 B) Corners(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        // Corners 0 and 2 are opposite ones, bottom-left and top-right, which is enough for an
        // upright box.
        rt.GetWorldCorners(c);
        return (c[0], c[2]);
    }

    [XvfbFact]
    public async Task TheChatWindowShowsItsTextsEmoticonUnderlineVoiceTitleAndAnnouncement()
    {
        var work = Path.Combine(Path.GetTempPath(), "chat-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
            Directory.CreateDirectory(outDir);
            var png = Path.Combine(outDir, "chat.png");
            // A picture left by an earlier run would satisfy the File.Exists check below even if
            // this run wrote none.
            File.Delete(png);
            // Not awaited here, so the host works while the headless part measures. Evaluating the
            // arguments has already built the package, so both sides find the bundle complete.
            var run = DesktopRun.Run(Width, Height, ["--package", s_package.Value, "--demo-bundle", ChatBundle,
                "--frames", "120", "--frame-step", DesktopRun.FrameStep, "--screenshot", png, "--data", Path.Combine(work, "data"), "--no-stand-ins"]);

            var checks = new List<(string What, Vector3 A, Vector3 B, (int R, int G, int B) Colour)>();
            using (await ProcessStatics.Hold())
            using (var f = new WindowFixture())
            {
                var chat = BundleWindow.Show(ChatBundle)!;
                Assert.NotNull(chat);
                f.Frame(3);
                var rich = chat.Transform.Find("Panel/Bubble0/Rich")!.GameObject.GetComponent<LinkImageText>()!;
                var latin = chat.Transform.Find("Panel/Bubble1/Rich")!.GameObject.GetComponent<LinkImageText>()!;
                var notice = chat.Transform.Find("Panel/Notice")!.GameObject.GetComponent<WebLinkText>()!;
                // Character positions and link boxes come from the mesh pass, and the underlines
                // are made from those boxes in later frames, so this order matters.
                rich.GetMesh();
                latin.GetMesh();
                notice.GetMesh();
                f.Frame(2);
                var (a, b) = Character(rich, 0);
                checks.Add(("the Chinese character 你", a, b, (242, 245, 255)));
                (a, b) = Character(latin, 0);
                checks.Add(("the Latin letter T", a, b, (242, 245, 255)));
                var smile = rich.ImagesPool[0].RectTransform;
                (a, b) = Corners(smile);
                checks.Add(("the emoticon", a, b, (255, 214, 64)));
                var underline = rich.GameObject.GetComponent<LinkButton>()!.Underlines[0];
                (a, b) = Corners(underline.RectTransform);
                var u = underline.Color; // the item quality's colour from the sample colour table
                // The line is thin, so the box gains one unit above and below to allow for
                // rounding to pixels.
                checks.Add(("the item link's underline", a - new Vector3(0, 1, 0), b + new Vector3(0, 1, 0), ((int)(u.R * 255), (int)(u.G * 255), (int)(u.B * 255))));
                var voice = chat.Transform.Find("Panel/Bubble2/Rich")!.GameObject.GetComponent<LinkImageText>()!;
                voice.GetMesh();
                (a, b) = Corners(voice.ImagesPool.First(i => i.GameObject.Name == LinkImageText.VoiceBackground).RectTransform);
                checks.Add(("the voice title", a, b, (70, 150, 90)));
                (a, b) = Character(notice, 0);
                checks.Add(("the announcement's 公", a, b, (255, 233, 168)));
            }

            var output = await run;
            Assert.DoesNotContain("no window shown", output);
            Assert.True(File.Exists(png), "no screenshot was written: " + output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            foreach (var (what, a, b, colour) in checks)
            {
                var inked = DesktopRun.CountNear(image, (a.X, a.Y, b.X, b.Y), colour, out var colours);
                Assert.True(inked > 4, $"{what} in ({a.X:0}, {a.Y:0})–({b.X:0}, {b.Y:0}): only {inked} pixels near its colour ({colours} colours)");
            }
        }
        finally
        {
            // The screenshot lies outside this folder and survives. A missing or still locked
            // folder must not hide the test's own result.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
