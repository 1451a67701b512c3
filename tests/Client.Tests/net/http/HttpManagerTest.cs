/*
 * Tests HttpManager from request to delivery: replies finish on other threads, wait in a queue and
 * reach receivers and callbacks when a frame drains it. Most tests use a FakeTransport, which
 * answers at once or holds requests until Finish releases them, so the order of completion can be
 * chosen. The timeout test talks to a loopback server through the real transport instead.
 * HttpTestKit supplies the manager, the main loop and the recorders, and Settle or Frame has to
 * run before a delivery can be observed.
 */
using Client.Net.Http;
using Client.Scripting;
using Engine.Scene;
using LoopbackHttp;

namespace Client.Tests.Net.Http;

public class HttpManagerTest
{
    /// <summary>
    /// A FakeTransport answers without any listener at this address; tests append a query to tell
    /// requests apart.
    /// </summary>
    private const string Url = "http://127.0.0.1:9/x";

    [Fact]
    public void RepliesReachReceiversThenCallbacksOnTheMainThreadInQueueOrderInTheDrainingFrame()
    {
        // With Hold set, requests stay unanswered in Held until Finish completes them.
        var transport = new FakeTransport { Hold = true };
        using var kit = new HttpTestKit(transport);
        var log = new List<string>();
        var receiver = new GameObject("receiver");
        var probe = receiver.AddComponent<ReplyProbe>();
        probe.Log = log;
        kit.Manager.RegisterHttpEvent(receiver);
        int? callbackThread = null;
        kit.Manager.AddCallBack(e => { callbackThread = Environment.CurrentManagedThreadId; log.Add("C" + e.m_type); });

        kit.Manager.Get(4, Url + "?4");
        kit.Manager.Get(3, Url + "?3");
        // Both requests must be held before one is finished; otherwise Finish might not find its
        // request yet.
        Assert.True(SpinUntil(() => transport.Held.Count == 2));
        // The later request finishes first: queue order is finishing order.
        Finish(transport, "?3", "b");
        // Makes sure reply 3 is queued before request 4 completes. Without this wait the two could
        // enter the queue in either order.
        Assert.True(kit.Manager.WaitForFinished(TimeSpan.FromSeconds(5)));
        Finish(transport, "?4", "a");
        Assert.True(kit.Manager.WaitForFinished(TimeSpan.FromSeconds(5)));
        Assert.Empty(log); // nothing is delivered off the main loop

        kit.Client.Frame();

        // R comes from the receiver's probe and C from the callback. One frame delivers both
        // replies, and the first goes to all its consumers before the second starts.
        Assert.Equal(new[] { "R3", "C3", "R4", "C4" }, log);
        Assert.Equal(kit.MainThread, probe.ThreadId);
        Assert.Equal(kit.MainThread, callbackThread);
    }

