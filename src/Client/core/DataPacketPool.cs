using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Scene;

namespace Client.Core;

/// <summary>
/// Argument packets kept under integer handles with a use count, so that a packet can outlive the
/// call that filled it and travel as a plain integer (the context of a step load or a delayed
/// task). One pool per process.
/// </summary>
/// <remarks>
/// <para>Handles run 1, 2, 3, … up to 2,100,000,001 and then start again at 1, skipping every
/// handle still live; 0 never names a packet. A freed handle's packet object is cleared and reused
/// under a later handle, so holders keep the handle, never the packet object.</para>
/// <para>Calling order: <see cref="newDataPacket"/> once; writes; every further holder that keeps
/// the handle beyond the current call calls <see cref="retainDataPacket"/>; every holder calls
/// <see cref="destroyDataPacket"/> once when done.</para>
/// <para>An operation on a handle that is not live does no harm: it writes a "traceback" line to
/// the engine's console and reads give their kind's zero value (<see cref="GetString"/> the
/// empty text). Releasing a handle that is not live is silent, so a second release is harmless.</para>
/// <para>Main thread only; the pool takes no lock.</para>
/// </remarks>
public static class DataPacketPool
{
    /// <summary>The highest handle; the counter starts again at 1 after it.</summary>
    public const int MaxHandle = 2_100_000_001;

    private static State S => State.Instance;

    /// <summary>Issues a new handle on an empty packet with use count 1.</summary>
    public static int newDataPacket()
    {
        var s = S;
        do
        {
            if (s.genIdx >= MaxHandle) s.genIdx = 0;
            s.genIdx++;
        }
        while (s.pool.ContainsKey(s.genIdx));

        DataPacket packet;
        if (s.recycle.Count > 0)
        {
            packet = s.recycle.Dequeue();
        }
        else
        {
            packet = new DataPacket();
        }
        packet.useCnt = 1;
        s.latestidx = s.genIdx;
        s.latestDP = packet;
        s.pool.Add(s.genIdx, packet);
        return s.genIdx;
    }

    /// <summary>One more use of a live handle. Handle 0 is ignored; any other handle that is not live is logged.</summary>
    public static void retainDataPacket(int handle)
    {
        if (handle == 0) return;
        if (Live(handle) is { } p) p.useCnt++;
    }

    /// <summary>Releases one use; at the last one the packet is cleared and recycled and the handle freed. Silent for a handle that is not live.</summary>
    public static void destroyDataPacket(int handle)
    {
        var s = S;
        if (!s.pool.TryGetValue(handle, out var packet)) return;
        if (packet.useCnt < 2)
        {
            packet.Clear();
            s.recycle.Enqueue(packet);
            s.pool.Remove(handle);
            return;
        }
        packet.useCnt--;
    }

    /// <summary>Clears the handle's packet (cursor back to 0); the handle stays live with its use count.</summary>
    public static void Clear(int handle) => Live(handle)?.Clear();

    /// <summary>The number of live handles.</summary>
    public static int Count() => S.pool.Count;

    /// <summary>The number of cells of the handle's packet.</summary>
    public static int GetCount(int handle) => Live(handle)?.Count ?? 0;

    public static void SetChar(int handle, char value) => Live(handle)?.SetChar(value);
    public static void SetShort(int handle, short value) => Live(handle)?.SetShort(value);
    public static void SetInt(int handle, int value) => Live(handle)?.SetInt(value);
    public static void SetUInt(int handle, uint value) => Live(handle)?.SetUInt(value);
    public static void SetFloat(int handle, float value) => Live(handle)?.SetFloat(value);
    public static void SetLong(int handle, long value) => Live(handle)?.SetLong(value);
    public static void SetString(int handle, string? value) => Live(handle)?.SetString(value);
    public static void SetBool(int handle, bool value) => Live(handle)?.SetBool(value);
    public static void SetGo(int handle, GameObject? value) => Live(handle)?.SetGo(value);
    public static void SetPacket(int handle, DataPacket? value) => Live(handle)?.SetPacket(value);
    public static void SetObject(int handle, object? value) => Live(handle)?.SetObject(value);
    public static void SetPacketIndex(int handle, int value) => Live(handle)?.SetPacketIndex(value);

    public static char GetChar(int handle, short idx) => Live(handle)?.GetChar(idx) ?? '\0';
    public static short GetShort(int handle, short idx) => Live(handle)?.GetShort(idx) ?? 0;
    public static int GetInt(int handle, short idx) => Live(handle)?.GetInt(idx) ?? 0;
    public static uint GetUInt(int handle, short idx) => Live(handle)?.GetUInt(idx) ?? 0;
    public static float GetFloat(int handle, short idx) => Live(handle)?.GetFloat(idx) ?? 0f;
    public static long GetLong(int handle, short idx) => Live(handle)?.GetLong(idx) ?? 0;
    public static string? GetString(int handle, short idx) => Live(handle) is { } p ? p.GetString(idx) : "";
    public static bool GetBool(int handle, short idx) => Live(handle)?.GetBool(idx) ?? false;
    public static GameObject? GetGo(int handle, short idx) => Live(handle)?.GetGo(idx);
    public static DataPacket? GetPacket(int handle, short idx) => Live(handle)?.GetPacket(idx);
    public static object? GetObject(int handle, short idx) => Live(handle)?.GetObject(idx);
    public static int GetPacketIndex(int handle, short idx) => Live(handle)?.GetPacketIndex(idx) ?? 0;

    /// <summary>Writes "traceback " and the current call stack to the engine's console as an error.</summary>
    public static void traceback() => EngineLog.Error("traceback \n\n" + new StackTrace(1, false));

    /// <summary>The handle issued last (0 before the first).</summary>
    public static int latestidx => S.latestidx;

    /// <summary>The packet issued last (null before the first).</summary>
    public static DataPacket? latestDP => S.latestDP;

    /// <summary>The handle counter: the last candidate handle tried. Tests move it to reach the wrap-around.</summary>
    internal static int genIdx
    {
        get => S.genIdx;
        set => S.genIdx = value;
    }

    /// <summary>The packet of a live handle, or null after writing the traceback line.</summary>
    private static DataPacket? Live(int handle)
    {
        if (S.pool.TryGetValue(handle, out var packet)) return packet;
        traceback();
        return null;
    }

    /// <summary>
    /// The pool's state. It lives in a single-instance holder so that the process has exactly one
    /// pool, made on first use.
    /// </summary>
    private sealed class State : Singleton<State>
    {
        public readonly Dictionary<int, DataPacket> pool = new();
        /// <summary>Released packets, cleared, taken from the front and returned at the end.</summary>
        public readonly Queue<DataPacket> recycle = new();
        public int genIdx;
        public int latestidx;
        public DataPacket? latestDP;
    }
}
