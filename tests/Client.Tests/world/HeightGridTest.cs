/*
 * Pins down the height grid of GameMapManager: coordinate conversion, sampling, invisible walls,
 * cleared strips and the arrival of a grid, then two components used in the world. A grid cell is
 * a quarter of a world unit, grid y runs against world z, and the map's sub offsets shift a
 * logical position to an array index. Map builds most of the maps with a flat grid, which tests
 * then write to directly through heights and heightsEx. Walls change heights in place and keep the
 * old values for their removal.
 */
using System.Numerics;
using Client.World;
using Engine.Scene;

namespace Client.Tests.World;

public class HeightGridTest
{
    /// <summary>A map of the given logical size with a grid of w × d cells, all at height h.</summary>
    private static GameMapManager Map(WorldKit k, short logicW, short logicH, int w, int d, float h = 0, short subX = 0, short subY = 0)
    {
        var map = k.NewMap();
        (map.mLogicWidth, map.mLogicHeight, map.mLogicSubX, map.mLogicSubY) = (logicW, logicH, subX, subY);
        if (w > 0)
        {
            var hs = new float[w, d];
            for (var i = 0; i < w; i++)
                for (var j = 0; j < d; j++) hs[i, j] = h;
            map.callback(0, hs, new bool[w, d]);
        }
        return map;
    }

    [Fact]
    public void ServerAndClientPositionsConvertBothWays()
    {
        using var k = new WorldKit();
        var map = Map(k, 400, 400, 400, 400, 0, 100, 200);
        // Server x = 4 · 30 − 100 = 20 and y = 200 − 4 · 40 = 40.
        Assert.Equal(new Vector2(20, 40), ClientAndServerCoordinateConverter.ClientToServer(new Vector3(30, 0, 40)));
        var at = ClientAndServerCoordinateConverter.ServerToClient(new Vector2(20, 40), out var collide);
        // Grid j is 40 − 200 = −160, off the grid, so the height is 125 and collide is false.
        Assert.Equal(new Vector3(30, 125, 40), at);
        Assert.False(collide);

        map.heights![120, 0] = 7.5f; // grid (20, 200): i = 20 + 100, j = 200 − 200
        // 20.9 falls in the same cell as 20, and so does world x 30.1 below, with 4 · 30.1 − 100 =
        // 20.4.
        at = ClientAndServerCoordinateConverter.ServerToClient(new Vector2(20.9f, 200), out collide);
        Assert.Equal(7.5f, at.Y);
        Assert.True(collide);
        Assert.Equal(7.5f, ClientAndServerCoordinateConverter.UpdateHeight(new Vector3(30.1f, 99, 0)).Y);
    }

    /// <summary>
    /// The limit itself still blends: 1 + ½ · 1.5 = 1.75 and 1 − ½ · 1.5 = 0.25. At −1.6 the
    /// neighbour is taken as the cell's own 1.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 1.0f)]  // the neighbour 2.0 higher counts as the cell itself
    [InlineData(1.5f, 1.75f)] // 1.5 higher is blended
    [InlineData(-1.5f, 0.25f)]
    [InlineData(-1.6f, 1.0f)]
    public void TheSmoothingIgnoresNeighboursMoreThanOneAndAHalfAway(float rise, float expected)
    {
        using var k = new WorldKit();
        var map = Map(k, 10, 10, 10, 10, 1);
        map.heights![3, 2] = 1 + rise; // the x neighbour of cell (2, 2)
        // world x 0.625 → gx 2.5, world z −0.5 → gy 2.0: half way along x
        Assert.Equal(expected, map.SampleHeightInterpolation(0.625f, -0.5f), 4);
    }

