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
            foreach (var p in MsgPackets)
            {
                if (!p.IsUsed && p.Length >= size)
                {
                    p.IsUsed = true;
                    return p;
                }
            }
            var made = new MsgPacket(size, this);
            MsgPackets.Add(made);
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
        }
    }

    /// <summary>Trims the pool to <see cref="SaveCount"/> packets, dropping the oldest.</summary>
    public void Release()
    {
        lock (PacketLock)
        {
            var n = MsgPackets.Count - SaveCount;
            if (n > 0) MsgPackets.RemoveRange(0, n);
        }
    }
}
