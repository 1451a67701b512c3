/*
 * Measures the costs of the game world: sampling and decoding height grids, handing a decoded grid
 * to the map, and dispatching a large property message. BenchMap supplies the map and its heights
 * to the three height benchmarks. The input is built before the clock starts, and each result is
 * reported beside a simpler loop or a direct decode. The decode benchmarks keep the fastest round,
 * while the map-load benchmark keeps the slowest frame, because a stall is what it looks for.
 */
using System.Diagnostics;
using System.Numerics;
using Client.Net;
using Client.Net.Catalogue;
using Client.Scripting;
using Client.World;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;

namespace Bench;

/// <summary>A live map component over a grid of the given size, with smooth random heights.</summary>
internal static class BenchMap
{
    public static GameMapManager Make(int side)
    {
        BenchEngine.Ensure();
        // An existing map is reused and given the new size and grid, so a caller must not expect
        // an earlier call's map to keep its contents.
        var map = GameMapManager.Instance ?? new GameObject("BenchMap").AddComponent<GameMapManager>();
        (map.mLogicWidth, map.mLogicHeight, map.mLogicSubX, map.mLogicSubY) = ((short)side, (short)side, 0, 0);
        // The same id 0 is passed to callback here, and to DecodeAsync and callback in
        // MapLoadFrameBenchmark.
        GameSceneManager.Instance.SceneId = 0;
        map.callback(0, Heights(side), new bool[side, side]);
        return map;
    }

    /// <summary>
    /// The values follow from the indexes alone, so each run gets the same grid. They stay between
    /// -5 and 5, and cell [0, 0] holds 0 + 2 = 2.
    /// </summary>
    public static float[,] Heights(int side)
    {
        var h = new float[side, side];
        for (var i = 0; i < side; i++)
            for (var j = 0; j < side; j++) h[i, j] = MathF.Sin(i * 0.05f) * 3 + MathF.Cos(j * 0.03f) * 2;
        return h;
    }
}

/// <summary>
/// Random smoothed-height samples and server-to-client conversions on a 1024 × 1024 grid, beside
/// plain reads of the same cells (target: at most 30 ns a sample, 0 bytes).
/// </summary>
public sealed class HeightSampleBenchmark : IBenchmark
{
    private const int Side = 1024;
    /// <summary>
    /// Must stay a power of two, because the samplers wrap their index with Points - 1 as a bit
    /// mask.
    /// </summary>
    private const int Points = 1 << 16;

    public string Name => "height-sample";

    public void Run(BenchContext context)
    {
        var map = BenchMap.Make(Side);
        // The fixed seed gives the same points on each run, so results can be compared.
        var rnd = new Random(7);
        var world = new Vector2[Points];
        var grid = new Vector2[Points];
        var cells = new (int I, int J)[Points];
        for (var k = 0; k < Points; k++)
        {
            // X lies from 0 up to 256 and Y from 0 down to -256, a quarter of the grid's side. The
            // points are made in advance to keep the random generator out of the timings.
            world[k] = new Vector2((float)rnd.NextDouble() * Side / 4, -(float)rnd.NextDouble() * Side / 4);
            grid[k] = new Vector2(rnd.Next(Side), rnd.Next(Side));
            cells[k] = (rnd.Next(Side), rnd.Next(Side));
        }
        var heights = map.heights!;
        // Shared by the three functions and only ever increased. The mask turns 65,536 back into
        // index 0, which costs less than a range check and a reset.
        var at = 0;
        var sink = 0f;
        void Sample() { var p = world[at++ & (Points - 1)]; sink += map.SampleHeightInterpolation(p.X, p.Y); }
        void Convert() { sink += ClientAndServerCoordinateConverter.ServerToClient(grid[at++ & (Points - 1)]).Y; }
        void Plain() { var c = cells[at++ & (Points - 1)]; sink += heights[c.I, c.J]; }
        context.Warm(Sample, Convert, Plain);
        var sample = context.TimePerCall(1_000_000, Sample);
        var convert = context.TimePerCall(1_000_000, Convert);
        var plain = context.TimePerCall(1_000_000, Plain);
        // A sum of two averages, so the target of 0 is met only when neither call allocates.
        var bytes = context.BytesPerCall(100_000, Sample) + context.BytesPerCall(100_000, Convert);
        // Uses the accumulated value, so the sampled results count as needed.
        GC.KeepAlive(sink);
        context.Report.Add("height-sample: SampleHeightInterpolation, beside cell reads", sample * 1e9, "ns", plain * 1e9, "<= 30 ns");
        context.Report.Add("height-sample: ServerToClient, beside cell reads", convert * 1e9, "ns", plain * 1e9, "<= 30 ns");
        context.Report.Add("height-sample: bytes per sample and conversion", bytes, "B", null, "0 B");
    }
}

