using System.Runtime.CompilerServices;

namespace Client;

/// <summary>
/// Typed cells written to and read from an argument packet in order, for the core's few packet
/// uses (the server time for the scripts, the game state for event 110, a yes/no answer). The
/// calls mirror the packet's own typed writes and reads so that each one maps onto them directly.
/// </summary>
internal static class PacketCells
{
    private static readonly ConditionalWeakTable<DataPacket, List<object?>> s_cells = new();

    private static List<object?> Cells(DataPacket p) => s_cells.GetOrCreateValue(p);

    /// <summary>Starts a fresh argument list in <paramref name="p"/>.</summary>
    public static void Fresh(DataPacket p)
    {
        p.Clear();
        lock (s_cells) Cells(p).Clear();
    }

    public static void SetInt(DataPacket p, int v) { lock (s_cells) Cells(p).Add(v); }

    public static void SetUInt(DataPacket p, uint v) { lock (s_cells) Cells(p).Add(v); }

    public static void SetBool(DataPacket p, bool v) { lock (s_cells) Cells(p).Add(v); }

    public static int GetInt(DataPacket? p, int index) => Get(p, index) is int v ? v : 0;

    public static uint GetUInt(DataPacket? p, int index) => Get(p, index) is uint v ? v : 0u;

    public static bool GetBool(DataPacket? p, int index) => Get(p, index) is bool v && v;

    public static int Count(DataPacket? p)
    {
        if (p is null) return 0;
        lock (s_cells) return Cells(p).Count;
    }

    private static object? Get(DataPacket? p, int index)
    {
        if (p is null || index < 0) return null;
        lock (s_cells)
        {
            var c = Cells(p);
            return index < c.Count ? c[index] : null;
        }
    }
}
