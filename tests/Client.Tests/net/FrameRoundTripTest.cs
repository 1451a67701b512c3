using Client.Net;
using Loopback;

namespace Client.Tests.Net;

/// <summary>Random messages written by the client's codec are read back identically by the test server's decoder.</summary>
public class FrameRoundTripTest
{
    private enum Kind { Byte, Short, UShort, Int, Int64, Float, String }

    private sealed record Field(Kind Kind, object Value);

    private static List<Field> RandomFields(Random rng)
    {
        var fields = new List<Field>();
        var count = rng.Next(0, 40);
        for (var i = 0; i < count; i++)
        {
            var kind = (Kind)rng.Next(7);
            object v = kind switch
            {
                Kind.Byte => (byte)rng.Next(256),
                Kind.Short => (short)rng.Next(short.MinValue, short.MaxValue + 1),
                Kind.UShort => (ushort)rng.Next(ushort.MaxValue + 1),
                Kind.Int => rng.Next(int.MinValue, int.MaxValue),
                Kind.Int64 => rng.NextInt64(long.MinValue, long.MaxValue),
                Kind.Float => (float)(rng.NextDouble() * 1e6 - 5e5),
                _ => new string(Enumerable.Range(0, rng.Next(0, rng.Next(2) == 0 ? 8 : 600)).Select(_ => (char)rng.Next(0x20, 0x3000)).Where(c => !char.IsSurrogate(c)).ToArray()),
            };
            fields.Add(new Field(kind, v));
        }
        return fields;
    }

    private static void Write(MsgPacket p, Field f)
    {
        switch (f.Kind)
        {
            case Kind.Byte: p.PushByte((byte)f.Value); break;
            case Kind.Short: p.PushShort((short)f.Value); break;
            case Kind.UShort: p.PushUShort((ushort)f.Value); break;
            case Kind.Int: p.PushInt((int)f.Value); break;
            case Kind.Int64: p.PushInt64((long)f.Value); break;
            case Kind.Float: p.PushFloat((float)f.Value); break;
            default: p.PushString((string)f.Value); break;
        }
    }

    private static object Read(MsgPacket p, Kind k) => k switch
    {
        Kind.Byte => p.PopByte(),
        Kind.Short => p.PopShort(),
        Kind.UShort => p.PopUShort(),
        Kind.Int => p.PopInt(),
        Kind.Int64 => p.PopInt64(),
        Kind.Float => p.PopFloat(),
        _ => p.PopString()!,
    };

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    public void RandomMessagesReadBackIdentically(bool enciphered, int seed)
    {
        var rng = new Random(seed);
        var settings = new NetSettings { KeyTable = new[] { CSymmetricEncrypt.WrapKey(Enumerable.Range(1, 13).Select(i => (byte)(i * 19)).ToArray(), NetSettings.DefaultUnwrapKey) } };
        var clientCipher = new CSymmetricEncrypt(settings);
        var serverCipher = new CSymmetricEncrypt(settings);
        Assert.True(clientCipher.createKey(1));
        Assert.True(serverCipher.createKey(1));

        var conn = new CaptureConnection(enciphered, clientCipher);
        var pool = new MsgPacketPool("t");
        var sent = new List<(byte Cate, short Id, List<Field> Fields)>();
        for (var m = 0; m < 200; m++)
        {
            var cate = (byte)rng.Next(0, 60);
            var id = (short)rng.Next(short.MinValue, short.MaxValue + 1);
            var fields = RandomFields(rng);
            var p = pool.GetMsgPacket(MsgDef.Default);
            p.PushBegin(cate, id, enciphered);
            foreach (var f in fields) Write(p, f);
            Assert.True(p.SendMessage(conn));
            sent.Add((cate, id, fields));
        }
        var stream = conn.Frames.SelectMany(f => f).ToArray();

        var got = new List<(byte, short, List<object>)>();
        var index = 0;
        var decoder = new FrameDecoder(serverCipher, (p, frame) =>
        {
            var expected = sent[index++];
            Assert.Equal(enciphered, frame.Enciphered);
            got.Add((p.msgCate, p.msgID, expected.Fields.Select(f => Read(p, f.Kind)).ToList()));
            Assert.Equal(p.FrameLength, p.nBufIndex);
        }, line => Assert.Fail(line));

        // The stream arrives cut at random points, as a socket may deliver it.
        var at = 0;
        while (at < stream.Length)
        {
            var n = Math.Min(stream.Length - at, rng.Next(1, 3000));
            decoder.Feed(stream.AsSpan(at, n));
            at += n;
        }

        Assert.Equal(sent.Count, got.Count);
        for (var i = 0; i < sent.Count; i++)
        {
            Assert.Equal(sent[i].Cate, got[i].Item1);
            Assert.Equal(sent[i].Id, got[i].Item2);
            Assert.Equal(sent[i].Fields.Select(f => f.Value), got[i].Item3);
        }
        Assert.Equal(0, decoder.BadFrames);
    }

    [Fact]
    public void TheServerDropsAFrameWithABadCheckValueAndKeepsTheNext()
    {
        var cipher = new CSymmetricEncrypt(new NetSettings());
        var bad = NetTestKit.Hex("1B 14 90 1A F1 87 16 00 01 01 00 16 00 00 03 02 62 66 02 01 02 03");
        var good = NetTestKit.Hex("1B 14 E2 B3 3C 02 0E 00 01 32 00 0E 00 00");
        var ids = new List<short>();
        var logged = new List<string>();
        var decoder = new FrameDecoder(cipher, (p, _) => ids.Add(p.msgID), logged.Add);
        decoder.Feed(bad.Concat(good).ToArray());
        Assert.Equal(new short[] { 50 }, ids);
        Assert.Equal(1, decoder.BadFrames);
        Assert.Single(logged);
    }
}