/// <summary>
/// A 2048 × 2048 grid from its bundle's bytes to the two arrays (entry read, checksum, decode),
/// beside a 256 × 256 grid sent into C# cell by cell from Lua (target: under 100 ms).
/// </summary>
public sealed class HeightDecodeBenchmark : IBenchmark
{
    public string Name => "height-decode";

    /// <summary>The receiving end of the cell-by-cell baseline.</summary>
    public sealed class CellSink
    {
        public readonly float[,] Cells = new float[256, 256];

        /// <summary>
        /// Called from Lua once for each cell, so the baseline is 65,536 crossings from Lua into
        /// C#.
        /// </summary>
        public void Set(int i, int j, float h) => Cells[i, j] = h;
    }

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var side = context.Quick ? 256 : 2048;
        var bundle = new BundleWriter("ResFile/Scenes/bench/height").Add(EntryKind.Bytes, "height", HeightGridLoader.Encode(BenchMap.Heights(side), new bool[side, side])).ToArray();
        var rounds = context.Quick ? 1 : 5;
        // Starts at the largest value so the first round replaces it. Keeping the minimum leaves
        // out rounds slowed by other work on the machine.
        var best = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            // Covers finding the entry as well as decoding it. Building the bundle above is not
            // timed.
            var grid = HeightGridLoader.Decode(BundleEntryReader.ReadBinary(bundle, "height")!.Value.Span);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            GC.KeepAlive(grid);
        }

        LuaTypes.Register(typeof(CellSink));
        var env = LuaComponent.luaEnv;
        var sink = new CellSink();
        env.SetGlobal("bench_cells", sink);
        // The chunk returns a function, so the script is parsed once here and the rounds below
        // time only its loops.
        var lua = (LuaFunction)env.DoString("return function() local s = bench_cells for i = 0, 255 do for j = 0, 255 do s:Set(i, j, i + j) end end end")![0]!;
        var baseline = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            lua.Call();
            baseline = Math.Min(baseline, sw.Elapsed.TotalMilliseconds);
        }
        // Drops Lua's global reference to the sink once the baseline is done.
        env.SetGlobal("bench_cells", null);
        context.Report.Add($"height-decode: {side}x{side} grid from bundle bytes, beside 256x256 cells from Lua", best, "ms", baseline, "< 100 ms");
    }
}

/// <summary>
/// The worst main-thread frame while a map's height grid (2048 × 2048) arrives: read and decoded on
/// a pool thread and handed over in a frame, beside the same decode done inside one main-thread
/// frame (target: under 16 ms).
/// </summary>
public sealed class MapLoadFrameBenchmark : IBenchmark
{
    public string Name => "map-load-frame";

