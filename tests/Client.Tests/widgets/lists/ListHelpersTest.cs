/*
 * Checks the helper components around scrolling lists: the grid item culler, the visible-range
 * listener, the nested pager, the two-finger scroll rect, the down arrow and the paired image and
 * text layers. A test first opens a TestClient, or a ScriptingFixture when Lua takes part, then
 * builds its scene with ListScene and UIFactory. It moves content, injects fingers or calls a
 * component's handler directly. Where the result depends on the engine's update, it steps frames
 * before reading the outcome. Pager and Pinchable hold the scenes that several tests reuse, and
 * Finger feeds the touch tests.
 */
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.Widgets;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets.Lists;

public class ListHelpersTest
{
    /// <summary>
    /// The content is 1000 high and stays at y 0, so an item y of distance - 500 makes d equal to
    /// distance. For 205.5 the item sits at -294.5, giving 500 - 294.5 = 205.5, just over the
    /// limit. The limit itself still shows, on both sides of the centre.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(205, true)] // exactly MaxHeight (half a pitch 55 + half the view 150)
    [InlineData(205.5f, false)]
    [InlineData(-205, true)]
    public void AGridItemShowsUpToMaxHeightFromTheCentreAndRestoresItsChildrensStates(float distance, bool shows)
    {
        using var client = new TestClient();
        var root = ListScene.Root();
        var content = UIFactory.Create("Content", root.Transform);
        UIFactory.Place(content, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 1000));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        // With the layout off, it cannot move the item away from the position the test sets, while
        // the culler still reads cell size and spacing from it.
        grid.Enabled = false;
        var item = UIFactory.Create("Item", content.Transform);
        var on = UIFactory.Create("On", item.Transform);
        var off = UIFactory.Create("Off", item.Transform);
        // Switched off before Init, so the culler has a child whose own state is inactive. Showing
        // the item again must not turn this child on.
        off.SetActive(false);
        var culler = item.AddComponent<GridLayoutGroupItem>();
        culler.Init(grid, 300);
        Assert.Equal(205, culler.MaxHeight);
        // d = content height / 2 + content y + item y: put the item at the wanted distance.
        item.RectTransform!.AnchoredPosition = new Vector2(0, distance - 500);
        client.Frame();
        Assert.Equal(shows, culler.Show);
        Assert.Equal(shows, on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        // Puts d back to 0, so an item hidden by the first half must bring back its active child.
        item.RectTransform.AnchoredPosition = new Vector2(0, -500);
        client.Frame();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    /// <summary>
    /// The pitch is 110 and the view 300 high. At offset 5 the view spans 5 to 305: item 0 is cut,
    /// item 1 (110 to 210) is whole and item 2 (220 to 320) is cut, so the range is 1 to 1. At 110
    /// the view starts exactly on item 1, which still counts as whole, and item 2 now fits as well.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(5, 1, 1)]
    [InlineData(110, 1, 2)]
    [InlineData(120, 2, 2)]
    public void TheVisibleRangeSkipsAnItemCutAtItsStartAndEndsAtTheLastWhole(float offset, int begin, int end)
    {
        using var client = new TestClient();
        var root = ListScene.Root();
        var scroll = ListScene.View(root.Transform, new Vector2(400, 300), horizontal: false);
        var content = ListScene.Content(scroll, 0, new Vector2(400, 2000));
        // The view is built without this component, so Get has to add it; compare MenuScroll.Get,
        // which returns null instead.
        var listen = MaskShowListen.Get(scroll.GameObject)!;
        var seen = new List<(int, int)>();
        listen.Init(scroll.GameObject.RectTransform, content.Transform, scroll, 100, 10, (b, e) => seen.Add((b, e)), false, 0);
        // Init alone must not report; the first report comes with the first scroll change.
        Assert.Empty(seen);
        content.RectTransform!.AnchoredPosition = new Vector2(0, offset);
        // The handler is called by hand with a default argument, so the range has to come from the
        // content's position and not from the scroll value passed in.
        listen.OnValueChanged(default);
        Assert.Equal((begin, end), (listen.beginIndex, listen.endIndex));
        Assert.Equal(begin == 0 && end == 0 ? [] : [(begin, end)], seen);
        listen.OnValueChanged(default);
        Assert.True(seen.Count <= 1); // no change, no report
    }

    [Fact]
    public void ARangeListenerFromLuaReportsAndARecyclingListOnTheSameViewStillRecycles()
    {
        using var f = new Client.Tests.Scripting.ScriptingFixture(withSamples: false);
        ListScene.LuaHost(f);
        var root = ListScene.Root();
        var scroll = ListScene.View(root.Transform, new Vector2(400, 300), horizontal: false);
        var content = ListScene.Content(scroll, 8, new Vector2(400, 110));
        var grid = content.AddComponent<GridScroll>();
        grid.cell_x_x = 400;
        grid.cell_y_y = 100;
        grid.spacing_y = 10;
        grid.SetGridNum(100);
        // Counts cell fills. It is reset after the setup, so only fills caused by scrolling reach
        // the check below.
        var fills = 0;
        grid.luaMediator = LuaComponent.luaEnv.NewTable();
        grid.onInitializeItem = (_, _, _) => fills++;
        grid.InitList();
        var template = 0;
        // A persistent listener stands beside the runtime ones, to show that the script's Init
        // neither removes it nor stops its calls.
        scroll.OnValueChanged.AddPersistentListener(_ => template++);
        // The script's Init, twice (scripts call it at every refresh): one listener of its own.
        for (var i = 0; i < 2; i++)
            Assert.True(f.Lua.Call("ListsSample.Listen", scroll.GameObject, scroll.GameObject.RectTransform, content.Transform, scroll), string.Join("\n", f.Errors));
        // One runtime listener belongs to the grid and one to the script, even though Listen ran
        // twice.
        Assert.Equal(2, scroll.OnValueChanged.RuntimeCount);
        Assert.Equal(1, scroll.OnValueChanged.PersistentCount);
        fills = 0;
        for (var i = 0; i < 30; i++)
        {
            // Set again before each frame, so inertia cannot slow down and the list travels well
            // past its eight pooled cells.
            scroll.Velocity = new Vector2(0, 3000);
            f.Client.Frame();
        }
        Assert.True(fills > 8, $"{fills} fills");
        Assert.True(template > 0);
        // Cells are named by data index, so a number above 8 on one of eight cells shows that it
        // was reused for a later row.
        Assert.True(grid.mChild.Max(c => int.Parse(c.GameObject.Name)) > 8);
        var ranges = (Engine.Lua.LuaTable)f.Lua.DoString("return ListsLog.ranges")![0]!;
        Assert.True(ranges.Length > 3);
        // Lua arrays start at 1, so the entry at Length is the latest report. It must match the
        // range the listener now holds, which shows that the last change reached the script.
        var last = (string)ranges[ranges.Length]!;
        var listen = scroll.GameObject.GetComponent<MaskShowListen>()!;
        Assert.Equal($"{listen.beginIndex}-{listen.endIndex}", last);
        Assert.Empty(f.Errors);
    }

    /// <summary>A 12-page pager 600 wide (content 7200) whose inner vertical list carries the nest.</summary>
    private sealed class Pager
    {
        public readonly ScrollRect Outer;
        public readonly Transform Content;
        public readonly ScrollrectNest Nest;
        /// <summary>
        /// Number of EVENT_MOVE_VIP events received, which the snap test uses to tell a finished
        /// move from one still running or never started.
        /// </summary>
        public int Arrived;

        public Pager()
        {
            var root = ListScene.Root();
            Outer = ListScene.View(root.Transform, new Vector2(600, 1000), horizontal: true, name: "Pager");
            // Unrestricted movement without inertia keeps the outer view from pulling or gliding
            // the content, so a change of position comes from the test or the nest. The fling test
            // turns inertia back on.
            Outer.Movement = ScrollRect.MovementType.Unrestricted;
            Outer.Inertia = false;
            var content = UIFactory.Create("Pages", Outer.Transform);
            UIFactory.Place(content, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(7200, 1000));
            Outer.Content = content.RectTransform;
            Content = content.Transform;
            var inner = UIFactory.Create("List", content.Transform);
            // Inactive while its components and fields are set. It is activated only after pages,
            // the outer content and the start position are in place, so the nest does not start on
            // unset values.
            inner.SetActive(false);
            UIFactory.Place(inner, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(600, 1000));
            inner.AddComponent<Image>();
            var list = inner.AddComponent<ScrollRect>();
            list.Horizontal = false;
            Nest = inner.AddComponent<ScrollrectNest>();
            Nest.pages = 12;
            Nest.outerScrollContent = content.Transform;
            AtPage(1);
            inner.SetActive(true);
            EventConnLua.Instance.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_MOVE_VIP, "PagerTest", _ => Arrived++);
        }

        /// <summary>
        /// Local x of the content that centres a page in the view. The content is centred and 7200
        /// wide, so page 1 needs (7200 - 600) / 2 = 3300 and each further page 600 less: page 2 is
        /// at 2700. Fractions give positions in mid-drag, such as 3150 for page 1.25.
        /// </summary>
        public static float X(float page) => 3300 - (page - 1) * 600;

        public void AtPage(float page) => Content.LocalPosition = new Vector3(X(page), 0, 0);
    }

