using System.Numerics;
using Client.Core;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// The map's height grid: terrain heights and blocked flags by cell, the index mapping from world
/// and grid positions, the samplers, the invisible walls that raise cells out of reach and restore
/// them, and the clearing of an extra block's cells.
/// </summary>
/// <remarks>
/// The grid arrives from the scripts through <see cref="callback"/>. Every index into the arrays is
/// bounded by the arrays themselves, so a grid smaller than the map's logical size is never read or
/// written past its end. Walls, stale wall ids and walls left over a new grid are the callers' to
/// avoid: overlapping walls restore the terrain only when destroyed in reverse order of creation.
/// </remarks>
public sealed partial class GameMapManager
{
    /// <summary>The height given to wall cells.</summary>
    public const float AirWallHeight = 9999;

    public float[,]? heights;
    public bool[,]? heightsEx;
    public readonly Dictionary<int, ExBlockData> mExBlockList = new();
    public Transform? mCityHRoot;
    public readonly Dictionary<int, List<Vector3>> invisibleWalls = new();
    public readonly Dictionary<int, List<Vector2>> invisibleLines = new();

    private readonly Random _wallIds = new();

    /// <summary>
    /// The scripts deliver the grids of a scene. A scene other than the current one (when there is a
    /// current one) is stale and ignored. A blocked grid whose size is not that of the heights is
    /// logged and treated as absent.
    /// </summary>
    public void callback(int sceneId, float[,]? hs, bool[,]? hsEx)
    {
        var current = CurrentSceneId;
        if (current != 0 && current != sceneId) return;
        SetLoadMapStep(LoadStep.LoadHeight);
        heights = hs;
        if (hsEx is not null && (hs is null || hsEx.GetLength(0) != hs.GetLength(0) || hsEx.GetLength(1) != hs.GetLength(1)))
        {
            Debuger.LogError($"height grid of scene {sceneId}: blocked cells {hsEx.GetLength(0)}x{hsEx.GetLength(1)} do not match the heights {hs?.GetLength(0) ?? 0}x{hs?.GetLength(1) ?? 0}; no blocked cells");
            hsEx = null;
        }
        heightsEx = hsEx;
    }

    /// <summary>Prepares for a new grid: the city's height objects destroyed, both grids and the extra blocks dropped.</summary>
    public void LoadHeight(string fileName, string extension)
    {
        if (!mCityHRoot.IsAlive()) mCityHRoot = GameObject.Find("HRoot")?.Transform;
        if (mCityHRoot.IsAlive())
            for (var i = mCityHRoot.ChildCount - 1; i >= 0; i--) Destroy(mCityHRoot.GetChild(i).GameObject);
        heights = null;
        heightsEx = null;
        mExBlockList.Clear();
    }

    // ---- index mapping ----

    public int offsetInstanceX(int intX1) => intX1 + mLogicSubX - m_iDeltaX;

    public int offsetInstanceY(int intY1) => intY1 + m_iDeltaY - mLogicSubY;

    private void WorldToIndex(float wx, float wz, out int i, out int j)
    {
        var gx = wx * 4 - mLogicSubX;
        var gy = mLogicSubY - wz * 4;
        i = (int)MathF.Floor(gx) + mLogicSubX - m_iDeltaX;
        j = (int)MathF.Floor(gy) + m_iDeltaY - mLogicSubY;
    }

    private static bool Inside<T>(T[,] a, int i, int j) => (uint)i < (uint)a.GetLength(0) && (uint)j < (uint)a.GetLength(1);

    // ---- samplers ----

    public float SampleHeight(float wx, float wz, bool bNeedEx)
    {
        var h = heights;
        if (h is null) return 0;
        WorldToIndex(wx, wz, out var i, out var j);
        return Inside(h, i, j) ? h[i, j] : 0;
    }

    public bool SampleHeightEx(float wx, float wz)
    {
        var ex = heightsEx;
        if (heights is null || ex is null) return false;
        WorldToIndex(wx, wz, out var i, out var j);
        return Inside(ex, i, j) && ex[i, j];
    }

