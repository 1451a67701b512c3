using System.Buffers.Binary;
using System.Text;
using Client.Net;

namespace Bench;

/// <summary>
/// Building one plain frame of 10 fields with <see cref="MsgPacket"/> (head, byte, short, ushort,
/// int, int64, string, int, short, int64, string, then the length), beside the same bytes written
/// by hand with <see cref="BinaryPrimitives"/> into a byte array, the two loops taking turns. The
/// two frames are checked to be the same bytes.
/// </summary>
public sealed class MsgPacketFrameBenchmark : IBenchmark
{
    private const int Frames = 2_000_000;

    public string Name => "msgpacket-frame";

    public void Run(BenchContext context)
    {
        var n = context.Scale(Frames);
        var packet = new MsgPacket(256);
        var array = new byte[256];
        const string name = "角色名", tail = "tail";
        long Packet() => PacketFrames(n);
        long PacketFrames(int count)
        {
            long sum = 0;
            for (var i = 0; i < count; i++)
            {
                var p = packet;
                p.PushBegin(77, 1, false);
                p.PushByte(7);
                p.PushShort(-300);
                p.PushUShort(60_000);
                p.PushInt(i);
                p.PushInt64(1L << 40);
                p.PushString(name);
                p.PushInt(-9);
                p.PushShort(12);
                p.PushInt64(-5);
                p.PushString(tail);
                p.UpdateLen();
                sum += p.nBufIndex;
            }
            return sum;
        }
        long Array() => ArrayFrames(n);
        long ArrayFrames(int count)
        {
            long sum = 0;
            for (var i = 0; i < count; i++)
            {
                var b = array;
                b[0] = MsgDef.c_msg_header_flag;
                b[1] = 77;
                BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2), 1);
                var at = 6;
                b[at++] = 7;
                BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at), -300); at += 2;
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), 60_000); at += 2;
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), i); at += 4;
                BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at), 1L << 40); at += 8;
                at = Text(b, at, name);
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), -9); at += 4;
                BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at), 12); at += 2;
                BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at), -5); at += 8;
                at = Text(b, at, tail);
                BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(4), (short)at);
                sum += at;
            }
            return sum;
        }
        static int Text(byte[] b, int at, string s)
        {
            var count = Encoding.UTF8.GetBytes(s, b.AsSpan(at + 2));
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), (ushort)count);
            return at + 2 + count;
        }
        context.Warm(() => PacketFrames(10), () => ArrayFrames(10));
        var (ours, plain) = BenchLua.Pair(Packet, Array, n);
        if (!packet.bufferbytes.AsSpan(0, packet.nBufIndex).SequenceEqual(array.AsSpan(0, packet.nBufIndex)))
            throw new InvalidOperationException("the two frames differ");
        context.Report.Add("msgpacket-frame: 10 fields and the length", ours, "ns", plain, "<= 2.5x BinaryPrimitives into a byte array");
    }
}
