/*
 * Builds the shared surroundings for the connection tests: a test client, a loopback server, a
 * NetManager on a manual clock, and recorders for its events and messages. The constructor resets
 * process-wide state and gives client and server the same settings, so both can make the same key.
 * Tests then call Connect and move time with Run, which advances the clock before stepping a
 * frame. Dispose stops the connection before the server and puts the static settings and switch
 * state back.
 */
using System.Collections.Concurrent;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Engine.Scene;
using Loopback;

namespace Client.Tests.Net;

/// <summary>A server-switch state whose session values the test sets.</summary>
internal sealed class FakeSwitchState : IServerSwitchState
{
    /// <summary>
    /// Volatile because the test sets these flags while the connection's work may read or clear
    /// them on another thread.
    /// </summary>
    private volatile bool _changeServer;
    private volatile bool _gotoLoginServer;

    public bool ChangeServer
    {
        get => _changeServer;
        set => _changeServer = value;
    }

    public bool GotoLoginServer
    {
        get => _gotoLoginServer;
        set => _gotoLoginServer = value;
    }

    public long LoginRolePid { get; set; }
    public int AccountId { get; set; }
    public SvrInfo? HomeServer { get; set; }
    public long CrossToken { get; set; }
}

/// <summary>A client with a connection component, a loopback server, recorders and a switch state of the test's own.</summary>
internal sealed class NetManagerTestRig : IDisposable
{
    public const byte Test = 9;

    public readonly TestClient Client = new();
    public readonly ManualNetClock Clock = new();
    public readonly ConcurrentQueue<object[]> Events = new();
    public readonly List<(short Id, int Value)> Seen = new();
    public readonly LoopbackServer Server;
    public readonly NetManager Net;
    public readonly FakeSwitchState Switch = new();

    public NetManagerTestRig(LoopbackOptions? options = null, int low = 27000, int high = 27999)
    {
        NetWorkUtils.ToLuaMsgIds.Clear();
        NetWorkUtils.IgnoreCSIds.Clear();
        ScriptBridge.Reset();
        ServerSwitchState.Current = Switch;
        var settings = NetSettings.Load(SettingsFile());
        // An empty key table would make the handshake tests fail in obscure ways, so it is caught
        // here.
        Assert.NotEmpty(settings.KeyTable);
        NetSettings.Current = settings;
        options ??= new LoopbackOptions();
        options.Settings = settings;
        options.Log = _ => { };
        Server = NetTestKit.StartServer(options, low, high);
        Net = new GameObject("net").AddComponent<NetManager>();
        // Tests send their own pings; pongs arriving unasked would upset exact queue counts and
        // restart the pong time-out.
        Net.PingIntervalMs = 0;
        Net.Clock = Clock;
        Net.RaiseEvent = e => Events.Enqueue(e);
        NetMsgEventManager.Instance.RegistEvent(Test, "NetManagerTest", p =>
        {
            // Pops an int from each message of this category, so every test message in it has to
            // start with one.
            lock (Seen) Seen.Add((p.msgID, p.PopInt()));
        });
    }

    public static string SettingsFile() => Path.Combine(Tools.ResBuilder.SampleContent.Root(AppContext.BaseDirectory), NetSettings.FileName);

    public int Count(int id) => Events.Count(e => (int)e[0] == id);

    public void Frame() => Client.Frame();

    public bool Until(Func<bool> done) => NetTestKit.Until(done, Frame);

    public LoopbackSession Connect()
    {
        // Both counts are taken before connecting, so that a session or result left by an earlier
        // connection of the same rig does not satisfy the wait. It does not wait for m_success;
        // tests that need the key do so themselves.
        var before = Server.Sessions.Count;
        var results = Count(NetManager.EVENT_CONNECT_SOCKET_RESULT);
        Net.StartConnect("127.0.0.1", Server.Port);
        Assert.True(Until(() => Net.bSocketWork && Server.Sessions.Count > before && Count(NetManager.EVENT_CONNECT_SOCKET_RESULT) > results), "connected");
        return Server.WaitForSession(before + 1, TimeSpan.FromSeconds(5))!;
    }

    /// <summary>Steps the clock and a frame <paramref name="times"/> times.</summary>
    public void Run(double seconds, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Clock.Advance(seconds);
            Frame();
        }
    }

    public void Dispose()
    {
        Net.ClearConnect();
        Server.Dispose();
        Client.Dispose();
        NetSettings.Current = new NetSettings();
        ServerSwitchState.Reset();
    }
}
