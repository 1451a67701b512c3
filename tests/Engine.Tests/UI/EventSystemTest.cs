/*
 * Tests how injected pointer input becomes handler calls on UI objects, and where a canvas goes
 * whose camera draws into a texture. The input tests put two Recorder boxes on a root, run a frame
 * so that the boxes are built and can be hit, inject input and run more frames. Each Recorder
 * writes the calls it gets into a list, so comparing lists checks both which events came and their
 * order.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class EventSystemTest
{
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Makes the press handler destroy its own object, while the event system is still in the
        /// middle of that press.
        /// </summary>
        public bool DestroyOnDown;

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e)
        {
            Events.Add("down");
            // The call is logged first; the list is an ordinary object and can still be read after
            // the component is destroyed.
            if (DestroyOnDown) DestroyImmediate(GameObject);
        }
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnInitializePotentialDrag(PointerEventData e) => Events.Add("potential");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Delta.X}");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnDrop(PointerEventData e) => Events.Add("drop");
        public void OnScroll(PointerEventData e) => Events.Add($"scroll {e.ScrollDelta.Y}");
    }

    /// <summary>
    /// A covers x 0 to 100 and B x 200 to 300, both y 0 to 100, so (50, 50) is in A, (250, 50) is
    /// in B and the gap between them holds nothing.
    /// </summary>
    private static (Recorder A, Recorder B) Build()
    {
        var root = UITestKit.Root(720, 1280);
        var a = UITestKit.Box("A", root.Transform, 0, 0, 100, 100).GameObject.AddComponent<Recorder>();
        var b = UITestKit.Box("B", root.Transform, 200, 0, 100, 100).GameObject.AddComponent<Recorder>();
        return (a, b);
    }

    [Fact]
    public void TapSendsEnterDownUpClickAndLeavingSendsExit()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (a, b) = Build();
        engine.Frame();
        Input.Inject(new InputEvent.Tap(new Vector2(50, 50)));
        // One Tap stands for a press and a release; both must be handled before the pointer moves
        // on to B.
        engine.Frame(2);
        Input.Inject(new InputEvent.PointerMove(new Vector2(250, 50)));
        engine.Frame();
        Assert.Equal(new[] { "enter", "down", "potential", "up", "click", "exit" }, a.Events);
        Assert.Equal(new[] { "enter" }, b.Events);
    }

    [Fact]
    public void DragPastTheThresholdDragsAndDropsOnWhatIsUnderThePointer()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (a, b) = Build();
        engine.Frame();
        Input.Inject(new InputEvent.PointerDown(new Vector2(50, 50)));
        engine.Frame();
        // Five pixels stay under the drag threshold: the expected list has no "begin" and no "drag
        // 5".
        Input.Inject(new InputEvent.PointerMove(new Vector2(55, 50)));
        engine.Frame();
        // Past the threshold and over B in one step. The drag reports the step since the last
        // move, 250 - 55 = 195, not the 200 since the press.
        Input.Inject(new InputEvent.PointerMove(new Vector2(250, 50)));
        engine.Frame();
        Input.Inject(new InputEvent.PointerUp(new Vector2(250, 50)));
        engine.Frame();
        // A, where the press began, keeps getting the drag and the release even with the pointer
        // over B; B gets only the enter and the drop.
        Assert.Equal(new[] { "enter", "down", "potential", "exit", "begin", "drag 195", "up", "end" }, a.Events);
        Assert.DoesNotContain("click", a.Events);
        Assert.Equal(new[] { "enter", "drop" }, b.Events);
    }

    [Fact]
    public void ScrollGoesToWhatIsUnderThePointer()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (a, _) = Build();
        engine.Frame();
        // Injected ahead of the scroll in the same frame, because a scroll carries no position and
        // goes to whatever the pointer is over. The move also logs an "enter", hence Contains and
        // not an exact list.
        Input.Inject(new InputEvent.PointerMove(new Vector2(50, 50)));
        Input.Inject(new InputEvent.Scroll(-2));
        engine.Frame();
        Assert.Contains("scroll -2", a.Events);
    }

    [Fact]
    public void HandlerThatDestroysItsObjectOnPressEndsThePressQuietly()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (a, _) = Build();
        a.DestroyOnDown = true;
        engine.Frame();
        Input.Inject(new InputEvent.Tap(new Vector2(50, 50)));
        engine.Frame(3);
        // Nothing after "down" may reach the destroyed object: no "potential", "up" or "click",
        // though the tap's release is still to come.
        Assert.Equal(new[] { "enter", "down" }, a.Events);
        Assert.Empty(engine.Log.Errors);
        Assert.Null(UITestKit.TopHit(new Vector2(50, 50)));
    }

    [Fact]
    public void CameraThatDrawsIntoARenderTextureSendsItsCanvasThere()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var rt = new Engine.Graphics.RenderTexture(256, 128);
        var cam = new GameObject("Cam").AddComponent<Engine.Graphics.Camera>();
        cam.TargetTexture = rt;
        // The reference size equals the texture's, so one canvas unit is one pixel of the target.
        var root = UIFactory.CreateRoot("Offscreen", new Vector2(256, 128));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        UIFactory.Fill(UIFactory.Create("Fill", root.Transform)).GameObject.AddComponent<Image>();
        engine.Frame();
        // The scene has a single canvas, so its layer is the first.
        var layer = UISystem.DrawList.Layers[0];
        Assert.Same(rt, layer.Target);
        var xs = UISystem.DrawList.Vertices.ToArray().Select(v => v.Position).ToArray();
        // The filled image must end at the texture's 256 x 128, not at the screen's size.
        Assert.Equal(256, xs.Max(p => p.X), 2);
        Assert.Equal(128, xs.Max(p => p.Y), 2);
    }
}
