using Client.Core;

namespace Client.Net;

/// <summary>
/// Hands out packets and takes them back so that the steady state allocates nothing per message.
/// The packet lock guards both pools and every socket write of a finished frame.
/// </summary>
public sealed class MsgPacketPool
{
    /// <summary>The packet lock: every take and give-back of either pool and every frame write to a socket.</summary>
    public static readonly object PacketLock = new();

    /// <summary>Every packet this pool made, in creation order.</summary>
    public readonly List<MsgPacket> MsgPackets = new();

    // The free packets' capacities in creation order (0 for a packet in use), so that the first
    // fitting free packet is found without walking every packet a burst left behind.
    private readonly FirstFitIndex _free = new();

    // The creation number of MsgPackets[0]; Release drops the oldest packets.
    private long _firstSeq;

    /// <summary>How many packets <see cref="Release"/> keeps.</summary>
    public int SaveCount = 30;

    public MsgPacketPool(string name) => Name = name;

    public string Name { get; }

    /// <summary>Number of packets this pool holds.</summary>
    public int Count
    {
        get { lock (PacketLock) return MsgPackets.Count; }
    }

    /// <summary>The first free packet of at least <paramref name="size"/> bytes, marked in use; a new one when none is free.</summary>
    public MsgPacket GetMsgPacket(int size)
    {
        lock (PacketLock)
        {
            var i = _free.FindFirst(size);
            if (i >= 0)
            {
                var p = MsgPackets[i];
                p.IsUsed = true;
                _free.Set(i, 0);
                return p;
            }
            var made = new MsgPacket(size, this) { PoolSeq = _firstSeq + MsgPackets.Count };
            MsgPackets.Add(made);
            _free.Append(0);
            return made;
        }
    }

    /// <summary>Gives a packet back (clears it). Giving back a packet that is already free is logged and ignored.</summary>
    public void PopMsgPacket(MsgPacket? pack)
    {
        if (pack is null) return;
        lock (PacketLock)
        {
            if (!pack.IsUsed)
            {
                Debuger.LogError("a message packet was given back twice; ignored");
                return;
            }
            pack.Clear();
            // A packet that Release dropped while it was out is no longer this pool's to hand out.
            var i = pack.PoolSeq - _firstSeq;
            if (ReferenceEquals(pack.Owner, this) && i >= 0 && i < MsgPackets.Count && ReferenceEquals(MsgPackets[(int)i], pack))
                _free.Set((int)i, pack.Length);
        }
    }

    /// <summary>Trims the pool to <see cref="SaveCount"/> packets, dropping the oldest.</summary>
    public void Release()
    {
        lock (PacketLock)
        {
            var n = MsgPackets.Count - SaveCount;
            if (n <= 0) return;
            MsgPackets.RemoveRange(0, n);
            _firstSeq += n;
            _free.Clear();
            foreach (var p in MsgPackets) _free.Append(p.IsUsed ? 0 : p.Length);
        }
    }
}

/// <summary>
/// A max tree over positions: each position holds a value (a free packet's capacity, 0 for none),
/// and <see cref="FindFirst"/> gives the lowest position whose value is at least a size, in
/// O(log n).
/// </summary>
internal sealed class FirstFitIndex
{
    private int[] _tree = new int[2];
    private int _leaves = 1;

    public int Count { get; private set; }

    public void Append(int value)
    {
        if (Count == _leaves) Grow();
        Count++;
        Set(Count - 1, value);
    }

    public void Set(int position, int value)
    {
        var node = _leaves + position;
        _tree[node] = value;
        for (node >>= 1; node >= 1; node >>= 1)
            _tree[node] = Math.Max(_tree[2 * node], _tree[2 * node + 1]);
    }

    /// <summary>The lowest position holding at least <paramref name="size"/>, or −1.</summary>
    public int FindFirst(int size)
    {
        if (Count == 0 || _tree[1] < Math.Max(size, 1)) return -1;
        var node = 1;
        while (node < _leaves) node = _tree[2 * node] >= size && _tree[2 * node] > 0 ? 2 * node : 2 * node + 1;
        return node - _leaves;
    }

    public void Clear()
    {
        Array.Clear(_tree);
        Count = 0;
    }

    private void Grow()
    {
        var leaves = _leaves * 2;
        var tree = new int[2 * leaves];
        Array.Copy(_tree, _leaves, tree, leaves, _leaves);
        for (var node = leaves - 1; node >= 1; node--) tree[node] = Math.Max(tree[2 * node], tree[2 * node + 1]);
        _tree = tree;
        _leaves = leaves;
    }
}
