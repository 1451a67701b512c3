/*
 * Runs the wait panel and the got-item popup through real frames. For the wait panel, Connected
 * joins a NetManager to a loopback server, so a time-out can be seen from both ends: the server's
 * session closes and an event is queued on the bus, which Deliver then passes to a listener. The
 * popup needs no network; its test plays hide and show against the tweens. Time moves only through
 * the frames a test asks for, so the seconds passed to Frame decide what has expired.
 */
using System.Numerics;
using Client.Core;
using Client.Net;
using Client.Tests.Net;
using Client.UI;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Loopback;

namespace Client.Tests.UI;

public class WaitAndGetItemTest
{
    private const int Wait = (int)UINameEnum.WaitPopPanel, GetItem = (int)UINameEnum.GetItemPopPanel;

    /// <summary>The sample windows with a connection to the loopback game server.</summary>
    private sealed class Connected : IDisposable
    {
        public readonly WindowFixture F = new(entry: true);
        public readonly LoopbackServer Server;
        public readonly NetManager Net;
        public readonly LoopbackSession Session;
        public readonly List<int> Queued = new();

        /// <summary>
        /// The order matters: the settings are loaded first because the server is started with
        /// them, and the listener is registered last, before any window opens, so no time-out can
        /// be missed.
        /// </summary>
        public Connected()
        {
            NetSettings.Current = NetSettings.Load(NetManagerTestRig.SettingsFile());
            Server = NetTestKit.StartServer(new LoopbackOptions { Settings = NetSettings.Current, Log = _ => { } });
            Net = new GameObject("net").AddComponent<NetManager>();
            Net.PingIntervalMs = 0;
            Net.Clock = new ManualNetClock();
            Net.StartConnect("127.0.0.1", Server.Port);
            // Frames must run while waiting, and both ends are asked: the client may count itself
            // connected before the server lists the session that is fetched next.
            Assert.True(NetTestKit.Until(() => Net.bSocketWork && Server.Sessions.Count > 0, () => F.Frame()), "connected");
            Session = Server.WaitForSession(1, TimeSpan.FromSeconds(5))!;
            var listener = new GameObject("listener");
            listener.AddComponent<QueuedEventProbe>().Got = Queued;
            EventMgr.Instance.RegistEventListener(WaitPanelUI.EVENT_SOCKET_CONNECTION_TIME_OUT, listener);
        }

        /// <summary>Runs the queued bus's pass (the fixture installs no managers) and gives what reached the listener.</summary>
        public List<int> Deliver()
        {
            EventMgr.Instance.OnUpdate();
            return Queued;
        }

        /// <summary>
        /// Closes the client before its server, and the scene after both. The settings are static,
        /// so they are put back to a new object or later tests would inherit these.
        /// </summary>
        public void Dispose()
        {
            Net.ClearConnect();
            Server.Dispose();
            F.Dispose();
            NetSettings.Current = new NetSettings();
        }
    }

    [Fact]
    public void AWaitOutlastingItsTwoSecondsClosesTheConnectionAtTheServerAndQueues20007()
    {
        using var c = new Connected();
        // The seconds come as text here and as a number in the next test; the panel has to take
        // both.
        c.F.Mgr.PushUIEx(Wait, (int)UIWindowShowMode.NoNeedBack, ["2"]);
        var icon = c.F.Window(Wait).Transform.GetChild(0);
        c.F.Frame(1.0);
        // 1.0 + 0.9 is 1.9 seconds, just short of the limit of 2. The 0.2 below makes 2.1 and
        // passes it.
        c.F.Frame(0.9);
        Assert.False(c.Session.IsClosed);
        Assert.NotEqual(Quaternion.Identity, icon.LocalRotation); // it turns while shown
        c.F.Frame(0.2);
        // The close travels over a real socket, so the server's side is polled and not read once.
        Assert.True(NetTestKit.Until(() => c.Session.IsClosed), "the server saw the close");
        Assert.False(c.Net.bSocketWork);
        Assert.Equal([WaitPanelUI.EVENT_SOCKET_CONNECTION_TIME_OUT], c.Deliver());
        Assert.True(c.F.Mgr.GetUIStateEx(Wait)); // shown until closed
    }

