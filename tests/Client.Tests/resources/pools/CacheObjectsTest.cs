/*
 * Exercises the free list of data packets behind CacheObjects: a returned packet is cleared, held
 * once and reused, and the list stops growing at its limit.
 */
using Client.Core;
using Client.Resources;

namespace Client.Tests.Resources;

public class CacheObjectsTest
{
    [Fact]
    public void PacketsHandedBackAreClearedAndHandedOutAgainOnce()
    {
        using var client = new TestClient();
        var a = CacheObjects.PopDataPacket().SetInt(7).SetString("x");
        var b = CacheObjects.PopDataPacket();
        Assert.NotSame(a, b);
        CacheObjects.PushDataPacket(a);
        CacheObjects.PushDataPacket(a); // twice: kept once, so never handed to two holders
        CacheObjects.PushDataPacket(null);
        // The second push of the same packet and the null both leave the count at 1.
        Assert.Equal(1, CacheObjects.FreePacketCount);

        var again = CacheObjects.PopDataPacket();
        Assert.Same(a, again);
        // The packet went back holding an int and a string, so a zero cursor and value show that
        // it was cleared.
        Assert.Equal(0, again.nNonius);
        Assert.Equal(0, again.GetInt(0));
        Assert.NotSame(again, CacheObjects.PopDataPacket());
    }

    [Fact]
    public void TheObjectCachesKeepABoundedNumberOfPackets()
    {
        using var client = new TestClient();
        var many = Enumerable.Range(0, CacheObjects.PacketPoolLimit + 10).Select(_ => new DataPacket()).ToList();
        foreach (var p in many) CacheObjects.PushDataPacket(p);
        // Ten more packets than the limit are pushed; the surplus is not kept.
        Assert.Equal(CacheObjects.PacketPoolLimit, CacheObjects.FreePacketCount);
    }
}
