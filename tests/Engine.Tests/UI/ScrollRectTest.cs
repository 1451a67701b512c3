/*
 * Tests scrolling on a small hand-made list: flicks with inertia, the elastic pull at the edge,
 * the wheel, and drag calls passed on by other controls. Build makes the list, and the tests then
 * inject pointer events with frames between them or call the drag handlers directly. Results are
 * read from the content's anchored Y, which is 0 at the top and grows as the list scrolls on.
 * Build needs a live TestEngine, and a frame must run before the first input.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class ScrollRectTest
{
    /// <summary>
    /// Makes a view covering 100 to 500 on both screen axes, with content 2000 high hung from its
    /// top edge. The scroll range is therefore 2000 - 400 = 1600. Pointer positions in the tests
    /// must start inside the view.
    /// </summary>
    private static ScrollRect Build(ScrollRect.MovementType movement)
    {
        var root = UITestKit.Root(720, 1280);
        var view = UITestKit.Box("View", root.Transform, 100, 100, 400, 400);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = movement;
        var content = UIFactory.Create("Content", view.Transform);
        UIFactory.Place(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2000));
        scroll.Content = content.RectTransform;
        return scroll;
    }

    [Fact]
    public void AFlickKeepsMovingAfterReleaseSlowsDownAndStaysInside()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var scroll = Build(ScrollRect.MovementType.Clamped);
        engine.Frame();
        Input.Inject(new InputEvent.PointerDown(new Vector2(300, 200)));
        engine.Frame();
        // The 200 pixels are spread over five frames so that the pointer has a speed at release;
        // the release itself happens at the last position and adds no movement.
        for (var i = 1; i <= 5; i++)
        {
            Input.Inject(new InputEvent.PointerMove(new Vector2(300, 200 + 40 * i)));
            engine.Frame();
        }
        Input.Inject(new InputEvent.PointerUp(new Vector2(300, 400)));
        engine.Frame();
        var atRelease = scroll.Content!.AnchoredPosition.Y;
        engine.Frame(10);
        var later = scroll.Content.AnchoredPosition.Y;
        Assert.True(later > atRelease, "inertia carries the content on");
        // 600 frames are enough for the speed to reach exactly zero rather than just become small.
        engine.Frame(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.Content.AnchoredPosition.Y, 0, 1600);
    }

    [Fact]
    public void ElasticContentPulledPastTheTopSpringsBack()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var scroll = Build(ScrollRect.MovementType.Elastic);
        scroll.Inertia = false;
        engine.Frame();
        Input.Inject(new InputEvent.PointerDown(new Vector2(300, 400)));
        engine.Frame();
        // The pointer goes down 200 pixels while the content is already at the top, so it is
        // pulled beyond the edge.
        Input.Inject(new InputEvent.PointerMove(new Vector2(300, 200)));
        engine.Frame();
        var pulled = scroll.Content!.AnchoredPosition.Y;
        Assert.InRange(pulled, -199, -1); // follows the pointer less than one to one past the edge
        Input.Inject(new InputEvent.PointerUp(new Vector2(300, 200)));
        // The return to the edge must work with inertia switched off.
        engine.Frame(60);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void WheelAndForwardedDragsMoveTheContentAndReportTheChange()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var scroll = Build(ScrollRect.MovementType.Clamped);
        var reports = new List<Vector2>();
        scroll.OnValueChanged.AddListener(reports.Add);
        engine.Frame();
        Input.Inject(new InputEvent.PointerMove(new Vector2(300, 300)));
        // The wheel event carries no position, so the pointer is moved over the view first. Three
        // steps down move the content 60 units, 20 for a step.
        Input.Inject(new InputEvent.Scroll(-3));
        engine.Frame();
        Assert.Equal(60, scroll.Content!.AnchoredPosition.Y, 2);

        // A cell that takes drags itself hands them on, as list buttons do.
        var e = new PointerEventData { PressPosition = new Vector2(300, 300), Position = new Vector2(300, 300) };
        // The handlers are called without input or frames, and one event object is reused with a
        // new position. The 100 pixels add to the 60 from the wheel, giving 160.
        scroll.OnBeginDrag(e);
        e.Position = new Vector2(300, 400);
        scroll.OnDrag(e);
        scroll.OnEndDrag(e);
        Assert.Equal(160, scroll.Content.AnchoredPosition.Y, 2);
        Assert.True(reports.Count >= 2);
        // The last report must match the final place: 1 - 160 / 1600 = 0.9.
        Assert.Equal(1 - 160f / 1600, reports[^1].Y, 3);
    }
}