    public float SampleHeightbyGrid(int wx, int wz, bool bNeedEx)
    {
        var h = heights;
        if (h is null) return 0;
        var i = offsetInstanceX(wx);
        var j = offsetInstanceY(wz);
        if (!Inside(h, i, j)) return 0;
        if (bNeedEx && heightsEx is { } ex && Inside(ex, i, j) && ex[i, j]) return 0;
        return h[i, j];
    }

    /// <summary>
    /// The height under a world position blended from its cell and the three next ones; a
    /// neighbour more than 1.5 away from the cell counts as the cell. The weights are the position's
    /// place inside its cell, in [0, 1) also for negative grid coordinates.
    /// </summary>
    public float SampleHeightInterpolation(float wx, float wz)
    {
        var h = heights;
        if (h is null) return 0;
        var gx = wx * 4 - mLogicSubX;
        var gy = mLogicSubY - wz * 4;
        var flx = MathF.Floor(gx);
        var fly = MathF.Floor(gy);
        var fx = gx - flx;
        var fy = gy - fly;
        var i = (int)flx + mLogicSubX - m_iDeltaX;
        var j = (int)fly + m_iDeltaY - mLogicSubY;
        int w = h.GetLength(0), d = h.GetLength(1);
        if (i < 0 || j < 0 || i >= w || j >= d) return 0;
        var i1 = i < w - 1 ? i + 1 : i;
        var j1 = j < d - 1 ? j + 1 : j;
        var h00 = h[i, j];
        var h10 = Near(h[i1, j], h00);
        var h01 = Near(h[i, j1], h00);
        var h11 = Near(h[i1, j1], h00);
        return (1 - fy) * ((1 - fx) * h00 + fx * h10) + fy * ((1 - fx) * h01 + fx * h11);
    }

    private static float Near(float n, float h00) => MathF.Abs(n - h00) > 1.5f ? h00 : n;

    // ---- extra blocks ----

    /// <summary>
    /// Clears the blocked flags of a strip 40 cells long along the block's direction and three thick;
    /// row and column 0 are never touched, and cells outside the logical size or the blocked grid are
    /// skipped. Without a blocked grid only the entry goes.
    /// </summary>
    public void RemoveExHeight(int eid)
    {
        if (!mExBlockList.Remove(eid, out var block)) return;
        if (heightsEx is { } ex)
        {
            var rad = block.dir * 0.017453292;
            var c = Math.Cos(rad);
            var s = Math.Sin(rad);
            for (var t = -20; t < 20; t++)
            {
                var cx = block.x + (int)(c * t);
                for (var k = 0; k < 3; k++)
                {
                    var cy = block.y - 1 + (int)(s * t) + k;
                    if (cx >= 1 && cx < mLogicWidth && cy >= 1 && cy < mLogicHeight && Inside(ex, cx, cy)) ex[cx, cy] = false;
                }
            }
        }
        foreach (var go in block.testList)
            if (go.IsAlive()) Destroy(go);
        block.testList.Clear();
    }

    // ---- invisible walls ----

    /// <summary>A line wall under the caller's id (an id in use is replaced without restoring its cells).</summary>
    public int CreateInvisibleWallLine(int eid, int x1, int y1, int x2, int y2)
    {
        invisibleLines[eid] = [new Vector2(x1, y1), new Vector2(x2, y2)];
        var cells = new List<Vector3>();
        invisibleWalls[eid] = cells;
        WalkLine(cells, x1, y1, x2, y2);
        Raise(cells);
        return eid;
    }

    /// <summary>A circle wall under a new random id.</summary>
    public int CreateInvisibleWallCircle(int x, int y, int r)
    {
        int id;
        do id = _wallIds.Next(0, int.MaxValue);
        while (invisibleWalls.ContainsKey(id));
        var cells = new List<Vector3>();
        invisibleWalls[id] = cells;
        WalkCircle(cells, x, y, r);
        Raise(cells);
        return id;
    }

    /// <summary>Removes a wall and writes back the heights its cells had when it was made.</summary>
    public void DestroyInvisibleWall(int id)
    {
        invisibleLines.Remove(id);
        if (!invisibleWalls.Remove(id, out var cells)) return;
        if (heights is { } h)
            foreach (var c in cells)
                if (Inside(h, (int)c.X, (int)c.Z)) h[(int)c.X, (int)c.Z] = c.Y;
        cells.Clear();
    }

