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

    private sealed class Assets : Singleton<Assets>
    {
        public readonly Dictionary<string, Engine.Assets.Asset> forever = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (Engine.Assets.Asset Asset, int Count)> counted = new(StringComparer.Ordinal);
    }

    /// <summary>Keeps an asset for the whole run under its resource name (the start-up's constant preload); an absent asset is ignored.</summary>
    [Patched]
    private static void PushForeverCacheCore(string name, Engine.Assets.Asset? asset)
    {
        if (asset is not null) Assets.Instance.forever[name] = asset;
    }

    /// <summary>Keeps an asset in the counted cache under its resource name (each push counts one); an absent asset is ignored.</summary>
    [Patched]
    private static void PushCacheCore(string name, Engine.Assets.Asset? asset)
    {
        if (asset is null) return;
        var counted = Assets.Instance.counted;
        counted[name] = (asset, counted.TryGetValue(name, out var c) ? c.Count + 1 : 1);
    }

    /// <summary>The cached asset of a resource name (the permanent cache first), or null.</summary>
    [Patched]
    private static Engine.Assets.Asset? GetCachedCore(string name)
    {
        var a = Assets.Instance;
        if (a.forever.TryGetValue(name, out var f)) return f;
        return a.counted.TryGetValue(name, out var c) ? c.Asset : null;
    }

    /// <summary>Whether a resource name is in the permanent cache.</summary>
    [Patched]
    private static bool IsForeverCachedCore(string name) => Assets.Instance.forever.ContainsKey(name);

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
