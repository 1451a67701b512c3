/*
 * Covers the pool that hands out DataPackets under integer handles with a use count. A handle is
 * created with one use, retained and destroyed in pairs, and its packet goes back for reuse when
 * the count reaches zero. Operations on a dead handle must log one traceback, return a neutral
 * value and leave the packet's new holder untouched. The tests read the pool's static state
 * (latestDP, latestidx, genIdx) directly, so each starts from its own TestClient.
 */
using Client.Core;
using Engine.Scene;

namespace Client.Tests.Core;

public class DataPacketPoolTest
{
    /// <summary>
    /// Counts the console errors that begin with the pool's traceback heading, so other errors do
    /// not disturb the tests.
    /// </summary>
    private static int Tracebacks(TestClient client) => client.Errors.Count(e => e.StartsWith("traceback \n\n", StringComparison.Ordinal));

    [Fact]
    public void HandlesCountUpFromOneAndAFreedPacketIsReusedUnderTheNextHandle()
    {
        using var client = new TestClient();
        var first = DataPacketPool.newDataPacket();
        DataPacketPool.SetInt(first, 9);
        // Keeps the object itself, so the check below can tell reuse of the packet from a new one.
        var packet = DataPacketPool.latestDP;
        DataPacketPool.destroyDataPacket(first);
        var second = DataPacketPool.newDataPacket();
        Assert.Equal((1, 2), (first, second));
        Assert.Same(packet, DataPacketPool.latestDP);
        // The SetInt above had moved the cursor to 1. Reuse must put it back to 0, and the old 9
        // must not be readable under the new handle.
        Assert.Equal(0, packet!.nNonius);
        Assert.Equal(1, packet.useCnt);
        Assert.Equal(0, DataPacketPool.GetInt(second, 0));
        Assert.Equal(2, DataPacketPool.latestidx);
    }

    [Fact]
    public void EachRetainNeedsItsOwnReleaseAndFurtherReleasesAreSilent()
    {
        using var client = new TestClient();
        var h = DataPacketPool.newDataPacket();
        // Creation gives one use and this a second, so the first destroy leaves 1 and the next one
        // frees the packet.
        DataPacketPool.retainDataPacket(h);
        DataPacketPool.destroyDataPacket(h);
        Assert.Equal(1, DataPacketPool.Count());
        Assert.Equal(1, DataPacketPool.latestDP!.useCnt);
        DataPacketPool.destroyDataPacket(h);
        Assert.Equal(0, DataPacketPool.Count());
        // A surplus destroy and handle 0 are ignored without a log, but retaining the dead handle
        // below does log.
        DataPacketPool.destroyDataPacket(h);
        DataPacketPool.destroyDataPacket(0);
        DataPacketPool.retainDataPacket(0);
        Assert.Equal(0, Tracebacks(client));
        DataPacketPool.retainDataPacket(h);
        Assert.Equal(1, Tracebacks(client));
    }

    public static IEnumerable<object[]> OperationsOnAFreedHandle()
    {
        // operation, then what it answers (as text) on a handle that is not live
        yield return new object[] { "GetString", "" };
        yield return new object[] { "GetInt", "0" };
        yield return new object[] { "GetBool", "False" };
        yield return new object[] { "GetObject", "null" };
        yield return new object[] { "GetGo", "null" };
        yield return new object[] { "GetCount", "0" };
        yield return new object[] { "SetInt", "none" };
        yield return new object[] { "SetString", "none" };
        yield return new object[] { "Clear", "none" };
    }

    [Theory]
    [MemberData(nameof(OperationsOnAFreedHandle))]
    public void AnOperationOnAHandleThatIsNotLiveLogsATracebackAndDoesNoHarm(string operation, string answer)
    {
        using var client = new TestClient();
        var freed = DataPacketPool.newDataPacket();
        DataPacketPool.destroyDataPacket(freed);
        // The live handle takes over the packet just freed, so a write that slipped through the
        // old handle would show up in it.
        var live = DataPacketPool.newDataPacket();
        // Answers are compared as text: null becomes "null", and operations without a result go
        // through Do, which gives "none". GetString is left as it is because its answer is an
        // empty text, not null.
        object? got = operation switch
        {
            "GetString" => DataPacketPool.GetString(freed, 0),
            "GetInt" => DataPacketPool.GetInt(freed, 0),
            "GetBool" => DataPacketPool.GetBool(freed, 0),
            "GetObject" => DataPacketPool.GetObject(freed, 0) ?? "null",
            "GetGo" => (object?)DataPacketPool.GetGo(freed, 0) ?? "null",
            "GetCount" => DataPacketPool.GetCount(freed),
            "SetInt" => Do(() => DataPacketPool.SetInt(freed, 5)),
            "SetString" => Do(() => DataPacketPool.SetString(freed, "x")),
            "Clear" => Do(() => DataPacketPool.Clear(freed)),
            _ => throw new ArgumentException(operation),
        };
        Assert.Equal(answer, got?.ToString());
        Assert.Equal(1, Tracebacks(client));
        // The freed handle's packet now serves the live handle and was not written through the old one.
        Assert.Equal(0, DataPacketPool.latestDP!.nNonius);
        // The failed operation must not make the dead handle the latest one either.
        Assert.Equal(live, DataPacketPool.latestidx);
    }

