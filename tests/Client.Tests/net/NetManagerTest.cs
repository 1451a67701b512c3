/*
 * Drives one NetManager through connecting, logging in, timing out, losing its connection and
 * reconnecting, over a real socket to a loopback server. Time-outs and the once-a-second check
 * follow a clock the tests advance by hand, so limits can be hit exactly, while polls through
 * Until wait in real time for the socket threads. Received messages queue up until a stepped frame
 * dispatches them to the handlers. A loss takes two steps: the connection is first reported lost,
 * then the next check clears it and raises the close event. Several tests therefore run further
 * checks to catch a second event.
 */
using Client.Core;
using Client.Net;
using Engine.Runtime;
using Loopback;

namespace Client.Tests.Net;

/// <summary>The game connection against the loopback server, on a hand-stepped connection clock.</summary>
public class NetManagerTest
{
    private const byte Test = NetManagerTestRig.Test;

    /// <summary>What the login handlers do on the confirmation: switch to enciphered frames and enter the server.</summary>
    private static void AnswerConfirmation(NetManagerTestRig rig, int aid, int token, List<uint>? keyLengthSeen = null)
    {
        // Must be registered before Connect, because connecting steps frames and the confirmation
        // (message 112) may be dispatched during them.
        NetMsgEventManager.Instance.RegistEvent(1, "LoginManager", p =>
        {
            if (p.msgID != 112) return;
            keyLengthSeen?.Add(rig.Net.Cipher.m_nKeyLen);
            Assert.False(p.bEncryptHead);
            // Set before the packet is built and sent, so that this first login message already
            // goes out enciphered.
            rig.Net.m_bEncrypt = true;
            var s = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
            s.PushBegin(1, 1);
            s.PushString("");
            s.PushInt(aid);
            s.PushInt(0);
            s.PushInt(0);
            s.PushString("device");
            s.PushInt(token);
            s.SendMessage();
        });
    }

    /// <summary>
    /// EncryptId 2 yields a key and m_success; 1 leaves the key length at 0 and m_success false,
    /// yet the login frame is still marked enciphered and accepted. The key length is recorded
    /// inside the handler, which shows that the key is made before handlers see the confirmation.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void ConfirmationMakesTheKeyAndTheFirstEncipheredFrameIsVerifiedByTheServer(int encryptId, bool keyed)
    {
        using var rig = new NetManagerTestRig(new LoopbackOptions { EncryptId = encryptId, KeyId = 3 });
        var keyLengthSeen = new List<uint>();
        AnswerConfirmation(rig, aid: 7, token: 99, keyLengthSeen);
        var session = rig.Connect();

        Assert.True(rig.Until(() => session.Received.Any(f => f.Id == 1)));
        Assert.Equal(keyed, Assert.Single(keyLengthSeen) > 0);
        var enter = session.Received.Single(f => f.Id == 1);
        Assert.True(enter.Enciphered);
        Assert.Equal(0, session.BadFrames);
        Assert.Equal(keyed, rig.Net.m_success);
        Assert.Equal(keyed, rig.Net.Cipher.m_nKeyLen > 0);
        Assert.Equal(session.Cipher.m_pKey, rig.Net.Cipher.m_pKey);
        Assert.True(NetTestKit.Until(() => session.Aid == 7));
        Assert.Contains(rig.Events, e => (int)e[0] == NetManager.EVENT_CONNECT_SOCKET_RESULT && (bool)e[1]);
        Assert.Equal(1, rig.Count(NetManager.EVENT_UPDATE_MSG));
    }

