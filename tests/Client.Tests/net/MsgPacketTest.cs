using Client.Net;

namespace Client.Tests.Net;

public class MsgPacketTest
{
    private static CSymmetricEncrypt Cipher(byte[]? key = null)
    {
        var c = new CSymmetricEncrypt(new NetSettings());
        if (key is not null) c.SetKey(new ConnectionKey(key));
        return c;
    }

    // Expected bytes worked out by hand (CRC-16/MODBUS of the head and of the payload, merged and
    // XORed with the default constant 0x5AC3E71D) and checked with an independent implementation.
    public static IEnumerable<object[]> ExactFrames() => new[]
    {
        new object[] { "plain ping", false, null!, (Action<MsgPacket>)(_ => { }), (byte)1, (short)50, "2F 01 32 00 06 00" },
        new object[] { "enciphered ping, no key", true, null!, (Action<MsgPacket>)(_ => { }), (byte)1, (short)50, "1B 14 E2 B3 3C 02 0E 00 01 32 00 0E 00 00" },
        new object[]
        {
            "enciphered, 5-byte key wraps at payload byte 5", true, new byte[] { 1, 2, 3, 4, 5 },
            (Action<MsgPacket>)(p => { p.PushString("ab"); p.PushInt(7); }), (byte)1, (short)1,
            "1B 14 90 1A F1 86 16 00 01 01 00 16 00 00 03 02 62 66 02 01 02 03",
        },
    };

    [Theory]
    [MemberData(nameof(ExactFrames))]
    public void FrameBytesAreExact(string name, bool encrypt, byte[]? key, Action<MsgPacket> fields, byte cate, short id, string expected)
    {
        var conn = new CaptureConnection(encrypt, Cipher(key));
        var p = new MsgPacketPool("t").GetMsgPacket(MsgDef.Default);
        p.PushBegin(cate, id, encrypt);
        fields(p);
        Assert.True(p.SendMessage(conn), name);
        Assert.Equal(NetTestKit.Hex(expected), Assert.Single(conn.Frames));
    }

