namespace Client.Core;

/// <summary>
/// The core's few packet uses (the server time for the scripts, the game state for event 110,
/// a yes/no answer) in one place, on top of the packet's own typed cells.
/// </summary>
internal static class PacketCells
{
    /// <summary>Starts a fresh argument list in <paramref name="p"/>.</summary>
    public static void Fresh(DataPacket p) => p.Clear();

    public static void SetInt(DataPacket p, int v) => p.SetInt(v);

    public static void SetUInt(DataPacket p, uint v) => p.SetUInt(v);

    public static void SetBool(DataPacket p, bool v) => p.SetBool(v);

    public static int GetInt(DataPacket? p, int index) => p is null || index < 0 || index > short.MaxValue ? 0 : p.GetInt((short)index);

    public static uint GetUInt(DataPacket? p, int index) => p is null || index < 0 || index > short.MaxValue ? 0u : p.GetUInt((short)index);

    public static bool GetBool(DataPacket? p, int index) => p is not null && index >= 0 && index <= short.MaxValue && p.GetBool((short)index);

    public static int Count(DataPacket? p) => p?.Count ?? 0;
}
