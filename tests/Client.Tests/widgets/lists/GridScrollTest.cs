/*
 * Tests scrolling lists that show many data rows with a small pool of cells, which jump by the
 * pool's whole extent when they leave the view. Rig builds a large list filled by Lua and hooks a
 * listener that checks names, places and fill counts after every scroll event, so a test that
 * merely scrolls is already checking. Plain builds a small list filled by a delegate for the range
 * cases. In both, the counts must be set before InitList, which gives the cells their first
 * indices. The last tests cover the per-row count and the variant with two layers of cells.
 */
using System.Numerics;
using Client.Tests.Scripting;
using Client.UI;
using Client.Widgets;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets.Lists;

public class GridScrollTest
{
    /// <summary>
    /// A vertical list 600 × 1000 over 10,000 rows of 600 × 100 drawn by 30 cells (extent 3000),
    /// filled by the sample script. After every scroll event (the checking listener runs after the
    /// list's wrap) it checks the names, places, fills and the range that reached Lua.
    /// </summary>
    private sealed class Rig
    {
        public const int Items = 10_000;
        public readonly ScriptingFixture F;
        public readonly ScrollRect Scroll;
        public readonly GridScroll Grid;
        public readonly RectTransform Content;
        public readonly List<Transform> Cells;
        /// <summary>
        /// Cell positions at the previous event; the next event compares against them to find which
        /// cells moved.
        /// </summary>
        private Vector3[] _before;
        /// <summary>
        /// The Lua fill counter at the previous event, so that the fills of a single event can be
        /// told apart.
        /// </summary>
        private long _fills;
        /// <summary>
        /// Switches off only the checks on the whole run of indices. The checks on each moved cell
        /// go on, so it is meant for moments when the run may be broken for a few events.
        /// </summary>
        public bool Checking = true;
        public int Events;
        public int Moved;

        /// <summary>
        /// initCalls repeats InitList to show that rebuilding does not pile up listeners. viewY
        /// shifts the view before the build, for the case where it is somewhere else later.
        /// </summary>
        public Rig(ScriptingFixture f, int initCalls, float viewY = 0)
        {
            F = f;
            var root = ListScene.Root();
            Scroll = ListScene.View(root.Transform, new Vector2(600, 1000), horizontal: false);
            Scroll.GameObject.RectTransform!.AnchoredPosition = new Vector2(0, viewY);
            var content = ListScene.Content(Scroll, 30, new Vector2(600, 100));
            Content = content.RectTransform!;
            Grid = content.AddComponent<GridScroll>();
            Grid.cell_x_x = 600;
            Grid.cell_y_y = 100;
            Grid._constraintCount = 1;
            // The host's return value names the Lua class, and FillRow is the function in it that
            // fills a cell. Both must be set before InitList, which already fills the first 30.
            Grid.ClassFuncName = ListScene.LuaHost(f);
            Grid.ActionFuncName = "FillRow";
            Grid.SetGridNum(Items);
            for (var i = 0; i < initCalls; i++) Grid.InitList();
            Cells = Grid.mChild.ToList();
            // The snapshots are taken after the build, so its own moves and fills do not count
            // towards the first event.
            _before = Cells.Select(c => c.LocalPosition).ToArray();
            _fills = ListScene.LogNumber(f, "fills");
            // Added after InitList has put its wrap listener in place, so this one sees the cells
            // already wrapped.
            Scroll.OnValueChanged.AddListener(_ => AfterEvent());
        }

        /// <summary>
        /// Relies on the list naming each cell after its data index. Sorted, because after a wrap
        /// the lowest index may sit in any cell.
        /// </summary>
        public int[] Names() => Cells.Select(c => int.Parse(c.GameObject.Name)).Order().ToArray();

        /// <summary>
        /// Grows as the list scrolls down, by 100 per row: at 2500 row 25 is at the top of the
        /// view.
        /// </summary>
        public float Offset => Content.AnchoredPosition.Y;

