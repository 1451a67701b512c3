using Engine.Diagnostics;

namespace Client;

/// <summary>
/// Argument packets kept under positive integer handles with a use count (minimal stand-in:
/// issue, retain, release and the typed accesses that the resources code uses). Main thread only.
/// </summary>
public static class DataPacketPool
{
    private const int MaxHandle = 2_100_000_000;
    private static readonly Dictionary<int, DataPacket> pool = new();
    private static readonly List<DataPacket> recycle = new();
    private static int genIdx;

    public static int newDataPacket()
    {
        do
        {
            if (genIdx > MaxHandle) genIdx = 0;
            genIdx++;
        }
        while (pool.ContainsKey(genIdx));
        DataPacket packet;
        if (recycle.Count > 0)
        {
            packet = recycle[0];
            recycle.RemoveAt(0);
        }
        else packet = new DataPacket();
        packet.useCnt = 1;
        pool[genIdx] = packet;
        return genIdx;
    }

    public static void retainDataPacket(int handle)
    {
        if (handle == 0) return;
        if (pool.TryGetValue(handle, out var p)) p.useCnt++;
        else traceback();
    }

    public static void destroyDataPacket(int handle)
    {
        if (!pool.TryGetValue(handle, out var p)) return;
        if (p.useCnt < 2)
        {
            p.Clear();
            recycle.Add(p);
            pool.Remove(handle);
        }
        else p.useCnt--;
    }

    public static int Count() => pool.Count;

    public static void SetString(int handle, string? value)
    {
        if (pool.TryGetValue(handle, out var p)) p.SetString(value);
        else traceback();
    }

    public static void SetInt(int handle, int value)
    {
        if (pool.TryGetValue(handle, out var p)) p.SetInt(value);
        else traceback();
    }

    public static string GetString(int handle, short idx)
    {
        if (pool.TryGetValue(handle, out var p)) return p.GetString(idx) ?? "";
        traceback();
        return "";
    }

    public static int GetInt(int handle, short idx)
    {
        if (pool.TryGetValue(handle, out var p)) return p.GetInt(idx);
        traceback();
        return 0;
    }

    public static void traceback() => EngineLog.Error("traceback \n\n" + Environment.StackTrace);

    internal static void ResetForTests()
    {
        pool.Clear();
        recycle.Clear();
        genIdx = 0;
    }
}
