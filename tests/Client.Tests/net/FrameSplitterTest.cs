using Client.Net;

namespace Client.Tests.Net;

public class FrameSplitterTest
{
    private static readonly byte[] Ping = NetTestKit.Hex("2F 01 32 00 06 00");
    private static readonly byte[] Pong = NetTestKit.Hex("2F 01 33 00 06 00");
    private static readonly byte[] EncPing = NetTestKit.Hex("1B 14 E2 B3 3C 02 0E 00 01 32 00 0E 00 00");

    private static List<byte[]> Split(params byte[][] receives)
    {
        var sp = new FrameSplitter();
        var frames = new List<byte[]>();
        foreach (var r in receives)
        {
            sp.Append(r);
            sp.SplitAll((b, o, l, _) => frames.Add(b.AsSpan(o, l).ToArray()));
        }
        return frames;
    }

    public static IEnumerable<object[]> Streams() => new[]
    {
        new object[] { "garbage before a head is dropped byte by byte", new[] { NetTestKit.Hex("00 FF 1B 99 13").Concat(Ping).ToArray() }, new[] { Ping } },
        new object[] { "two frames in one receive, in order", new[] { Ping.Concat(Pong).ToArray() }, new[] { Ping, Pong } },
        new object[] { "one frame over three receives, once", new[] { EncPing[..3], EncPing[3..9], EncPing[9..] }, new[] { EncPing } },
        new object[] { "a length below the head size resynchronises", new[] { NetTestKit.Hex("2F 01 32 00 05 00").Concat(Ping).ToArray() }, new[] { Ping } },
        new object[] { "a negative length resynchronises", new[] { NetTestKit.Hex("1B 14 00 00 00 00 00 80 01 32 00 00 80 00").Concat(EncPing).ToArray() }, new[] { EncPing } },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void SplitsTheStream(string name, byte[][] receives, byte[][] expected)
    {
        Assert.True(expected.SequenceEqual(Split(receives), new BytesEq()), name);
    }

    [Fact]
    public void SevenBytesOfAnEncipheredHeadWaitForMore()
    {
        var sp = new FrameSplitter();
        sp.Append(EncPing[..7]);
        Assert.Equal(SplitResult.NeedMore, sp.TrySplit(out _, out _, out _));
        Assert.Equal(7, sp.bufferIndex);
    }

    [Fact]
    public void ALongStreamOfFramesFitsThroughTheFixedBuffer()
    {
        var sp = new FrameSplitter();
        var frames = 0;
        var big = new byte[30000];
        big[0] = 0x2F;
        big[4] = 0x30;
        big[5] = 0x75;
        for (var i = 0; i < 20; i++)
        {
            var rest = big.AsSpan();
            while (!rest.IsEmpty)
            {
                var n = sp.Append(rest);
                rest = rest[n..];
                frames += sp.SplitAll((_, _, l, _) => Assert.Equal(30000, l));
            }
        }
        Assert.Equal(20, frames);
        Assert.Equal(0, sp.bufferIndex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomBytesNeverYieldAFrameShorterThanItsHeadOrStall(int seed)
    {
        var rng = new Random(seed);
        var sp = new FrameSplitter();
        var flags = new byte[] { 0x2F, 0x1B, 0x14 };
        for (var round = 0; round < 2000; round++)
        {
            var chunk = new byte[rng.Next(1, 200)];
            rng.NextBytes(chunk);
            for (var i = 0; i < chunk.Length; i += rng.Next(1, 8)) chunk[i] = flags[rng.Next(flags.Length)];
            var rest = chunk.AsSpan();
            while (!rest.IsEmpty)
            {
                var n = sp.Append(rest);
                rest = rest[n..];
                sp.SplitAll((b, o, l, enc) =>
                {
                    Assert.True(l >= (enc ? 14 : 6));
                    Assert.Equal(enc ? 0x1B : 0x2F, b[o]);
                });
                Assert.True(sp.FreeSpace > 0 || n > 0);
            }
        }
        Assert.True(sp.SkippedBytes > 0);
    }

    private sealed class BytesEq : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x!.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
