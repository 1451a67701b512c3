using Client.Net;
using Client.Tests.Net;
using Engine.Scene;
using Loopback;

namespace Client.Tests.UI;

/// <summary>
/// The sample windows with a connection to the loopback game server; <see cref="Enter"/> logs an
/// account and one of its roles in, so the server knows whose GM lines and items it sees.
/// </summary>
internal sealed class LoopbackWindows : IDisposable
{
    public readonly WindowFixture F = new(entry: true);
    public readonly LoopbackServer Server;
    public readonly NetManager Net;
    public readonly LoopbackSession Session;
    public readonly List<string> ServerLog = new();

    public LoopbackWindows(Action<LoopbackOptions>? setup = null)
    {
        NetSettings.Current = NetSettings.Load(NetManagerTestRig.SettingsFile());
        var options = new LoopbackOptions
        {
            Settings = NetSettings.Current,
            Log = line => { lock (ServerLog) ServerLog.Add(line); },
            InitialRoles = aid => [new LoopbackRole(RoleOf(aid), "角色" + aid)],
        };
        setup?.Invoke(options);
        Server = NetTestKit.StartServer(options);
        Net = new GameObject("net").AddComponent<NetManager>();
        Net.PingIntervalMs = 0;
        Net.Clock = new ManualNetClock();
        Net.StartConnect("127.0.0.1", Server.Port);
        Assert.True(NetTestKit.Until(() => Net.bSocketWork && Server.Sessions.Count > 0, () => F.Frame()), "connected");
        Session = Server.WaitForSession(1, TimeSpan.FromSeconds(5))!;
    }

    /// <summary>The one role each account has.</summary>
    public static long RoleOf(int aid) => aid * 1000L + 1;

    /// <summary>Enters the server as the account and the game with its role (raw login frames); gives the role.</summary>
    public long Enter(int aid)
    {
        EnterServer(aid);
        var pid = RoleOf(aid);
        var p = MsgPacketMgr.Instance.GetMsgPacket(2048);
        p.PushBegin(LoopbackMessages.MC_Login, LoopbackMessages.EnterGameRequest);
        p.PushInt64(pid);
        Assert.True(p.SendMessage());
        Assert.True(NetTestKit.Until(() => Session.Pid == pid), "the role entered");
        return pid;
    }

    /// <summary>Enters the server as the account (raw login frame), whose one role the server then knows.</summary>
    public void EnterServer(int aid)
    {
        var p = MsgPacketMgr.Instance.GetMsgPacket(2048);
        p.PushBegin(LoopbackMessages.MC_Login, LoopbackMessages.EnterServerRequest);
        p.PushString("local");
        p.PushInt(aid);
        p.PushInt(1);
        p.PushInt(1);
        p.PushString("device");
        p.PushInt(99);
        Assert.True(p.SendMessage());
        Assert.True(NetTestKit.Until(() => Session.Aid == aid), "the account entered");
    }

    /// <summary>The frames of one category and id the server received, waiting until <paramref name="count"/> arrived (or five seconds passed).</summary>
    public List<ReceivedFrame> Frames(byte category, short id, int count)
    {
        NetTestKit.Until(() => Session.Received.Count(f => f.Category == category && f.Id == id) >= count);
        return Session.Received.Where(f => f.Category == category && f.Id == id).ToList();
    }

    public void Dispose()
    {
        Net.ClearConnect();
        Server.Dispose();
        F.Dispose();
        NetSettings.Current = new NetSettings();
    }
}
