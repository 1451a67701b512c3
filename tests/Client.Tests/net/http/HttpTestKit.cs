using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Client.App;
using Client.Core;
using Client.Net;
using Client.Net.Http;
using Client.Scripting;
using Engine.Scene;

namespace Client.Tests.Net.Http;

/// <summary>A transport that answers at once from a table, or holds a request until the test releases it.</summary>
internal sealed class FakeTransport : IHttpTransport
{
    public readonly ConcurrentQueue<HttpRequestData> Requests = new();
    public Func<HttpRequestData, HttpWebReply> Answer = r => new HttpWebReply(r.Url, null, "{}", "{}"u8.ToArray(), 200);
    public bool Hold;
    public readonly ConcurrentQueue<(HttpRequestData Request, TaskCompletionSource<HttpWebReply> Reply)> Held = new();

    public Task<HttpWebReply> SendAsync(HttpRequestData request, TimeSpan timeout)
    {
        Requests.Enqueue(request);
        if (!Hold) return Task.FromResult(Answer(request));
        var tcs = new TaskCompletionSource<HttpWebReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        Held.Enqueue((request, tcs));
        return tcs.Task;
    }

    public static HttpWebReply Ok(HttpRequestData r, string text) => new(r.Url, null, text, Encoding.UTF8.GetBytes(text), 200);

    public static HttpWebReply Fail(HttpRequestData r) => HttpWebReply.Failed(r.Url, "HTTP/1.1 500 Internal Server Error", 500);
}

/// <summary>Records the HTTP layer's calls into Lua; events still go to the real bus.</summary>
internal sealed class FakeLua : LuaScriptBridge
{
    public readonly List<string> Calls = new();
    public bool IsOpen { get; set; } = true;
    public override bool TakesHttpReplies => IsOpen;
    public override void HandleHttpMessage(int type, string text) => Calls.Add($"HandleHttpMessage({type},{text})");
    public override void HandleHttpMessage(int type, string text, int code) => Calls.Add($"HandleHttpMessage({type},{text},{code})");
    public override string? GetHttpPostParams(int type, string param) => null;
    public override void OnSugestBackMsgSdk(string rtv) => Calls.Add("OnSugestBackMsgSdk(" + rtv + ")");
}

/// <summary>A session whose values the test sets; no session until <see cref="AccountId"/> is set.</summary>
internal sealed class FakeSession : IHttpSession
{
    public int? AccountId { get; set; }
    public long? LoginRolePid { get; set; }
    public int? LoginServerId { get; set; }
    public long PlayerId { get; set; }
    public int ServerId { get; set; }
    public string? PlayerName { get; set; }
    public long VipLevel { get; set; }
    public string? VoiceUrl { get; set; }
}

/// <summary>A receiver component: records each reply with the thread it came on.</summary>
internal sealed class ReplyProbe : Behaviour
{
    public List<string>? Log;
    public int? ThreadId;

    public void HandleHttpMessage_Event(HttpEvent e)
    {
        ThreadId = Environment.CurrentManagedThreadId;
        Log?.Add("R" + e.m_type);
    }
}

/// <summary>
/// A client with its entry object and a fresh HTTP layer: every setting, hook and channel value
/// back at its start ("not configured", whatever the composition root installed), a fixed clock
/// and address for the request builders, and a session of the test's own (<see cref="Session"/>).
/// With <c>asInstalled</c> the session and the environment stay as the composition root installed
/// them (only the clock and the address are fixed).
/// </summary>
internal sealed class HttpTestKit : IDisposable
{
    public const string Salt = "k9Sa1tX7q";
    public const long Now = 1700000000123;

    public HttpTestKit(IHttpTransport? transport = null, bool asInstalled = false)
    {
        ResetStatics();
        Client = new TestClient();
        ClientRuntime.CreateEntry();
        HttpManager.Transport = transport ?? new FakeTransport();
        if (!asInstalled)
        {
            StaticState.Reset(typeof(NetHooks));
            HttpSession.Current = Session;
        }
        HttpManager.LocalAddress = () => "";
        HttpMsgUtils.NowMilliseconds = () => Now;
        HttpSettings.SignSalt = Salt;
        ScriptBridge.Install(Lua);
        Manager = HttpManager.Instance;
        MainThread = Environment.CurrentManagedThreadId;
    }

    public TestClient Client { get; }

    public HttpManager Manager { get; }

    public FakeLua Lua { get; } = new();

    /// <summary>The session the requests read (unless the kit runs as installed).</summary>
    public FakeSession Session { get; } = new();

    public int MainThread { get; }

    public string DataPath => Client.Engine.DataPath;

    public IEnumerable<string> AllLogLines => Client.Engine.Log.Lines.Select(l => l.Text);

    /// <summary>
    /// Steps frames until the condition holds; false after the bound (in real seconds). Between
    /// frames it waits for a finished request while one is out, never longer than 20 ms, and
    /// otherwise gives the other threads (sockets, the stand-ins) a millisecond: the loss checks
    /// and pauses that count frames do not wait on the clock.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Client.Frame();
            if (condition()) return true;
            if (Manager.InFlight > 0) Manager.WaitForFinished(TimeSpan.FromMilliseconds(20));
            else Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Waits (bounded) until every request sent so far has been handed back, then steps one frame.</summary>
    public void Settle(double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (Manager.InFlight > 0 && clock.Elapsed.TotalSeconds < seconds) Manager.WaitForFinished(TimeSpan.FromMilliseconds(20));
        Assert.Equal(0, Manager.InFlight);
        Client.Frame();
    }

    /// <summary>Adds a callback that records every reply.</summary>
    public List<HttpEvent> Record()
    {
        var list = new List<HttpEvent>();
        Manager.AddCallBack(e => list.Add(e));
        return list;
    }

    public static void ResetStatics()
    {
        StaticState.Reset(typeof(HttpManager), typeof(HttpSettings), typeof(NetHooks), typeof(HttpSession), typeof(HttpMsgUtils), typeof(ScriptBridge), typeof(TestLogInfo));
        Engine.Platform.AppInfo.SimulateOffline = false;
    }

    public void Dispose()
    {
        Client.Dispose();
        ResetStatics();
    }
}