    /// <summary>
    /// The quarter is inclusive: 0.25 of a page (150 units) turns it, and 0.24 (144 units) returns
    /// to the page it left. A drag of a full page from 10 still moves one page only. An expected
    /// value of 0 marks a target outside pages 1 to 12.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, 2)]
    [InlineData(1, 0.24f, 1)]
    [InlineData(2, -0.25f, 1)]
    [InlineData(2, -0.2f, 2)]
    [InlineData(9, 0.3f, 10)]
    [InlineData(10, 1.0f, 11)]
    [InlineData(11, 0.5f, 12)]
    [InlineData(12, 0.4f, 0)] // page 13 of 12: no move
    [InlineData(1, -0.3f, 0)] // page 0: no move
    public void ThePagerSnapsAQuarterPageEachWayAndReachesEveryPageButNoneBeyond(float from, float dragPages, int expected)
    {
        using var client = new TestClient();
        var pager = new Pager();
        pager.AtPage(from);
        // Measure records where the drag starts, as distance from page 1 (4800 for page 9). It
        // must run before the content is moved, because the release is judged against that value.
        pager.Nest.Measure();
        var lastPos = pager.Nest.lastPosX;
        Assert.Equal((from - 1) * 600, lastPos, 3);
        pager.Content.LocalPosition = new Vector3(Pager.X(from + dragPages), 0, 0);
        var released = pager.Content.LocalPosition.X;
        pager.Nest.OnOuterPointUp();
        // Three frames of 0.05 s are 0.15 s, too early for the arrival event; the five after them
        // bring the total to 0.4 s, by which time the move has ended.
        for (var i = 0; i < 3; i++) client.Engine.Frame(0.05);
        Assert.Equal(0, pager.Arrived);
        for (var i = 0; i < 5; i++) client.Engine.Frame(0.05);
        if (expected == 0)
        {
            // Without a target page the content stays where it was released: it does not glide
            // back, the recorded start is kept and no event is raised.
            Assert.Equal(released, pager.Content.LocalPosition.X, 3);
            Assert.Equal(lastPos, pager.Nest.lastPosX, 3);
            Assert.Equal(0, pager.Arrived);
        }
        else
        {
            Assert.Equal(expected, pager.Nest.targetPage);
            Assert.Equal(Pager.X(expected), pager.Content.LocalPosition.X, 2);
            // The recorded start moves on to the new page, so the next drag is measured from
            // there. Returning to the same page also counts as one arrival.
            Assert.Equal((expected - 1) * 600, pager.Nest.lastPosX, 3);
            Assert.Equal(1, pager.Arrived);
        }
    }