    private void Raise(List<Vector3> cells)
    {
        if (heights is not { } h) return;
        foreach (var c in cells) h[(int)c.X, (int)c.Z] = AirWallHeight;
    }

    private void AddCell(List<Vector3> cells, int x, int y)
    {
        AddOne(cells, x, y);
        AddOne(cells, x + 1, y);
        AddOne(cells, x - 1, y);
        AddOne(cells, x, y + 1);
        AddOne(cells, x, y - 1);
    }

    // A cell counts only inside the logical size and inside the height array; without a grid none does.
    private void AddOne(List<Vector3> cells, int x, int y)
    {
        if (heights is not { } h) return;
        if (x < 0 || y < 0 || x >= mLogicWidth || y >= mLogicHeight || !Inside(h, x, y)) return;
        var cell = new Vector3(x, h[x, y], y);
        if (!cells.Contains(cell)) cells.Add(cell);
    }

    private void WalkLine(List<Vector3> cells, int x0, int y0, int x1, int y1)
    {
        int dx = Math.Abs(x1 - x0), dy = Math.Abs(y1 - y0);
        int sx = x1 - x0 > 0 ? 1 : -1, sy = y1 - y0 > 0 ? 1 : -1;
        var e = 0;
        int x = x0, y = y0;
        if (dy < dx)
        {
            for (; x != x1; x += sx)
            {
                AddCell(cells, x, y);
                if (2 * (e + dy) >= dx) { y += sy; e += dy - dx; }
                else e += dy;
            }
        }
        else
        {
            for (; y != y1; y += sy)
            {
                AddCell(cells, x, y);
                if (2 * (e + dx) >= dy) { x += sx; e += dx - dy; }
                else e += dx;
            }
        }
    }

    private void WalkCircle(List<Vector3> cells, int a, int b, int r)
    {
        if (r < 1) return;
        int x = 0, y = r, d = 1 - r;
        while (x < y)
        {
            AddCell(cells, a + x, b + y);
            AddCell(cells, a + y, b + x);
            AddCell(cells, a - x, b + y);
            AddCell(cells, a - y, b + x);
            AddCell(cells, a - x, b - y);
            AddCell(cells, a - y, b - x);
            AddCell(cells, a + x, b - y);
            AddCell(cells, a + y, b - x);
            if (d >= 0) { d += 2 * (x - y) + 5; y--; }
            else d += 2 * x + 3;
            x++;
        }
    }

    /// <summary>Whether the segment crosses any line wall.</summary>
    public bool CheckAirWallIntersect(Vector2 line1L, Vector2 line1R)
    {
        foreach (var pts in invisibleLines.Values)
            if (pts.Count >= 2 && Intersect(line1L, line1R, pts[0], pts[1])) return true;
        return false;
    }

    /// <summary>Whether two segments cross; touching and collinear overlapping segments count.</summary>
    public static bool Intersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (Math.Max(p1.X, p2.X) < Math.Min(q1.X, q2.X) || Math.Max(q1.X, q2.X) < Math.Min(p1.X, p2.X)) return false;
        if (Math.Max(p1.Y, p2.Y) < Math.Min(q1.Y, q2.Y) || Math.Max(q1.Y, q2.Y) < Math.Min(p1.Y, p2.Y)) return false;
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.Y - a.Y) * (c.X - a.X) - (b.X - a.X) * (c.Y - a.Y);
        static double Cross2(Vector2 u, Vector2 v) => (double)u.X * v.Y - (double)u.Y * v.X;
        if ((double)Cross(p1, p2, q1) * Cross(p1, p2, q2) > 1e-8) return false;
        var q = q2 - q1;
        return Cross2(p1 - q1, q) * Cross2(p2 - q1, q) <= 1e-8;
    }

    public static double Determinant(double a, double b, double c, double d) => a * c - b * d;

    public void ShowDebug()
    {
        if (GameMapManager.Instance is null) return;
        foreach (var cells in invisibleWalls.Values)
            foreach (var c in cells) ClientAndServerCoordinateConverter.ServerToClient(new Vector2(c.X, c.Z));
    }
}