        /// <summary>
        /// Runs once per scroll event. It first checks the cells that moved, then renews the
        /// snapshots, and last checks the run as a whole.
        /// </summary>
        private void AfterEvent()
        {
            Events++;
            var fills = ListScene.LogNumber(F, "fills");
            var moved = 0;
            for (var i = 0; i < Cells.Count; i++)
            {
                var now = Cells[i].LocalPosition;
                if (now == _before[i]) continue;
                moved++;
                // A cell moves by the whole extent, once per event, and is filled by Lua with its new index.
                Assert.Equal(3000, MathF.Abs(now.Y - _before[i].Y), 3);
                var n = int.Parse(Cells[i].GameObject.Name);
                Assert.Equal($"第{n}行 row {n}", Cells[i].GetChild(0).GameObject.GetComponent<Text>()!.text);
            }
            // One fill per moved cell and none besides: a cell that stayed must not be filled
            // again.
            Assert.Equal(moved, fills - _fills);
            Moved += moved;
            _fills = fills;
            // Renewed before the early return, so that the comparison stays right for the next
            // event while Checking is off.
            _before = Cells.Select(c => c.LocalPosition).ToArray();
            if (!Checking) return;
            var names = Names();
            // The indices must follow one another without a gap or a duplicate.
            for (var i = 1; i < names.Length; i++) Assert.Equal(names[0] + i, names[i]);
            // A cell's place and its name must agree: the index worked out from the position is
            // the one it carries.
            foreach (var c in Cells)
                Assert.Equal(int.Parse(c.GameObject.Name), Grid.getRealIndex(new Vector2(c.LocalPosition.X, c.LocalPosition.Y)));
            // The rows in view must lie inside the run. At offset 250 the first is 2 and the last
            // is 1249 / 100 = 12, partly shown. The cast cuts toward zero, so a slight overshoot
            // to -50 still gives row 0.
            var first = (int)(Offset / 100);
            var last = Math.Min(Items - 1, (int)((Offset + 999) / 100));
            Assert.InRange(first, names[0], names[^1]);
            Assert.InRange(last, names[0], names[^1]);
        }
    }

    /// <summary>
    /// Only queues the event; a frame has to run before the list sees it. The same id links the
    /// phases of one drag.
    /// </summary>
    private static void Finger(int id, PointerPhase phase, Vector2 at) => Input.Inject(new InputEvent.Finger(id, phase, at));

    /// <summary>
    /// One long journey from top to end and back, by drags, flings and a jump, with the listener
    /// checking along the way.
    /// </summary>
    [Fact]
    public void FlingsAndDragsKeepOneContiguousRunOverTheViewAndStopAtBothEnds()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var rig = new Rig(f, initCalls: 3);
        // Three builds, one wrap listener (and the checking one).
        Assert.Equal(2, rig.Scroll.OnValueChanged.RuntimeCount);
        Assert.Equal(Enumerable.Range(0, 30), rig.Names());
        f.Client.Frame();

        // Drags from the input queue: a finger moving up scrolls down the list.
        for (var d = 0; d < 3; d++)
        {
            // Each drag covers 600, from 300 to 900, in ten moves with a frame after each, so that
            // the list follows it step by step.
            Finger(1, PointerPhase.Began, new Vector2(360, 300));
            f.Client.Frame();
            for (var i = 1; i <= 10; i++)
            {
                Finger(1, PointerPhase.Moved, new Vector2(360, 300 + 60 * i));
                f.Client.Frame();
            }
            Finger(1, PointerPhase.Ended, new Vector2(360, 900));
            f.Client.Frame();
        }
        Assert.True(rig.Offset > 1000, $"offset {rig.Offset}");
        Assert.True(rig.Moved > 0);

        // Scripted flings down to the end of the data.
        for (var frame = 0; frame < 3000 && rig.Names()[^1] < Rig.Items - 1; frame++)
        {
            // The speed dies away by itself, so it is renewed every 30 frames. The limit of 3000
            // frames keeps a stuck list from looping forever; the assertion after the loop then
            // fails.
            if (frame % 30 == 0) rig.Scroll.Velocity = new Vector2(0, 150_000);
            f.Client.Frame();
        }
        Assert.Equal(Rig.Items - 1, rig.Names()[^1]);
        // Keeps pushing for 60 frames after the last row is reached, to show that neither the
        // indices nor the content run past the end.
        for (var frame = 0; frame < 60; frame++)
        {
            rig.Scroll.Velocity = new Vector2(0, 150_000);
            f.Client.Frame();
        }
        Assert.Equal(Rig.Items - 1, rig.Names()[^1]);
        // 10,000 × 100 - 1000 = 999,000. Floats of this size are 1/16 apart, so one decimal place
        // is as much as can be asked.
        Assert.Equal(Rig.Items * 100 - 1000, rig.Offset, 1);