    [Fact]
    public void AWaitHiddenBeforeItsTimeOutDoesNothingAndAShowAgainCountsAfresh()
    {
        using var c = new Connected();
        c.F.Mgr.PushUIEx(Wait, (int)UIWindowShowMode.NoNeedBack, [10]);
        c.F.Frame(4.0);
        c.F.Mgr.PopUIEx(Wait);
        var icon = c.F.Window(Wait).Transform.GetChild(0);
        // Hiding puts the icon back to no rotation and full opacity, so the next show does not
        // start from where the last one stopped.
        Assert.Equal(Quaternion.Identity, icon.LocalRotation);
        Assert.Equal(1, icon.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        // 4 + 8 seconds are more than the 10 asked for, so a count still running after the hide
        // would have fired by now.
        c.F.Frame(8.0);
        c.F.Frame();
        Assert.Empty(c.Deliver());
        Assert.True(c.Net.bSocketWork);

        c.F.Mgr.PushUIEx(Wait, (int)UIWindowShowMode.NoNeedBack, [10]);
        // Had the 4 seconds of the first show been kept, this wait would end after 6. At 9.5
        // nothing may happen; 0.6 more makes 10.1 and it fires once.
        c.F.Frame(9.5);
        c.F.Frame();
        Assert.Empty(c.Deliver());
        c.F.Frame(0.6);
        c.F.Frame();
        Assert.Equal([WaitPanelUI.EVENT_SOCKET_CONNECTION_TIME_OUT], c.Deliver());
    }

    [Fact]
    public void AGotItemPopupShownAgainInsideItsHideTweenKeepsItsNewTargetAndStaysShown()
    {
        using var f = new WindowFixture(entry: true);
        var first = new GameObject("First");
        var second = new GameObject("Second");
        var got = new List<string>();
        MessageDispatchProbe.Attach(second, got);
        f.Mgr.PushUIEx(GetItem, (int)UIWindowShowMode.NoNeedBack, ["获得", "长剑", "锋利的剑", first, "OnYes"]);
        var ui = (GetItemPopWindowUI)f.Window(GetItem);
        f.Frame(0.5);
        f.Mgr.PopUIEx(GetItem);
        f.Frame(0.05); // the hide tween is half-way
        // Opened while the old hide tween still runs. If that tween were left to finish, its end
        // would hide the popup and clear the target that was just set.
        f.Mgr.PushUIEx(GetItem, (int)UIWindowShowMode.NoNeedBack, ["获得", "盾", "坚固", second, "OnYes"]);
        for (var i = 0; i < 10; i++) f.Frame(0.05); // well past the old hide tween's end
        Assert.True(f.Mgr.GetUIStateEx(GetItem));
        Assert.Same(second, ui.mGO);
        Assert.Equal("盾", ui.mNameText!.text);
        Assert.Equal(Vector3.One, ui.Transform.GetChild(0).LocalScale);
        ui.pressOKBtn();
        ui.pressOKBtn();
        Assert.Equal(["OnYes", "OnYes"], got); // every press, and the popup stays open
        Assert.True(f.Mgr.GetUIStateEx(GetItem));

        f.Mgr.PopUIEx(GetItem);
        // This time the hide tween runs to its end, and that is when the target and function name
        // are let go and no tween may remain.
        f.Frame(0.2);
        Assert.Null(ui.mGO);
        Assert.Null(ui.mGOfunc);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}

/// <summary>Records the ids of the queued events its object receives.</summary>
internal sealed class QueuedEventProbe : Behaviour
{
    public List<int>? Got;

    /// <summary>
    /// The event id is the first element of the argument array, and Convert accepts it whatever
    /// number type it was boxed as. Got must be set before an event arrives.
    /// </summary>
    public void onEvent(object? args) => Got!.Add(Convert.ToInt32(((object?[])args!)[0], System.Globalization.CultureInfo.InvariantCulture));
}