    [Theory]
    [InlineData(3000, 4096)]
    [InlineData(4500, 8192)]
    [InlineData(2039, 2048)]
    [InlineData(2040, 4096)]
    public void LargeMessageGrowsTheBufferAndGoesOutWhole(int stringBytes, int capacity)
    {
        var conn = new CaptureConnection(false, Cipher());
        var pool = new MsgPacketPool("t");
        var p = pool.GetMsgPacket(MsgDef.Default);
        p.PushBegin(5, 378, false);
        p.PushString(new string('x', stringBytes));
        var len = 6 + 2 + stringBytes;
        Assert.Equal(capacity, p.Length);
        Assert.True(p.SendMessage(conn));
        var frame = Assert.Single(conn.Frames);
        Assert.Equal(len, frame.Length);
        Assert.Equal(new byte[] { 0x2F, 0x05, 0x7A, 0x01, (byte)len, (byte)(len >> 8), (byte)stringBytes, (byte)(stringBytes >> 8) }, frame[..8]);
        Assert.All(frame[8..], b => Assert.Equal((byte)'x', b));
        Assert.Equal(capacity, pool.MsgPackets[0].Length);
        Assert.All(pool.MsgPackets[0].bufferbytes, b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ab")]
    [InlineData("角色名")]
    [InlineData("😀x")]
    [InlineData("\ud800 lone")]
    [InlineData("a longer text that runs past the first capacity")]
    public void TextsGoOutAsTheirBytesWithTheBufferGrownByTheByteRule(string text)
    {
        // a text written at every position around the buffer's end: its bytes and the buffer's growth
        // are those of the same count and bytes pushed one by one
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        for (var pad = 0; pad < 40; pad++)
        {
            var whole = new MsgPacket(16);
            var byByte = new MsgPacket(16);
            for (var k = 0; k < pad; k++)
            {
                whole.PushByte((byte)k);
                byByte.PushByte((byte)k);
            }
            whole.PushString(text);
            byByte.PushUShort((ushort)utf8.Length);
            foreach (var b in utf8) byByte.PushByte(b);
            Assert.Equal(byByte.nBufIndex, whole.nBufIndex);
            Assert.Equal(byByte.Length, whole.Length);
            Assert.Equal(byByte.bufferbytes, whole.bufferbytes);
        }
    }

    [Fact]
    public void AWriteBeforeTheBufferIsRefusedAndChangesNothing()
    {
        var p = new MsgPacket(16);
        p.nBufIndex = -2;
        Assert.Throws<InvalidOperationException>(() => p.PushInt(-1));
        Assert.Throws<InvalidOperationException>(() => p.PushString("text"));
        Assert.All(p.bufferbytes, b => Assert.Equal(0, b));
    }

    [Fact]
    public void MessageOverTheLengthLimitIsRefusedAndItsPacketGoesBack()
    {
        using var client = new TestClient();
        var conn = new CaptureConnection(false, Cipher());
        var pool = new MsgPacketPool("t");
        var p = pool.GetMsgPacket(MsgDef.Default);
        p.PushBegin(5, 1, false);
        p.PushString(new string('x', 32767 - 8 + 1));
        Assert.False(p.SendMessage(conn));
        Assert.Empty(conn.Frames);
        Assert.False(p.IsUsed);
        Assert.Contains(client.Errors, e => e.Contains("over the frame limit"));

        var ok = pool.GetMsgPacket(MsgDef.Default);
        Assert.Same(p, ok);
        ok.PushBegin(5, 1, false);
        ok.PushString(new string('x', 32767 - 8));
        Assert.True(ok.SendMessage(conn));
        Assert.Equal(32767, Assert.Single(conn.Frames).Length);
    }

    private static MsgPacket Received(params byte[] payload)
    {
        var frame = new byte[6 + payload.Length];
        frame[0] = 0x2F;
        frame[1] = 1;
        frame[4] = (byte)frame.Length;
        payload.CopyTo(frame, 6);
        var p = new MsgPacket(frame.Length);
        p.CopyData(frame, frame.Length, false);
        p.BeginReadData();
        return p;
    }

    [Fact]
    public void ReadsPastTheFrameGiveZeroAndStillAdvance()
    {
        var p = Received(1, 2, 3);
        Assert.Equal(0, p.PopInt());
        Assert.Equal(10, p.nBufIndex);
        Assert.Equal(0, p.PopByte());
        Assert.Equal(11, p.nBufIndex);
    }

    [Theory]
    [InlineData(new byte[] { 5, 0, (byte)'a', (byte)'b' }, null, 6 + 2 + 5)]
    [InlineData(new byte[] { 2, 0, (byte)'a', (byte)'b' }, "ab", 6 + 4)]
    [InlineData(new byte[] { 0, 0 }, "", 6 + 2)]
    [InlineData(new byte[] { 0 }, null, 6 + 2)]
    public void StringsRunningPastTheFrameReadAsAbsent(byte[] payload, string? expected, int position)
    {
        var p = Received(payload);
        Assert.Equal(expected, p.PopString());
        Assert.Equal(position, p.nBufIndex);
    }

    [Fact]
    public void ClearStaysInsideTheBufferAfterReadingPastIt()
    {
        var pool = new MsgPacketPool("t");
        var p = pool.GetMsgPacket(8);
        var frame = new byte[] { 0x2F, 1, 0, 0, 8, 0, 9, 9 };
        p.CopyData(frame, frame.Length, false);
        p.BeginReadData();
        for (var i = 0; i < 10; i++) p.PopInt64();
        Assert.True(p.nBufIndex > p.Length);
        pool.PopMsgPacket(p);
        Assert.False(p.IsUsed);
        Assert.All(p.bufferbytes, b => Assert.Equal(0, b));
    }

    [Fact]
    public void PoolReusesFreePacketsLargeEnoughAndMakesNewOnesOtherwise()
    {
        var pool = new MsgPacketPool("t");
        var small = pool.GetMsgPacket(100);
        var big = pool.GetMsgPacket(5000);
        Assert.NotSame(small, big);
        Assert.NotSame(small, pool.GetMsgPacket(100));
        pool.PopMsgPacket(small);
        Assert.Same(small, pool.GetMsgPacket(50));
        pool.PopMsgPacket(big);
        var third = pool.GetMsgPacket(200);
        Assert.Same(big, third);
        Assert.Equal(3, pool.Count);
    }

    [Fact]
    public void GivingBackTwiceIsIgnoredSoNoPacketIsHandedOutTwice()
    {
        using var client = new TestClient();
        var pool = new MsgPacketPool("t");
        var p = pool.GetMsgPacket(64);
        pool.PopMsgPacket(p);
        pool.PopMsgPacket(p);
        var a = pool.GetMsgPacket(64);
        var b = pool.GetMsgPacket(64);
        Assert.NotSame(a, b);
        Assert.Contains(client.Errors, e => e.Contains("given back twice"));
    }

    [Fact]
    public void ReleaseKeepsTheNewestThirty()
    {
        var pool = new MsgPacketPool("t");
        var all = Enumerable.Range(0, 35).Select(_ => pool.GetMsgPacket(16)).ToList();
        pool.Release();
        Assert.Equal(all.Skip(5), pool.MsgPackets);
    }

    [Fact]
    public void FieldsRoundTripThroughTheCodec()
    {
        var conn = new CaptureConnection(false, Cipher());
        var p = new MsgPacket(16);
        p.PushBegin(4, -2, false);
        p.PushByte(200);
        p.PushShort(-3);
        p.PushUShort(65000);
        p.PushInt(int.MinValue);
        p.PushInt64(long.MaxValue);
        p.PushFloat(1.5f);
        p.PushString("名字 abc");
        p.SendMessage(conn);
        var frame = conn.Frames[0];
        var r = new MsgPacket(frame.Length);
        r.CopyData(frame, frame.Length, false);
        Assert.Equal(4, r.PopByte());
        Assert.Equal(-2, r.PopShort());
        r.BeginReadData();
        Assert.Equal(200, r.PopByte());
        Assert.Equal(-3, r.PopShort());
        Assert.Equal(65000, r.PopUShort());
        Assert.Equal(int.MinValue, r.PopInt());
        Assert.Equal(long.MaxValue, r.PopInt64());
        Assert.Equal(1.5f, r.PopFloat());
        Assert.Equal("名字 abc", r.PopString());
        Assert.Equal(frame.Length, r.nBufIndex);
    }
}