    [Fact]
    public void ARefusedConnectIsReportedAndLost()
    {
        using var rig = new NetManagerTestRig();
        // Read before the server is disposed; nothing listens on the port afterwards, so the
        // connect is refused.
        var port = rig.Server.Port;
        rig.Server.Dispose();
        rig.Net.StartConnect("127.0.0.1", port);
        // Each poll moves the clock 0.3 s, so a once-a-second check comes due within about four
        // polls and can raise the close event.
        Assert.True(rig.Until(() => { rig.Clock.Advance(0.3); return rig.Count(NetManager.EVENT_SOCKET_CLOSE) > 0; }));
        Assert.Contains(rig.Events, e => (int)e[0] == NetManager.EVENT_CONNECT_SOCKET_RESULT && !(bool)e[1]);
        rig.Run(1.1, times: 2);
        Assert.Equal(1, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
        Assert.False(rig.Net.bSocketWork);
    }

    /// <summary>
    /// With token 99 the road is 1 (login), 2 (roles), 5 (create), 6 (created), 7 (enter), 8
    /// (entered) and 118 (scene), each answer triggering the next request. With token 0 the role
    /// answer carries error 1 and the handler stops there, logging -1 because it reads no role
    /// count.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(0, 1)]
    public void LoginRoadReachesTheSceneOrRefusesTheToken(int token, int expectedErr)
    {
        using var rig = new NetManagerTestRig();
        var log = new List<string>();
        var plainAfterConfirmation = 0;
        NetMsgEventManager.Instance.RegistEvent(1, "LoginUIMgr", p =>
        {
            if (p.msgID != 112 && !p.bEncryptHead) plainAfterConfirmation++;
            switch (p.msgID)
            {
                case 2:
                    var err = p.PopInt();
                    log.Add("roles " + err + " " + (err == 0 ? p.PopShort() : -1));
                    if (err != 0) return;
                    var create = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
                    create.PushBegin(1, 5);
                    create.PushString("hero");
                    create.PushShort(2);
                    create.PushShort(1);
                    create.SendMessage();
                    break;
                case 6:
                    var e6 = p.PopInt();
                    // Pops follow the order of the payload: first the error, then the role id,
                    // which the enter message sends back to the server.
                    var pid = p.PopInt64();
                    log.Add("created " + e6);
                    var enter = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
                    enter.PushBegin(1, 7);
                    enter.PushInt64(pid);
                    enter.SendMessage();
                    break;
                case 8:
                    log.Add("entered " + p.PopInt());
                    break;
                case 118:
                    log.Add("scene " + p.PopShort());
                    break;
            }
        });
        AnswerConfirmation(rig, aid: 7, token: token);
        rig.Connect();
        var expected = expectedErr == 0
            ? new[] { "roles 0 0", "created 0", "entered 0", "scene 1" }
            : new[] { "roles 1 -1" };
        Assert.True(rig.Until(() => log.Count >= expected.Length), string.Join(",", log));
        // Waiting only needs enough entries; the exact comparison then rejects additional or
        // reordered ones.
        Assert.Equal(expected, log);
        Assert.Equal(0, plainAfterConfirmation);
        Assert.All(rig.Server.Latest!.Received.Where(f => f.Id != 112), f => Assert.True(f.Enciphered));
    }

    /// <summary>
    /// Each case sends message 1 with 41 and message 2 with 42. The second one matters as much as
    /// the first: it only arrives whole if the receiver found the frame boundary again after the
    /// fault.
    /// </summary>
    [Theory]
    [InlineData("garbage before the head")]
    [InlineData("one frame over three writes")]
    [InlineData("two frames in one write")]
    public void StreamFaultsStillDeliverEachFrameOnceInOrder(string fault)
    {
        using var rig = new NetManagerTestRig();
        var session = rig.Connect();
        Assert.True(rig.Until(() => rig.Net.m_success));
        switch (fault)
        {
            case "garbage before the head":
                rig.Server.GarbageBeforeNextFrame = new byte[] { 0, 0x13, 0x99, 0x1B, 0x7F };
                session.Send(Test, 1, p => p.PushInt(41));
                session.Send(Test, 2, p => p.PushInt(42));
                break;
            case "one frame over three writes":
                rig.Server.SplitNextFrameInto = 3;
                // The 200 characters make the frame long enough to be worth splitting. The rig's
                // handler pops only the leading int, so the string does not show up in Seen.
                session.Send(Test, 1, p => { p.PushInt(41); p.PushString(new string('s', 200)); });
                session.Send(Test, 2, p => p.PushInt(42));
                break;
            default:
                session.SendTogether(new ScriptedMessage(Test, 1, p => p.PushInt(41)), new ScriptedMessage(Test, 2, p => p.PushInt(42)));
                break;
        }
        Assert.True(rig.Until(() => rig.Seen.Count >= 2));
        // One more frame after both have arrived, so that a message delivered twice would show up
        // as a third entry.
        rig.Frame();
        Assert.Equal(new[] { ((short)1, 41), ((short)2, 42) }, rig.Seen);
    }

    /// <summary>
    /// The clock goes to 14.9 s and then on in eight steps of 0.5 s, to 18.9 s in all. That passes
    /// the 15 s limit at 15.4 s and leaves several one-second checks to announce the loss. While
    /// loading, the same silence must leave the socket working.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void FifteenSecondsWithoutAPongLosesTheConnectionOnceButNotWhileLoading(bool loading, int closes)
    {
        using var rig = new NetManagerTestRig();
        rig.Server.AnswerPings = false;
        rig.Net.IsLoading = () => loading;
        rig.Connect();
        rig.Frame();
        rig.Run(14.9);
        rig.Run(0.5, times: 8);
        Assert.Equal(closes, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
        Assert.Equal(!loading, !rig.Net.bSocketWork);
    }

    /// <summary>
    /// The limit is exclusive. At 14.999 s and at 15.000 s of silence the socket index stands
    /// still; at 15.001 s it moves on by one, which is the report of the loss. Four steps of 0.25 s
    /// then complete the second that the check needs to clear the socket and raise the event.
    /// </summary>
    [Fact]
    public void ThePongTimeOutFiresJustAfterFifteenSecondsAndRaisesOneLostConnection()
    {
        using var rig = new NetManagerTestRig();
        rig.Server.AnswerPings = false;
        rig.Net.IsLoading = () => false;
        rig.Connect();
        rig.Frame();
        var lastSignOfLife = rig.Net.fGetPongTime;
        var socketIdx = rig.Net.GetCurSocketIdx(); // moves on when the connection is declared lost
        double Silent() => rig.Clock.Now - lastSignOfLife;

        rig.Run(14.999);
        Assert.Equal(socketIdx, rig.Net.GetCurSocketIdx());
        rig.Run(0.001);
        Assert.Equal(15.0, Silent(), 9);
        Assert.Equal(socketIdx, rig.Net.GetCurSocketIdx()); // 15 s is not yet more than 15 s
        Assert.Equal(0, rig.Count(NetManager.EVENT_SOCKET_CLOSE));

        rig.Run(0.001);
        Assert.Equal(socketIdx + 1, rig.Net.GetCurSocketIdx());
        Assert.True(rig.Net.bSocketWork); // cleared by the next one-second check, not at once
        rig.Run(0.25, times: 4);
        Assert.Equal(1, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
        Assert.False(rig.Net.bSocketWork);
        // Twenty more seconds exceed the limit again, but a connection that is already cleared
        // must not be reported a second time.
        rig.Run(1, times: 20);
        Assert.Equal(1, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
        Assert.Equal(socketIdx + 1, rig.Net.GetCurSocketIdx());
    }

    [Fact]
    public void APongRestartsTheTimeOutAndGivesThePingFigure()
    {
        using var rig = new NetManagerTestRig();
        rig.Connect();
        rig.Frame();
        rig.Run(14);
        rig.Net.SendPingMsg();
        // No frame is stepped between the ping and this advance, so the pong is handled at 14.25 s
        // however quickly it arrives, giving a ping figure of 0.25.
        rig.Clock.Advance(0.25);
        Assert.True(rig.Until(() => rig.Net.fGetPongTime >= 14.25));
        Assert.Equal(0.25f, rig.Net.m_fPingTime, 3);
        // The clock now stands at 24.25 s, well past 15 s since the connect but only 10 s after
        // the pong, so the connection has to survive.
        rig.Run(10);
        Assert.Equal(0, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
        Assert.True(rig.Net.bSocketWork);
    }

    /// <summary>
    /// Script side that supplies a background allowance in seconds and recognisable texts, so a
    /// test can tell from "text 89920" which id was looked up.
    /// </summary>
    private sealed class FakeLua(int allowance) : NeutralScriptBridge
    {
        public override void GetData(int key) { }
        public override int GetBackgroundTimeoutCount() => allowance;
        public override string LanguageText(int id) => "text " + id;
        public override IReadOnlyList<string?>? GetEncryptKeyTable() => null;
    }

    /// <summary>
    /// An allowance of 0 installs no script, and the built-in limit of 300 s applies: 300 survives,
    /// 301 does not. With a script allowance of 10, 10.5 s survives and 11 s does not, so a started
    /// second does not yet count as beyond it.
    /// </summary>
    [Theory]
    [InlineData(301, 0, 1)]
    [InlineData(300, 0, 0)]
    [InlineData(11, 10, 1)]
    [InlineData(10.5, 10, 0)]
    public void BackgroundBeyondTheAllowanceIsLost(double seconds, int scriptsAllowance, int closes)
    {
        using var rig = new NetManagerTestRig();
        if (scriptsAllowance > 0) ScriptBridge.Install(new FakeLua(scriptsAllowance));
        rig.Connect();
        rig.Frame();
        EngineRuntime.SetPaused(true);
        rig.Clock.Advance(seconds);
        EngineRuntime.SetPaused(false);
        // Losing and regaining focus straight after the resume takes no clock time. It must
        // neither add a loss to the rows that survive nor a second close event to those that do
        // not.
        EngineRuntime.SetFocus(false);
        EngineRuntime.SetFocus(true);
        rig.Run(1.1, times: 3);
        Assert.Equal(closes, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
    }

    /// <summary>
    /// Connect steps frames, yet no log event may appear until the test itself runs
    /// ThreadSyncUpdate. This shows that the lookups are handed over to that queue and not made by
    /// the thread that connects.
    /// </summary>
    [Fact]
    public void ConnectLogTextsAreLookedUpOnTheMainThread()
    {
        using var rig = new NetManagerTestRig();
        ScriptBridge.Install(new FakeLua(0));
        rig.Connect();
        Assert.DoesNotContain(rig.Events, e => (int)e[0] == NetManager.EVENT_ADD_LOG_MSG);
        ThreadSynchronization.Instance.ThreadSyncUpdate();
        ThreadSynchronization.Instance.ThreadSyncUpdate();
        Assert.Equal(new[] { "text 89920", "text 89921" },
            rig.Events.Where(e => (int)e[0] == NetManager.EVENT_ADD_LOG_MSG).Select(e => (string)e[1]));
    }

    [Theory]
    [InlineData("server closes")]
    [InlineData("network lost")]
    public void ALostConnectionRaisesOneCloseEvent(string cause)
    {
        using var rig = new NetManagerTestRig();
        rig.Connect();
        rig.Frame();
        if (cause == "server closes") rig.Server.CloseAll();
        else rig.Net.m_NetworkState = false;
        // Both causes go through the periodic check, so the clock has to move while polling; with
        // a still clock the close event would not come.
        Assert.True(rig.Until(() => { rig.Clock.Advance(0.3); return rig.Count(NetManager.EVENT_SOCKET_CLOSE) > 0; }));
        rig.Run(1.1, times: 3);
        Assert.Equal(1, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
        Assert.False(rig.Net.bSocketWork);
    }

    [Fact]
    public void AConnectionReportedLostTakesNoMoreFramesThoughItIsClearedOnlyAtTheNextCheck()
    {
        using var rig = new NetManagerTestRig();
        var session = rig.Connect();
        rig.Frame();
        void Send(int value)
        {
            var p = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
            p.PushBegin(Test, 1);
            p.PushInt(value);
            // Only the value 1 is sent while the connection is good, so SendMessage must return
            // true for it and false for any other value.
            Assert.Equal(value == 1, p.SendMessage());
        }
        Send(1);
        Assert.True(NetTestKit.Until(() => session.Received.Any(f => f.Category == Test)));
        // Taken after the first message has arrived. The refused message and the refused ping must
        // both leave this total unchanged.
        var sent = rig.Net.m_nSendDataAll;

        // the socket is still open, but a loss was reported for it (a receive that failed, say)
        rig.Net.CheckClearConnect(rig.Net.GetCurSocketIdx());
        Send(2);
        rig.Net.SendPingMsg();
        Assert.Equal(sent, rig.Net.m_nSendDataAll);
        Assert.True(rig.Net.bSocketWork); // cleared by the next one-second check, not at once
        Assert.Contains("SendMessage failed!! the connection was lost", File.ReadAllText(Debuger.strFileName));

        rig.Run(1.1);
        Assert.Equal(1, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
        Assert.False(rig.Net.bSocketWork);
        // The server holding just the first message confirms that the refused one was not kept
        // back and written later.
        Assert.Single(session.Received, f => f.Category == Test);
    }

    /// <summary>A host that steps its frames gives the check its frame clock; the pong time-out keeps the connection's clock.</summary>
    [Fact]
    public void TheOnceASecondCheckCountsItsOwnClockAndThePongTimeOutTheConnections()
    {
        using var rig = new NetManagerTestRig();
        var frames = new ManualNetClock();
        // Set before connecting, so that the check counts on frames from the start while the pong
        // time-out stays on rig.Clock.
        rig.Net.CheckClock = frames;
        rig.Connect();
        rig.Frame();
        rig.Net.CheckClearConnect(rig.Net.GetCurSocketIdx());
        rig.Run(5, times: 2); // the connection's clock alone moves: no check comes
        Assert.Equal(0, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
        frames.Advance(1);
        rig.Frame();
        Assert.Equal(1, rig.Count(NetManager.EVENT_SOCKET_CLOSE));

        // The second half uses a new connection and silences the pongs, so that the time-out
        // reports the loss by itself; the count reaches 2 because the first half already raised
        // one event.
        rig.Server.AnswerPings = false;
        rig.Net.IsLoading = () => false;
        rig.Connect();
        rig.Frame();
        rig.Run(15.5); // no pong for over 15 s of the connection's clock: reported at once ...
        Assert.True(rig.Net.needConnect);
        frames.Advance(1);
        rig.Frame(); // ... and announced by the check
        Assert.Equal(2, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
    }

    /// <summary>
    /// A receive thread may report its loss only after a reconnect has begun. The index it passes
    /// names the connection it belonged to, and a report with an index one behind the current one
    /// has to be ignored.
    /// </summary>
    [Fact]
    public void AReportFromAnOlderConnectionDoesNotClearTheCurrentOne()
    {
        using var rig = new NetManagerTestRig();
        rig.Connect();
        rig.Net.CheckClearConnect(rig.Net.GetCurSocketIdx() - 1);
        rig.Run(1.1, times: 2);
        Assert.Equal(0, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
        Assert.True(rig.Net.bSocketWork);
    }

    [Fact]
    public void ClearConnectEndsAReceiveThreadBlockedInAReceive()
    {
        using var rig = new NetManagerTestRig();
        rig.Connect();
        // Waits until the thread is really blocked; clearing earlier could catch it between two
        // receives and prove nothing about ending a blocking call.
        Assert.True(NetTestKit.Until(() => rig.Net.threadReceive?.ThreadState.HasFlag(ThreadState.WaitSleepJoin) == true));
        // Held in a local because ClearConnect sets the field to null, and the thread itself must
        // still be examined.
        var receive = rig.Net.threadReceive!;
        rig.Net.ClearConnect();
        Assert.False(receive.IsAlive);
        Assert.Null(rig.Net.threadReceive);
        Assert.DoesNotContain(rig.Client.Errors, e => e.Contains("did not stop"));
    }

    /// <summary>
    /// Round 0 lets the pools grow to their working size and records it; the hundred rounds after
    /// that must not add a packet. A packet that is not handed back on disconnect would make a pool
    /// grow.
    /// </summary>
    [Fact]
    public void AHundredReconnectsLeaveThePacketPoolsTheSameSize()
    {
        using var rig = new NetManagerTestRig();
        int send = 0, receive = 0;
        for (var i = 0; i < 101; i++)
        {
            rig.Net.StartConnect("127.0.0.1", rig.Server.Port);
            // Polls without stepping frames, since a frame would dispatch the queue. One message
            // waits after the connect, and the pong makes it two.
            Assert.True(NetTestKit.Until(() => rig.Net.bSocketWork && rig.Net.QueuedCount == 1), "round " + i);
            rig.Net.SendPingMsg();
            Assert.True(NetTestKit.Until(() => rig.Net.QueuedCount == 2), "pong of round " + i);
            // Odd rounds dispatch the queue before the disconnect, even rounds leave both messages
            // in it, so packets have to return to the pool by either way.
            if (i % 2 == 1) rig.Frame();
            rig.Net.ClearConnect();
            Assert.Equal(0, rig.Net.QueuedCount);
            if (i == 0)
            {
                send = MsgPacketMgr.Instance.Pool.Count;
                // MsgSendPacketMgr is counted as the receiving side here, while MsgPacketMgr
                // supplies the packets that are sent.
                receive = MsgSendPacketMgr.Instance.Pool.Count;
            }
        }
        Assert.Equal(send, MsgPacketMgr.Instance.Pool.Count);
        Assert.Equal(receive, MsgSendPacketMgr.Instance.Pool.Count);
        Assert.All(MsgSendPacketMgr.Instance.MsgPackets, p => Assert.False(p.IsUsed));
        Assert.All(MsgPacketMgr.Instance.MsgPackets, p => Assert.False(p.IsUsed));
    }

    [Fact]
    public void AConnectReplacedAtOnceReportsOnlyTheNewConnection()
    {
        using var rig = new NetManagerTestRig();
        rig.Net.StartConnect("127.0.0.1", rig.Server.Port);
        // Follows without a frame or a wait, so the first attempt may still be under way when it
        // is replaced.
        rig.Net.StartConnect("127.0.0.1", rig.Server.Port);
        Assert.True(rig.Until(() => rig.Net.bSocketWork && rig.Events.Any(e => (int)e[0] == NetManager.EVENT_CONNECT_SOCKET_RESULT)));
        rig.Run(1.1, times: 2);
        Assert.True(NetTestKit.Until(() => rig.Server.Sessions.Count(s => !s.IsClosed) == 1));
        // On loopback the first attempt may finish before the second one replaces it, and then it
        // rightly reports; a completion that comes after the replacement is ignored. Either way the
        // live connection reports once and only one connection stays open.
        Assert.InRange(rig.Events.Count(e => (int)e[0] == NetManager.EVENT_CONNECT_SOCKET_RESULT && (bool)e[1]), 1, 2);
        Assert.True(rig.Net.bSocketWork);
    }

    /// <summary>
    /// Ports from 32768 up would turn negative in a signed short, so each form of the address also
    /// checks that the port keeps its value. The last row is an IPv4 address mapped into IPv6.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    public void ConnectsByAddressOrHostNameOnAHighPort(string host, bool connects)
    {
        using var rig = new NetManagerTestRig(low: 40000, high: 45000);
        Assert.True(rig.Server.Port >= 32768);
        rig.Net.StartConnect(host, rig.Server.Port);
        Assert.Equal(connects, rig.Until(() => rig.Net.bSocketWork));
    }

    /// <summary>
    /// Cut to sixteen bits, 70000 would become 4464 and might reach some other service. The connect
    /// must instead log an error and end like any other loss, with one close event.
    /// </summary>
    [Fact]
    public void APortOutsideSixteenUnsignedBitsIsRefused()
    {
        using var rig = new NetManagerTestRig();
        rig.Net.StartConnect("127.0.0.1", 70000);
        rig.Run(1.1, times: 2);
        Assert.Contains(rig.Client.Errors, e => e.Contains("outside 0..65535"));
        Assert.Equal(1, rig.Count(NetManager.EVENT_SOCKET_CLOSE));
    }

    /// <summary>
    /// The handler makes each message cost 8 ms of clock time. After two messages 16 ms are used
    /// and dispatch goes on; after three it is 24 ms and the frame stops. With a budget of 0 the
    /// next frame still handles one message, which brings the total to 4, so the queue cannot
    /// stall.
    /// </summary>
    [Fact]
    public void DispatchStopsOnceTheFrameBudgetIsSpentButHandlesAtLeastOne()
    {
        using var rig = new NetManagerTestRig();
        var session = rig.Connect();
        Assert.True(rig.Until(() => rig.Net.m_success));
        NetMsgEventManager.Instance.RegistEvent(Test, "Slow", _ => rig.Clock.Advance(0.008));
        var burst = Enumerable.Range(0, 30).Select(i => new ScriptedMessage(Test, (short)i, p => p.PushInt(i))).ToArray();
        session.SendTogether(burst);
        // Waits without frames until the whole burst is queued, so that the budget alone decides
        // how many are handled.
        Assert.True(NetTestKit.Until(() => rig.Net.QueuedCount == 30));
        rig.Frame();
        Assert.Equal(3, rig.Seen.Count);
        rig.Net.MaxTimePerFrame = 0;
        rig.Frame();
        Assert.Equal(4, rig.Seen.Count);
    }

    private sealed class ThrowingLua : NeutralScriptBridge
    {
        public int Calls;
        /// <summary>
        /// Reads an int before throwing, so the packet is left partly consumed when the error
        /// reaches the caller.
        /// </summary>
        public override void GetData(int key) { Calls++; NetWorkUtils.Pop_int32(); throw new InvalidOperationException("lua error"); }
        public override int GetBackgroundTimeoutCount() => 0;
        public override IReadOnlyList<string?>? GetEncryptKeyTable() => null;
    }

    [Fact]
    public void AScriptErrorInGetDataIsLoggedAndThePacketGoesBack()
    {
        using var rig = new NetManagerTestRig();
        var lua = new ThrowingLua();
        ScriptBridge.Install(lua);
        // Routes message 5 to the script as well; the rig's constructor clears this static table,
        // so the entry does not reach a later rig.
        NetWorkUtils.AddLuaMsgId(NetWorkUtils.LuaMakeId(Test, 5));
        var session = rig.Connect();
        Assert.True(rig.Until(() => rig.Net.m_success));
        session.Send(Test, 5, p => p.PushInt(55));
        Assert.True(rig.Until(() => rig.Seen.Count == 1 && rig.Net.QueuedCount == 0));
        Assert.Equal(1, lua.Calls);
        // The handler still reads 55 although the script popped an int from the same message, so
        // the script's reading must not use up the handler's data.
        Assert.Equal(((short)5, 55), rig.Seen[0]);
        Assert.Contains(rig.Client.Errors, e => e.Contains("lua error"));
        Assert.All(MsgSendPacketMgr.Instance.MsgPackets, p => Assert.False(p.IsUsed));
    }
}
