/*
 * Checks the rectangles and positions that anchors, pivots, offsets and canvas scale produce. The
 * two scaler tests build a root at a given screen size, run one frame and then read the result,
 * while the others read straight after setting properties, without a frame. A TestEngine is
 * created before any object and disposed at the end of the test. Expected values are in pixels
 * with Y growing upwards from the bottom of the screen.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class RectTransformLayoutTest
{
    // Screen size, then the element, then its expected rectangle on screen in pixels (x, y, w, h).
    // The root is laid out for 720 x 1280 and matches the height, so 1080 x 2400 has a scale of
    // 1.875 and a canvas of 576 x 1280 units.
    [Theory]
    [InlineData(720, 1280, "stretched", 20, 20, 680, 1240)]
    [InlineData(1080, 2400, "stretched", 37.5, 37.5, 1005, 2325)]
    [InlineData(720, 1280, "bottom-centre", 200, 60, 320, 110)]
    [InlineData(1080, 2400, "bottom-centre", 240, 112.5, 600, 206.25)]
    [InlineData(720, 1280, "top-right", 580, 1140, 100, 100)]
    [InlineData(1080, 2400, "top-right", 817.5, 2137.5, 187.5, 187.5)]
    [InlineData(720, 1280, "top-strip", 50, 1150, 620, 60)]
    [InlineData(1080, 2400, "top-strip", 93.75, 2156.25, 892.5, 112.5)]
    public void RectanglesFollowAnchorsUnderAScalerThatMatchesHeight(int width, int height, string kind, float x, float y, float w, float h)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(width, height);
        var window = UIFactory.Create("Window", root.Transform);
        // The window is inset by 20 units on all sides, so at 720 x 1280 it spans 20 to 700 across
        // and 20 to 1260 up. The expected rectangles start from those edges.
        UIFactory.Fill(window, 20, 20, 20, 20);
        var el = UIFactory.Create("El", window.Transform);
        switch (kind)
        {
            case "stretched": UIFactory.Fill(el); break;
            // The pivot sits on the window's bottom middle, raised by 40. At 720 wide x is 360 -
            // 160 = 200 and y is 20 + 40 = 60; at 1080 wide x is (288 - 160) * 1.875 = 240.
            case "bottom-centre": UIFactory.Place(el, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 40), new(320, 110)); break;
            case "top-right": UIFactory.Place(el, Vector2.One, Vector2.One, Vector2.One, new(-20, -20), new(100, 100)); break;
            // On a stretched axis the size is added to the anchor span, so -60 gives 680 - 60 =
            // 620. The top edge is 1260 - 50 = 1210, which puts the lower edge at 1150.
            case "top-strip": UIFactory.Place(el, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -50), new(-60, 60)); break;
        }
        engine.Frame();

        var r = UITestKit.ScreenRect(el.RectTransform!);
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
    }

    /// <summary>
    /// Against 720 x 1280, a 1080 x 2400 screen has ratios of 1.5 across and 1.875 up. Match 0
    /// takes the first and 1 the second. At 0.5 the blend is the geometric mean, sqrt(1.5 * 1.875)
    /// = 1.677051, not the plain average 1.6875.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 1)]
    [InlineData(1080, 2400, 1, 1.875)]
    [InlineData(1080, 2400, 0, 1.5)]
    [InlineData(1080, 2400, 0.5, 1.677051)]
    public void ScalerBlendsWidthAndHeightOnALogScale(int width, int height, float match, float expected)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(width, height);
        root.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        engine.Frame();
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The root's size is in canvas units, pixels divided by scale: 1080 / 1.5 = 720.
        Assert.Equal(width / expected, root.RectTransform!.Size.X, 2);
    }

    [Fact]
    public void ParentResizeMovesAndResizesDescendants()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var a = new GameObject("A", ui: true).RectTransform!;
        a.SizeDelta = new Vector2(200, 100);
        var b = UIFactory.Create("B", a).RectTransform!;
        UIFactory.Fill(b.GameObject, 10, 10, 10, 10);
        var c = UIFactory.Create("C", b).RectTransform!;
        UIFactory.Place(c.GameObject, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(20, 20));

        // No frame runs after this, so the new size has to reach B and C by the time they are
        // read. B becomes 400 - 20 by 300 - 20, and C, pinned to B's top-right corner, sits half
        // of that from B's centre.
        a.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Vector2(380, 280), b.Size);
        Assert.Equal(new Vector3(190, 140, 0), c.LocalPosition);
        Assert.Equal(new Vector3(190, 140, 0), c.Position);
    }

    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPosition()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var parent = new GameObject("P", ui: true).RectTransform!;
        parent.SizeDelta = new Vector2(100, 100);
        var child = UIFactory.Create("C", parent).RectTransform!;
        UIFactory.Place(child.GameObject, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(10, 10), new(20, 20));
        // The parent's centre is its origin, so its bottom-left anchor lies at (-50, -50), and the
        // offset of 10 leads to -40.
        Assert.Equal(new Vector3(-40, -40, 0), child.LocalPosition);

        // Moving to the origin puts the child 50 from its anchor on both axes. Z has no part in
        // the anchored position and must survive as it was set.
        child.LocalPosition = new Vector3(0, 0, 5);

        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);
        Assert.Equal(5, child.LocalPosition.Z);
    }

    [Fact]
    public void ScreenPointOnAHiddenWindowGivesNoPointAndNoNaN()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var window = UIFactory.Create("Window", root.Transform);
        UIFactory.Fill(window);
        // With X scaled to zero the window has no width and its transform no inverse, so a screen
        // point cannot be mapped back into it. The call must report that by returning false and a
        // zero point.
        window.Transform.LocalScale = new Vector3(0, 1, 0);

        var ok = RectTransformUtility.ScreenPointToLocalPointInRectangle(window.RectTransform!, new Vector2(100, 100), null, out var local);

        Assert.False(ok);
        Assert.Equal(Vector2.Zero, local);
        // This is the middle of the screen, which the window would contain at normal scale.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(window.RectTransform!, new Vector2(360, 640), null));
    }
}
