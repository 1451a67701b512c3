/*
 * Runs the pointer components against simulated input: ActivityButton, IgnoreRaycast,
 * EventTriggerListener, DragItem and LongPressEventTrigger. Each test builds a small UI and runs a
 * frame so the layout is settled, then injects events and runs a frame to have them handled.
 * Callbacks append to a log or counter, which is compared afterwards, so the order of callbacks is
 * tested along with their number. Rows is the scene shared by the ActivityButton and IgnoreRaycast
 * tests; the others build a single box or pad.
 */
using System.Numerics;
using Client.Widgets;
using Engine.InputSystem;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Tests.Widgets;

public class ClickAndDragTest
{
    /// <summary>
    /// A vertical scroll view whose content is a two-column grid of buttons B0..B5, a cell holding
    /// B6 one level deeper (the grid is its grandparent), and a lone button outside any grid. Each
    /// button has a hidden "Down" image as its selected image. Canvas units are screen pixels.
    /// </summary>
    private sealed class Rows
    {
        public readonly ScrollRect Scroll;
        public readonly Dictionary<string, ActivityButton> Buttons = new();
        /// <summary>
        /// The callbacks of the buttons share this list, so it shows their order across buttons as
        /// well as within one.
        /// </summary>
        public readonly List<string> Log = new();

