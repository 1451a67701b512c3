/*
 * Tests the two stores of BuryingPointMgr: the cache of points to send again, and the points held
 * back until the tracking switch is known. Each test creates an HttpTestKit over a FakeTransport,
 * sets the NetHooks delegates that decide whether points may leave, and reads the recorded
 * requests after Settle. The manager is a singleton, and the exact counts asserted here rely on
 * its stores being empty when a test starts.
 */
using Client.Core;
using Client.Net;
using Client.Net.Http;

namespace Client.Tests.Net.Http;

public class BuryingPointMgrTest
{
    /// <summary>
    /// The point travels as JSON in the form field "info"; Single makes a request with no such
    /// field, or with two, fail the test.
    /// </summary>
    private static string Info(HttpRequestData r) => r.Form!.Fields.Single(f => f.Key == "info").Value;

    [Fact]
    public void BeginCheckResendsThePositiveEntriesInOrderAndEmptiesTheCache()
    {
        var transport = new FakeTransport();
        using var kit = new HttpTestKit(transport);
        NetHooks.TrackingOn = () => true;
        var mgr = BuryingPointMgr.Instance;
        mgr.AddCacheBuryingPointCacheInfo(0);
        mgr.AddCacheBuryingPointCacheInfo(230);
        mgr.AddCacheBuryingPointCacheInfo(-5);
        // This record brings its own JSON, which must leave unchanged, while the bare 230 gets a
        // text built from default values. The entries 0 and -5 are discarded without a request.
        mgr.AddCacheBuryingPointCacheInfo(new BuryingPointRecord(300, 4, 2, "[{\"type\":\"300\",\"kept\":\"as sent\"}]"));

        mgr.BeginCheck();
        kit.Settle();

        Assert.Empty(mgr.BuryingPointCacheInfo);
        // Sorting removes the order of arrival, so this compares which texts left and not their
        // sequence.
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
        NetHooks.TrackingOn = () => true;
        TimeMgr.Instance.AddTimeInterval(BuryingPointMgr.TimerName, new TimerStruct(100f, false, null, 1f));
        kit.Client.Frame();
        // Shows that the timer exists before the step, so its absence afterwards is the step's
        // doing.
        Assert.True(TimeMgr.Instance.CheckHasTimeInterval(BuryingPointMgr.TimerName));
        for (var i = 0; i < cached; i++) BuryingPointMgr.Instance.AddCacheBuryingPointCacheInfo(210 + i);
        Engine.Platform.AppInfo.SimulateOffline = offline;

        // Called directly in place of waiting for the timer, so exactly one step is under test.
        BuryingPointMgr.Instance.CheckBuryingPointData(BuryingPointMgr.TimerName, 1f);
        kit.Settle();

        Assert.Equal(sent, transport.Requests.Count);
        Assert.Equal(left, BuryingPointMgr.Instance.BuryingPointCacheInfo.Count);
        Assert.Equal(!timerRemoved, TimeMgr.Instance.CheckHasTimeInterval(BuryingPointMgr.TimerName)); // the interval timer itself
    }

    [Theory]
    [InlineData(true, false, new[] { "200/0/1", "230/0/1", "210/3/2", "220/0/1" })] // on: the failed 230 again, then the held points as raised (their order is kept in the list above)
    [InlineData(false, false, new[] { "200/0/1" })] // off: the held points are dropped
    [InlineData(true, true, new[] { "200/0/1" })] // on, but review mode by then: nothing more leaves
    public void PointsRaisedBeforeTheAppPackageAnswerWaitForItsSwitch(bool on, bool reviewByThen, string[] sent)
    {
        var transport = new FakeTransport();
        using var kit = new HttpTestKit(transport);
        // The hooks capture these locals, so assigning them further down changes what the manager
        // sees without installing new hooks.
        bool decided = false, tracking = false, review = false;
        NetHooks.TrackingDecided = () => decided;
        NetHooks.TrackingOn = () => tracking;
        NetHooks.IsReviewMode = () => review;
        var mgr = BuryingPointMgr.Instance;
        // Stands for an earlier point that failed. It sits in the retry cache, apart from the held
        // points, and is sent again if the switch turns out to be on.
        mgr.AddCacheBuryingPointCacheInfo(230);

        HttpMsgUtils.BuryingPointMsg(200, 0, 1);
        HttpMsgUtils.BuryingPointMsg(210, 3, 2);
        HttpMsgUtils.BuryingPointMsg(220, 0, 1);
        kit.Settle();
        Assert.Single(transport.Requests); // only 200 before the answer
        Assert.Equal(new[] { 210, 220 }, mgr.HeldBeforeAnswer.Select(r => r.Type).ToArray());

        // The hooks must give the new state before TrackingDecided runs: in the review case the
        // argument is true and yet nothing more may leave, so the argument alone does not decide.
        decided = true;
        tracking = on;
        review = reviewByThen;
        mgr.TrackingDecided(on);
        kit.Settle();

        // Shortens a request to type/dataz/cnt, so BuryingPointMsg(210, 3, 2) shows up as
        // "210/3/2".
        string Short(HttpRequestData r)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(Info(r));
            var e = doc.RootElement[0];
            return e.GetProperty("type").GetString() + "/" + e.GetProperty("dataz").GetString() + "/" + e.GetProperty("cnt").GetString();
        }
        Assert.Equal(sent.Order(), transport.Requests.Select(Short).Order()); // posts may overtake each other on the way
        Assert.Empty(mgr.HeldBeforeAnswer);
        Assert.Equal(on ? 0 : 1, mgr.BuryingPointCacheInfo.Count); // on empties the retry cache; off leaves it to the timer

        HttpMsgUtils.BuryingPointMsg(240, 0, 1); // decided: never held again
        Assert.Empty(mgr.HeldBeforeAnswer);
    }

    [Fact]
    public void AtMostTheLimitIsHeldWhileTheAnswerIsAwaited()
    {
        using var kit = new HttpTestKit(new FakeTransport());
        NetHooks.TrackingDecided = () => false;
        // Raises ten points too many. The expected range starts at 1000, so the earliest points
        // are kept and those beyond the limit are dropped.
        for (var i = 0; i < BuryingPointMgr.HeldLimit + 10; i++) HttpMsgUtils.BuryingPointMsg(1000 + i, 0, 1);
        Assert.Equal(Enumerable.Range(1000, BuryingPointMgr.HeldLimit), BuryingPointMgr.Instance.HeldBeforeAnswer.Select(r => r.Type));
    }
}
