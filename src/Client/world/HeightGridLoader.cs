using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Client.Core;
using Client.Resources;
using Engine.Assets;

namespace Client.World;

/// <summary>A map's decoded height grid: heights and blocked flags, indexed [i, j], of equal size.</summary>
public sealed record HeightGrid(float[,] Heights, bool[,] Blocked);

/// <summary>
/// The map's height asset (format in docs/height-grid.md) read and decoded into arrays off the main
/// thread; the finished grid is handed to the map component's <see cref="GameMapManager.callback"/>
/// on the main thread, so a grid never crosses into Lua cell by cell.
/// </summary>
[ScriptVisible]
public static class HeightGridLoader
{
    public static ReadOnlySpan<byte> Magic => "HGT1"u8;
    public const int HeaderLength = 12;
    public const int MaxSide = 8192;

    private sealed record Done(int SceneId, string Source, HeightGrid? Grid, string? Error);

    private sealed class State : Singleton<State>
    {
        public readonly ConcurrentQueue<Done> done = new();
        public int pending;
        // Where the read and decode run: a pool thread (tests run them in the call).
        public Action<Action> runJob = static job => Task.Run(job);
    }

    /// <summary>Runs the jobs in the call instead of on a pool thread (tests).</summary>
    internal static void RunJobsInline() => State.Instance.runJob = static job => job();

    /// <summary>Loads under way or finished and not yet delivered.</summary>
    public static int Pending => Volatile.Read(ref State.Instance.pending);

    /// <summary>The bytes of a grid in the asset's format.</summary>
    public static byte[] Encode(float[,] heights, bool[,]? blocked)
    {
        int w = heights.GetLength(0), d = heights.GetLength(1);
        var cells = w * d;
        var bytes = new byte[HeaderLength + cells * 4 + (cells + 7) / 8];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), w);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), d);
        var body = bytes.AsSpan(HeaderLength, cells * 4);
        var k = 0;
        foreach (var h in heights) BinaryPrimitives.WriteSingleLittleEndian(body[(k++ * 4)..], h);
        if (blocked is not null)
        {
            var bits = bytes.AsSpan(HeaderLength + cells * 4);
            k = 0;
            foreach (var b in blocked)
            {
                if (b) bits[k >> 3] |= (byte)(1 << (k & 7));
                k++;
            }
        }
        return bytes;
    }

    /// <summary>The grid of the asset's bytes; a wrong sign, a side outside 1..8192 or a length other than the sides give is refused.</summary>
    public static HeightGrid Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderLength || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a height grid");
        var w = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        var d = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        if (w is < 1 or > MaxSide || d is < 1 or > MaxSide) throw new InvalidDataException($"height grid of {w}x{d} cells");
        var cells = (long)w * d;
        var expected = HeaderLength + cells * 4 + (cells + 7) / 8;
        if (data.Length != expected) throw new InvalidDataException($"height grid of {w}x{d} cells is {data.Length} bytes, not {expected}");
        var heights = new float[w, d];
        var hs = MemoryMarshal.CreateSpan(ref heights[0, 0], (int)cells);
        var body = data.Slice(HeaderLength, (int)cells * 4);
        if (BitConverter.IsLittleEndian) MemoryMarshal.Cast<byte, float>(body).CopyTo(hs);
        else for (var k = 0; k < hs.Length; k++) hs[k] = BinaryPrimitives.ReadSingleLittleEndian(body[(k * 4)..]);
        var blocked = new bool[w, d];
        var bs = MemoryMarshal.CreateSpan(ref blocked[0, 0], (int)cells);
        var bits = data[(HeaderLength + (int)cells * 4)..];
        for (var k = 0; k < bs.Length; k++) bs[k] = (bits[k >> 3] & (1 << (k & 7))) != 0;
        return new HeightGrid(heights, blocked);
    }

    /// <summary>
    /// The scripts' call: the height asset of <paramref name="resPath"/> (a resource path such as
    /// "ResFile/Scenes/1001/height") is read, unscrambled and decoded on a pool thread; the grid
    /// reaches the map component of the scene in a later frame. A path that does not resolve is
    /// logged and delivers no grid.
    /// </summary>
    public static bool LoadHeightGrid(int sceneId, string resPath)
    {
        var bundle = resPath;
        var asset = "";
        ResourceManager.Instance.CheckDefaultPath(ref bundle, ref asset, true);
        if (bundle.Length == 0)
        {
            Debuger.LogError("height grid not found: " + resPath);
            return false;
        }
        string file;
        try
        {
            file = SandBoxResManager.Instance.GetFileLoadResPath(bundle);
        }
        catch (ArgumentException e)
        {
            Debuger.LogError("height grid not found: " + resPath + ": " + e.Message);
            return false;
        }
        if (asset.Length == 0) asset = ResourceManager.GetObjName(resPath);
        var s = State.Instance;
        Interlocked.Increment(ref s.pending);
        s.runJob(() => s.done.Enqueue(Read(sceneId, resPath, file, asset)));
        return true;
    }

    /// <summary>Decodes bytes already in memory on a pool thread and delivers them like a loaded asset.</summary>
    public static void DecodeAsync(int sceneId, string source, byte[] bytes)
    {
        var s = State.Instance;
        Interlocked.Increment(ref s.pending);
        s.runJob(() =>
        {
            Done r;
            try { r = new Done(sceneId, source, Decode(bytes), null); }
            catch (InvalidDataException e) { r = new Done(sceneId, source, null, e.Message); }
            s.done.Enqueue(r);
        });
    }

    private static Done Read(int sceneId, string source, string file, string asset)
    {
        try
        {
            var data = FileDecrypt.ReadBundleFile(file);
            return BundleEntryReader.ReadBinary(data, asset) is { } bytes
                ? new Done(sceneId, source, Decode(bytes.Span), null)
                : new Done(sceneId, source, null, "no binary asset " + asset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or BundleFormatException or ArgumentException)
        {
            return new Done(sceneId, source, null, e.Message);
        }
    }

    /// <summary>Main thread, each frame of the map component: hands finished grids to it; failures are logged.</summary>
    public static void Poll(GameMapManager map)
    {
        var s = State.Instance;
        while (s.done.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref s.pending);
            if (r.Grid is null)
            {
                Debuger.LogError($"height grid {r.Source} of scene {r.SceneId}: {r.Error}");
                continue;
            }
            Engine.Diagnostics.EngineLog.Info($"height grid {r.Source} of scene {r.SceneId}: {r.Grid.Heights.GetLength(0)}x{r.Grid.Heights.GetLength(1)} cells");
            map.callback(r.SceneId, r.Grid.Heights, r.Grid.Blocked);
        }
    }
}
