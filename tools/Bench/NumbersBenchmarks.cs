/*
 * Times two kinds of on-screen number against hand-written equivalents: re-laying out an
 * image-digit control and spawning a floating combat text. Each benchmark swaps static hooks of
 * the component under test for local ones, builds a scene under a temporary root, times the
 * component's delegate and then the plain one, and in a finally block restores the hooks and
 * destroys the scene. The first takes its sprites and cell template from the content folder
 * through the static helper, loaded before any timing; the second parses a template held in a
 * constant. The hooks are process-wide, so whatever runs later sees what the finally block leaves.
 */
using System.Numerics;
using System.Text.Json;
using Client.Account;
using Client.Widgets;
using Client.World;
using Engine.Assets;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Bench;

/// <summary>The sample number sheet and cell template from content/package, read directly.</summary>
internal static class SampleNumbers
{
    /// <summary>
    /// Climbs from the folder of the running binaries towards the drive root, so the build output
    /// may sit at any depth below the repository. The nearest ancestor holding content/package
    /// wins; the root's Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    public static string PackageFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "package");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/package not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The sheet's sprites by name, cut from the sample picture as the sheet file says.</summary>
    public static Dictionary<string, Sprite> Sheet()
    {
        var folder = Path.Combine(PackageFolder(), "ResFile", "UI", "Common", "Numbers.bundle");
        var texture = Texture2D.Decode("numbers", File.ReadAllBytes(Path.Combine(folder, "numbers.png")));
        var sheet = new SpriteSheet("numbers", texture);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "numbers.sprites.json"))).RootElement.EnumerateArray())
        {
            var name = s.GetProperty("name").GetString()!;
            // The indexer lets a repeated name replace the earlier sprite in the dictionary
            // instead of throwing. A record lacking one of the five properties does throw, from
            // GetProperty.
            sprites[name] = sheet.Add(name, new Rect(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle()));
        }
        return sprites;
    }

    /// <summary>
    /// Reads and parses the file on each call, so call it once and keep the result, as the
    /// benchmark does.
    /// </summary>
    public static ObjectTemplate CellTemplate() =>
        new(ImageNum.CellTemplate, TemplateModel.Parse(File.ReadAllText(Path.Combine(PackageFolder(), "ResFile", "UI", "UIComponent", "Common", "ImageNumberPrefab.template.json"))));
}

/// <summary>
/// A re-layout of a six-token sprite-font number whose length stays ("12万3/5" and "45万6/7" in
/// turn, set "a" of the sample sheet) against a loop assigning the same six sprites and places to
/// six image controls. The sheet and the cell template are handed to the component directly; the
/// layout itself is the game's.
/// </summary>
public sealed class ImageNumRelayoutBenchmark : IBenchmark
{
    public string Name => "image-num-relayout";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var sprites = SampleNumbers.Sheet();
        var template = SampleNumbers.CellTemplate();
        var oldSprites = ImageNum.SpriteSource;
        var oldTemplate = ImageNum.CellTemplateSource;
        // A name missing from the sheet gives null, not an exception.
        ImageNum.SpriteSource = name => sprites.GetValueOrDefault(name);
        // Hands out the one template parsed above, so no file reading or parsing can fall inside
        // the timed calls.
        ImageNum.CellTemplateSource = () => template;
        var root = UIFactory.CreateRoot("BenchNumbersRoot", new Vector2(720, 1280));
        try
        {
            var go = UIFactory.Create("Number", root.Transform);
            UIFactory.Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50));
            var num = ImageNum.Get(go)!;
            // Both values have six characters, so the cell count stays put while the contents
            // change, which is the case to be measured.
            string[] values = ["12万3/5", "45万6/7"];
            // What the layout gives for each value, for the plain loop to assign.
            var cells = new Image[6];
            var shapes = new (Sprite Sprite, Vector3 Place)[2][];
            for (var v = 0; v < 2; v++)
            {
                num.Value = values[v];
                var shown = num.GetShowImg()!;
                if (shown.Length != 6) throw new InvalidOperationException($"\"{values[v]}\" shows {shown.Length} cells, not 6");
                // ToArray runs the query while this value is still showing. The places are copied
                // as structs, so setting the next value cannot move what was recorded.
                shapes[v] = shown.Select(c => (c.Sprite!, c.Transform.LocalPosition)).ToArray();
            }
            var plainRoot = UIFactory.Create("Plain", root.Transform);
            // The plain side writes to controls made from the same cell template, so both sides
            // pay the same price for setting a sprite or a position.
            for (var i = 0; i < 6; i++) cells[i] = template.Instantiate(plainRoot.Transform)!.GetComponent<Image>()!;
            // One counter serves both delegates. The loop above leaves values[1] showing, so
            // starting at 0 makes the first call a real change; after that the lowest bit
            // alternates 0, 1, 0, and still does when the counter overflows to negative.
            var turn = 0;
            void Ours() => num.Value = values[turn++ & 1];
            void Plain()
            {
                var shape = shapes[turn++ & 1];
                for (var i = 0; i < 6; i++)
                {
                    cells[i].Sprite = shape[i].Sprite;
                    cells[i].Transform.LocalPosition = shape[i].Place;
                }
            }
            context.Warm(Ours, Plain);
            var ours = context.TimePerCall(200_000, Ours);
            var baseline = context.TimePerCall(200_000, Plain);
            var bytes = context.BytesPerCall(10_000, Ours);
            // Times arrive in seconds per call, so 2e-7 is reported as 200 ns.
            context.Report.Add("image-num: re-layout of a six-token value of unchanged length", ours * 1e9, "ns", baseline * 1e9, "<= 3x a loop assigning the same sprites and places");
            context.Report.Add("image-num: bytes allocated per re-layout", bytes, "B", null, "0 B");
        }
        finally
        {
            ImageNum.SpriteSource = oldSprites;
            ImageNum.CellTemplateSource = oldTemplate;
            EngineObject.DestroyImmediate(root);
        }
    }
}