    /// <summary>
    /// A drag of 0.4 of a page is past the quarter, so page 2 is the target whichever way the
    /// leftover velocity points. With inertia on, that velocity would carry the content off its
    /// page unless the snap overrides it; after 2 seconds it must rest at 2700.
    /// </summary>
    [Theory]
    [InlineData(-3000f)] // flung on towards the next page
    [InlineData(3000f)]  // flung back
    public void AFlungPagerComesToRestOnThePageItSnapsTo(float fling)
    {
        using var client = new TestClient();
        var pager = new Pager();
        pager.Outer.Inertia = true;
        pager.AtPage(1);
        pager.Nest.Measure();
        pager.Content.LocalPosition = new Vector3(Pager.X(1.4f), 0, 0);
        pager.Outer.Velocity = new Vector2(fling, 0); // what the drag left the pager with
        pager.Nest.OnOuterPointUp();
        for (var i = 0; i < 40; i++) client.Engine.Frame(0.05);
        Assert.Equal(2, pager.Nest.targetPage);
        Assert.Equal(Pager.X(2), pager.Content.LocalPosition.X, 2);
    }

    /// <summary>
    /// The larger part of each drag step decides which scroll rect stays enabled: (30, 5) leaves
    /// the pager on, (3, -30) leaves the list on. The choice is made anew at each step, so it can
    /// change within one drag, and ending the drag enables both again.
    /// </summary>
    [Fact]
    public void SidewaysDragStepsMoveThePagerAndUpwardStepsTheList()
    {
        using var client = new TestClient();
        var pager = new Pager();
        client.Frame();
        var list = pager.Nest.thisScrollRect!;
        Assert.Same(pager.Outer, pager.Nest.anotherScrollRect);
        var e = new PointerEventData { Delta = new Vector2(30, 5) };
        pager.Nest.OnDrag(e);
        Assert.Equal((false, true), (list.Enabled, pager.Outer.Enabled));
        e.Delta = new Vector2(3, -30);
        pager.Nest.OnDrag(e);
        Assert.Equal((true, false), (list.Enabled, pager.Outer.Enabled));
        pager.Nest.OnEndDrag(e);
        Assert.Equal((true, true), (list.Enabled, pager.Outer.Enabled));
    }

