/*
 * Shows the demo window at a chosen screen size and checks its structure, its button and its
 * scrolling list. The engine and the packed bundle are fields, so each test starts with new ones,
 * and Show sets the size, builds the window and runs the frames that lay it out. After that the
 * tests inject input at positions taken from the laid-out rectangles and run more frames so that
 * it takes effect. Results are read from the components and from the counters of the window's
 * actions.
 */
using System.Numerics;
using Engine.Assets;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

/// <summary>The demo window packed in a bundle, built headless from its template and used through injected input.</summary>
public sealed class BundleWindowTest : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the engine exists before the bundle is built; Dispose
    /// lets the engine go before the bundle.
    /// </summary>
    private readonly TestEngine _engine = new(inMemoryStore: true);
    private readonly DemoWindowBundle _bundle = new();

    public void Dispose()
    {
        _engine.Dispose();
        _bundle.Dispose();
    }

    /// <summary>
    /// Injected input uses screen positions, so the centre comes from the screen rectangle and not
    /// from the object's local one.
    /// </summary>
    private static Vector2 Centre(RectTransform rt)
    {
        var r = UITestKit.ScreenRect(rt);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private GameObject Show(int width = 720, int height = 1280)
    {
        // The size is set before the window is built, so the first layout already uses it. Callers
        // may read rectangles as soon as this method returns.
        Platform.Screen.SetSize(width, height);
        var window = BundleWindow.Show(_bundle.BundlePath);
        Assert.NotNull(window);
        _engine.Frame(2);
        return window!;
    }

    [Fact]
    public void WindowIsBuiltWithItsControlsAndReferencesIntoItsOwnInstance()
    {
        var a = Show();
        var template = AssetBundle.FindLoaded(DemoWindowBundle.BundleName)!.LoadAsset<ObjectTemplate>("DemoWindow")!;
        // A second instance of the same template beside the first is what can reveal a reference
        // that points into the wrong window.
        var b = template.Instantiate(a.Transform.Parent)!;
        _engine.Frame();

        // Compares the texts and not a count, so a failure prints the warnings themselves.
        Assert.Empty(_engine.Log.Lines.Where(l => l.Level >= Diagnostics.LogLevel.Warning).Select(l => l.Text));
        foreach (var window in new[] { a, b })
        {
            var scroll = window.Transform.Find("Scroll")!.GameObject.GetComponent<ScrollRect>()!;
            // The references stored in the template must lead to this instance's own children, so
            // identity is checked and not just a matching name.
            Assert.Same(window.Transform.Find("Scroll/Viewport"), scroll.Viewport);
            Assert.Same(window.Transform.Find("Scroll/Viewport/Content"), scroll.Content);
            Assert.Equal(DemoWindowBundle.RowCount, scroll.Content!.ChildCount);
            Assert.All(window.GetComponentsInChildren<Transform>(), t => Assert.IsType<RectTransform>(t));
            Assert.Equal(DemoWindowBundle.TitleText, window.Transform.Find("Title")!.GameObject.GetComponent<Text>()!.text);
            var panel = window.GetComponent<Image>()!;
            Assert.Equal("panel", panel.Sprite!.Name);
            Assert.Equal(new Vector2(32, 32), panel.Sprite.Size);
            var button = window.Transform.Find("Button")!.GameObject.GetComponent<Button>()!;
            // The template's binding counts as persistent and nothing has been added in code yet,
            // hence one and none.
            Assert.Equal((1, 0), (button.OnClick.PersistentCount, button.OnClick.RuntimeCount));
        }
        Assert.NotSame(a.Transform.Find("Scroll/Viewport/Content"), b.Transform.Find("Scroll/Viewport/Content"));
        // The window fills the 720 × 1280 frame less its 20-unit margins; the rows are laid out.
        Assert.Equal(new Vector2(680, 1240), a.RectTransform!.Size);
        var content = a.Transform.Find("Scroll/Viewport/Content") as RectTransform;
        // Rows are 64 high with gaps of 6 between them, one gap fewer than rows: 10 rows would
        // give 640 + 54 = 694.
        Assert.Equal(DemoWindowBundle.RowCount * 64 + (DemoWindowBundle.RowCount - 1) * 6, content!.Size.Y, 1);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void TapCallsTheTemplateBoundActionAndTheRunTimeListenerEachOnce(int width, int height)
    {
        var window = Show(width, height);
        var actions = window.GetComponent<CountingWindowActions>()!;
        var button = window.Transform.Find("Button")!.GameObject.GetComponent<Button>()!;
        var runtime = 0;
        button.OnClick.AddListener(() => runtime++);
        var at = Centre(button.GameObject.RectTransform!);

        Input.Inject(new InputEvent.Tap(at));
        _engine.Frame(3);
        Assert.Equal((1, 1), (actions.Confirmed, runtime));

        // Removing the run-time listeners leaves the template's binding in place.
        button.OnClick.RemoveAllListeners();
        Input.Inject(new InputEvent.Tap(at));
        _engine.Frame(3);
        // The second tap raises only the template's count; the removed listener stays at 1.
        Assert.Equal((2, 1), (actions.Confirmed, runtime));

        // A tap beside the button clicks nothing.
        Input.Inject(new InputEvent.Tap(at + new Vector2(UITestKit.ScreenRect(button.GameObject.RectTransform!).Width, 0)));
        _engine.Frame(3);
        // The tap went a full button width from the centre, which is half a width past the edge.
        Assert.Equal(2, actions.Confirmed);
    }

    [Fact]
    public void DraggingAndWheelingTheListScrollIt()
    {
        var window = Show();
        var scroll = window.Transform.Find("Scroll")!.GameObject.GetComponent<ScrollRect>()!;
        // Without inertia the content stops where the drag leaves it, so its position can be
        // checked exactly.
        scroll.Inertia = false;
        var content = scroll.Content!;
        var start = Centre(scroll.GameObject.RectTransform!);
        // 1 is the top of the list, and scrolling down lowers it.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        Input.Inject(new InputEvent.PointerDown(start));
        _engine.Frame();
        // Ten moves of 30 add up to 300, and the content follows the pointer by the same distance.
        for (var i = 1; i <= 10; i++)
        {
            Input.Inject(new InputEvent.PointerMove(start + new Vector2(0, 30 * i)));
            _engine.Frame();
        }
        Input.Inject(new InputEvent.PointerUp(start + new Vector2(0, 300)));
        _engine.Frame(2);
        Assert.Equal(300, content.AnchoredPosition.Y, 1);
        Assert.True(scroll.VerticalNormalizedPosition < 1);

        // A wheel turn towards the user over the list moves it on by 20 units a notch.
        Input.Inject(new InputEvent.PointerMove(start));
        // The wheel event carries no position, so it goes to whatever lies under the pointer,
        // which is why a move comes first. Five notches of 20 take the content from 300 to 400.
        Input.Inject(new InputEvent.Scroll(-5));
        _engine.Frame(2);
        Assert.Equal(400, content.AnchoredPosition.Y, 1);

        // Outside the list the wheel does nothing to it.
        var outside = Centre((RectTransform)window.Transform.Find("Title")!);
        Input.Inject(new InputEvent.PointerMove(outside));
        Input.Inject(new InputEvent.Scroll(-5));
        _engine.Frame(2);
        Assert.Equal(400, content.AnchoredPosition.Y, 1);
    }
}
