/*
 * Checks how a received packet is routed to the script bridge and to the C# handlers, how an
 * outgoing packet is built and sent through static calls, and a few helpers beside them. The key
 * sets, the installed bridge and the packet being built are static, so the constructor and Dispose
 * both reset state that would otherwise leak between tests. The routing tests build a packet with
 * Received, pass it to NetWorkUtils.Dispatch and compare _seen, whose order shows who was called
 * and which fields they read.
 */
using Client.Core;
using Client.Net;

namespace Client.Tests.Net;

public class NetWorkUtilsTest : IDisposable
{
    private readonly TestClient _client = new();
    private readonly FakeLua _lua = new();
    private readonly List<string> _seen = new();

    public NetWorkUtilsTest()
    {
        NetWorkUtils.ToLuaMsgIds.Clear();
        NetWorkUtils.IgnoreCSIds.Clear();
        ScriptBridge.Install(_lua);
        // Script calls and C# handlers write to the same list, so one comparison covers both the
        // routes taken and their order.
        _lua.Seen = _seen;
    }

    public void Dispose()
    {
        NetWorkUtils.ToLuaMsgIds.Clear();
        NetWorkUtils.IgnoreCSIds.Clear();
        ScriptBridge.Reset();
        // A packet left unsent here would let Push_int32 succeed in the test that expects it to
        // throw.
        NetWorkUtils.msgSend = null;
        _client.Dispose();
    }

    private sealed class FakeLua : NeutralScriptBridge
    {
        public List<string> Seen = new();
        /// <summary>
        /// Pops just the first of the two fields, so a C# handler that still reads 11 afterwards
        /// proves that the script's reading did not move its start.
        /// </summary>
        public override void GetData(int key) => Seen.Add("lua " + key + " " + NetWorkUtils.Pop_int32());
        public override int GetBackgroundTimeoutCount() => 0;
        public override IReadOnlyList<string?>? GetEncryptKeyTable() => null;
    }

    /// <summary>A received plain frame of category 5, id 378 with two int32 fields, as the connection hands it over.</summary>
    private static MsgPacket Received(int a = 11, int b = 22)
    {
        var p = new MsgPacket(16);
        p.PushBegin(5, 378, false);
        p.PushInt(a);
        p.PushInt(b);
        p.UpdateLen();
        var r = new MsgPacket(p.nBufIndex);
        r.CopyData(p.bufferbytes, p.nBufIndex, false);
        // The one-byte category must be popped before the two-byte id; both pops also move the
        // read position past the head, to the first field.
        r.msgCate = r.PopByte();
        r.msgID = r.PopShort();
        return r;
    }

    /// <summary>
    /// The two sets act independently: the Lua set adds the script route, and the ignore set takes
    /// away the C# route. A key in neither set goes to C#, and one that is just ignored reaches
    /// nobody.
    /// </summary>
    [Theory]
    [InlineData(true, true, "lua 328058 11")]
    [InlineData(true, false, "lua 328058 11|cs 11 22")]
    [InlineData(false, false, "cs 11 22")]
    [InlineData(false, true, "")]
    public void RoutingByTheTwoKeySets(bool toLua, bool ignoreCs, string expected)
    {
        // The key is 5 * 65536 + 378 = 328058.
        var key = NetWorkUtils.LuaMakeId(5, 378);
        Assert.Equal(328058, key);
        if (toLua) NetWorkUtils.AddLuaMsgId(key);
        if (ignoreCs) NetWorkUtils.AddIgnoreCSMsgId(key);
        NetMsgEventManager.Instance.RegistEvent(5, "PlayerInfoMgr", p => _seen.Add("cs " + p.PopInt() + " " + p.PopInt()));
        NetWorkUtils.Dispatch(Received());
        Assert.Equal(expected, string.Join("|", _seen));
        Assert.Null(NetWorkUtils.msgGet);
    }