    /// <summary>
    /// Cell (2, 2) at 0 with its x neighbour at 1, its y neighbour at 0.5 and the diagonal one at
    /// 1.25: off the cell's middle the x and y weights each tell their two sides apart.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0.25f)]
    [InlineData(0f, 0.25f, 0.125f)]
    [InlineData(0.75f, 0.5f, 0.90625f)]  // ½ (¾ · 1) + ½ (¼ · 0.5 + ¾ · 1.25)
    [InlineData(0.25f, 0.75f, 0.578125f)] // ¼ (¼ · 1) + ¾ (¾ · 0.5 + ¼ · 1.25)
    public void TheHeightInsideACellBlendsItsFourCornersByThePositionsPlace(float fx, float fy, float expected)
    {
        using var k = new WorldKit();
        var map = Map(k, 10, 10, 10, 10);
        (map.heights![3, 2], map.heights[2, 3], map.heights[3, 3]) = (1f, 0.5f, 1.25f);
        // grid x = world x · 4, grid y = −world z · 4
        Assert.Equal(expected, map.SampleHeightInterpolation((2 + fx) / 4, -(2 + fy) / 4), 4);
    }

    [Fact]
    public void ANegativeGridCoordinateWeighsInsideItsCell()
    {
        using var k = new WorldKit();
        var map = Map(k, 8, 8, 8, 8, 0, 4, 0);
        map.m_iDeltaX = 0;
        // Rounding −2.5 toward zero would give −2 and start from the column of 2s; only rounding
        // down keeps the weight between 0 and 1.
        for (var j = 0; j < 8; j++) { map.heights![1, j] = 1; map.heights[2, j] = 2; }
        // world x 0.375 → gx = 1.5 − 4 = −2.5: cell i = ⌊−2.5⌋ + 4 = 1, weight 0.5 toward i = 2
        var h = map.SampleHeightInterpolation(0.375f, 0);
        Assert.InRange(h, 1f, 2f);
        Assert.Equal(1.5f, h, 4);
    }

    [Fact]
    public void SamplersAnswerZeroOutsideAndWithoutAGrid()
    {
        using var k = new WorldKit();
        var map = Map(k, 10, 10, 0, 0);
        Assert.Equal(0, map.SampleHeight(1, -1, false));
        Assert.Equal(0, map.SampleHeightInterpolation(1, -1));
        Assert.False(map.SampleHeightEx(1, -1));
        map.callback(0, new float[4, 4] { { 1, 1, 1, 1 }, { 1, 1, 1, 1 }, { 1, 1, 1, 1 }, { 1, 1, 1, 1 } }, new bool[4, 4]);
        // Cell (1, 2) is world (0.25, −0.5): 4 · 0.25 = 1 and 4 · 0.5 = 2. By grid, a last
        // argument of true makes a blocked cell answer 0, false gives its height.
        map.heightsEx![1, 2] = true;
        Assert.Equal(1, map.SampleHeight(0.25f, -0.5f, false));
        Assert.True(map.SampleHeightEx(0.25f, -0.5f));
        Assert.Equal(0, map.SampleHeightbyGrid(1, 2, true));
        Assert.Equal(1, map.SampleHeightbyGrid(1, 2, false));
        // −0.1 lies at grid −0.4, which must count as outside; cut to 0 it would read the 1 of the
        // first cell.
        Assert.Equal(0, map.SampleHeight(-0.1f, 0, false));
        Assert.Equal(0, map.SampleHeight(1, 0, false)); // i = 4: past the end
        Assert.Equal(0, map.SampleHeightbyGrid(0, 4, false));
    }

    /// <summary>
    /// Cells are listed in the order they are recorded: each walked cell, then its neighbours at x
    /// + 1, x − 1, y + 1 and y − 1, without repeats or cells off the grid. The end point is not
    /// walked: from (0, 0) to (3, 1) the walk is (0, 0), (1, 0), (2, 1), and (3, 1) enters only as
    /// a neighbour. A line of no length therefore has no cells.
    /// </summary>
    public static TheoryData<int, int, int, int, string> LineWalls => new()
    {
        { 0, 0, 3, 1, "0,0 1,0 0,1 2,0 1,1 2,1 3,1 2,2" },
        { 5, 5, 5, 5, "" },
        { 1, 3, 1, 1, "1,3 2,3 0,3 1,4 1,2 2,2 0,2 1,1" },
    };