/// <summary>
/// A combat-text spawn (an object with a <see cref="FlyNumber"/> over a target, its text template
/// made in the next frame's routines, then gone) against instantiating the same template by hand
/// under a new object, placing it and writing its label, then gone. The template is a kind's
/// text: a canvas group with a label child.
/// </summary>
public sealed class CombatTextSpawnBenchmark : IBenchmark
{
    /// <summary>
    /// The label must stay the first child: the hand-made version reaches it with GetChild(0).
    /// </summary>
    private const string Template = """
        { "name": "Normal", "ui": true, "components": [{"type": "RectTransform"}, {"type": "CanvasGroup"}],
          "children": [{ "name": "Label", "components": [{"type": "RectTransform"}, {"type": "Text", "fields": {"FontSize": 30}}] }] }
        """;

    public string Name => "combat-text-spawn";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var template = new ObjectTemplate("Normal", TemplateModel.Parse(Template));
        var oldInfo = FlyNumber.FontAnimInfoOf;
        var oldPrefab = FlyNumber.FontPrefabOf;
        // Both lambdas ignore their argument, so any kind of text gets this animation record and
        // this template.
        FlyNumber.FontAnimInfoOf = _ => new FontAnimInfo("Normal", "", 0.3f, 100, 100);
        FlyNumber.FontPrefabOf = _ => template;
        // The root and the camera below take the client's own name constants, while the target has
        // a bench name. The hand-made version reads the camera through Global.Instance.MainCamera
        // and needs it to be non-null.
        var root = UIFactory.CreateRoot(Client.UI.UIRootManager.RootName, new Vector2(1280, 720));
        var cameraObject = new GameObject(Global.CameraObjectName);
        var target = new GameObject("BenchTarget");
        try
        {
            cameraObject.AddComponent<Camera>().OrthographicSize = 3.6f;
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            target.Transform.Position = new Vector3(1, 1, 0);
            // Lets the set-up objects start now, so that their start is not charged to the first
            // measured spawn.
            SceneGraph.RunStarts();
            // Plays one 60 Hz frame by hand: clock, then starts, then routines. The spawned text
            // does not exist until this has run, and the hand-made version runs it too so that the
            // cost of a frame falls on both sides.
            void Frame()
            {
                Time.Clock.BeginFrame(1.0 / 60);
                SceneGraph.RunStarts();
                RoutineScheduler.Run(endOfFrame: false);
            }
            void Ours()
            {
                var go = UIFactory.Create("Fly", root.Transform);
                go.AddComponent<FlyNumber>().initFlyNumber(FontType.Normal, "305", target.Transform, MathF.PI / 2);
                Frame();
                // Guards the measurement: a spawn that produced no text would otherwise count as a
                // very fast one.
                if (go.Transform.ChildCount != 1) throw new InvalidOperationException("the spawn made no text");
                // Destroying at once keeps the root from filling up with old texts over 20,000
                // calls, which would make later calls differ from early ones.
                EngineObject.DestroyImmediate(go);
            }
            void ByHand()
            {
                var go = UIFactory.Create("Fly", root.Transform);
                // Projects the target to screen coordinates and scales them to interface units;
                // only X and Y are used, and Z is set to 0.
                var p = Global.Instance.MainCamera!.EX_WorldToScreenPoint(target.Transform.Position) * GameMain.fUIScale;
                go.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
                var font = template.Instantiate(go.Transform)!;
                font.Transform.LocalPosition = Vector3.Zero;
                font.Transform.LocalScale = Vector3.One;
                font.Transform.GetChild(0).GameObject.GetComponent<Text>()!.text = "305";
                Frame();
                EngineObject.DestroyImmediate(go);
            }
            context.Warm(Ours, ByHand);
            var ours = context.TimePerCall(20_000, Ours);
            var baseline = context.TimePerCall(20_000, ByHand);
            context.Report.Add("combat-text: spawn of a damage text over a target", ours * 1e6, "us", baseline * 1e6, "<= 1.2x instantiating its template by hand");
        }
        finally
        {
            FlyNumber.FontAnimInfoOf = oldInfo;
            FlyNumber.FontPrefabOf = oldPrefab;
            EngineObject.DestroyImmediate(root);
            EngineObject.DestroyImmediate(cameraObject);
            EngineObject.DestroyImmediate(target);
        }
    }
}