    [Fact]
    public void EveryHandlerOfACategoryStartsAtTheFirstField()
    {
        // This handler uses up both fields, yet the next one must read 11 again, so the read
        // position has to be put back between handlers.
        NetMsgEventManager.Instance.RegistEvent(5, "A", p => _seen.Add("a " + p.PopInt() + " " + p.PopInt()));
        NetMsgEventManager.Instance.RegistEvent(5, "B", p => _seen.Add("b " + p.PopInt()));
        NetWorkUtils.Dispatch(Received());
        Assert.Equal(new[] { "a 11 22", "b 11" }, _seen);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndEndsOnlyThatMessagesChain()
    {
        NetMsgEventManager.Instance.RegistEvent(5, "A", _ => throw new InvalidOperationException("boom"));
        NetMsgEventManager.Instance.RegistEvent(5, "B", p => _seen.Add("b " + p.PopInt()));
        NetWorkUtils.Dispatch(Received());
        // B was registered after the throwing handler and is not called; the exception goes to the
        // error log instead of out of Dispatch.
        Assert.Empty(_seen);
        Assert.Contains(_client.Errors, e => e.StartsWith("服务器消息报错:msgtype=5, msgid=378,Exception=") && e.Contains("boom"));
    }

    [Fact]
    public void RegistrationIsOnePerOwnerAndCategory()
    {
        var m = NetMsgEventManager.Instance;
        NetMsgEventManager.NetMsgEventHandler a = p => _seen.Add("a");
        NetMsgEventManager.NetMsgEventHandler b = p => _seen.Add("b");
        m.RegistEvent(5, "Owner", a);
        // The second handler for the same owner and category is dropped and the first one stays,
        // which is why the result holds "a" once and "b" only from Other.
        m.RegistEvent(5, "Owner", b);
        m.RegistEvent(5, "Other", b);
        NetWorkUtils.Dispatch(Received());
        Assert.Equal(new[] { "a", "b" }, _seen);
        Assert.True(m.HasEvent(5, "Owner"));
        m.RemoveEvent(5, "Owner", a);
        Assert.False(m.HasEvent(5, "Owner"));
        Assert.False(m.HasClass("Owner"));
        _seen.Clear();
        NetWorkUtils.Dispatch(Received());
        Assert.Equal(new[] { "b" }, _seen);
    }

    [Fact]
    public void AHandlerThatRemovesItselfDoesNotSkipTheNext()
    {
        var m = NetMsgEventManager.Instance;
        NetMsgEventManager.NetMsgEventHandler? self = null;
        // The lambda reads the variable when it runs, by which time it holds the delegate that was
        // registered, so RemoveEvent gets the same one.
        self = _ => { _seen.Add("self"); m.RemoveEvent(5, "Self", self); };
        m.RegistEvent(5, "Self", self);
        m.RegistEvent(5, "Next", _ => _seen.Add("next"));
        NetWorkUtils.Dispatch(Received());
        NetWorkUtils.Dispatch(Received());
        Assert.Equal(new[] { "self", "next", "next" }, _seen);
    }

    [Fact]
    public void CreateMsgWritesTheHeadOfTheKey()
    {
        var conn = new CaptureConnection(false, new CSymmetricEncrypt(new NetSettings()));
        MsgPacket.DefaultConnection = conn;
        try
        {
            NetWorkUtils.CreateMsg(328058);
            NetWorkUtils.Push_int16(3);
            NetWorkUtils.SendMsg();
            // The first send clears msgSend, so this call must send nothing; Assert.Single below
            // would fail on a second frame.
            NetWorkUtils.SendMsg();
        }
        finally
        {
            MsgPacket.DefaultConnection = null;
        }
        // After the first byte come category 05, id 378 as 7A 01 and the length 8 as 08 00, low
        // byte first; the length counts the whole frame, including the pushed 03 00.
        Assert.Equal(NetTestKit.Hex("2F 05 7A 01 08 00 03 00"), Assert.Single(conn.Frames));
        Assert.Null(NetWorkUtils.msgSend);
    }

    [Fact]
    public void PushOrPopWithoutAPacketIsAnErrorForTheScript()
    {
        Assert.Throws<InvalidOperationException>(() => NetWorkUtils.Push_int32(1));
        Assert.Throws<InvalidOperationException>(() => NetWorkUtils.Pop_int32());
    }

    [Fact]
    public void UnnamedMessagesGetAStableName()
    {
        Assert.Equal("Msg(7:2", MsgName.Instance.getName(7, 2));
        Assert.Equal("Msg(7:2", MsgName.Instance.getName(7, 2));
        // The first name registered for a category and id wins; the second call must not replace
        // it.
        MsgName.Instance.registerMsg(7, 3, "first");
        MsgName.Instance.registerMsg(7, 3, "second");
        Assert.Equal("first", MsgName.Instance.getName(7, 3));
    }

    public sealed class Record
    {
        public int Id;
        public string Name { get; set; } = "";
        public List<int> Items = new();
        public Record? Child;
    }

    [Fact]
    public void DeepCopyIsATypedDeepCopy()
    {
        // Covers a public field, a property, a list and a nested object, whose own null Child ends
        // the chain.
        var r = new Record { Id = 3, Name = "n", Items = { 1, 2 }, Child = new Record { Id = 4 } };
        var c = NetWorkUtils.DeepCopyByBin(r)!;
        Assert.NotSame(r, c);
        Assert.NotSame(r.Items, c.Items);
        Assert.NotSame(r.Child, c.Child);
        Assert.Equal((3, "n", 4), (c.Id, c.Name, c.Child!.Id));
        Assert.Equal(new[] { 1, 2 }, c.Items);
        Assert.Null(NetWorkUtils.DeepCopyByBin<Record>(null));
    }
}
