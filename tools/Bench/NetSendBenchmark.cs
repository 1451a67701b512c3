using System.Buffers.Binary;
using Client.Net;

namespace Bench;

/// <summary>
/// The send path from three threads at once (build, encipher, check value, write under the packet
/// lock), then a check that the wire holds every frame whole, never interleaved. Baseline: one
/// thread copying the same number of bytes.
/// </summary>
public sealed class NetSendBenchmark : IBenchmark
{
    private const int Threads = 3;

    public string Name => "net-send";

    public void Run(BenchContext context)
    {
        var perThread = context.Quick ? 200 : 100_000;
        var cipher = new CSymmetricEncrypt(new NetSettings());
        cipher.SetKey(new ConnectionKey(Enumerable.Range(0, 13).Select(i => (byte)(i * 41 + 3)).ToArray()));
        var wire = new WireConnection(cipher);
        var pool = new MsgPacketPool("bench send");

        void Send()
        {
            wire.Reset();
            var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                for (var i = 0; i < perThread; i++)
                {
                    var p = pool.GetMsgPacket(MsgDef.Default);
                    p.PushBegin(1, (short)t, true);
                    p.PushInt(i);
                    var extra = (i * 7 + t) % 120;
                    for (var k = 0; k < extra; k++) p.PushInt(i ^ k);
                    p.SendMessage(wire);
                }
            })).ToList();
            threads.ForEach(th => th.Start());
            foreach (var th in threads)
                if (!th.Join(TimeSpan.FromMinutes(2))) throw new TimeoutException("a send thread did not finish");
        }

        var seconds = context.TimePerCall(context.Quick ? 1 : 3, Send);
        var bytes = wire.ToArray();
        Verify(bytes, cipher, perThread);

        var sink = new byte[bytes.Length];
        var copy = context.TimePerCall(context.Quick ? 1 : 3, () =>
        {
            for (var at = 0; at < bytes.Length; at += 256) Buffer.BlockCopy(bytes, at, sink, at, Math.Min(256, bytes.Length - at));
        });
        var mb = bytes.Length / 1e6;
        context.Report.Add("net-send: 3 threads, throughput", mb / seconds, "MB/s", mb / copy);
        context.Report.Add("net-send: 3 threads, messages", Threads * perThread / seconds, "msg/s");
        context.Report.Add("net-send: packets in pool", pool.Count, "packets", null, "<= 3");
    }

    /// <summary>Every frame must be whole with a right check value, and each thread's sequence complete and in order.</summary>
    private static void Verify(byte[] wire, CSymmetricEncrypt cipher, int perThread)
    {
        var sp = new FrameSplitter();
        var next = new int[Threads];
        var at = 0;
        while (at < wire.Length)
        {
            at += sp.Append(wire.AsSpan(at));
            sp.SplitAll((b, o, l, enc) =>
            {
                if (!enc || !cipher.VerifyCheckValue(b, o, l)) throw new InvalidOperationException("a frame on the wire is broken: frames were interleaved");
                CSymmetricEncrypt.XorPayload(b, o, l, cipher.CurrentKey);
                var thread = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(o + 9));
                var seq = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(o + 14));
                if (seq != next[thread]++) throw new InvalidOperationException("a thread's frames are out of order on the wire");
            });
        }
        if (sp.SkippedBytes != 0 || sp.bufferIndex != 0 || next.Any(n => n != perThread))
            throw new InvalidOperationException("the wire holds stray bytes or misses frames");
    }
}