    /// <summary>
    /// Only queues the touch; the next client frame processes it, which is why the tests step a
    /// frame between moves.
    /// </summary>
    private static void Finger(int id, PointerPhase phase, Vector2 at) => Input.Inject(new InputEvent.Finger(id, phase, at));

    /// <summary>
    /// Builds a vertical two-finger scroll view with content taller than the view, and collects
    /// each reported change of finger distance. Unrestricted movement lets the content follow a
    /// drag without being clamped, so its position shows exactly how far it was scrolled.
    /// </summary>
    private static (DoubleTouchScrollRect Scroll, RectTransform Content, List<float> Deltas) Pinchable()
    {
        var root = ListScene.Root();
        var view = UIFactory.Create("View", root.Transform);
        UIFactory.Place(view, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 1000));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<DoubleTouchScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var content = UIFactory.Create("Content", view.Transform);
        UIFactory.Place(content, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 3000));
        scroll.Content = content.RectTransform;
        var deltas = new List<float>();
        scroll.onDeltaChanged.AddListener(deltas.Add);
        return (scroll, content.RectTransform!, deltas);
    }

    /// <summary>
    /// The finger distance is 120 when the drag begins, then 440 - 280 = 160 and 440 - 270 = 170,
    /// which gives the reported changes 40 and 10.
    /// </summary>
    [Fact]
    public void TwoFingersPinchWhileTheListHoldsStillUntilTheLastFingerLifts()
    {
        using var client = new TestClient();
        var (scroll, content, deltas) = Pinchable();
        client.Frame();
        Finger(1, PointerPhase.Began, new Vector2(300, 500));
        Finger(2, PointerPhase.Began, new Vector2(400, 500));
        client.Frame();
        Finger(1, PointerPhase.Moved, new Vector2(280, 500)); // past the drag threshold: the drag begins with two fingers
        client.Frame();
        Assert.True(scroll.m_MultiTouch);
        Assert.Empty(deltas); // the first frame only records
        Finger(2, PointerPhase.Moved, new Vector2(440, 500));
        client.Frame();
        Finger(1, PointerPhase.Moved, new Vector2(270, 500));
        client.Frame();
        Assert.Equal([40f, 10f], deltas);
        Finger(2, PointerPhase.Ended, new Vector2(440, 500));
        client.Frame();
        // One finger is left and moves 200 up. The gesture still counts as a pinch, so this
        // neither scrolls the content nor reports a change.
        Finger(1, PointerPhase.Moved, new Vector2(270, 700));
        client.Frame();
        Assert.Equal(2, deltas.Count);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        Finger(1, PointerPhase.Ended, new Vector2(270, 700));
        client.Frame(2);
        Assert.False(scroll.m_MultiTouch);
        // A distance of -1 means none is recorded, so the next pinch starts afresh instead of
        // comparing with this one.
        Assert.Equal(-1, scroll.m_LastTouchDistance);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    /// <summary>
    /// The drag starts with one finger, and that decides its kind until it ends. The second
    /// finger's moves are ignored, and the content follows the first finger from 500 to 600, the
    /// whole 100 units including the 40 that started the drag.
    /// </summary>
    [Fact]
    public void AFingerAddedMidDragIsNoPinch()
    {
        using var client = new TestClient();
        var (scroll, content, deltas) = Pinchable();
        client.Frame();
        Finger(1, PointerPhase.Began, new Vector2(300, 500));
        client.Frame();
        Finger(1, PointerPhase.Moved, new Vector2(300, 540));
        client.Frame();
        Finger(2, PointerPhase.Began, new Vector2(400, 300));
        client.Frame();
        Finger(2, PointerPhase.Moved, new Vector2(400, 200));
        client.Frame();
        Finger(1, PointerPhase.Moved, new Vector2(300, 600));
        client.Frame();
        Assert.False(scroll.m_MultiTouch);
        Assert.Empty(deltas);
        Assert.Equal(100, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// A normalized position of 1 is the top and 0 the bottom. With 3000 of content in a view of
    /// 1000 there are 2000 units to scroll, so 0.05 is 100 above the bottom and still shows the
    /// arrow, while 0.04 is 80 and counts as the bottom.
    /// </summary>
    [Theory]
    [InlineData(500, 1f, false)] // shorter than the view
    [InlineData(3000, 1f, true)]
    [InlineData(3000, 0.04f, false)] // at the bottom
    [InlineData(3000, 0.05f, true)]
    public void TheArrowShowsWhileATallListIsNotAtItsBottom(float contentHeight, float normalized, bool shows)
    {
        using var client = new TestClient();
        var root = ListScene.Root();
        var scroll = ListScene.View(root.Transform, new Vector2(600, 1000), horizontal: false);
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var content = ListScene.Content(scroll, 0, new Vector2(600, contentHeight));
        scroll.VerticalNormalizedPosition = normalized;
        var arrow = UIFactory.Create("Arrow", root.Transform);
        // Starts in the opposite state, so the check passes only if the handler really switches
        // the arrow.
        arrow.SetActive(!shows);
        var mgr = scroll.GameObject.AddComponent<ScrollListenerMgr>();
        mgr.content = content.Transform;
        mgr.arrowDown = arrow;
        mgr.OnScrollChange(scroll);
        Assert.Equal(shows, arrow.ActiveSelf);
    }

    [Fact]
    public void TheTextLayerFollowsTheImageLayerAndAnItemMissingALayerIsRefused()
    {
        using var client = new TestClient();
        var root = ListScene.Root();
        var scroll = ListScene.View(root.Transform, new Vector2(600, 1000), horizontal: false);
        var image = UIFactory.Create("ImageRoot", scroll.Transform);
        var text = UIFactory.Create("TextRoot", scroll.Transform);
        scroll.Content = image.RectTransform;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var conn = new ConnImageText();
        conn.SetScrollRect(scroll);
        // Setting the same scroll rect again must not add a second listener, or each scroll would
        // be handled twice.
        conn.SetScrollRect(scroll);
        Assert.Equal(1, scroll.OnValueChanged.RuntimeCount);
        // Only the image layer is moved; the frame lets the scroll rect notice and raise its
        // change event. The text layer was never handed to conn, which has to find it under the
        // scroll view.
        image.RectTransform!.AnchoredPosition = new Vector2(0, 340);
        client.Frame();
        Assert.Equal(new Vector2(0, 340), text.RectTransform!.AnchoredPosition);
        // A missing text layer is logged as an error and the item is left out of the collection,
        // without an exception.
        conn.AddItem(new ConnItem(image.RectTransform, null, true));
        Assert.Empty(conn.mAllItem);
        Assert.Contains(client.Errors, e => e.Contains("空的 Item"));
        // Passing null detaches the listener from the previous scroll rect.
        conn.SetScrollRect(null);
        Assert.Equal(0, scroll.OnValueChanged.RuntimeCount);
    }
}
