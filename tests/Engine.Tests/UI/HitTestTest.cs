/*
 * Tests which UI object is under a point, and the draw order that decides it. The scenes are built
 * from boxes in a 720 x 1280 root; a frame must run after the boxes are set up, because the hit
 * test works on the records of the last build. TopHit gives the name of the front object or null,
 * and AllHits the whole stack. Other tests read the draw list itself, or inject a tap to see
 * whether a button gets its click.
 */
using System.Numerics;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class HitTestTest
{
    // Two boxes A (first sibling) and B (second) overlap at (150, 150); each case changes one thing.
    [Theory]
    [InlineData("plain", "B")]
    [InlineData("B not a raycast target", "A")]
    [InlineData("A overrides sorting above", "A")]
    [InlineData("A overrides sorting below", "B")]
    [InlineData("B's window hidden at scale (0, 1, 0)", "A")]
    [InlineData("full-screen blocker last", "Blocker")]
    [InlineData("B's group does not block", "A")]
    [InlineData("B outside its mask", "A")]
    [InlineData("B on a nested canvas without raycaster", "A")]
    [InlineData("B disabled", "A")]
    [InlineData("B filtered out", "A")]
    public void TopmostRaycastTargetInDrawOrderTakesThePointer(string change, string expected)
    {
        // A covers 100 to 200 and B 120 to 220 on both axes, so (150, 150) is in both, and in the
        // background too. Unchanged, B wins as the later one drawn.
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        UITestKit.Box("Background", root.Transform, 0, 0, 720, 1280);
        var a = UITestKit.Box("A", root.Transform, 100, 100, 100, 100);
        // The window has no graphic and so is never the hit itself; it lets a case act on B
        // through its parent and leave A alone.
        var bWindow = UIFactory.Create("Window", root.Transform);
        UIFactory.Fill(bWindow);
        var b = UITestKit.Box("B", bWindow.Transform, 120, 120, 100, 100);
        switch (change)
        {
            case "B not a raycast target": b.RaycastTarget = false; break;
            // A leaves the root's layer for one sorted above it; with -5 it goes below and B stays
            // on top.
            case "A overrides sorting above": Override(a.GameObject, 5); break;
            case "A overrides sorting below": Override(a.GameObject, -5); break;
            // A zero width on the parent leaves B no area, though B itself stays active and
            // enabled.
            case "B's window hidden at scale (0, 1, 0)": bWindow.Transform.LocalScale = new Vector3(0, 1, 0); break;
            case "full-screen blocker last":
                var blocker = UIFactory.Create("Blocker", root.Transform);
                UIFactory.Fill(blocker);
                // Fully transparent, yet expected to take the pointer: colour has no part in the
                // hit test.
                blocker.AddComponent<Image>().Color = Color.Clear;
                break;
            case "B's group does not block": bWindow.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "B outside its mask":
                var holder = UITestKit.Box("Holder", root.Transform, 300, 300, 50, 50);
                holder.RaycastTarget = false;
                holder.GameObject.AddComponent<RectMask2D>();
                // Keeping the world position leaves B over the point, while its new parent's mask
                // covers only 300 to 350 and so cuts it off there.
                b.Transform.SetParent(holder.Transform, worldPositionStays: true);
                break;
            // B now belongs to this inner canvas, which has no GraphicRaycaster, so the pointer
            // falls through to A.
            case "B on a nested canvas without raycaster": bWindow.AddComponent<Canvas>(); break;
            case "B disabled": b.Enabled = false; break;
            case "B filtered out": b.GameObject.AddComponent<ClickThrough>(); break;
        }
        engine.Frame();

        Assert.Equal(expected, UITestKit.TopHit(new Vector2(150, 150)));
    }

    // The hit test passes over records whose box of the build is away from the point; these points
    // sit where a box too small, or one made from the unturned rectangle, would wrongly skip a hit.
    [Theory]
    [InlineData("turned: the centre", true)]
    [InlineData("turned: just inside a tip, beyond the unturned rectangle", true)]
    [InlineData("turned: just inside the left tip, left of the unturned rectangle", true)]
    [InlineData("turned: a corner of its bounds, outside the turned shape", false)]
    [InlineData("plain: on the right edge", true)]
    [InlineData("plain: one pixel right of the edge", false)]
    [InlineData("masked: inside the box, outside the mask", false)]
    [InlineData("masked: inside both", true)]
    public void AHitNeedsThePointInsideThePlacedShape(string where, bool hits)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var box = UITestKit.Box("Box", root.Transform, 300, 300, 200, 100);
        // At 45 degrees the 200 x 100 box spans (200 + 100) / √2, about 212, both ways, so its
        // bounds have empty corners and its tips reach past the unturned rectangle.
        if (where.StartsWith("turned", StringComparison.Ordinal)) box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        if (where.StartsWith("masked", StringComparison.Ordinal))
        {
            var holder = UITestKit.Box("Holder", root.Transform, 300, 300, 100, 100);
            holder.RaycastTarget = false;
            holder.GameObject.AddComponent<RectMask2D>();
            // The box keeps its place at x 300 to 500, while the mask lets only 300 to 400
            // through.
            box.Transform.SetParent(holder.Transform, worldPositionStays: true);
        }
        engine.Frame();
        Span<Vector2> c = stackalloc Vector2[4];
        RectTransformUtility.GetScreenCorners(box.RectTransform, null, c);
        // Corners 0 and 2 are opposite ones, so their mean is the centre, turned or not.
        var centre = (c[0] + c[2]) / 2;
        var bounds = UITestKit.ScreenRect(box.RectTransform);
        // A tip is about 112 pixels from the centre, so 3 percent of the way in is some 3 pixels
        // inside it. Unturned, the box ends at x 500, which still hits, while 501 does not; with
        // the mask, 490 is cut off and 310 is inside both.
        var point = where switch
        {
            "turned: the centre" => centre,
            "turned: just inside a tip, beyond the unturned rectangle" => c[2] + (centre - c[2]) * 0.03f,
            "turned: just inside the left tip, left of the unturned rectangle" => c[1] + (centre - c[1]) * 0.03f,
            "turned: a corner of its bounds, outside the turned shape" => new Vector2(bounds.X + 2, bounds.Y + 2),
            "plain: on the right edge" => new Vector2(bounds.XMax, centre.Y),
            "plain: one pixel right of the edge" => new Vector2(bounds.XMax + 1, centre.Y),
            "masked: inside the box, outside the mask" => new Vector2(bounds.XMax - 10, centre.Y),
            _ => new Vector2(bounds.X + 10, centre.Y),
        };

        // A miss gives null, since this scene has no background and the mask's holder is not a
        // raycast target.
        Assert.Equal(hits ? "Box" : null, UITestKit.TopHit(point));
    }

    [Fact]
    public void RaycastReturnsEveryHitFrontMostFirst()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        UITestKit.Box("Background", root.Transform, 0, 0, 720, 1280);
        var a = UITestKit.Box("A", root.Transform, 100, 100, 100, 100);
        UITestKit.Box("B", root.Transform, 120, 120, 100, 100);
        // Brings A in front of B although it is the earlier sibling, so sibling order alone would
        // give the wrong list.
        Override(a.GameObject, 3);
        engine.Frame();

        Assert.Equal(new[] { "A", "B", "Background" }, UITestKit.AllHits(new Vector2(150, 150)));
        Assert.Equal(new[] { "Background" }, UITestKit.AllHits(new Vector2(50, 50)));
    }

    [Fact]
    public void DrawOrderSortsLayersBySortingOrderThenRenderQueue()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        // Has no canvas of its own, so it is drawn within the root's layer and adds no name to the
        // expected order.
        var low = UITestKit.Box("Low", root.Transform, 0, 0, 10, 10);
        var high = UITestKit.Box("High", root.Transform, 0, 0, 10, 10);
        Override(high.GameObject, 10);
        var effect = new GameObject("Effect").AddComponent<Engine.Graphics.Renderer>();
        effect.SortingOrder = 10;
        // Effect, Under and High share sorting order 10, so the render queue decides: Under at
        // 2000 goes behind the canvas and Effect at 3010 in front of it.
        effect.Material!.RenderQueue = 3010;
        var under = new GameObject("Under").AddComponent<Engine.Graphics.Renderer>();
        under.SortingOrder = 10;
        under.Material!.RenderQueue = 2000;
        engine.Frame();

        var list = UISystem.DrawList;
        var names = new List<string>();
        // Order holds indices into Layers, from back to front.
        foreach (var i in list.Order) names.Add(((Component)list.Layers[i].Source).GameObject.Name);
        Assert.Equal(new[] { "UIRoot", "Under", "High", "Effect" }, names);
        _ = low;
    }

    [Fact]
    public void HiddenWindowIsNotDrawnAndNoVertexIsNaN()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var window = UIFactory.Create("Window", root.Transform);
        UIFactory.Fill(window);
        UITestKit.Box("Inside", window.Transform, 10, 10, 100, 100);
        // On the window itself, so that its own vertices have to vanish as well as its child's.
        window.AddComponent<Text>().text = "hidden text";
        engine.Frame();
        var shown = UISystem.DrawList.Vertices.Length;

        window.Transform.LocalScale = new Vector3(0, 1, 0);
        engine.Frame();

        Assert.True(shown > 0);
        Assert.Equal(0, UISystem.DrawList.Vertices.Length);
        // Coming back from zero scale must not leave infinite or NaN positions from a division by
        // that zero.
        window.Transform.LocalScale = Vector3.One;
        engine.Frame();
        foreach (var v in UISystem.DrawList.Vertices)
            Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y));
    }

    [Fact]
    public void BlockerStopsAClickReachingTheButtonBelow()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var img = UITestKit.Box("Button", root.Transform, 100, 100, 200, 100);
        var button = img.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var blocker = UIFactory.Create("EmptyMask", root.Transform);
        UIFactory.Fill(blocker);
        blocker.AddComponent<Image>().Color = Color.Clear;

        engine.Frame();
        InputSystem.Input.Inject(new InputSystem.InputEvent.Tap(new Vector2(150, 150)));
        engine.Frame(3);
        Assert.Equal(0, clicks);

        // No frame runs between this and the tap, so the tap itself must no longer find the
        // blocker.
        blocker.SetActive(false);
        InputSystem.Input.Inject(new InputSystem.InputEvent.Tap(new Vector2(150, 150)));
        engine.Frame(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Gives the object its own sorted canvas. The raycaster is needed too, or the object would
    /// drop out of the hit test.
    /// </summary>
    private static void Override(GameObject go, int order)
    {
        var c = go.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
    }

    /// <summary>
    /// Refuses any point, so its graphic is drawn but lets the pointer through.
    /// </summary>
    private sealed class ClickThrough : Behaviour, IRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Engine.Graphics.Camera? eventCamera) => false;
    }
}