    public void Run(BenchContext context)
    {
        var side = context.Quick ? 128 : 2048;
        // Starts with a small 8 × 8 map, which the arriving grid then replaces.
        var map = BenchMap.Make(8);
        var bytes = HeightGridLoader.Encode(BenchMap.Heights(side), new bool[side, side]);

        var worst = 0.0;
        var sw = Stopwatch.StartNew();
        HeightGridLoader.DecodeAsync(0, "bench", bytes);
        // Starting the decode also happens on this thread, so its cost counts as the first frame.
        worst = sw.Elapsed.TotalMilliseconds;
        var deadline = Stopwatch.StartNew();
        // Pending falls to zero when no decode is outstanding. The deadline ends the loop after 30
        // seconds if that does not happen.
        while (HeightGridLoader.Pending > 0 && deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            sw.Restart();
            // Each poll is timed as a frame of its own. The yield is left out of the time, so
            // waiting for the pool thread does not count.
            HeightGridLoader.Poll(map);
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
            Thread.Yield(); // the rest of a frame
        }

        // The same bytes are decoded and handed over in one stretch on this thread, which is what
        // a single frame would have to bear.
        sw.Restart();
        var grid = HeightGridLoader.Decode(bytes);
        map.callback(0, grid.Heights, grid.Blocked);
        var onMain = sw.Elapsed.TotalMilliseconds;
        context.Report.Add($"map-load-frame: worst frame, {side}x{side} grid off the main thread, beside on it", worst, "ms", onMain, "< 16 ms");
    }
}

/// <summary>A 5/436 of 200 properties dispatched to the player handler with Lua handlers on 11000 and 10002 (target: at most 2 ms), beside the same message read field by field.</summary>
public sealed class PlayerPropsBenchmark : IBenchmark
{
    public string Name => "player-props";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var env = LuaComponent.luaEnv;
        env.DoString("bench_seen = 0");
        var bus = EventConnLua.Instance;
        // The delegate is kept in a variable because the removal at the end must pass the same one
        // that was registered.
        var h = ((LuaFunction)env.DoString("return function(d) bench_seen = bench_seen + d:GetInt(0) end")![0]!).AsDelegate<EventConnLua.EventConnLuaHandler>();
        bus.RegistEvent(PlayerInfoMgr.EVENT_PLAYER_ENTITY_ATTR_CHANGE, "BenchProps", h);
        bus.RegistEvent(PlayerInfoMgr.EVENT_GUWU_PERCENT, "BenchProps", h);
        var m = new MsgUpdPlayerAllPropsDataNotify();
        for (var i = 0; i < 200; i++) m.PropList.Add(new PlayerPropData { type = (short)(1000 + i), data = i });
        var p = new MsgPacket(8192);
        p.PushBegin(MsgUpdPlayerAllPropsDataNotify.Category, MsgUpdPlayerAllPropsDataNotify.Id, false);
        m.Write(p);
        // Comes after the body is written, since the packet's length is not known before then.
        p.UpdateLen();
        var r = new MsgPacket(p.nBufIndex);
        r.CopyData(p.bufferbytes, p.nBufIndex, false);
        // Category and id are taken off in the order they lie in the packet, and stored where a
        // received packet carries them.
        r.msgCate = r.PopByte();
        r.msgID = r.PopShort();
        var player = PlayerInfoMgr.Instance;
        var sink = 0L;
        // Returns the read position to the first field, so one packet can be dispatched again and
        // again without being rebuilt.
        void Dispatch() { r.BeginReadData(); player.HandleMessage_MC_Player(r); }
        // Follows the message's layout: a count, then a 2-byte type and an 8-byte value for each
        // property. For 200 properties that is 2 + 200 × 10 = 2,002 bytes.
        void Read() { r.BeginReadData(); var n = r.PopShort(); for (var i = 0; i < n; i++) { sink += r.PopShort(); sink += r.PopInt64(); } }
        var time = context.TimePerCall(500, Dispatch);
        var baseline = context.TimePerCall(500, Read);
        GC.KeepAlive(sink);
        // The bus is a shared instance, so handlers left on it would also run for later
        // benchmarks.
        bus.RemoveEvent(PlayerInfoMgr.EVENT_PLAYER_ENTITY_ATTR_CHANGE, "BenchProps", h);
        bus.RemoveEvent(PlayerInfoMgr.EVENT_GUWU_PERCENT, "BenchProps", h);
        context.Report.Add("player-props: 5/436 of 200 to Lua handlers, beside reading it", time * 1e3, "ms", baseline * 1e3, "<= 2 ms");
    }
}
