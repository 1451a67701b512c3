/*
 * Compares the draw list that the UI keeps up to date step by step with one built from nothing.
 * Scene sets up one example of each feature that can change, Changes lists the changes with the
 * work each may cost, and Apply carries one out by name. A test lets the scene settle for three
 * frames, takes a copy of the list if it needs one, applies changes, runs a frame and compares.
 * The counters in UIBatcher are shared, so they are reset just before the frames to be measured.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Particles;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

/// <summary>
/// The build after a change redoes only what the change touched, and its draw list is exactly the
/// one a build of everything from nothing makes: for each kind of change, the list after the
/// next frame is compared with a build that forgets everything kept (layout included) and with
/// the list before the change (the change has to show), and the way the build took is checked.
/// </summary>
public class IncrementalBuildTest
{
    /// <summary>How far a build had to go.</summary>
    public enum Path
    {
        /// <summary>No canvas layer was touched (a renderer's layer changed).</summary>
        Nothing,

        /// <summary>Marked nodes were placed again over their old vertices.</summary>
        Placed,

        /// <summary>A layer was packed again from its nodes (a graphic's share changed length, texture, clip or hit record).</summary>
        Packed,

        /// <summary>A layer was walked again.</summary>
        Walked,
    }

    /// <summary>
    /// One scene for all the tests, with fields for the parts that Apply changes. Apply also finds
    /// some objects by child index, and the order test names the exact layers, so a new canvas,
    /// renderer or first child here affects those.
    /// </summary>
    private sealed class Scene
    {
        public readonly GameObject Root;
        public readonly Texture2D TexA = Texture2D.Solid(8, 8, 255, 255, 255);
        public readonly Texture2D TexB = Texture2D.Solid(8, 8, 255, 0, 0);
        /// <summary>
        /// SpriteA and SpriteA2 share TexA while SpriteB uses TexB, so a swap can be made with or
        /// without a change of texture.
        /// </summary>
        public readonly Sprite SpriteA, SpriteA2, SpriteB;
        public readonly GameObject Panel;
        public readonly Image Icon;
        public readonly Text Label;
        public readonly GameObject Scroll, Content;
        /// <summary>
        /// In order of creation. A destroyed row stays in the list, so a later use of that entry
        /// would reach a dead object.
        /// </summary>
        public readonly List<GameObject> Rows = new();
        public readonly List<Text> Chips = new();
        public readonly Image Framed;
        public readonly Canvas Badge;
        /// <summary>
        /// Belongs to the root canvas and holds the badge, so that the nested canvas can be moved,
        /// masked or faded from above.
        /// </summary>
        public readonly GameObject BadgeHolder;
        public readonly GameObject Window;
        public readonly Image Tinted;
        public readonly ParticleSystem Sparks;
        public readonly SpriteRenderer Sprite;
        public readonly Camera Camera;
        public readonly GameObject CameraRoot;

        public Scene()
        {
            Root = UITestKit.Root(720, 1280);
            SpriteA = Engine.Graphics.Sprite.Whole(TexA);
            // The left 4 of the texture's 8 pixels: other texture coordinates on the same texture.
            SpriteA2 = new Sprite("half", TexA, new Rect(0, 0, 4, 8));
            SpriteB = Engine.Graphics.Sprite.Whole(TexB);
            UITestKit.Box("Background", Root.Transform, 0, 0, 720, 1280).Sprite = SpriteA;

            Panel = UITestKit.Box("Panel", Root.Transform, 20, 700, 400, 400).GameObject;
            // Present from the start, so that the group cases change a value and do not add a
            // component.
            Panel.AddComponent<CanvasGroup>();
            Icon = UITestKit.Box("Icon", Panel.Transform, 10, 10, 64, 64);
            Icon.Sprite = SpriteA;
            var label = UIFactory.Create("Label", Panel.Transform);
            UIFactory.Place(label, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 10), new Vector2(200, 40));
            Label = label.AddComponent<Text>();
            Label.text = "Hello";
            Label.FontSize = 20;
            var button = UITestKit.Box("Button", Panel.Transform, 10, 300, 120, 50);
            button.GameObject.AddComponent<Button>();

            Scroll = UITestKit.Box("Scroll", Root.Transform, 450, 700, 250, 200).GameObject;
            Scroll.AddComponent<RectMask2D>();
            Content = UIFactory.Create("Content", Scroll.Transform);
            // Stretched along the top edge of the scroll area with no height of its own; the
            // fitter below supplies the height from the rows.
            UIFactory.Place(Content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            var column = Content.AddComponent<VerticalLayoutGroup>();
            column.ChildForceExpandHeight = false;
            Content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            // Four rows of 30 make 120, within the 200 high mask, so that moved or resized rows
            // can be seen.
            for (var i = 0; i < 4; i++) AddRow("Row " + i);

            var chips = UIFactory.Create("Chips", Root.Transform);
            UIFactory.Place(chips, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 1150), new Vector2(600, 40));
            // Places the chips one after another by their text's width, so a longer first word
            // also pushes the second one along.
            var strip = chips.AddComponent<HorizontalLayoutGroup>();
            strip.ChildForceExpandWidth = false;
            strip.Spacing = 8;
            foreach (var word in new[] { "first", "second" })
            {
                var chip = UIFactory.Create("Chip", chips.Transform).AddComponent<Text>();
                chip.text = word;
                Chips.Add(chip);
            }

            Framed = UITestKit.Box("Framed", Root.Transform, 20, 300, 200, 200);
            Framed.Sprite = SpriteB;
            Framed.GameObject.AddComponent<Mask>();
            // Runs from 50 to 350 in a frame 200 wide, so the mask really cuts something off.
            UITestKit.Box("Inside", Framed.Transform, 50, 50, 300, 50);

            BadgeHolder = UIFactory.Create("BadgeHolder", Root.Transform);
            UIFactory.Fill(BadgeHolder);
            var badge = UITestKit.Box("Badge", BadgeHolder.Transform, 300, 300, 100, 100);
            badge.Sprite = SpriteA;
            badge.GameObject.AddComponent<CanvasGroup>(); // before the canvas: the layer above reads it too
            Badge = badge.GameObject.AddComponent<Canvas>();
            // Gives the badge a layer of its own at 5, above the root canvas, the particles at 2
            // and the world sprite at 3.
            Badge.OverrideSorting = true;
            Badge.SortingOrder = 5;
            badge.GameObject.AddComponent<GraphicRaycaster>();
            UITestKit.Box("BadgeDot", badge.Transform, 10, 10, 20, 20).Sprite = SpriteB;
            var badgeText = UIFactory.Create("BadgeText", badge.Transform);
            UIFactory.Fill(badgeText);
            badgeText.AddComponent<Text>().text = "9";

            // The last object under the root that holds others; it has no graphic, and the window
            // cases hide and show it by scale.
            Window = UIFactory.Create("Window", Root.Transform);
            UIFactory.Fill(Window);
            UITestKit.Box("WindowBody", Window.Transform, 100, 100, 300, 150);

            Tinted = UITestKit.Box("Tinted", Root.Transform, 500, 100, 80, 80);
            // A material of its own, so the texture case changes this image and no other.
            Tinted.Material = new Material { MainTexture = TexA };

            var sparks = UIFactory.Create("Sparks", Panel.Transform);
            // Kept off until the settings are in place, so that it never runs with the defaults.
            // With no rate, no speed and a lifetime of 100, the three particles emitted below
            // stand still, and idle frames stay free of changes.
            sparks.SetActive(false);
            Sparks = sparks.AddComponent<ParticleSystem>();
            Sparks.RateOverTime = 0;
            Sparks.StartSpeed = 0;
            Sparks.StartLifetime = 100;
            Sparks.SortingOrder = 2;
            sparks.SetActive(true);
            Sparks.Emit(3);

            Camera = new GameObject("Camera").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(40, -20, -10);
            CameraRoot = UIFactory.CreateRoot("CameraRoot", new Vector2(720, 1280));
            var onCamera = CameraRoot.GetComponent<Canvas>()!;
            // A canvas in the world is drawn through its camera, so moving the camera has to move
            // its vertices although nothing on the canvas changed.
            onCamera.RenderMode = RenderMode.WorldSpace;
            onCamera.WorldCamera = Camera;
            UITestKit.Box("OnCamera", CameraRoot.Transform, 200, 600, 120, 80);

            Sprite = new GameObject("WorldSprite").AddComponent<SpriteRenderer>();
            Sprite.Sprite = SpriteA;
            Sprite.SortingOrder = 3;
        }

        /// <summary>
        /// Used by the constructor and by the "row added" change. The text is the row's first
        /// child, which Apply relies on to reach it.
        /// </summary>
        public GameObject AddRow(string text)
        {
            var row = UIFactory.Create("Row", Content.Transform);
            row.AddComponent<Image>().Sprite = SpriteA;
            row.AddComponent<LayoutElement>().PreferredHeight = 30;
            var t = UIFactory.Create("RowText", row.Transform);
            UIFactory.Fill(t);
            t.AddComponent<Text>().text = text;
            Rows.Add(row);
            return row;
        }
    }

    /// <summary>
    /// Each entry gives the name Apply knows, the furthest step the build may take and whether the
    /// list must differ afterwards. "Hallo" has as many letters as "Hello", so it is placed over
    /// the old vertices; "Hello there" has more and needs a repack; a change to the tree, or to
    /// which objects take part, needs a walk. The one false is the row pushed out of its group:
    /// layout puts it back, so work is done but the list ends as it was.
    /// </summary>
    public static TheoryData<string, Path, bool> Changes() => new()
    {
        { "position", Path.Placed, true },
        { "size", Path.Placed, true },
        { "anchors", Path.Placed, true },
        { "pivot", Path.Placed, true },
        { "scale", Path.Placed, true },
        { "rotation", Path.Placed, true },
        { "colour", Path.Placed, true },
        { "tint", Path.Placed, true },
        { "fade", Path.Placed, true },
        { "faded out", Path.Packed, true },
        { "sprite on the same texture", Path.Placed, true },
        { "sprite on another texture", Path.Packed, true },
        { "text of the same length", Path.Placed, true },
        { "longer text", Path.Packed, true },
        { "font size", Path.Placed, true },
        { "another font", Path.Placed, true },
        { "graphic disabled", Path.Walked, true },
        { "object switched off", Path.Walked, true },
        { "object switched on", Path.Walked, true },
        { "sibling order", Path.Walked, true },
        { "new parent", Path.Walked, true },
        { "object destroyed", Path.Walked, true },
        { "mask added", Path.Walked, true },
        { "masked area moved", Path.Packed, true },
        { "masked content scrolled", Path.Placed, true },
        { "mask graphic hidden", Path.Packed, true },
        { "group alpha", Path.Placed, true },
        { "group stops blocking", Path.Packed, true },
        { "not a raycast target", Path.Packed, true },
        { "layout spacing", Path.Placed, true },
        { "layout padding", Path.Placed, true },
        { "preferred height", Path.Placed, true },
        { "row ignores layout", Path.Placed, true },
        { "row text longer", Path.Packed, true },
        { "row added", Path.Walked, true },
        { "row removed", Path.Walked, true },
        { "nested canvas moved", Path.Placed, true },
        { "nested canvas content", Path.Placed, true },
        { "nested canvas's parent moved", Path.Placed, true },
        { "nested canvas sorted below", Path.Walked, true },
        { "mask added above the nested canvas", Path.Walked, true },
        { "group added above the nested canvas", Path.Walked, true },
        { "nested canvas stops overriding", Path.Walked, true },
        { "window hidden", Path.Walked, true },
        { "window shown", Path.Walked, true },
        { "material texture", Path.Packed, true },
        { "screen resized", Path.Packed, true },
        { "particles emitted", Path.Nothing, true },
        { "world sprite sorted above the badge", Path.Nothing, true },
        { "nested canvas's own image", Path.Placed, true },
        { "nested canvas's group alpha", Path.Placed, true },
        { "row moved away from its group", Path.Placed, false },
        { "a laid-out label's text", Path.Packed, true },
        { "world canvas's camera moved", Path.Placed, true },
        { "world canvas loses its raycaster", Path.Walked, true },
    };

    /// <summary>
    /// Three things are checked for each entry: the list changed or not as expected, it equals a
    /// full build, and the build went exactly as far as the table says. Doing more work than needed
    /// fails as well as doing too little.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void EachKindOfChangeShowsInTheNextBuildAsAFullBuildWouldGiveIt(string change, Path path, bool shows)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var s = new Scene();
        // The two "on" cases need the opposite state first, set before the settling frames so that
        // it is part of the starting list.
        if (change == "window shown") s.Window.Transform.LocalScale = new Vector3(0, 1, 0);
        if (change == "object switched on") s.Icon.GameObject.SetActive(false);
        engine.Frame(3);
        var before = new UIDrawList();
        // A copy is needed, because UISystem.DrawList shows the new state after the next build.
        UISystem.DrawList.CopyTo(before);
        // After the settling frames, so that only the frame with the change is counted.
        UIBatcher.ResetStats();

        Apply(s, change);
        engine.Frame();
        // Taken ahead of the full rebuild below, whose work must not be counted.
        var stats = UIBatcher.Stats;

        var incremental = new UIDrawList();
        UISystem.DrawList.CopyTo(incremental);
        // Difference gives null for equal lists, so this compares "a change was expected" with "a
        // change was found".
        Assert.Equal(shows, before.Difference(incremental) is not null);
        Assert.Null(UISystem.DifferenceFromFullBuild());
        // Throws away what the builds have kept, so Rebuild cannot repeat a stale value that the
        // first comparison might share. It has to come after the other readings of the list.
        UISystem.ForgetBuilds();
        UISystem.Rebuild();
        Assert.Null(incremental.Difference(UISystem.DrawList));

        // The deepest step is tested first, because one frame can do several: one layer walked and
        // another only placed counts as Walked.
        var taken = stats.LayersWalked > 0 ? Path.Walked : stats.LayersPacked > 0 ? Path.Packed : stats.NodesPlaced > 0 ? Path.Placed : Path.Nothing;
        Assert.Equal(path, taken);
        // Particles and sprites have layers of their own, so no canvas vertex may be written for
        // them.
        if (path == Path.Nothing) Assert.Equal(0, stats.VerticesWritten);
    }

    /// <summary>
    /// Makes one change by name; a name missing here throws, so a new table entry cannot pass
    /// without doing anything. Cases using += or Emit act again when repeated, while those that
    /// assign a fixed value change nothing the second time, which matters in the test over many
    /// frames.
    /// </summary>
    private static void Apply(Scene s, string change)
    {
        var icon = s.Icon.RectTransform;
        switch (change)
        {
            case "position": icon.AnchoredPosition += new Vector2(7, 3); break;
            case "size": icon.SizeDelta = new Vector2(80, 40); break;
            case "anchors": icon.AnchorMax = new Vector2(0.5f, 0); break;
            case "pivot": icon.Pivot = new Vector2(0.5f, 0.5f); break;
            case "scale": icon.LocalScale = new Vector3(2, 0.5f, 1); break;
            case "rotation": icon.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "colour": s.Icon.Color = new Color(1, 0, 0); break;
            case "tint": s.Icon.TintColor = new Color(0.5f, 0.5f, 0.5f); break;
            case "fade": s.Icon.RendererAlpha = 0.5f; break;
            // Nothing is left to draw at 0, so this is expected to need a repack, where an alpha
            // of 0.5 is only placed again.
            case "faded out": s.Icon.RendererAlpha = 0; break;
            case "sprite on the same texture": s.Icon.Sprite = s.SpriteA2; break;
            case "sprite on another texture": s.Icon.Sprite = s.SpriteB; break;
            case "text of the same length": s.Label.text = "Hallo"; break;
            case "longer text": s.Label.text = "Hello there"; break;
            case "font size": s.Label.FontSize = 30; break;
            // A new Font object with the same letters to draw, so the old vertices can be written
            // over.
            case "another font": s.Label.Font = new Font("Built-in", TrueTypeMetrics.Synthetic("Built-in")); break;
            case "graphic disabled": s.Icon.Enabled = false; break;
            case "object switched off": s.Icon.GameObject.SetActive(false); break;
            case "object switched on": s.Icon.GameObject.SetActive(true); break;
            case "sibling order": icon.SetAsLastSibling(); break;
            // Keeps the local position, so the icon moves on the screen along with changing its
            // parent.
            case "new parent": icon.SetParent(s.Window.Transform, worldPositionStays: false); break;
            case "object destroyed": EngineObject.DestroyImmediate(s.Icon.GameObject); break;
            case "mask added": s.Panel.AddComponent<RectMask2D>(); break;
            // The clip rectangle moves with the mask, which takes a repack; scrolling the content
            // in the next case leaves the clip alone and only places nodes.
            case "masked area moved": s.Scroll.RectTransform!.AnchoredPosition += new Vector2(0, -20); break;
            case "masked content scrolled": s.Content.RectTransform!.AnchoredPosition += new Vector2(0, 25); break;
            case "mask graphic hidden": s.Framed.GameObject.GetComponent<Mask>()!.ShowMaskGraphic = false; break;
            case "group alpha": s.Panel.GetComponent<CanvasGroup>()!.Alpha = 0.5f; break;
            case "group stops blocking": s.Panel.GetComponent<CanvasGroup>()!.BlocksRaycasts = false; break;
            // Looks the same on the screen; only the hit record changes, and the comparison of
            // lists must notice that too.
            case "not a raycast target": s.Icon.RaycastTarget = false; break;
            case "layout spacing": s.Content.GetComponent<VerticalLayoutGroup>()!.Spacing = 6; break;
            case "layout padding": s.Content.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(4, 4, 8, 0); break;
            // The row grows from 30 to 45, so layout must also move the rows after it down by 15,
            // though nobody touched them.
            case "preferred height": s.Rows[1].GetComponent<LayoutElement>()!.PreferredHeight = 45; break;
            case "row ignores layout": s.Rows[0].GetComponent<LayoutElement>()!.IgnoreLayout = true; break;
            case "row text longer": s.Rows[2].Transform.GetChild(0).GameObject.GetComponent<Text>()!.text = "Row two, longer"; break;
            case "row added": s.AddRow("Row new"); break;
            case "row removed": EngineObject.DestroyImmediate(s.Rows[1]); break;
            case "nested canvas moved": s.Badge.GameObject.RectTransform!.AnchoredPosition += new Vector2(-30, 12); break;
            case "nested canvas's parent moved": s.BadgeHolder.RectTransform!.AnchoredPosition += new Vector2(9, -4); break;
            // Child 0 is BadgeDot, the first object the Scene constructor puts under the badge.
            case "nested canvas content": s.Badge.Transform.GetChild(0).GameObject.RectTransform!.AnchoredPosition += new Vector2(5, 5); break;
            case "mask added above the nested canvas":
                s.BadgeHolder.RectTransform!.SizeDelta = new Vector2(-640, -1200); // a mask over the badge's left part
                s.BadgeHolder.AddComponent<RectMask2D>();
                break;
            case "group added above the nested canvas": s.BadgeHolder.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            // Below the root canvas, so the badge goes from the front to the back.
            case "nested canvas sorted below": s.Badge.SortingOrder = -1; break;
            case "nested canvas stops overriding": s.Badge.OverrideSorting = false; break;
            case "window hidden": s.Window.Transform.LocalScale = new Vector3(0, 1, 0); break;
            case "window shown": s.Window.Transform.LocalScale = Vector3.One; break;
            case "material texture": s.Tinted.Material!.MainTexture = s.TexB; break;
            // 1.5 times 720 x 1280 both ways, so the proportions stay and the scale changes.
            case "screen resized": Engine.Platform.Screen.SetSize(1080, 1920); break;
            case "particles emitted": s.Sparks.Emit(2); break;
            // 9 is above the badge's 5, so the layers change places while their contents stay.
            case "world sprite sorted above the badge": s.Sprite.SortingOrder = 9; break;
            case "nested canvas's own image": s.Badge.GetComponent<Image>()!.TintColor = new Color(0.2f, 1, 0.2f); break;
            case "nested canvas's group alpha": s.Badge.GetComponent<CanvasGroup>()!.Alpha = 0.6f; break;
            case "a laid-out label's text": s.Chips[0].text = "the first one"; break;
            // The column still controls this row and sets it back in the same frame, so this is
            // the change that must not show.
            case "row moved away from its group": s.Rows[2].RectTransform!.AnchoredPosition += new Vector2(30, 0); break;
            case "world canvas's camera moved": s.Camera.Transform.Position += new Vector3(5, 3, 0); break;
            case "world canvas loses its raycaster": s.CameraRoot.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            default: throw new ArgumentException(change);
        }
    }

    [Fact]
    public void ParticlesAndRenderersKeepTheirPlaceInTheOrderWhileTheCanvasesAreLeftAlone()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var s = new Scene();
        engine.Frame(3);
        var canvas = s.Root.GetComponent<Canvas>()!;
        var onCamera = s.CameraRoot.GetComponent<Canvas>()!;
        // By sorting order: the two roots first, then the particles at 2, the sprite at 3 and the
        // badge at 5.
        Assert.Equal(new object[] { canvas, onCamera, s.Sparks, s.Sprite, s.Badge }, Order());

        // From 5 to 1, which puts the badge behind the particles at 2 and the sprite at 3 but
        // still in front of the roots.
        s.Badge.SortingOrder = 1;
        s.Sparks.Emit(1);
        engine.Frame();
        Assert.Equal(new object[] { canvas, onCamera, s.Badge, s.Sparks, s.Sprite }, Order());
        UIBatcher.ResetStats();
        // With no particle left, the system must still keep its place in the order.
        s.Sparks.Clear();
        engine.Frame();
        Assert.Equal(new object[] { canvas, onCamera, s.Badge, s.Sparks, s.Sprite }, Order());
        // Copied vertices count too: moving canvas vertices about unchanged would also be wasted
        // work.
        Assert.Equal(0, UIBatcher.Stats.VerticesWritten + UIBatcher.Stats.VerticesCopied);
    }

    [Fact]
    public void ANodeLeftToTheMoveAboveItIsStillPlacedWhenThatMoveEndsInAWalk()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var s = new Scene();
        engine.Frame(3);
        // In this order: a node in the nested canvas moves; a window is hidden (found while placing: the
        // root layer is walked); the nested canvas's parent is set where it already is. The walk finds the
        // nested canvas where it was, so nothing but the node's own mark places it.
        s.Badge.Transform.GetChild(0).GameObject.RectTransform!.AnchoredPosition += new Vector2(6, 0);
        s.Window.Transform.LocalScale = new Vector3(0, 1, 0);
        // Assigning the same position still has to count as a move of the holder, and so of the
        // badge under it; without this line the case described above does not arise.
        s.BadgeHolder.Transform.LocalPosition = s.BadgeHolder.Transform.LocalPosition;
        engine.Frame();

        Assert.Null(UISystem.DifferenceFromFullBuild());
    }

    /// <summary>
    /// The cost of an idle UI: after three settling frames, five more must leave the counters at
    /// zero and the list equal to the copy.
    /// </summary>
    [Fact]
    public void AFrameWithNothingChangedTouchesNoVertexAndRunsNoLayout()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        _ = new Scene();
        engine.Frame(3);
        var before = new UIDrawList();
        UISystem.DrawList.CopyTo(before);
        UIBatcher.ResetStats();
        engine.Frame(5);

        Assert.Equal(default, UIBatcher.Stats);
        Assert.Null(before.Difference(UISystem.DrawList));
    }

    /// <summary>Many changes of every kind over frames, the draw list compared with a full build after each frame.</summary>
    [Fact]
    public void ChangesOverManyFramesKeepTheListEqualToAFullBuild()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var s = new Scene();
        engine.Frame(3);
        // The two destroying changes are left out, because later changes use the icon and the
        // second row again.
        var names = Changes().Select(row => (string)row[0]).Where(n => n is not "object destroyed" and not "row removed").ToArray();
        // The fixed seed gives the same run each time, so a failure can be repeated; adding,
        // removing or moving a table entry changes the picks.
        var random = new Random(1234);
        for (var frame = 0; frame < 120; frame++)
        {
            // One to three changes before a frame, so that changes also meet each other within one
            // build.
            for (var k = random.Next(1, 4); k > 0; k--)
            {
                var change = names[random.Next(names.Length)];
                // These two only undo another change, which the lines below do at random instead;
                // a skipped pick still uses up its turn.
                if (change == "object switched on" || change == "window shown") continue;
                Apply(s, change);
                // One time in 4, and the window one time in 6; otherwise both would stay hidden
                // after their first "off" change and later changes to them would not show.
                if (random.Next(4) == 0) s.Icon.GameObject.SetActive(true);
                if (random.Next(6) == 0) s.Window.Transform.LocalScale = Vector3.One;
                // The "position" change adds (7, 3) each time; this brings the icon back to
                // between 0 and 299 on both axes.
                if (random.Next(5) == 0) s.Icon.RectTransform.AnchoredPosition = new Vector2(random.Next(0, 300), random.Next(0, 300));
            }
            engine.Frame();
            // Checked after each frame, so the message names the first frame that went wrong and
            // not just the end result.
            Assert.True(UISystem.DifferenceFromFullBuild() is null, $"frame {frame}: {UISystem.DifferenceFromFullBuild()}");
        }
        var incremental = new UIDrawList();
        UISystem.DrawList.CopyTo(incremental);
        // Once more at the end against a build with nothing kept, since the checks in the loop
        // leave the kept state in place.
        UISystem.ForgetBuilds();
        UISystem.Rebuild();
        Assert.Null(incremental.Difference(UISystem.DrawList));
    }

    /// <summary>
    /// Gives the objects behind the layers from back to front, so that the test can compare the
    /// objects and not indices, which say nothing on their own.
    /// </summary>
    private static List<object> Order()
    {
        var list = UISystem.DrawList;
        var order = new List<object>();
        foreach (var i in list.Order) order.Add(list.Layers[i].Source);
        return order;
    }
}
