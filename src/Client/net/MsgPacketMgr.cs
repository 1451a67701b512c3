using Client.Core;

namespace Client.Net;

/// <summary>The pool of packets built for sending (2048 bytes on every call site); received packets are given back here too.</summary>
public sealed class MsgPacketMgr : Singleton<MsgPacketMgr>
{
    public MsgPacketPool Pool { get; } = new("send");

    public List<MsgPacket> MsgPackets => Pool.MsgPackets;

    public int SaveCount
    {
        get => Pool.SaveCount;
        set => Pool.SaveCount = value;
    }

    public MsgPacket GetMsgPacket(int size) => Pool.GetMsgPacket(size);

    /// <summary>Gives a packet back to the pool that made it.</summary>
    public void PopMsgPacket(MsgPacket? pack) => (pack?.Owner ?? Pool).PopMsgPacket(pack);

    public void Release() => Pool.Release();
}
