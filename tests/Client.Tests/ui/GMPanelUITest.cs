/*
 * Runs the GM console window against a loopback server and checks both ends: the frames the client
 * sends and the lines the server accepts or refuses. A test makes the server with GmServer,
 * normally enters an account, opens the console with Open and submits text with Send. The server
 * handles frames in its own time, so the tests wait with NetTestKit.Until before reading what the
 * session recorded.
 */
using Client.Account;
using Client.Net.Catalogue;
using Client.Net.Http;
using Engine.InputSystem;
using Engine.Scene;
using Client.Tests.Net;
using Client.UI;

namespace Client.Tests.UI;

public class GMPanelUITest
{
    private const int Console = (int)UINameEnum.GMPopPanel;
    /// <summary>
    /// GmServer grants the right to 7 alone; 8 is an account that can enter but has its lines
    /// refused.
    /// </summary>
    private const int GmAccount = 7, PlainAccount = 8;

    private static LoopbackWindows GmServer() => new(o => o.HasGmRight = aid => aid == GmAccount);

    private static GMPanelUI Open(LoopbackWindows w)
    {
        w.F.Mgr.PushUIEx(Console, (int)UIWindowShowMode.NoNeedBack, []);
        return (GMPanelUI)w.F.Window(Console);
    }

    private static void Send(GMPanelUI gm, string line)
    {
        gm.inputField!.text = line;
        gm.sendCmd();
    }

    [Fact]
    public void ALineSplitAtBarsReachesTheServerAsOneGmFramePerNonEmptyPart()
    {
        using var w = GmServer();
        w.Enter(GmAccount);
        var gm = Open(w);
        Assert.True(gm.IsFocused); // the show focuses the line
        Send(gm, "a|b||c");

        var frames = w.Frames(MsgGMCommand.Category, MsgGMCommand.Id, 3);
        // Each payload is a two-byte length, low byte first, then the text: "a" is 0100 followed
        // by 61. The empty part between the double bars sends no frame.
        Assert.Equal(["0100" + "61", "0100" + "62", "0100" + "63"], frames.Select(f => Convert.ToHexString(f.Payload)));
        Assert.True(NetTestKit.Until(() => w.Session.GmCommands.Count == 3));
        Assert.Equal(["a", "b", "c"], w.Session.GmCommands);
        Assert.Equal("", gm.inputField!.text);
        Assert.True(gm.IsFocused);
        // The history keeps the typed line whole, as one entry, and not the three parts.
        Assert.Equal(["a|b||c"], gm.m_vCommandList);
        Assert.Equal((1, 1), (gm.m_nCommandMovePoint, gm.m_nCommandAddIndex));
    }

    [Fact]
    public void ABangLineReachesTheClientActionAsTypedLuaWithoutTheBangAndTheServerWhole()
    {
        using var w = GmServer();
        w.Enter(GmAccount);
        var seen = new List<string>();
        // The action table is static, so the entry is removed in the finally block to keep it from
        // other tests.
        ClientGMFunc.mFuncList["move"] = words => seen.AddRange(words.Select(x => (string)x!));
        try
        {
            var gm = Open(w);
            Send(gm, "!move 1 2");
            // Registered as "move", yet the action is handed the first word with its bang; the Lua
            // side gets it without.
            Assert.Equal(["!move", "1", "2"], seen);
            Assert.Equal("OnClientGmFunc move,1,2", w.F.Eval("return PanelLog[#PanelLog]"));
            var frame = Assert.Single(w.Frames(MsgGMCommand.Category, MsgGMCommand.Id, 1));
            var m = new MsgGMCommand();
            m.ReadPayload(frame.Payload);
            Assert.Equal("!move 1 2", m.cmd);
            Assert.True(NetTestKit.Until(() => w.Session.GmCommands.Count == 1));
        }
        finally
        {
            ClientGMFunc.mFuncList.Remove("move");
        }
    }