    /// <summary>
    /// The type decides what a failure sets off besides the callback: type 11 raises an event, type
    /// 5 as a form calls Lua with -1, type 3 is merely logged, and type 8 does none of these.
    /// </summary>
    public static IEnumerable<object[]> FailureCases()
    {
        // kind, type, expected bridge events, expected Lua calls, an error is logged
        yield return new object[] { "post", 11, "50435", "", true };
        yield return new object[] { "post", 3, "", "", true };
        yield return new object[] { "post", 8, "", "", false };
        yield return new object[] { "form", 5, "", "HandleHttpMessage(5,,-1)", false };
        yield return new object[] { "form", 8, "", "", false };
    }

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void AFailedRequestIsQueuedForItsConsumersAndReportedAsItsTypeAsks(string kind, int type, string events, string luaCalls, bool errorLogged)
    {
        var transport = new FakeTransport { Answer = FakeTransport.Fail };
        using var kit = new HttpTestKit(transport);
        var order = new List<string>();
        // Both events are watched in every case, so one raised for the wrong type shows up in the
        // order list as well.
        foreach (var id in new[] { HttpManager.EVENT_ANTIADDICT_DATA, HttpManager.EVENT_SUGEST_SUCCESS })
            EventConnLua.Instance.RegistEvent(id, "probe", p => order.Add(id + (p is null ? "" : "+packet")));
        kit.Manager.AddCallBack(e => order.Add("C" + e.m_type + (e.m_www.error is null ? "" : "!")));

        if (kind == "post") kit.Manager.Post(type, Url, new List<KeyValuePair<string, object?>>(), null);
        else kit.Manager.PostForm(type, Url, "v", null);
        kit.Settle();

        var expectedEvents = events.Length == 0 ? Array.Empty<string>() : new[] { events + "+packet" };
        // Events and callbacks write to one list, so this also proves that the event comes before
        // the callback. The "!" marks a reply that carries an error.
        Assert.Equal(expectedEvents.Append("C" + type + "!").ToArray(), order.ToArray());
        Assert.Equal(luaCalls.Length == 0 ? Array.Empty<string>() : new[] { luaCalls }, kit.Lua.Calls.ToArray());
        Assert.Equal(errorLogged, kit.Client.Errors.Any(e => e.StartsWith("POST error is :HTTP/1.1 500", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The code may come as JSON or as a query-style text. The refused replies come close to it:
    /// "code=01" starts like a zero code, "errcode=0" ends like one, and the fifth case has it
    /// inside msg.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"msg\":\"ok\"}", true)]
    [InlineData("code=0&msg=ok", true)]
    [InlineData("code=01", false)]
    [InlineData("errcode=0", false)]
    [InlineData("{\"msg\":\"code=0\"}", false)]
    [InlineData("{\"code\":10}", false)]
    public void OnlyAReplyWhoseOwnCodeIsZeroCountsAsSuccess(string reply, bool success)
    {
        var transport = new FakeTransport { Answer = r => FakeTransport.Ok(r, reply) };
        using var kit = new HttpTestKit(transport);
        var raised = 0;
        EventConnLua.Instance.RegistEvent(HttpManager.EVENT_SUGEST_SUCCESS, "probe", _ => raised++);

        kit.Manager.PostForm(5, Url, "v", null);
        kit.Settle();

        Assert.Equal(success ? 1 : 0, raised);
    }

    [Fact]
    public void AReplySupersededByANewerRequestOfItsTypeIsDropped()
    {
        var transport = new FakeTransport { Hold = true };
        using var kit = new HttpTestKit(transport);
        var replies = kit.Record();

        kit.Manager.Get(6, Url + "?older");
        kit.Manager.Get(6, Url + "?newer");
        kit.Manager.Get(7, Url + "?other");
        Assert.True(SpinUntil(() => transport.Held.Count == 3));
        // The older request of type 6 finishes after the newer one, so it must be recognised by
        // its age and not by its arrival. Type 7 shows that other types are unaffected.
        Finish(transport, "?newer", "newer");
        Finish(transport, "?older", "older");
        Finish(transport, "?other", "other type");
        kit.Settle();

        // Sorted because nothing waits between the Finish calls, so the queue order is open.
        Assert.Equal(new[] { "6:newer", "7:other type" }, replies.Select(e => e.m_type + ":" + e.m_www.text).OrderBy(s => s).ToArray());
    }

    [Fact]
    public void AnUnansweredRequestEndsAtItsTimeOutAsAnErrorReply()
    {
        using var stub = LoopbackHost.Start(new LoopbackOptions { SignSalt = HttpTestKit.Salt });
        // The server's delay of 30 seconds is far beyond the 200 ms limit, so the timeout surely
        // comes first.
        stub.Account.Scenarios.Set(6, new Scenario { Delay = TimeSpan.FromSeconds(30) });
        using var kit = new HttpTestKit(HttpClientTransport.Shared);
        HttpSettings.Timeout = TimeSpan.FromMilliseconds(200);
        var replies = kit.Record();

        kit.Manager.Post(6, stub.AccountUrl + "/api/data/checkVersionByClient?a=1", null, null);

        Assert.True(kit.PumpUntil(() => replies.Count == 1));
        Assert.StartsWith("Request timeout after 200 ms", replies[0].m_www.error);
        // No HTTP answer arrived, so there is no status to report and the code is 0.
        Assert.Equal(0, replies[0].m_www.responseCode);
    }

    [Fact]
    public void ReceiversAreHeldOnceAndSkippedWhileInactiveOrDestroyed()
    {
        using var kit = new HttpTestKit();
        var log = new List<string>();
        GameObject Make(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<ReplyProbe>().Log = log;
            return go;
        }
        var twice = Make("twice");
        var inactive = Make("inactive");
        var destroyed = Make("destroyed");
        var removed = Make("removed");
        // "twice" is registered two times on purpose. The other objects are taken out in three
        // different ways after registering: removal, deactivation and destruction.
        foreach (var go in new[] { twice, twice, inactive, destroyed, removed }) kit.Manager.RegisterHttpEvent(go);
        kit.Manager.RemoveHttpEvent(removed);
        inactive.SetActive(false);
        EngineObject.DestroyImmediate(destroyed);

        kit.Manager.Get(2, Url);
        kit.Settle();

        // One entry in all: a single delivery to "twice" and none to the other three.
        Assert.Equal(new[] { "R2" }, log);
    }

    /// <summary>
    /// "sub/../../file.bin" starts inside the folder but resolves above it, so checking how the
    /// path begins would not be enough.
    /// </summary>
    [Theory]
    [InlineData("sub/file.bin", true)]
    [InlineData("file.bin", true)]
    [InlineData("../file.bin", false)]
    [InlineData("sub/../../file.bin", false)]
    [InlineData("/etc/file.bin", false)]
    [InlineData("", false)]
    public void DownFileWritesOnlyInsideTheDataFolder(string path, bool accepted)
    {
        var transport = new FakeTransport { Answer = r => FakeTransport.Ok(r, "payload") };
        using var kit = new HttpTestKit(transport);

        // The verdict is returned at once, before any transfer ends; a refused path must not even
        // cause a request, which the last line checks.
        Assert.Equal(accepted, kit.Manager.DownFile(Url, path));
        kit.Settle();

        if (accepted) Assert.Equal("payload", File.ReadAllText(Path.Combine(kit.DataPath, path)));
        else Assert.Empty(transport.Requests);
    }

    [Fact]
    public void WithAnEmptyQueueTheDrainCallsNobody()
    {
        using var kit = new HttpTestKit();
        var replies = kit.Record();
        // Frames without queued replies must not call the callbacks with an empty event.
        kit.Client.Frame(3);
        Assert.Empty(replies);
    }

    /// <summary>
    /// Completes the held request whose address ends in urlEnd. Exactly one must match, or Single
    /// throws, so wait until the request is held before calling.
    /// </summary>
    private static void Finish(FakeTransport transport, string urlEnd, string text)
    {
        var (request, reply) = transport.Held.Single(h => h.Request.Url.EndsWith(urlEnd, StringComparison.Ordinal));
        reply.SetResult(FakeTransport.Ok(request, text));
    }

    /// <summary>
    /// Polls for up to five seconds and returns false instead of throwing, so callers have to
    /// assert the result.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(5));
}
