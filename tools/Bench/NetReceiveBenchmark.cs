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

        foreach (var burst in context.Quick ? new[] { 10_000 } : new[] { 10_000, 100_000 })
            Burst(context, burst);
    }

    /// <summary>
    /// A burst: <paramref name="count"/> small plain frames arrive at once and are all queued before
    /// the main thread gives them back, so the pool holds that many packets; received and drained
    /// twice (the second time from a full pool). Baseline: the same frames split by hand from the
    /// same chunks, each copied into a buffer of its own kept for the next pass, then given back.
    /// </summary>
    private static void Burst(BenchContext context, int count)
    {
        var wire = new WireConnection(new CSymmetricEncrypt(new NetSettings()));
        var maker = new MsgPacketPool("bench burst maker");
        for (var i = 0; i < count; i++)
        {
            var p = maker.GetMsgPacket(MsgDef.Default);
            p.PushBegin(1, (short)(i % 100), false);
            p.PushInt(i);
            p.SendMessage(wire);
        }
        var stream = wire.ToArray();
        var pool = new MsgPacketPool("bench burst");
        var queued = new List<MsgPacket>(count);
        var receiver = new FrameReceiver(pool, () => null, queued.Add);

        void ReceiveAndDrain()
        {
            for (var at = 0; at < stream.Length; at += Chunk)
            {
                var n = Math.Min(Chunk, stream.Length - at);
                stream.AsSpan(at, n).CopyTo(receiver.ReceiveWindow().Span);
                receiver.Received(n);
            }
            foreach (var p in queued) pool.PopMsgPacket(p);
            if (queued.Count != count) throw new InvalidOperationException($"burst gave {queued.Count} frames of {count}");
            queued.Clear();
        }

        var frames = new byte[count][];
        for (var i = 0; i < count; i++) frames[i] = new byte[MsgDef.Default];
        var carry = new byte[MsgDef.MAX + Chunk];
        void SplitByHand()
        {
            var carried = 0;
            var n = 0;
            for (var at = 0; at < stream.Length; at += Chunk)
            {
                var got = Math.Min(Chunk, stream.Length - at);
                stream.AsSpan(at, got).CopyTo(carry.AsSpan(carried));
                carried += got;
                var from = 0;
                while (carried - from >= MsgDef.s_msg_head_len)
                {
                    var len = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(carry.AsSpan(from + 4));
                    if (carried - from < len) break;
                    carry.AsSpan(from, len).CopyTo(frames[n++]);
                    from += len;
                }
                carry.AsSpan(from, carried - from).CopyTo(carry);
                carried -= from;
            }
            if (n != count) throw new InvalidOperationException($"the split by hand gave {n} frames of {count}");
        }
        var path = context.TimePerCall(2, ReceiveAndDrain);
        var hand = context.TimePerCall(2, SplitByHand);
        context.Report.Add($"net-receive: burst of {count:N0} small frames received and drained", count / path, "frames/s", count / hand);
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
