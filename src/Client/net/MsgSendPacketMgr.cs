using Client.Core;

namespace Client.Net;

/// <summary>The pool into which the receive thread copies incoming frames (capacity = the frame's length).</summary>
public sealed class MsgSendPacketMgr : Singleton<MsgSendPacketMgr>
{
    public MsgPacketPool Pool { get; } = new("receive");

    public List<MsgPacket> MsgPackets => Pool.MsgPackets;

    public int SaveCount
    {
        get => Pool.SaveCount;
        set => Pool.SaveCount = value;
    }

    public MsgPacket GetMsgPacket(int size) => Pool.GetMsgPacket(size);

    public void PopMsgPacket(MsgPacket? pack) => (pack?.Owner ?? Pool).PopMsgPacket(pack);

    public void Release() => Pool.Release();
}
