using Client.Net;

namespace Bench;

/// <summary>
/// The connection's receive path on a stream of mixed frames (plain and enciphered, 6 bytes to
/// 20 KB): split, decipher, copy into pooled packets, fed in socket-sized chunks. Baseline: a plain
/// memory copy of the same bytes in the same chunks.
/// </summary>
public sealed class NetReceiveBenchmark : IBenchmark
{
    private const int Chunk = 16 * 1024;

    public string Name => "net-receive";

    internal static (byte[] Stream, int Frames, ConnectionKey Key) MakeStream(int targetBytes)
    {
        var key = new ConnectionKey(Enumerable.Range(0, 16).Select(i => (byte)(i * 29 + 7)).ToArray());
        var cipher = new CSymmetricEncrypt(new NetSettings());
        cipher.SetKey(key);
        var wire = new WireConnection(cipher);
        var pool = new MsgPacketPool("bench");
        var rng = new Random(7);
        var frames = 0;
        while (wire.Length < targetBytes)
        {
            var enc = rng.Next(3) != 0;
            var size = (frames % 50) switch
            {
                0 => 20000,
                < 20 => 0,
                < 40 => rng.Next(20, 300),
                _ => rng.Next(300, 4000),
            };
            var p = pool.GetMsgPacket(MsgDef.Default);
            p.PushBegin((byte)(frames % 20), (short)frames, enc);
            for (var i = 0; i + 4 <= size; i += 4) p.PushInt(i ^ frames);
            p.SendMessage(wire);
            frames++;
        }
        return (wire.ToArray(), frames, key);
    }

    public void Run(BenchContext context)
    {
        var (stream, frames, key) = MakeStream(context.Quick ? 64 * 1024 : 8 * 1024 * 1024);
        var pool = new MsgPacketPool("bench receive");
        var got = 0;
        var receiver = new FrameReceiver(pool, () => key, p => { got++; pool.PopMsgPacket(p); });

        void Receive()
        {
            for (var at = 0; at < stream.Length; at += Chunk)
            {
                var n = Math.Min(Chunk, stream.Length - at);
                var window = receiver.ReceiveWindow();
                stream.AsSpan(at, n).CopyTo(window.Span);
                receiver.Received(n);
            }
        }

        var sink = new byte[MsgDef.MAX];
        void Copy()
        {
            for (var at = 0; at < stream.Length; at += Chunk)
            {
                var n = Math.Min(Chunk, stream.Length - at);
                Buffer.BlockCopy(stream, at, sink, 0, n);
            }
        }

        got = 0;
        Receive();
        if (got != frames) throw new InvalidOperationException($"receive path gave {got} frames of {frames}");

        var passes = 40;
        var path = context.TimePerCall(passes, Receive);
        var copy = context.TimePerCall(passes, Copy);
        var mb = stream.Length / 1e6;
        context.Report.Add("net-receive: throughput", mb / path, "MB/s", mb / copy);
        context.Report.Add("net-receive: frames", frames / path, "frames/s");
        context.Report.Add("net-receive: packets in pool after all passes", pool.Count, "packets", null, "1");
        var bytes = context.BytesPerCall(passes, Receive);
        context.Report.Add("net-receive: bytes allocated per pass of the stream", bytes, "B", null, "0 B");
    }
}

/// <summary>A connection whose wire is a growing byte array, guarded by the packet lock like a socket write.</summary>
internal sealed class WireConnection(CSymmetricEncrypt cipher) : IMsgConnection
{
    private byte[] _bytes = new byte[1 << 16];

    public int Length { get; private set; }

    public bool m_bEncrypt => true;

    public CSymmetricEncrypt Cipher => cipher;

    public bool SendMessage(byte[] bytes, int length)
    {
        lock (MsgPacketPool.PacketLock)
        {
            if (Length + length > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + length));
            Buffer.BlockCopy(bytes, 0, _bytes, Length, length);
            Length += length;
        }
        return true;
    }

    public void Reset()
    {
        lock (MsgPacketPool.PacketLock) Length = 0;
    }

    public byte[] ToArray() => _bytes.AsSpan(0, Length).ToArray();
}