        // A jump of more than twice the extent moves each cell once per event; the run is whole again after a few events.
        rig.Checking = false;
        // Leftover speed is removed first, so that the jump is the only movement in the next
        // frame.
        rig.Scroll.Velocity = Vector2.Zero;
        f.Client.Frame();
        rig.Content.AnchoredPosition -= new Vector2(0, 7000);
        f.Client.Frame();
        for (var i = 0; i < 3; i++)
        {
            // A shift of 1 is enough to raise another scroll event, and each event lets a cell
            // move another 3000. After the jump of 7000, one event is not enough.
            rig.Content.AnchoredPosition -= new Vector2(0, 1);
            f.Client.Frame();
        }
        rig.Checking = true;
        rig.Content.AnchoredPosition -= new Vector2(0, 1);
        f.Client.Frame();

        // And flings back to the top.
        for (var frame = 0; frame < 3000 && rig.Offset > 0; frame++)
        {
            if (frame % 30 == 0) rig.Scroll.Velocity = new Vector2(0, -150_000);
            f.Client.Frame();
        }
        Assert.Equal(0, rig.Offset, 1);
        Assert.Equal(Enumerable.Range(0, 30), rig.Names());
        // The lowest and highest index that reached Lua over the whole journey: both ends were
        // filled and nothing outside them was asked for.
        Assert.Equal(0L, ListScene.LogNumber(f, "lo"));
        Assert.Equal(Rig.Items - 1L, ListScene.LogNumber(f, "hi"));
        // Guards against an empty success: the checks live in the listener, so without events
        // nothing would have been checked.
        Assert.True(rig.Events > 500, $"{rig.Events} events");
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The view is 2400 away when the list is built and then moves. If cells wrapped around the
    /// stored corners, the run would lie off the view and the listener's range check would fail.
    /// </summary>
    [Fact]
    public void AViewThatSlidesInAfterTheBuildStillWrapsAroundWhereItIsNow()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var rig = new Rig(f, initCalls: 1, viewY: -2400);
        var stored = rig.Grid.conners[0];
        rig.Scroll.GameObject.RectTransform!.AnchoredPosition = Vector2.Zero; // the window slides in
        f.Client.Frame();
        for (var i = 0; i < 40; i++)
        {
            rig.Scroll.Velocity = new Vector2(0, 30_000);
            f.Client.Frame();
        }
        Assert.True(rig.Offset > 10_000);
        Assert.True(rig.Events > 30);
        Assert.Equal(stored, rig.Grid.conners[0]); // the corners of the build stay as they were stored
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void InitListRebuildsFromIndexZeroWithoutMovingTheContentAndResetPositionMovesItBack()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var rig = new Rig(f, initCalls: 1);
        f.Client.Frame();
        rig.Scroll.Velocity = new Vector2(0, 20_000);
        f.Client.Frame(30);
        var offset = rig.Offset;
        // More than one extent of 3000, so the cells have all left rows 0 to 29 and the rebuild
        // below has something to undo.
        Assert.True(offset > 3000);
        var at = rig.Content.LocalPosition;
        rig.Grid.InitList();
        Assert.Equal(offset, rig.Offset);
        Assert.Equal(Enumerable.Range(0, 30), rig.Names());
        // InitList takes the content's present place as the new start, which is where
        // ResetPosition returns to.
        Assert.Equal(new Vector2(at.X, at.Y), rig.Grid.startPos);
        // The cells are back at rows 0 to 29 while the view is beyond offset 3000, so the range
        // check could not hold if an event came now.
        rig.Checking = false;
        rig.Content.AnchoredPosition += new Vector2(0, 250);
        rig.Grid.ResetPosition();
        Assert.Equal(new Vector3(at.X, at.Y, 0), rig.Content.LocalPosition);
        Assert.Equal(2, rig.Scroll.OnValueChanged.RuntimeCount);
    }

    /// <summary>A grid list without Lua: the fill is a delegate the test sets, noting (pool index, data index).</summary>
    private static (GridScroll Grid, List<(int Wrap, int Real)> Fills, ScrollRect Scroll) Plain(int cells, int count, int perRow = 1, int min = 0)
    {
        var root = ListScene.Root();
        var scroll = ListScene.View(root.Transform, new Vector2(600, 300), horizontal: false);
        var content = ListScene.Content(scroll, cells, new Vector2(100, 100));
        var grid = content.AddComponent<GridScroll>();
        grid._constraintCount = perRow;
        grid.minIndex = min;
        var fills = new List<(int, int)>();
        grid.onInitializeItem = (_, w, r) => fills.Add((w, r));
        grid.SetGridNum(count);
        // Starts without a module. Callers set a table before InitList, or the delegate would not
        // be called.
        grid.luaMediator = null;
        return (grid, fills, scroll);
    }

    /// <summary>
    /// Three rows for eight cells: cells 0 to 2 are filled and the other five are hidden. Scrolling
    /// afterwards must neither show a hidden cell nor cause another fill.
    /// </summary>
    [Fact]
    public void ADataCountBelowThePoolHidesTheRestForGood()
    {
        using var client = new TestClient();
        var (grid, fills, scroll) = Plain(cells: 8, count: 3);
        // No Lua module: the delegate is called only once a module is found, so give it one.
        grid.luaMediator = NewTable(client);
        grid.InitList();
        Assert.Equal([(0, 0), (1, 1), (2, 2)], fills);
        Assert.Equal([true, true, true, false, false, false, false, false], grid.mChild.Select(c => c.GameObject.ActiveSelf));
        Assert.False(grid.cullContent);
        scroll.Velocity = new Vector2(0, 3000);
        client.Frame(30);
        Assert.Equal(3, grid.mChild.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal(3, fills.Count);
    }

    [Fact]
    public void AnUnboundedRangeShowsAndFillsEveryCellAndTheContentKeepsGrowing()
    {
        using var client = new TestClient();
        var (grid, fills, scroll) = Plain(cells: 6, count: 0);
        grid.luaMediator = NewTable(client);
        // Set after the count so that these two values are the ones InitList sees. It lowers the
        // minimum 9 to the maximum 5, and equal limits mean no limits.
        grid.maxIndex = 5;
        grid.minIndex = 9; // above the maximum: lowered to it at InitList, which makes the range unbounded
        grid.InitList();
        Assert.Equal(5, grid.minIndex);
        Assert.Equal(6, fills.Count);
        Assert.True(grid.mChild.All(c => c.GameObject.ActiveSelf));
        var height = grid.mRTrans!.Size.Y;
        for (var i = 0; i < 60; i++)
        {
            scroll.Velocity = new Vector2(0, 3000);
            client.Frame();
        }
        // With no last row to stop at, 60 frames of scrolling must lengthen the content and bring
        // indices well beyond the six first filled.
        Assert.True(grid.mRTrans.Size.Y > height + 1000);
        Assert.True(fills.Max(x => x.Real) > 10);
    }

    /// <summary>
    /// The pitch is 230 + 20 = 250. A width of 1080 gives 4.32, cut to 4; 1000 gives exactly 4; 999
    /// falls just short and gives 3; 200 gives 0, which is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 4)]
    [InlineData(1000, 4)]
    [InlineData(999, 3)]
    [InlineData(200, 1)]
    public void PerRowFollowsTheRootWidthOverThePitchAndIsNeverBelowOne(float rootWidth, int expected)
    {
        using var client = new TestClient();
        ListScene.Root(rootWidth, 1920);
        var grid = new GameObject("Grid", ui: true).AddComponent<GridScroll>();
        grid.cell_x_x = 230;
        grid.spacing_x = 20;
        grid.constraintByCanvas = true;
        Assert.Equal(rootWidth, UIRootManager.Instance.UIRootRectTransform!.Size.X);
        Assert.Equal(expected, grid.ConstraintCount);
        // Reading the property also leaves the computed count in the field, so the property is
        // read first.
        Assert.Equal(expected, grid._constraintCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void APerRowCountBelowOneReadsAsOne(int count)
    {
        using var client = new TestClient();
        var grid = new GameObject("Grid", ui: true).AddComponent<GridScroll>();
        grid._constraintCount = count;
        Assert.Equal(1, grid.ConstraintCount);
    }

    [Fact]
    public void TwoLayersFillTheSamePoolIndicesWithTheirLayerNumber()
    {
        using var client = new TestClient();
        var root = ListScene.Root();
        var scroll = ListScene.View(root.Transform, new Vector2(600, 300), horizontal: false);
        // The content gets no cells of its own; each layer holds its own pool of six.
        var content = ListScene.Content(scroll, 0, new Vector2(100, 100));
        var layers = new UITransformList();
        for (var l = 0; l < 2; l++)
        {
            var layer = UIFactory.Create("Layer" + l, content.Transform);
            UIFactory.Place(layer, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100));
            ListScene.Cells(layer.Transform, 6, new Vector2(100, 100));
            layers.list.Add(layer.Transform);
        }
        var grid = content.AddComponent<GridScrollUpgrade>();
        grid.mUITransformList = layers;
        grid.cellTop = -4;
        grid.cellLeft = 7;
        var fills = new List<string>();
        grid.onInitializeItem = (cell, w, r, l) => fills.Add($"{l}:{w}:{r}");
        grid.luaMediator = NewTable(client);
        grid.SetGridNum(4);
        grid.InitList();
        Assert.Equal(1, grid.ConstraintCount);
        // Each entry reads layer:cell:data index. A cell is filled in both layers before the next
        // one, and with four rows the last two cells of each layer stay hidden.
        Assert.Equal(["0:0:0", "1:0:0", "0:1:1", "1:1:1", "0:2:2", "1:2:2", "0:3:3", "1:3:3"], fills);
        foreach (var layer in layers.list)
        {
            Assert.Equal([true, true, true, true, false, false], layer.Children.Select(c => c.GameObject.ActiveSelf));
            // cellLeft becomes x and cellTop becomes y, the same for both layers.
            Assert.Equal(new Vector2(7, -4), ((RectTransform)layer).AnchoredPosition);
        }
        Assert.False(grid.cullContent);
    }

    [Fact]
    public void TwoLayersWrapTogetherAndEveryPairCarriesOneIndex()
    {
        using var client = new TestClient();
        var root = ListScene.Root();
        var scroll = ListScene.View(root.Transform, new Vector2(600, 300), horizontal: false);
        var content = ListScene.Content(scroll, 0, new Vector2(100, 100));
        var layers = new UITransformList();
        for (var l = 0; l < 2; l++)
        {
            var layer = UIFactory.Create("Layer" + l, content.Transform);
            UIFactory.Place(layer, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100));
            ListScene.Cells(layer.Transform, 6, new Vector2(100, 100));
            layers.list.Add(layer.Transform);
        }
        var grid = content.AddComponent<GridScrollUpgrade>();
        grid.mUITransformList = layers;
        grid.luaMediator = NewTable(client);
        grid.onInitializeItem = (_, _, _, _) => { };
        grid.SetGridNum(50);
        grid.InitList();
        grid.InitList();
        // Two builds, yet one wrap listener: a second one would handle each scroll event twice.
        Assert.Equal(1, scroll.OnValueChanged.RuntimeCount);
        for (var i = 0; i < 60; i++)
        {
            scroll.Velocity = new Vector2(0, 15_000);
            client.Frame();
            // Checked after every frame, so the layers must agree during the scroll and not just
            // at its end.
            for (var c = 0; c < 6; c++)
                Assert.Equal(layers.list[0].GetChild(c).GameObject.Name, layers.list[1].GetChild(c).GameObject.Name);
        }
        // Index 49 is the last of 50: the scroll got to the end, and no cell was given an index
        // past it.
        Assert.Equal(49, layers.list[0].Children.Max(c => int.Parse(c.GameObject.Name)));
    }

    /// <summary>
    /// An empty table is enough as a module, since the delegate does the filling. The unused
    /// parameter makes callers hold a running client before the shared Lua environment is touched.
    /// </summary>
    private static Engine.Lua.LuaTable NewTable(TestClient _) => Client.Scripting.LuaComponent.luaEnv.NewTable();
}
