/*
 * Exercises a NetManager that connects while a server switch is pending, and also its ping thread
 * and irregular handshakes. SwitchRig fills the shared switch state before the connection starts.
 * Once the handshake sets m_success, the connected port decides the road: the home server leads to
 * the role entry after GotoLoginServer is raised, another server leads to the cross entry. The
 * outcome is judged by the frames the loopback session received.
 */
using Client.Net;
using Client.Net.Catalogue;
using Engine.Scene;

namespace Client.Tests.Net;

/// <summary>Server switches, the ping thread and the test server's confirmation faults.</summary>
public class NetManagerSwitchTest
{
    private static (NetManagerTestRig Rig, FakeSwitchState Session) SwitchRig(bool home)
    {
        var rig = new NetManagerTestRig(low: 40000, high: 45000);
        var session = rig.Switch;
        session.LoginRolePid = 4242;
        session.AccountId = 77;
        // Ports from 40000 up do not fit a signed short: 40000 is stored as -25536, so the home
        // server is only recognised if the field is read back as unsigned. With home false the
        // port is one off, which makes the connected server a foreign one.
        session.HomeServer = new SvrInfo { serverIp = "127.0.0.1", serverPort = (short)(home ? rig.Server.Port : rig.Server.Port + 1) };
        session.CrossToken = 123456789012;
        session.ChangeServer = true;
        return (rig, session);
    }

    [Fact]
    public void BackHomeTheSwitchWaitsForTheGoAheadThenEntersTheRole()
    {
        var (rig, state) = SwitchRig(home: true);
        using (rig)
        {
            Assert.True(rig.Server.Port >= 32768);
            state.GotoLoginServer = true; // a go-ahead from before the connect does not count
            var session = rig.Connect();
            Assert.False(state.GotoLoginServer);
            Assert.True(rig.Until(() => rig.Net.m_success));
            // A finished handshake alone must not send the enter; ChangeServer still being true
            // shows that the switch is pending.
            Assert.DoesNotContain(session.Received, f => f.Id == 7);
            Assert.True(state.ChangeServer);
            state.GotoLoginServer = true;
            var enter = session.WaitFor(f => f.Id == 7, TimeSpan.FromSeconds(5));
            Assert.NotNull(enter);
            Assert.Equal(BitConverter.GetBytes(4242L), enter!.Payload);
            // Polled without stepping frames, so clearing the flag must not depend on the frame
            // loop.
            Assert.True(NetTestKit.Until(() => !state.ChangeServer));
        }
    }

    [Fact]
    public void AtACrossServerTheSwitchSendsTheCrossEntryWithTheToken()
    {
        var (rig, _) = SwitchRig(home: false);
        using (rig)
        {
            var session = rig.Connect();
            Assert.True(rig.Until(() => rig.Net.m_success));
            var entry = session.WaitFor(f => f.Id == 121, TimeSpan.FromSeconds(5));
            Assert.NotNull(entry);
            var p = entry!.Payload;
            Assert.Equal(4242L, BitConverter.ToInt64(p, 0));
            // The account id sits at offset 10, after the eight-byte role pid and two further
            // bytes. The token is read from the end, so the test does not fix what lies between.
            Assert.Equal(77, BitConverter.ToInt32(p, 8 + 2));
            Assert.Equal(123456789012L, BitConverter.ToInt64(p, p.Length - 8));
        }
    }

    [Fact]
    public void ASwitchWaitEndsWithItsConnectionAndNeverSendsOnTheNextOne()
    {
        var (rig, state) = SwitchRig(home: true);
        using (rig)
        {
            rig.Connect();
            Assert.True(rig.Until(() => rig.Net.m_success));
            rig.Net.ClearConnect();
            // With the flag down the second connection starts no wait of its own, so a frame 7
            // could only come from the wait the first one left behind.
            state.ChangeServer = false;
            var second = rig.Connect();
            Assert.True(rig.Until(() => rig.Net.m_success));
            state.GotoLoginServer = true;
            Assert.Null(second.WaitFor(f => f.Id == 7, TimeSpan.FromMilliseconds(300)));
            Assert.All(rig.Server.Sessions, s => Assert.DoesNotContain(s.Received, f => f.Id == 7));
        }
    }

    [Fact]
    public void ThePingThreadPingsAndEndsWithTheComponent()
    {
        using var rig = new NetManagerTestRig();
        rig.Net.PingIntervalMs = 10;
        var session = rig.Connect();
        Assert.NotNull(session.WaitFor(f => f.Id == 50, TimeSpan.FromSeconds(5)));
        // Kept in a local because the component is destroyed next. The thread must have ended by
        // the time DestroyImmediate returns, while the server may notice the close a little later
        // and is polled.
        var ping = rig.Net.PingThread!;
        EngineObject.DestroyImmediate(rig.Net.GameObject);
        Assert.False(ping.IsAlive);
        Assert.True(NetTestKit.Until(() => session.IsClosed));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(150, 1)]
    public void DelayedOrRepeatedConfirmationsStillMakeOneKey(int delayMs, int count)
    {
        using var rig = new NetManagerTestRig();
        rig.Server.ConfirmationDelay = TimeSpan.FromMilliseconds(delayMs);
        rig.Server.ConfirmationCount = count;
        var confirmations = 0;
        // Registered before Connect, which already steps frames and may dispatch a confirmation;
        // the count would otherwise miss it.
        NetMsgEventManager.Instance.RegistEvent(1, "Counter", p => { if (p.msgID == 112) confirmations++; });
        var session = rig.Connect();
        Assert.True(rig.Until(() => confirmations == count));
        Assert.True(rig.Net.m_success);
        Assert.Equal(session.Cipher.m_pKey, rig.Net.Cipher.m_pKey);
    }
}