    [Fact]
    public void TheServerRefusesAndLogsTheLinesOfAnAccountWithoutTheGmRight()
    {
        using var w = GmServer();
        w.Enter(PlainAccount);
        Send(Open(w), "additem 1001 99");
        Assert.Single(w.Frames(MsgGMCommand.Category, MsgGMCommand.Id, 1)); // the client asks; the server decides
        Assert.True(NetTestKit.Until(() => w.Session.Refused.Count == 1), "refused");
        Assert.Empty(w.Session.GmCommands);
        Assert.Contains("without the GM right: additem 1001 99", w.Session.Refused[0]);
        // The list is shared with the server, so it is read under its lock.
        lock (w.ServerLog) Assert.Contains(w.ServerLog, l => l.Contains("without the GM right", StringComparison.Ordinal));
    }

    [Fact]
    public void ALineBeforeAnyAccountEnteredIsRefusedToo()
    {
        using var w = GmServer();
        Send(Open(w), "level 99");
        Assert.True(NetTestKit.Until(() => w.Session.Refused.Count == 1), "refused");
        Assert.Empty(w.Session.GmCommands);
    }

    [Theory]
    [InlineData("")]
    [InlineData("|||")]
    public void LinesWithoutAPartSendNothing(string line)
    {
        using var w = GmServer();
        w.Enter(GmAccount);
        var gm = Open(w);
        Send(gm, line);
        Send(gm, "mark"); // a later line shows the earlier sent nothing
        var frame = Assert.Single(w.Frames(MsgGMCommand.Category, MsgGMCommand.Id, 1));
        // "mark" is four bytes long, hence the length 0400.
        Assert.Equal("0400" + Convert.ToHexString("mark"u8), Convert.ToHexString(frame.Payload));
    }

    [Fact]
    public void AMalformedGmFrameIsRefusedByTheServer()
    {
        using var w = GmServer();
        w.Enter(GmAccount);
        // Built by hand to put an extra byte after the string. SendMessage still returns true,
        // since the frame is refused at the server and not while sending.
        var p = Client.Net.MsgPacketMgr.Instance.GetMsgPacket(2048);
        p.PushBegin(MsgGMCommand.Category, MsgGMCommand.Id);
        p.PushString("ok");
        p.PushByte(1); // a byte past the one field
        Assert.True(p.SendMessage());
        Assert.True(NetTestKit.Until(() => w.Session.Refused.Count == 1), "refused");
        Assert.StartsWith("malformed frame", w.Session.Refused[0]);
        Assert.Empty(w.Session.GmCommands);
    }

    [Fact]
    public void ReturnOpensTheConsoleOnALocalChannelSendsItsLineAndClosesItWhenEmpty()
    {
        using var w = GmServer();
        w.Enter(GmAccount);
        new GameObject("GameMain").AddComponent<GameMain>();
        // Ctrl goes down before Enter and comes up after a frame has run, so that frame sees both
        // keys; the second frame lets the release be handled before the next press.
        void Return(bool ctrl = false)
        {
            if (ctrl) Input.Inject(new InputEvent.KeyDown(Key.LeftControl));
            Input.Inject(new InputEvent.KeyPress(Key.Enter));
            w.F.Frame();
            if (ctrl) Input.Inject(new InputEvent.KeyUp(Key.LeftControl));
            w.F.Frame();
        }

        Return(ctrl: true);
        Assert.False(w.F.Mgr.GetUIStateEx(Console)); // Ctrl+Return is not the console's
        Return();
        Assert.True(w.F.Mgr.GetUIStateEx(Console));
        var gm = GMPanelUI.Instance!;
        gm.inputField!.text = "level 60";
        Return();
        Assert.True(w.F.Mgr.GetUIStateEx(Console));
        // The var pattern matches whatever Assert.Single returns, so it just names the frame for
        // ReadCmd.
        Assert.Equal("level 60", Assert.Single(w.Frames(MsgGMCommand.Category, MsgGMCommand.Id, 1)) is var f ? ReadCmd(f.Payload) : null);
        Return(); // the line is empty now
        Assert.False(w.F.Mgr.GetUIStateEx(Console));

        // The channel sign outlives this test's window, so it is set back to "local" even if the
        // assertion fails.
        HttpMsgUtils.SetChannelSign("store");
        try
        {
            Return();
            Assert.False(w.F.Mgr.GetUIStateEx(Console)); // only a local channel opens it
        }
        finally
        {
            HttpMsgUtils.SetChannelSign("local");
        }
    }

    private static string ReadCmd(byte[] payload)
    {
        var m = new MsgGMCommand();
        m.ReadPayload(payload);
        return m.cmd;
    }
}
