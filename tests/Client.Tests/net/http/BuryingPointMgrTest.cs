using Client.Net.Http;

namespace Client.Tests.Net.Http;

public class BuryingPointMgrTest
{
    private static string Info(HttpRequestData r) => r.Form!.Fields.Single(f => f.Key == "info").Value;

    [Fact]
    public void BeginCheckResendsThePositiveEntriesInOrderAndEmptiesTheCache()
    {
        var transport = new FakeTransport();
        using var kit = new HttpTestKit(transport);
        HttpEnvironment.TrackingOn = () => true;
        var mgr = BuryingPointMgr.Instance;
        mgr.AddCacheBuryingPointCacheInfo(0);
        mgr.AddCacheBuryingPointCacheInfo(230);
        mgr.AddCacheBuryingPointCacheInfo(-5);
        mgr.AddCacheBuryingPointCacheInfo(new BuryingPointRecord(300, 4, 2, "[{\"type\":\"300\",\"kept\":\"as sent\"}]"));

        mgr.BeginCheck();
        kit.Settle();

        Assert.Empty(mgr.BuryingPointCacheInfo);
        var sent = transport.Requests.Select(Info).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            "[{\"type\":\"230\",\"datax\":\"0\",\"datay\":\"0\",\"dataz\":\"0\",\"ext\":\"\",\"cnt\":\"1\"}]",
            "[{\"type\":\"300\",\"kept\":\"as sent\"}]",
        }, sent);
    }

    [Theory]
    [InlineData(false, 2, 1, 1, false)] // online: one entry a tick
    [InlineData(false, 0, 0, 0, true)] // nothing cached: the timer ends
    [InlineData(true, 2, 0, 2, true)] // offline: the timer ends, the cache stays
    public void TheTimerStepSendsOneEntryAndEndsItselfWhenOfflineOrEmpty(bool offline, int cached, int sent, int left, bool timerRemoved)
    {
        var transport = new FakeTransport();
        using var kit = new HttpTestKit(transport);
        HttpEnvironment.TrackingOn = () => true;
        var removed = new List<string>();
        BuryingPointMgr.RemoveTimer = removed.Add;
        for (var i = 0; i < cached; i++) BuryingPointMgr.Instance.AddCacheBuryingPointCacheInfo(210 + i);
        Engine.Platform.AppInfo.SimulateOffline = offline;

        BuryingPointMgr.Instance.CheckBuryingPointData(BuryingPointMgr.TimerName, 1f);
        kit.Settle();

        Assert.Equal(sent, transport.Requests.Count);
        Assert.Equal(left, BuryingPointMgr.Instance.BuryingPointCacheInfo.Count);
        Assert.Equal(timerRemoved ? new[] { BuryingPointMgr.TimerName } : Array.Empty<string>(), removed.ToArray());
    }
}
