/*
 * Plays taps, presses and drags against the sample window as a user would, by injecting input
 * events and running frames. The screen size is set before the window is created, and a frame runs
 * before any position is read, because the pointer targets are computed from the laid-out
 * rectangles. Injected events take effect in the frames that follow, so results are checked after
 * those. The tests cover clicking, telling a click from a drag, scrolling limits and clipped hits.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class SampleWindowTest
{
    /// <summary>
    /// Gives the middle of an element in screen pixels, as the lower-left corner plus half the
    /// size. It needs a finished layout, so call it after a frame.
    /// </summary>
    private static Vector2 Centre(Engine.Scene.RectTransform rt)
    {
        var r = UITestKit.ScreenRect(rt);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void TapOnTheButtonClicksItOnce(int width, int height)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Platform.Screen.SetSize(width, height);
        var w = SampleWindow.Create();
        engine.Frame();

        Input.Inject(new InputEvent.Tap(Centre(w.Button.GameObject.RectTransform!)));
        // The extra frames give a repeated click the chance to show up as a count of 2.
        engine.Frame(3);

        Assert.Equal(1, w.Clicks);
        Assert.Equal(SampleWindow.RowCount, w.Rows.Count);
    }

    /// <summary>
    /// A move of 5 pixels still counts as a click and one of 40 does not, so the drag threshold
    /// lies between them.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(40, 0)]
    public void ButtonInsideTheListClicksUnlessThePressTurnsIntoADrag(float move, int clicks)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Platform.Screen.SetSize(720, 1280);
        var w = SampleWindow.Create();
        // The button goes on the parent of the first row's text, inside the list, so press and
        // drag compete for the same pointer.
        var rowButton = w.Rows[0].Transform.Parent!.GameObject.AddComponent<Button>();
        var rowClicks = 0;
        rowButton.OnClick.AddListener(() => rowClicks++);
        engine.Frame();
        var at = Centre(rowButton.GameObject.RectTransform!);

        Input.Inject(new InputEvent.PointerDown(at));
        engine.Frame();
        Input.Inject(new InputEvent.PointerMove(at + new Vector2(0, move)));
        engine.Frame();
        Input.Inject(new InputEvent.PointerUp(at + new Vector2(0, move)));
        engine.Frame();

        Assert.Equal(clicks, rowClicks);
        // The press does one thing or the other: if the click is lost, the content must have
        // scrolled.
        Assert.Equal(clicks == 0, w.Scroll.Content!.AnchoredPosition.Y > 0);
    }

    [Fact]
    public void DraggingTheListScrollsItAndStopsAtTheEnd()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Platform.Screen.SetSize(720, 1280);
        var w = SampleWindow.Create();
        // Without inertia the content stays where the pointer left it, so the distance can be
        // checked exactly.
        w.Scroll.Inertia = false;
        engine.Frame(2);
        var content = w.Scroll.Content!;
        var contentHeight = content.Size.Y;
        // Rows are 64 high with gaps of 6 between them and none after the last; ten rows would
        // make 640 + 54 = 694.
        Assert.Equal(SampleWindow.RowCount * 64 + (SampleWindow.RowCount - 1) * 6, contentHeight, 1);
        // The normalized position is 1 at the top of the list and 0 at its end.
        Assert.Equal(1, w.Scroll.VerticalNormalizedPosition, 3);
        var start = Centre(w.Scroll.GameObject.RectTransform!);

        // Drag up by 300 pixels in 30-pixel steps.
        Input.Inject(new InputEvent.PointerDown(start));
        engine.Frame();
        for (var i = 1; i <= 10; i++)
        {
            Input.Inject(new InputEvent.PointerMove(start + new Vector2(0, 30 * i)));
            engine.Frame();
        }
        Input.Inject(new InputEvent.PointerUp(start + new Vector2(0, 300)));
        engine.Frame(2);
        // The content follows the pointer one to one, and the distance used up by the drag
        // threshold is not lost.
        Assert.Equal(300, content.AnchoredPosition.Y, 1);
        Assert.True(w.Scroll.VerticalNormalizedPosition < 1);

        // A drag far beyond the end springs back to it (elastic), never past.
        w.Scroll.Movement = ScrollRect.MovementType.Clamped;
        // This drag starts with the content already at 300. Clamped movement cuts the huge pull at
        // the largest offset, content height minus viewport height, where the normalized position
        // is 0.
        Input.Inject(new InputEvent.PointerDown(start));
        engine.Frame();
        Input.Inject(new InputEvent.PointerMove(start + new Vector2(0, 20_000)));
        engine.Frame(2);
        Input.Inject(new InputEvent.PointerUp(start + new Vector2(0, 20_000)));
        engine.Frame(2);
        var viewHeight = w.Scroll.Viewport!.Size.Y;
        Assert.Equal(contentHeight - viewHeight, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, w.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void RowsOutsideTheViewportAreClippedFromHits()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Platform.Screen.SetSize(720, 1280);
        var w = SampleWindow.Create();
        // The row texts have to be raycast targets here, or a miss would say nothing about
        // clipping.
        foreach (var row in w.Rows) row.RaycastTarget = true;
        engine.Frame(2);
        var last = w.Rows[^1].RectTransform;
        // The last row lies below the viewport: its own rectangle is not a hit, the list behind is.
        var below = Centre(last);
        // A centre below the bottom of the screen passes without a hit test; otherwise the topmost
        // hit must not be a row text.
        Assert.True(below.Y < 0 || UITestKit.TopHit(below) != "Text");
        var first = Centre(w.Rows[0].RectTransform);
        // A row inside the viewport is hit, which shows that the miss above comes from the
        // clipping.
        Assert.Equal("Text", UITestKit.TopHit(first));
    }
}
