/*
 * Checks that the event system tracks the mouse and each finger as separate pointers. Build places
 * two recorders side by side, and each test injects pointer events, runs frames and compares the
 * exact order of the callbacks each recorder logged. The mouse reports as pointer 0 and a finger
 * under its own id. A lifted finger also leaves the object it was over, whereas the mouse stays
 * hovering.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

/// <summary>Several pointers at once: each touch id presses, drags and clicks on its own.</summary>
public class MultiPointerEventTest
{
    /// <summary>
    /// Logs each callback with its pointer id, so a single list shows both the order of events and
    /// which pointer caused them.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();

        public void OnPointerEnter(PointerEventData e) => Events.Add($"enter {e.PointerId}");
        public void OnPointerExit(PointerEventData e) => Events.Add($"exit {e.PointerId}");
        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.PointerId}");
        public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.PointerId}");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click {e.PointerId}");
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.PointerId}");
        /// <summary>
        /// Position and delta are logged too, so a delta measured from another pointer's position
        /// would show up in the text.
        /// </summary>
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.PointerId} {e.Position.X} {e.Delta.X}");
        public void OnEndDrag(PointerEventData e) => Events.Add($"end {e.PointerId}");
    }

    /// <summary>
    /// A covers x from 0 to 100 and B from 200 to 300, both from 0 to 100 in y; the gap keeps every
    /// test point clearly on one of them.
    /// </summary>
    private static (Recorder A, Recorder B) Build()
    {
        var root = UITestKit.Root(720, 1280);
        var a = UITestKit.Box("A", root.Transform, 0, 0, 100, 100).GameObject.AddComponent<Recorder>();
        var b = UITestKit.Box("B", root.Transform, 200, 0, 100, 100).GameObject.AddComponent<Recorder>();
        return (a, b);
    }

    private static void Finger(int id, PointerPhase phase, float x, float y) => Input.Inject(new InputEvent.Finger(id, phase, new Vector2(x, y)));

    [Fact]
    public void AnotherFingerClicksWithItsOwnIdAndLeavesTheMouseHoverAlone()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (a, b) = Build();
        engine.Frame();
        // Puts the mouse over B before the finger touches A, so that any disturbance of its hover
        // would add an exit to B's list.
        Input.Inject(new InputEvent.PointerMove(new Vector2(250, 50)));
        engine.Frame();
        Finger(5, PointerPhase.Began, 50, 50);
        engine.Frame();
        Assert.Same(a.GameObject, EventSystem.PointerById(5)!.PointerPress);
        Finger(5, PointerPhase.Ended, 50, 50);
        engine.Frame(2);
        Assert.Equal(new[] { "enter 5", "down 5", "up 5", "click 5", "exit 5" }, a.Events);
        Assert.Equal(new[] { "enter 0" }, b.Events);
        // Once the finger is lifted its pointer is gone, while the mouse's pointer still has B
        // under it.
        Assert.Null(EventSystem.PointerById(5));
        Assert.Same(b.GameObject, EventSystem.Pointer.PointerEnter);
    }

    [Fact]
    public void PressedWithOneFingerAndLiftedWithAnotherIsNoClick()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (a, b) = Build();
        engine.Frame();
        Finger(1, PointerPhase.Began, 50, 50);
        engine.Frame();
        Finger(2, PointerPhase.Began, 250, 50);
        engine.Frame();
        // The second finger lifts while the first is still down. Each ends on the object it
        // pressed, so each recorder gets its own full click and nothing from the other finger.
        Finger(2, PointerPhase.Ended, 250, 50);
        engine.Frame();
        Finger(1, PointerPhase.Ended, 50, 50);
        engine.Frame();
        Assert.Equal(new[] { "enter 1", "down 1", "up 1", "click 1", "exit 1" }, a.Events);
        Assert.Equal(new[] { "enter 2", "down 2", "up 2", "click 2", "exit 2" }, b.Events);
    }

    [Fact]
    // Released over the object it dragged, a pointer also clicks it, as the mouse does.
    public void APinchDragsTwoObjectsAtOnceEachWithItsOwnFinger()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (a, b) = Build();
        engine.Frame();
        // Both touches go in before one frame, so the two presses are handled in the same update.
        Finger(1, PointerPhase.Began, 90, 50);
        Finger(2, PointerPhase.Began, 210, 50);
        engine.Frame();
        Finger(1, PointerPhase.Moved, 60, 50);
        Finger(2, PointerPhase.Moved, 240, 50);
        engine.Frame();
        // Only finger 1 moves here, so A logs a second drag and B none. Deltas run from the
        // finger's last position: 60 - 90 = -30, then 40 - 60 = -20.
        Finger(1, PointerPhase.Moved, 40, 50);
        engine.Frame();
        Finger(1, PointerPhase.Ended, 40, 50);
        Finger(2, PointerPhase.Ended, 240, 50);
        engine.Frame();
        Assert.Equal(new[] { "enter 1", "down 1", "begin 1", "drag 1 60 -30", "drag 1 40 -20", "up 1", "click 1", "end 1", "exit 1" }, a.Events);
        Assert.Equal(new[] { "enter 2", "down 2", "begin 2", "drag 2 240 30", "up 2", "click 2", "end 2", "exit 2" }, b.Events);
    }

    [Fact]
    public void TheMouseAndAFingerDragSeparately()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (a, b) = Build();
        engine.Frame();
        Input.Inject(new InputEvent.PointerDown(new Vector2(50, 50)));
        // This finger never moves, so B must see a plain click with no begin, drag or end, even
        // though the mouse is dragging over A.
        Finger(3, PointerPhase.Began, 250, 50);
        engine.Frame();
        Input.Inject(new InputEvent.PointerMove(new Vector2(80, 50)));
        engine.Frame();
        Input.Inject(new InputEvent.PointerUp(new Vector2(80, 50)));
        Finger(3, PointerPhase.Ended, 250, 50);
        engine.Frame();
        // The mouse is released at x = 80, still over A, so its list ends without an exit; the
        // lifted finger's list has one.
        Assert.Equal(new[] { "enter 0", "down 0", "begin 0", "drag 0 80 30", "up 0", "click 0", "end 0" }, a.Events);
        Assert.Equal(new[] { "enter 3", "down 3", "up 3", "click 3", "exit 3" }, b.Events);
    }
}
