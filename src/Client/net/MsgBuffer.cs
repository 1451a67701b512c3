namespace Client.Net;

/// <summary>An embedded frame carried as a field type by a few message schemas; a 2048-byte packet.</summary>
public class MsgBuffer : MsgPacket
{
    public MsgBuffer() : base(MsgDef.Default) { }
}
