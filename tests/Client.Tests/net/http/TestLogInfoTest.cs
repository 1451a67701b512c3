/*
 * Checks how timing samples are gathered and then posted as form fields. AddTestLog sums into the
 * static TestLogInfo.DataRecord by name and kind, and TestLogCycleSend turns the records into
 * requests and empties it. NetManager keeps totals of its own in dicNetMsgInfo, which
 * TestLogCalcTotalUse reports and resets. A FakeTransport captures the requests, so their fields
 * can be read back.
 */
using Client.Net;
using Client.Net.Http;

namespace Client.Tests.Net.Http;

public class TestLogInfoTest
{
    [Fact]
    public void SamplesOfOneNameAndKindAddUpAndAnotherKindIsItsOwnRecord()
    {
        // DataRecord is static, so it is cleared here and again at the end; samples left by
        // another test would otherwise enter the sums.
        TestLogInfo.DataRecord.Clear();
        TestLogInfo.AddTestLog(TestLogType.EventManager, "a", 1.5, 2);
        TestLogInfo.AddTestLog(TestLogType.EventManager, "a", 0.5, 3);
        TestLogInfo.AddTestLog(TestLogType.NetHandle, "a", 9, 1);

        var byKind = TestLogInfo.DataRecord["a"];
        Assert.Equal((2.0, 5), (byKind[TestLogType.EventManager].m_CostTime, byKind[TestLogType.EventManager].m_Count));
        Assert.Equal((9.0, 1), (byKind[TestLogType.NetHandle].m_CostTime, byKind[TestLogType.NetHandle].m_Count));
        TestLogInfo.DataRecord.Clear();
    }

    [Theory]
    [InlineData("", 5, 0)] // the test log is off by default
    [InlineData("http://127.0.0.1:9/testlog", 0, 0)] // no player yet
    [InlineData("http://127.0.0.1:9/testlog", 5, 2)]
    public void ACycleSendsEverySampleOnlyWhenTheTestLogIsOnAndAPlayerIsKnown(string url, long pid, int sent)
    {
        var transport = new FakeTransport();
        using var kit = new HttpTestKit(transport);
        HttpSettings.TestLogUrl = url;
        kit.Session.PlayerId = pid;
        TestLogInfo.AddTestLog(TestLogType.NetHandle, "4/2", 1.25, 3);
        // A second record of another kind makes the sending case expect two requests. The record
        // must be empty afterwards even in the cases that send nothing, so samples do not pile up
        // while the log is off.
        TestLogInfo.AddTestLog(TestLogType.GameDataLoad, "f", 2, 1);

        TestLogInfo.TestLogCycleSend();
        kit.Settle();

        Assert.Equal(sent, transport.Requests.Count);
        Assert.Empty(TestLogInfo.DataRecord);
        if (sent == 0) return;
        // The request is picked by its kind field, so the test does not depend on the order of
        // sending.
        var net = transport.Requests.Select(r => r.Form!.Fields.ToDictionary(f => f.Key, f => f.Value)).Single(f => f["data2"] == "type:NetHandle");
        Assert.Equal(new Dictionary<string, string>
        {
            ["data1"] = "5",
            ["data2"] = "type:NetHandle",
            ["data3"] = "netHandle:4/2",
            ["data4"] = "costTime:1.25|useCnt:3",
        }, net);
    }

    [Fact]
    public void TheConnectionSendsOneEntryPerHandledMessageKeyAndStartsItsTotalsAgain()
    {
        var transport = new FakeTransport();
        using var kit = new HttpTestKit(transport);
        HttpSettings.TestLogUrl = "http://127.0.0.1:9/testlog";
        kit.Session.PlayerId = 5;
        var net = new Engine.Scene.GameObject("net").AddComponent<NetManager>();
        // The key packs two numbers into one int, the first in the upper 16 bits and the second in
        // the lower: (4 << 16) | 15 is 262159 and is reported as "4-15".
        net.dicNetMsgInfo[(4 << 16) | 15] = new NetManager.NetMsgInfo { luatotal = 0.002f, cstotal = 0, cnt = 3 };
        // An entry with a count of zero must produce no request, or the Assert.Single below fails.
        net.dicNetMsgInfo[(5 << 16) | 6] = new NetManager.NetMsgInfo { cnt = 0 };

        net.TestLogCalcTotalUse();
        kit.Settle();

        var fields = Assert.Single(transport.Requests).Form!.Fields.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal("netHandle:net:4-15", fields["data3"]);
        var parts = fields["data4"].Split('|');
        Assert.Equal(3.0, double.Parse(parts[0]["costTime:".Length..], System.Globalization.CultureInfo.InvariantCulture), 4);
        Assert.Equal("useCnt:3", parts[1]);
        Assert.All(net.dicNetMsgInfo.Values, i => Assert.Equal((0f, 0f, 0), (i.luatotal, i.cstotal, i.cnt)));
    }

    [Fact]
    public void AnUnknownKindIsReportedAndSentWithoutItsName()
    {
        using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true);
        // The cast makes a value that BuildForm does not recognise: it logs one error and leaves
        // out data3, yet still returns a form.
        var form = TestLogInfo.BuildForm((TestLogType)9, "x", 1, 1, 5);
        Assert.DoesNotContain(form.Fields, f => f.Key == "data3");
        Assert.Equal("传入LogType有误", Assert.Single(engine.Log.Errors));
    }
}