    /// <summary>
    /// Runs an action with no result so that it can stand as an arm of the switch expression.
    /// </summary>
    private static string Do(Action a)
    {
        a();
        return "none";
    }

    /// <summary>
    /// The counter holds the last handle given. From 1 with 2 live, the next try is 2, which is
    /// taken, so 3 comes out. From MaxHandle the search starts again at 1, never at 0, and with 1
    /// and 2 live it ends at 3.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2 }, 3)]
    [InlineData(0, new[] { 1, 2 }, 3)]
    [InlineData(DataPacketPool.MaxHandle - 1, new int[0], DataPacketPool.MaxHandle)]
    [InlineData(DataPacketPool.MaxHandle, new int[0], 1)]
    [InlineData(DataPacketPool.MaxHandle, new[] { 1, 2 }, 3)]
    public void TheNextHandleSkipsLiveOnesAndStartsAgainAfterTheLast(int counter, int[] live, int expected)
    {
        using var client = new TestClient();
        foreach (var h in live)
        {
            // Setting the counter one below h makes the pool give out exactly h.
            DataPacketPool.genIdx = h - 1;
            Assert.Equal(h, DataPacketPool.newDataPacket());
        }
        // Set after the live handles are made, since making them moves the counter too.
        DataPacketPool.genIdx = counter;
        Assert.Equal(expected, DataPacketPool.newDataPacket());
    }

    [Fact]
    public void ValuesTravelUnderTheHandleAndClearKeepsItLive()
    {
        using var client = new TestClient();
        var go = new GameObject("ctx");
        var a = DataPacketPool.newDataPacket();
        var b = DataPacketPool.newDataPacket();
        var c = DataPacketPool.newDataPacket();
        DataPacketPool.destroyDataPacket(b);
        Assert.Equal(2, DataPacketPool.Count());

        DataPacketPool.SetString(a, "name");
        DataPacketPool.SetGo(a, go);
        DataPacketPool.SetBool(a, true);
        // Stores the number of handle c as a plain value, which reads back as the same number.
        DataPacketPool.SetPacketIndex(a, c);
        Assert.Equal(("name", go, true, c), (DataPacketPool.GetString(a, 0), DataPacketPool.GetGo(a, 1), DataPacketPool.GetBool(a, 2), DataPacketPool.GetPacketIndex(a, 3)));
        Assert.Equal(4, DataPacketPool.GetCount(a));

        DataPacketPool.Clear(a);
        DataPacketPool.SetInt(a, 6);
        Assert.Equal(6, DataPacketPool.GetInt(a, 0));
        // Position 1 lies beyond the cursor after Clear. It reads null without a traceback because
        // the handle is still live; a dead one would answer with an empty text.
        Assert.Null(DataPacketPool.GetString(a, 1));
        Assert.Equal(2, DataPacketPool.Count());
        Assert.Equal(0, Tracebacks(client));
    }

    [Fact]
    public void TheScriptFacadeForwardsToThePool()
    {
        using var client = new TestClient();
        var h = DataPacketPoolFacade.newDataPacket();
        // Bit 40 does not fit an int, so a facade that narrowed the value would be caught.
        DataPacketPoolFacade.SetLong(h, 1L << 40);
        DataPacketPoolFacade.SetFloat(h, 0.25f);
        DataPacketPoolFacade.retainDataPacket(h);
        DataPacketPoolFacade.destroyDataPacket(h);
        // One destroy after the retain leaves the packet live. Reading one value from the pool and
        // one from the facade shows that both use the same store.
        Assert.Equal((1L << 40, 0.25f), (DataPacketPool.GetLong(h, 0), DataPacketPoolFacade.GetFloat(h, 1)));
        DataPacketPoolFacade.destroyDataPacket(h);
        Assert.Equal(0, DataPacketPool.Count());
        // After the last release the facade gives the pool's answer for a dead handle.
        Assert.Equal("", DataPacketPoolFacade.GetString(h, 0));
    }
}