        public Rows(int screenHeight = 1440)
        {
            Screen.SetSize(720, screenHeight);
            // The root's reference size equals the screen size, which keeps the scale at 1. The
            // default height of 1440 gives the buttons an mScale of 2 and so a click radius of 8
            // px.
            var root = UIFactory.CreateRoot("UIRoot", new Vector2(720, screenHeight));
            var view = UIFactory.Create("View", root.Transform);
            UIFactory.Place(view, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 800));
            view.AddComponent<Image>();
            Scroll = view.AddComponent<ScrollRect>();
            Scroll.Horizontal = false;
            Scroll.Inertia = false;
            // Without inertia and without limits the content moves by exactly the distance dragged
            // and stays there, so a test can compare it with a plain number.
            Scroll.Movement = ScrollRect.MovementType.Unrestricted;
            var content = UIFactory.Create("Content", view.Transform);
            UIFactory.Place(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2000));
            var grid = content.AddComponent<GridLayoutGroup>();
            // Two cells of 200 fill the view's width of 400, so B0 to B5 take three rows and Cell6
            // begins the fourth.
            grid.CellSize = new Vector2(200, 100);
            grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.ConstraintCount = 2;
            Scroll.Content = content.RectTransform;
            for (var i = 0; i < 6; i++) Button("B" + i, content.Transform);
            var cell = UIFactory.Create("Cell6", content.Transform);
            UIFactory.Fill(Button("B6", cell.Transform).GameObject);
            var holder = UIFactory.Create("Holder", root.Transform);
            // The view ends at x 500 and this holder starts at 550, so a press on Lone never
            // touches the scroll view.
            UIFactory.Place(holder, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(550, 100), new Vector2(150, 150));
            UIFactory.Fill(Button("Lone", holder.Transform).GameObject);
        }

        private ActivityButton Button(string name, Transform parent)
        {
            var go = UIFactory.Create(name, parent);
            go.AddComponent<Image>();
            var b = go.AddComponent<ActivityButton>();
            var down = UIFactory.Create("Down", go.Transform);
            UIFactory.Fill(down);
            b.mDownImage = down.AddComponent<Image>();
            // The selected image covers the whole button once shown. It is kept out of raycasts so
            // that presses still land on the button's own image.
            b.mDownImage.RaycastTarget = false;
            down.SetActive(false);
            b.action = g => Log.Add("click " + g.Name);
            // The pointer id is logged because the tests with two fingers have to tell whose
            // release was reported; the mouse logs as 0.
            b.onUpAction = (g, e) => Log.Add($"up {g.Name} {e.PointerId}");
            Buttons[name] = b;
            return b;
        }

        /// <summary>
        /// The middle of two opposite corners. A frame must have run first, as the grid gives the
        /// buttons their places during layout.
        /// </summary>
        public Vector2 Centre(string name)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            RectTransformUtility.GetScreenCorners(Buttons[name].GameObject.RectTransform!, null, c);
            return (c[0] + c[2]) / 2;
        }

        /// <summary>
        /// The names are sorted, so the expected arrays are written in that order and do not show
        /// which button was clicked first.
        /// </summary>
        public string[] Selected() => Buttons.Where(kv => kv.Value.mDownImage!.GameObject.ActiveSelf).Select(kv => kv.Key).Order().ToArray();
    }

    private static void Finger(int id, PointerPhase phase, Vector2 at) => Input.Inject(new InputEvent.Finger(id, phase, at));

    private static void Click(TestClient client, Vector2 at)
    {
        Input.Inject(new InputEvent.Tap(at));
        // Two frames are run so that both the press and the release of the tap have been handled
        // when the caller looks at the log.
        client.Frame(2);
    }

    /// <summary>
    /// The limit is 4 * height / 720 and includes the boundary: at 1440 it is 8, so 8 clicks and 9
    /// does not. The distance is measured in a straight line, so (6, 6) fails although each part is
    /// under 8. At 720 the limit is 4.
    /// </summary>
    [Theory]
    [InlineData(1440, 8, 0, true)]
    [InlineData(1440, 9, 0, false)]
    [InlineData(1440, 0, -8, true)]
    [InlineData(1440, 6, 6, false)] // 8.49 px away
    [InlineData(720, 4, 0, true)]
    [InlineData(720, 5, 0, false)]
    public void AReleaseClicksWithinFourUnitsOfA720thOfTheScreenHeight(int screenHeight, float dx, float dy, bool clicks)
    {
        using var client = new TestClient();
        var rows = new Rows(screenHeight);
        client.Frame();
        var at = rows.Centre("B0");
        Input.Inject(new InputEvent.PointerDown(at));
        client.Frame();
        Assert.Equal(0, rows.Buttons["B0"].mItemPressId);
        Input.Inject(new InputEvent.PointerUp(at + new Vector2(dx, dy)));
        client.Frame();
        // The release callback comes in both cases, after the click if there is one.
        Assert.Equal(clicks ? ["click B0", "up B0 0"] : new[] { "up B0 0" }, rows.Log);
        // A release clears the recorded press: -1 means that no pointer is down, since 0 is a
        // valid id, the mouse's.
        Assert.Equal(-1, rows.Buttons["B0"].mItemPressId);
        Assert.Equal(Vector3.Zero, rows.Buttons["B0"].mItemPressPosRec);
        Assert.Equal(screenHeight / 720f, rows.Buttons["B0"].mScale);
    }

    [Fact]
    public void AReleaseByAnotherPointerThanTheLastToPressNeverClicksButCallsOnUp()
    {
        using var client = new TestClient();
        var rows = new Rows();
        client.Frame();
        var at = rows.Centre("B0");
        Finger(1, PointerPhase.Began, at);
        client.Frame();
        Finger(2, PointerPhase.Began, at);
        client.Frame();
        // Finger 2 pressed last and took over the press, so this release is not a click. Finger
        // 2's own release afterwards does not click either, though it has not moved.
        Finger(1, PointerPhase.Ended, at);
        client.Frame();
        Finger(2, PointerPhase.Ended, at);
        client.Frame();
        Assert.Equal(["up B0 1", "up B0 2"], rows.Log);
        Assert.Empty(rows.Selected());
    }

    [Fact]
    public void AFingerClicksWhereItIsNotWhereTheMouseIs()
    {
        using var client = new TestClient();
        var rows = new Rows();
        client.Frame();
        var at = rows.Centre("B0");
        Finger(1, PointerPhase.Began, at);
        client.Frame();
        // The distance counts from this finger's own press: 9 px is beyond the limit of 8, and the
        // second try at 8 px clicks. No mouse event is injected, so a check against the mouse
        // position would give a different result.
        Finger(1, PointerPhase.Ended, at + new Vector2(9, 0));
        client.Frame();
        Finger(1, PointerPhase.Began, at);
        client.Frame();
        Finger(1, PointerPhase.Ended, at + new Vector2(8, 0));
        client.Frame();
        Assert.Equal(["up B0 1", "click B0", "up B0 1"], rows.Log);
    }

    [Fact]
    public void AClickSelectsItsButtonAndClearsTheOthersOfItsGrid()
    {
        using var client = new TestClient();
        var rows = new Rows();
        client.Frame();
        // Each click, and the buttons showing their selected image after it.
        var steps = new (string Click, string[] Selected)[]
        {
            ("B0", ["B0"]),
            ("B3", ["B3"]),
            ("B6", ["B6"]),          // its grandparent is the grid: it and the grid's buttons are one group
            ("Lone", ["B6", "Lone"]), // no grid above: nobody else changes
            ("B1", ["B1", "Lone"]),
        };
        // The selection carries over from step to step, so the order of the table matters: B6 is
        // still selected after Lone is clicked, and Lone is still selected after B1 has cleared
        // B6.
        foreach (var (name, selected) in steps)
        {
            Click(client, rows.Centre(name));
            Assert.Equal(selected, rows.Selected());
        }
        // The group is found by looking for a grid above the button. Null means there is none, and
        // then a click leaves the other buttons as they are.
        Assert.Null(ActivityButton.GetParent(rows.Buttons["Lone"].Transform));
        Assert.Equal("Content", ActivityButton.GetParent(rows.Buttons["B6"].Transform)!.GameObject.Name);
    }

    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 0)]
    public void ADragOnAButtonMovesTheScrollViewOnlyWhenTheButtonHasAClickCallback(bool withClick, float moved)
    {
        using var client = new TestClient();
        var rows = new Rows();
        var b = rows.Buttons["B2"];
        // Without a click callback the button keeps the drag to itself and the scroll view stays
        // still. The button's own drag callbacks are called in both cases, so the expected log is
        // the same.
        if (!withClick) b.action = null;
        b.beginDragAction = (g, e) => rows.Log.Add("begin");
        b.dragAction = (g, e) => rows.Log.Add("drag");
        b.endDragAction = (g, e) => rows.Log.Add("end");
        client.Frame();
        var start = rows.Scroll.Content!.AnchoredPosition;
        var at = rows.Centre("B2");
        Input.Inject(new InputEvent.PointerDown(at));
        client.Frame();
        for (var i = 1; i <= 4; i++)
        {
            // Four moves of 25 px make 100 px. The first is already enough to begin the drag, so
            // it logs both "begin" and a "drag".
            Input.Inject(new InputEvent.PointerMove(at + new Vector2(0, 25 * i)));
            client.Frame();
        }
        Input.Inject(new InputEvent.PointerUp(at + new Vector2(0, 100)));
        client.Frame();
        Assert.Equal(moved, rows.Scroll.Content.AnchoredPosition.Y - start.Y, 3);
        // 100 px from the press: no click; the release comes before the end of the drag.
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "up B2 0", "end"], rows.Log);
    }

    [Fact]
    public void AClickCallbackThatDestroysItsButtonEndsTheClickThere()
    {
        using var client = new TestClient();
        var rows = new Rows();
        client.Frame();
        Click(client, rows.Centre("B1"));
        var b0 = rows.Buttons["B0"];
        // The callback destroys the button in the middle of its own click. The release is still
        // reported, but the selection step is skipped, so B1 stays selected and no error is
        // logged.
        b0.action = g => { rows.Log.Add("closing"); EngineObject.DestroyImmediate(g); };
        Click(client, rows.Centre("B0"));
        Assert.False(b0.GameObject.IsAlive());
        Assert.Equal(["click B1", "up B1 0", "closing", "up B0 0"], rows.Log);
        Assert.Equal(["B1"], rows.Selected().Where(n => n != "B0"));
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void IgnoreRaycastLetsTapsThroughToTheButtonBelow()
    {
        using var client = new TestClient();
        var rows = new Rows();
        // The three parents lead from B0 over Content and View to the root. As the root's last
        // child the cover lies on top of the buttons, so the first click reaches none of them.
        var cover = UIFactory.Create("Cover", rows.Buttons["B0"].Transform.Parent!.Parent!.Parent);
        UIFactory.Fill(cover);
        cover.AddComponent<Image>();
        client.Frame();
        Click(client, rows.Centre("B0"));
        Assert.Empty(rows.Log);
        // The first Get adds the component and a second one returns the same instance, so repeated
        // calls are harmless. From here on the cover no longer catches taps.
        Assert.Same(IgnoreRaycast.Get(cover), IgnoreRaycast.Get(cover));
        Assert.Null(IgnoreRaycast.Get(null));
        Click(client, rows.Centre("B0"));
        Assert.Equal(["click B0", "up B0 0"], rows.Log);
    }

    [Fact]
    public void TheListenerPassesItsObjectThePointerIdAndThePositionOrDelta()
    {
        using var client = new TestClient();
        Screen.SetSize(720, 1440);
        var root = UIFactory.CreateRoot("UIRoot", new Vector2(720, 1440));
        var box = UIFactory.Create("Box", root.Transform);
        UIFactory.Place(box, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        box.AddComponent<Image>();
        var seen = new List<string>();
        var l = EventTriggerListener.Get(box)!;
        l.onClick = (g, id) => seen.Add($"click {g.Name} {id}");
        l.onDown = (g, pos, id) => seen.Add($"down {g.Name} {pos} {id}");
        l.onEnter = (g, id) => seen.Add($"enter {g.Name} {id}");
        l.onExit = (g, id) => seen.Add($"exit {g.Name} {id}");
        l.onUp = (g, id) => seen.Add($"up {g.Name} {id}");
        // Select and update select are hooked up to show that they stay silent: neither text
        // appears in the expected list.
        l.onSelect = (g, id) => seen.Add("select");
        l.onUpdateSelect = (g, id) => seen.Add("update select");
        l.onDrag = (g, pos, id, delta) => seen.Add($"drag {g.Name} {pos} {id} {delta}");
        l.onDragOut = (g, id) => seen.Add($"drag out {g.Name} {id}");
        Assert.Same(l, EventTriggerListener.Get(box));
        client.Frame();

        Finger(4, PointerPhase.Began, new Vector2(150, 150));
        client.Frame();
        Finger(4, PointerPhase.Moved, new Vector2(180, 140));
        client.Frame();
        Finger(4, PointerPhase.Moved, new Vector2(190, 140));
        client.Frame();
        // The release is at the last position, so it adds no drag. The click is still reported
        // although the finger has moved 40 px: this listener does not apply ActivityButton's
        // distance limit.
        Finger(4, PointerPhase.Ended, new Vector2(190, 140));
        client.Frame();
        Assert.Equal(
            [
                "enter Box 4", "down Box <150, 150> 4",
                "drag Box <180, 140> 4 <30, -10>", "drag Box <190, 140> 4 <10, 0>",
                "up Box 4", "click Box 4", "drag out Box 4", "exit Box 4",
            ],
            seen);

        Assert.Null(EventTriggerListener.Get(null));
        Assert.Contains(client.Errors, e => e.Contains("EventTriggerListener_go_is_NULL"));
    }

    [Fact]
    public void DragItemTurnsByTheFirstFingerOnly()
    {
        using var client = new TestClient();
        Screen.SetSize(720, 1440);
        var root = UIFactory.CreateRoot("UIRoot", new Vector2(720, 1440));
        var pad = UIFactory.Create("Pad", root.Transform);
        // The pad is 720 by 720, so both fingers press on it and the second is ignored because of
        // the capture, not because it missed.
        UIFactory.Place(pad, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(720, 720));
        pad.AddComponent<Image>();
        var model = new GameObject("Model");
        var drag = pad.AddComponent<DragItem>();
        drag.mItem = model.Transform;
        client.Frame();

        Finger(1, PointerPhase.Began, new Vector2(300, 300));
        client.Frame();
        Finger(2, PointerPhase.Began, new Vector2(500, 300));
        client.Frame();
        Assert.Equal(1, drag.nTouchID);
        Finger(1, PointerPhase.Moved, new Vector2(270, 300)); // 30 px left: 30 degrees
        // Both moves are handled in the same frame. Had this one counted, its 100 px to the right
        // would have changed the angle.
        Finger(2, PointerPhase.Moved, new Vector2(600, 300)); // ignored
        client.Frame();
        Finger(1, PointerPhase.Ended, new Vector2(270, 300));
        client.Frame();
        // Releasing the captured finger frees the slot, but a finger that is already down does not
        // inherit it; it would have to press again.
        Assert.Equal(-1, drag.nTouchID);
        Finger(2, PointerPhase.Moved, new Vector2(650, 300)); // still ignored: it pressed while another was captured
        client.Frame();

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * MathF.PI / 180);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.99999 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, model.Transform.LocalRotation)) > 0.99999f, $"turned to {model.Transform.LocalRotation}");
    }

    /// <summary>
    /// The frame of the press counts no time, and the limit must be exceeded, not just reached. At
    /// full speed the sums are 0, 0.25, 0.5 and 0.75, so the fourth frame fires first. At half
    /// speed each frame adds 0.125, the fifth stands at 0.5 and the sixth fires at 0.625.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0, 0, 0, 1, 1, 1, 0 })]     // 0.25 s a frame: past 0.5 s from the fourth frame on
    [InlineData(0.5f, new[] { 0, 0, 0, 0, 0, 1, 0 })]   // game time runs at half speed
    public void ALongPressFiresInEveryFrameAfterHalfASecondOfGameTime(float timeScale, int[] firedPerFrame)
    {
        using var client = new TestClient();
        Screen.SetSize(720, 1440);
        var root = UIFactory.CreateRoot("UIRoot", new Vector2(720, 1440));
        var box = UIFactory.Create("Box", root.Transform);
        UIFactory.Place(box, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        box.AddComponent<Image>();
        var press = box.AddComponent<LongPressEventTrigger>();
        var fired = 0;
        press.onLongPress.AddListener(() => fired++);
        client.Frame();
        Time.TimeScale = timeScale;
        var seen = new List<int>();
        Input.Inject(new InputEvent.PointerDown(new Vector2(100, 100)));
        for (var frame = 0; frame < firedPerFrame.Length; frame++)
        {
            // The release is injected before the last frame runs, so that frame sees the pointer
            // up and must not fire, however long the press lasted.
            if (frame == firedPerFrame.Length - 1) Input.Inject(new InputEvent.PointerUp(new Vector2(100, 100)));
            var before = fired;
            // The step is given explicitly because the expected counts depend on frames of exactly
            // 0.25 s before the time scale is applied.
            client.Engine.Frame(0.25);
            seen.Add(fired - before);
        }
        Assert.Equal(firedPerFrame, seen);
        Assert.False(press.isPointerDown);
    }
}
