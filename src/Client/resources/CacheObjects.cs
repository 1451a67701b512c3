using Client.Core;
using Engine.Lua;

namespace Client.Resources;

/// <summary>
/// The static front through which the system and the scripts obtain pooled objects and cached
/// assets. So far it hands out argument packets only: the other pools are added as they come.
/// </summary>
/// <remarks>
/// Packets handed back are cleared and kept for the next <see cref="PopDataPacket"/>, at most
/// <see cref="PacketPoolLimit"/> of them; a packet handed back twice is kept once, and a packet
/// never handed back is simply collected. A holder must not use a packet after handing it back.
/// Main thread only.
/// </remarks>
[Patchable]
public static partial class CacheObjects
{
    /// <summary>The most packets kept for reuse.</summary>
    public const int PacketPoolLimit = 64;

    private sealed class Packets : Singleton<Packets>
    {
        public readonly List<DataPacket> free = new();
    }

    /// <summary>An empty packet: one handed back earlier, else a new one.</summary>
    [Patched]
    private static DataPacket PopDataPacketCore()
    {
        var free = Packets.Instance.free;
        var n = free.Count;
        if (n == 0) return new DataPacket();
        var p = free[n - 1];
        free.RemoveAt(n - 1);
        return p;
    }

    /// <summary>Hands a packet back for reuse (cleared); ignored for null, a packet already handed back, or a full pool.</summary>
    [Patched]
    private static void PushDataPacketCore(DataPacket? packet)
    {
        if (packet is null) return;
        var free = Packets.Instance.free;
        if (free.Count >= PacketPoolLimit) return;
        for (var i = 0; i < free.Count; i++)
            if (ReferenceEquals(free[i], packet)) return;
        packet.Clear();
        free.Add(packet);
    }

    /// <summary>How many packets are kept for reuse.</summary>
    [NoPatch("diagnostics")]
    public static int FreePacketCount => Packets.Instance.free.Count;
}
