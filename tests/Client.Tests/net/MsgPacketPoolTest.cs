using Client.Net;

namespace Client.Tests.Net;

public class MsgPacketPoolTest
{
    [Fact]
    public void HandsOutTheFirstFreePacketInCreationOrderWhoseCapacityFits()
    {
        using var client = new TestClient();
        var pool = new MsgPacketPool("t");
        var a = pool.GetMsgPacket(100);
        var b = pool.GetMsgPacket(4000);
        var c = pool.GetMsgPacket(100);
        var d = pool.GetMsgPacket(4000);
        pool.PopMsgPacket(d);
        pool.PopMsgPacket(b);
        pool.PopMsgPacket(c);
        Assert.Same(b, pool.GetMsgPacket(50));    // b comes before c and d, and fits
        Assert.Same(d, pool.GetMsgPacket(3000));  // c is too small
        Assert.Same(c, pool.GetMsgPacket(16));
        var e = pool.GetMsgPacket(16);             // nothing free: a new one
        Assert.Equal(5, pool.Count);
        Assert.DoesNotContain(e, new[] { a, b, c, d });
    }

    /// <summary>Random takes, give-backs and trims, each answer checked against a walk over the packets in creation order.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AgreesWithAWalkInCreationOrder(int seed)
    {
        using var client = new TestClient();
        var rng = new Random(seed);
        var pool = new MsgPacketPool("t") { SaveCount = 40 };
        var out_ = new List<MsgPacket>();
        for (var step = 0; step < 5000; step++)
        {
            var op = rng.Next(10);
            if (op < 5)
            {
                var size = rng.Next(3) switch { 0 => rng.Next(1, 64), 1 => rng.Next(64, 2048), _ => rng.Next(2048, 9000) };
                var expected = pool.MsgPackets.FirstOrDefault(p => !p.IsUsed && p.Length >= size);
                var got = pool.GetMsgPacket(size);
                if (expected is not null) Assert.Same(expected, got);
                else Assert.Same(pool.MsgPackets[^1], got);
                // Writing past the capacity grows a packet while it is out.
                if (rng.Next(8) == 0)
                {
                    var frame = new byte[got.Length * 2];
                    got.CopyData(frame, frame.Length, false);
                }
                out_.Add(got);
            }
            else if (op < 9 && out_.Count > 0)
            {
                var k = rng.Next(out_.Count);
                pool.PopMsgPacket(out_[k]);
                out_.RemoveAt(k);
            }
            else
            {
                pool.Release();
            }
        }
    }

    [Fact]
    public void ABurstOfAHundredThousandSmallFramesDrainsThroughThePool()
    {
        using var client = new TestClient();
        var pool = new MsgPacketPool("burst");
        var held = new MsgPacket[100_000];
        for (var i = 0; i < held.Length; i++) held[i] = pool.GetMsgPacket(16 + i % 7);
        for (var i = 0; i < held.Length; i++) pool.PopMsgPacket(held[i]);
        // Every later take finds its packet at once; with a walk over the pool from the front
        // these 100,000 takes and give-backs were quadratic.
        for (var i = 0; i < held.Length; i++)
        {
            var p = pool.GetMsgPacket(16);
            Assert.Same(held[0], p);
            pool.PopMsgPacket(p);
        }
        Assert.Equal(held.Length, pool.Count);
    }
}