    [Theory]
    [MemberData(nameof(LineWalls))]
    public void LineWallsRaiseTheWalkedCellsAndTheirNeighboursAndRestoreThem(int x1, int y1, int x2, int y2, string cells)
    {
        using var k = new WorldKit();
        var map = Map(k, 10, 10, 10, 10);
        for (var i = 0; i < 10; i++) for (var j = 0; j < 10; j++) map.heights![i, j] = i + j * 0.1f;
        var before = (float[,])map.heights!.Clone();

        Assert.Equal(42, map.CreateInvisibleWallLine(42, x1, y1, x2, y2));

        Assert.Equal(cells, string.Join(" ", map.invisibleWalls[42].Select(c => $"{c.X},{c.Z}")));
        foreach (var c in map.invisibleWalls[42])
        {
            // Y must hold the height from before the wall. A cell recorded a second time would
            // save the wall's own height, and the ground's would depend on the order of restoring.
            Assert.Equal(before[(int)c.X, (int)c.Z], c.Y);
            Assert.Equal(GameMapManager.AirWallHeight, map.heights[(int)c.X, (int)c.Z]);
        }
        Assert.True(map.CheckAirWallIntersect(new Vector2(x1, y1), new Vector2(x2, y2))); // the line is recorded even without cells
        Assert.False(map.CheckAirWallIntersect(new Vector2(8, 8), new Vector2(9, 9)));
        map.DestroyInvisibleWall(42);
        Assert.Equal(before, map.heights);
        Assert.Empty(map.invisibleWalls);
        Assert.Empty(map.invisibleLines);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 44)]
    public void CircleWallsHaveNoCellsBelowRadiusOne(int r, int count)
    {
        using var k = new WorldKit();
        var map = Map(k, 20, 20, 20, 20);
        var id = map.CreateInvisibleWallCircle(10, 10, r);
        Assert.Equal(count, map.invisibleWalls[id].Count);
        Assert.DoesNotContain(id, map.invisibleLines.Keys);
        Assert.All(map.invisibleWalls[id], c => Assert.Equal(GameMapManager.AirWallHeight, map.heights![(int)c.X, (int)c.Z]));
    }

    [Fact]
    public void OverlappingWallsDestroyedInReverseOrderRestoreEveryHeight()
    {
        using var k = new WorldKit();
        var map = Map(k, 20, 20, 20, 20);
        for (var i = 0; i < 20; i++) for (var j = 0; j < 20; j++) map.heights![i, j] = (i * 7 + j) % 5;
        var before = (float[,])map.heights!.Clone();
        map.CreateInvisibleWallLine(1, 2, 5, 15, 5);
        var circle = map.CreateInvisibleWallCircle(8, 6, 3);
        // Runs through the first line at (8, 5), so both walls claim cells there. Taking down the
        // newest first undoes the writes like a stack; the test promises nothing for another
        // order.
        map.CreateInvisibleWallLine(2, 8, 0, 8, 12);
        map.DestroyInvisibleWall(2);
        map.DestroyInvisibleWall(circle);
        map.DestroyInvisibleWall(1);
        Assert.Equal(before, map.heights);
    }

    [Fact]
    public void WallsOnAGridSmallerThanTheMapStayInsideItAndWithoutAGridHaveNoCells()
    {
        using var k = new WorldKit();
        var map = Map(k, 100, 100, 6, 4);
        map.CreateInvisibleWallLine(7, 0, 0, 20, 20);
        // The bound is the 6 × 4 grid, not the 100 × 100 logical size the line would fit in.
        Assert.All(map.invisibleWalls[7], c => Assert.True(c.X < 6 && c.Z < 4));
        Assert.NotEmpty(map.invisibleWalls[7]);
        map.DestroyInvisibleWall(7);

        // LoadHeight drops the present grid at once, so from here on the map has none. Walls still
        // get their id and an entry, with an empty cell list.
        map.LoadHeight("m", ".bytes");
        Assert.Null(map.heights);
        Assert.Equal(9, map.CreateInvisibleWallLine(9, 0, 0, 20, 20));
        Assert.Empty(map.invisibleWalls[9]);
        var id = map.CreateInvisibleWallCircle(10, 10, 5);
        Assert.Empty(map.invisibleWalls[id]);
        map.DestroyInvisibleWall(id);
    }

    [Fact]
    public void RemoveExHeightClearsAStripAlongTheBlockAndOnlyDropsTheEntryWithoutAGrid()
    {
        using var k = new WorldKit();
        var map = Map(k, 100, 100, 100, 100);
        for (var i = 0; i < 100; i++) for (var j = 0; j < 100; j++) map.heightsEx![i, j] = true;
        var probe = new GameObject("probe");
        var block = new ExBlockData { sid = 1, x = 50, y = 50, dir = 0 };
        block.testList.Add(probe);
        map.mExBlockList[5] = block;

        map.RemoveExHeight(5);

        var cleared = new List<(int, int)>();
        for (var i = 0; i < 100; i++) for (var j = 0; j < 100; j++) if (!map.heightsEx![i, j]) cleared.Add((i, j));
        // The strip is 40 cells along x, from 50 − 20 to 50 + 19, and 3 across, 49 to 51: 40 · 3 =
        // 120.
        Assert.Equal(120, cleared.Count);
        Assert.Equal((30, 49), cleared.Min());
        Assert.Equal((69, 51), cleared.Max());
        Assert.DoesNotContain(5, map.mExBlockList.Keys);
        k.Frame();
        Assert.False(probe.IsAlive());
    }

    [Fact]
    public void RemoveExHeightNearTheEdgeOfASmallGridStaysInsideIt()
    {
        using var k = new WorldKit();
        var map = Map(k, 100, 100, 40, 40);
        // Direction 90 turns the long side along y, from 38 − 20 = 18 to 38 + 19 = 57.
        map.mExBlockList[1] = new ExBlockData { x = 35, y = 38, dir = 90 };
        map.RemoveExHeight(1); // the strip runs to y 57 and x 36: past the 40 × 40 grid
        Assert.DoesNotContain(1, map.mExBlockList.Keys);

        map.LoadHeight("m", ".bytes");
        map.mExBlockList[2] = new ExBlockData { x = 50, y = 50 };
        map.RemoveExHeight(2);
        Assert.Empty(map.mExBlockList);
    }

    [Fact]
    public void AStaleCallbackIsIgnoredAndOneAtSceneZeroTaken()
    {
        using var k = new WorldKit();
        var map = k.NewMap();
        GameSceneManager.Instance.SceneId = 15;
        map.callback(12, new float[2, 2], new bool[2, 2]);
        Assert.Null(map.heights);
        Assert.False(GameMapManager.GetLoadMapStep(LoadStep.LoadHeight));
        map.callback(15, new float[2, 2], new bool[2, 2]);
        Assert.NotNull(map.heights);
        Assert.True(GameMapManager.GetLoadMapStep(LoadStep.LoadHeight));

        // The step was marked just above; without the reset the last assertion would hold whatever
        // callback did.
        GameMapManager.ResetLoadMapStep();
        GameSceneManager.Instance.SceneId = 0;
        // While the current scene is 0 a grid for another id is accepted, and the blocked cells
        // may be null. Size 3 tells it from the 2 × 2 grid before.
        map.callback(12, new float[3, 3], null);
        Assert.Equal(3, map.heights!.GetLength(0));
        Assert.True(GameMapManager.GetLoadMapStep(LoadStep.LoadHeight));
    }

    [Fact]
    public void ABlockedGridOfAnotherSizeIsLoggedAndTreatedAsAbsent()
    {
        using var k = new WorldKit();
        var map = k.NewMap();
        map.callback(0, new float[4, 4], new bool[4, 3]);
        Assert.NotNull(map.heights);
        Assert.Null(map.heightsEx);
        Assert.Contains(k.Errors, e => e.Contains("do not match the heights", StringComparison.Ordinal));
        Assert.False(map.SampleHeightEx(0, 0));
    }

    /// <summary>
    /// The eight numbers are the ends of the first segment, then of the second. For collinear ones
    /// only the extents decide: 0 to 2 and 1 to 3 share 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 1f, 0f, true)]   // crossing
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 2f, 0f, true)]   // touching end to end
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 3f, 0f, true)]   // collinear overlap
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f, false)]  // parallel
    [InlineData(0f, 0f, 1f, 1f, 2f, 2f, 3f, 0f, false)]  // boxes apart
    public void SegmentsCrossWhenTheyTouchOrOverlap(float a, float b, float c, float d, float e, float f, float g, float h, bool expected) =>
        Assert.Equal(expected, GameMapManager.Intersect(new(a, b), new(c, d), new(e, f), new(g, h)));

    [Fact]
    public void AnObjectCarriedOverASlopeKeepsToTheSampledHeights()
    {
        using var k = new WorldKit();
        var map = Map(k, 64, 64, 64, 64);
        for (var i = 0; i < 64; i++) for (var j = 0; j < 64; j++) map.heights![i, j] = i * 0.25f; // rises 1 per world unit in x
        var ground = new GameObject("Ground");
        var top = new GameObject("Top");
        top.Transform.SetParent(ground.Transform, false);
        var feet = new GameObject("Feet");
        feet.Transform.SetParent(top.Transform, false);
        feet.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var lay = ground.AddComponent<LayingOnTheGround>();
        lay.m_Targets = [feet.Transform];
        k.Frame();
        // A step of 1.3 is 5.2 cells, so the samples fall at different places within a cell; the
        // last x, 11.4, is in cell 45 of 64.
        for (var x = 1f; x < 12f; x += 1.3f)
        {
            // Only x and z are imposed. Top keeps its height from the last frame, and the
            // component has to correct it until Feet, half a unit lower, is at the sampled height.
            top.Transform.Position = new Vector3(x, top.Transform.Position.Y, -3);
            k.Frame();
            Assert.Equal(map.SampleHeightInterpolation(x, -3), feet.Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void ATargetOutsideTheComponentGetsNoParent()
    {
        using var k = new WorldKit();
        var lay = new GameObject("Ground").AddComponent<LayingOnTheGround>();
        lay.m_Targets = [new GameObject("Elsewhere").Transform];
        k.Frame();
        Assert.Contains("没有父对象！", k.Errors);
        Assert.Null(lay.m_Parents[0]);
    }

    [Fact]
    public void DebugPositionsAreRedVerticalLinesUntilCleared()
    {
        using var k = new WorldKit();
        var marks = new GameObject("Marks").AddComponent<ShowDebugPosition>();
        marks.Clear(); // nothing made yet
        marks.Add(new Vector3(3, 7, -2));
        var line = Assert.Single(marks.m_vLineRenderers!).GetComponent<Engine.Graphics.LineRenderer>()!;
        // The given height 7 is not used: the line runs from 500 down to −500 at the position's x
        // and z.
        Assert.Equal((new Vector3(3, 500, -2), new Vector3(3, -500, -2)), (line.GetPosition(0), line.GetPosition(1)));
        Assert.Equal((Engine.Mathx.Color.Red, 0.1f), (line.StartColor, line.EndWidth));
        marks.Clear();
        Assert.Empty(marks.m_vLineRenderers!);
        // Clear empties the list at once, while the line's object is checked only after a frame
        // step.
        k.Frame();
        Assert.False(line.GameObject.IsAlive());
    }
}
