/*
 * Tests two popups together: the item split window and the numeric keypad it uses to enter a
 * count. Most tests open a window through the fixture's manager, drive its public handlers as a
 * button would, and read back the count text, the recorded events or the window's shown state. The
 * keypad is tried with each kind of receiver it is given: the split popup, a Lua function with a
 * point, a C# action, null, no slot at all and a wrong type. The last two tests run against a
 * loopback server and check the bytes of the split request and the server's own limits on it.
 */
using System.Buffers.Binary;
using System.Numerics;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Scripting;
using Client.Tests.Net;
using Client.UI;
using Engine.Scene;

namespace Client.Tests.UI;

public class SplitAndKeypadTest
{
    /// <summary>
    /// OpenSplit opens by BagItemSplitPanel.WindowName but fetches the window by Split, so this
    /// number has to be the one that name is filed under.
    /// </summary>
    private const int Keypad = 281, Split = 282;
    private const long Sword = 5001;
    /// <summary>
    /// An id chosen by the tests: it is filled in under SplitFuncKey and then expected in the first
    /// two bytes of the request.
    /// </summary>
    private const short SplitFuncId = 7;

    /// <summary>
    /// The item is always of kind 1001, whose name the first test looks for in the popup; only the
    /// count and the instance id vary.
    /// </summary>
    private static ItemInfoAll Stack(short count, long iid = Sword) => new() { iid = iid, sid = 1001, count = count, luainfo = new ItemLuaInfo(1001) };

    /// <summary>
    /// Passes the item as the single slot, null included, and steps one frame before handing the
    /// window back. With a null item the returned window is already closed.
    /// </summary>
    private static BagItemSplitPanel OpenSplit(WindowFixture f, ItemInfoAll? item)
    {
        f.Mgr.PushUIEx(BagItemSplitPanel.WindowName, (int)UIWindowShowMode.NoNeedBack, [item]);
        f.Frame();
        return (BagItemSplitPanel)f.Window(Split);
    }

    private static string Count(BagItemSplitPanel s) => s.CurCountText!.text;

    [Fact]
    public void OnAStackOfTenTheCountStaysWithinOneToNineThroughPlusMinusAndTheKeypad()
    {
        using var f = new WindowFixture(entry: true);
        var s = OpenSplit(f, Stack(10));
        Assert.Equal("1", Count(s));
        // The limit holds the whole stack, 10, while the count stops one below it, at 9, so that a
        // split leaves something behind.
        Assert.Equal(10, s.mLimitCnt);
        Assert.Contains("长剑", s.mItemName!.text);
        Assert.NotNull(s.mBagItem); // the cell is made under its parent
        Assert.Same(s.mItemPar!.Transform, s.mBagItem!.Transform.Parent);

        s.HandleCount(false);
        Assert.Equal("1", Count(s)); // minus from 1
        // Eight presses from 1 reach exactly 9; the ninth, below, tries to pass the ceiling.
        for (var i = 0; i < 8; i++) s.HandleCount(true);
        Assert.Equal("9", Count(s));
        s.HandleCount(true);
        Assert.Equal("9", Count(s)); // plus from 9 stays at 9

        // The count field opens the real keypad with the popup as its receiver.
        s.HandleCount(false);
        // The minus just before took the count from 9 to 8, so the 1 asserted next can come only
        // from the negative key.
        s.PressKey(-1);
        Assert.Equal("1", Count(s)); // a negative key gives 1
        s.OnPressKeyBoardPanel();
        var pad = (KeyBoardPopPanel)f.Window(Keypad);
        Assert.True(f.Mgr.GetUIStateEx(Keypad));
        // The first digit replaces the untyped 1: appended, it would make 11 and be lowered to 9.
        // The next digit is appended, giving 12, which is cut to 9.
        pad.PressNum(1);
        Assert.Equal("1", Count(s));
        pad.PressNum(2);
        Assert.Equal("9", Count(s)); // 12 lowered to 9
        pad.PressNum(-1);
        Assert.Equal("1", Count(s));
        pad.PressNum(3);
        Assert.Equal("3", Count(s)); // a digit replaces the untyped 1
        s.OnPressKeyBoardPanel();
        Assert.False(f.Mgr.GetUIStateEx(Keypad)); // the field closes a shown keypad

        // Closing clears the item and the limit at once, but the cell is checked only after a
        // further frame, which gives its destruction time to take effect.
        f.Mgr.PopUIEx(Split);
        Assert.Null(s.mCurItem);
        Assert.Equal(0, s.mLimitCnt);
        f.Frame();
        Assert.False(s.mBagItem.IsAlive());
    }

    /// <summary>
    /// One below a stack of one would be 0, yet the popup shows 1 and neither the plus nor a typed
    /// 5 moves it.
    /// </summary>
    [Fact]
    public void OnAStackOfOneTheCountShowsOneAndCannotChange()
    {
        using var f = new WindowFixture(entry: true);
        var s = OpenSplit(f, Stack(1));
        s.HandleCount(true);
        s.PressKey(5);
        Assert.Equal("1", Count(s));
    }

    [Fact]
    public void WithoutAnItemThePopupClosesItself()
    {
        using var f = new WindowFixture(entry: true);
        OpenSplit(f, null);
        Assert.False(f.Mgr.GetUIStateEx(Split));
    }

    [Fact]
    public void AKeypadGivenALuaFunctionAndAPointSitsThereAndCallsItWithEachDigit()
    {
        using var f = new WindowFixture(entry: true);
        // The receiver appends to a global Lua table, so the later concat proves the order of the
        // digits as well as their arrival.
        f.Eval("KeyGot = {} function KeyRecv(n) KeyGot[#KeyGot + 1] = n end");
        f.Eval($"CS.UIMgr.Instance:PushUIEx({Keypad}, 2, {{ KeyRecv, {{ x = 100, y = 50 }} }})");
        var pad = (KeyBoardPopPanel)f.Window(Keypad);
        // The point moves the window's first child, not the window itself.
        Assert.Equal(new Vector3(100, 50, 0), pad.Transform.GetChild(0).LocalPosition);
        var events = Record(KeyBoardPopPanel.EVENT_KEY_BOARD_POP_ACTIVE);
        pad.PressNum(4);
        pad.PressNum(0);
        Assert.Equal("4,0", f.Eval("return table.concat(KeyGot, ',')"));
        Assert.Empty(events);
    }

    [Fact]
    public void AKeypadGivenAnActionInvokesItAndSendsNoLuaEvent()
    {
        using var f = new WindowFixture(entry: true);
        var got = new List<int>();
        f.Mgr.PushUIEx(Keypad, (int)UIWindowShowMode.NoNeedBack, [(Action<int>)got.Add]);
        var events = Record(KeyBoardPopPanel.EVENT_KEY_BOARD_POP_ACTIVE);
        ((KeyBoardPopPanel)f.Window(Keypad)).PressNum(7);
        Assert.Equal([7], got);
        Assert.Empty(events);
    }

    /// <summary>
    /// A null receiver is still one slot, unlike the empty list in the next test: here the digits
    /// go out as events, there the keypad hides.
    /// </summary>
    [Fact]
    public void AKeypadWithANullReceiverSendsEachDigitAsEvent20015AndItsCloseKeySends20014()
    {
        using var f = new WindowFixture(entry: true);
        f.Mgr.PushUIEx(Keypad, (int)UIWindowShowMode.NoNeedBack, [null]);
        var pad = (KeyBoardPopPanel)f.Window(Keypad);
        var digits = Record(KeyBoardPopPanel.EVENT_KEY_BOARD_POP_ACTIVE);
        var closes = Record(KeyBoardPopPanel.EVENT_CLOSE_KEY_BORAD_POP_PANEL);
        pad.PressNum(8);
        Assert.Equal([8], digits);
        pad.ClosePanel();
        Assert.Single(closes);
        Assert.False(f.Mgr.GetUIStateEx(Keypad));
    }

    [Fact]
    public void AKeypadShownWithoutSlotsHidesItselfAtOnce()
    {
        using var f = new WindowFixture(entry: true);
        f.Mgr.PushUIEx(Keypad, (int)UIWindowShowMode.NoNeedBack, []);
        Assert.False(f.Mgr.GetUIStateEx(Keypad));
    }

    [Fact]
    public void AKeypadReceiverOfAnotherKindFailsTheShow()
    {
        using var f = new WindowFixture(entry: true);
        // OnShow is called directly on a bare component, so the exception reaches Assert.Throws
        // without passing through the manager.
        var window = new GameObject("pad").AddComponent<KeyBoardPopPanel>();
        Assert.Throws<InvalidCastException>(() => window.OnShow(["not a receiver"]));
    }

    /// <summary>
    /// Returns a live list that fills as events arrive, so it must be taken before the key presses
    /// it is to witness. An event without a packet is noted as -1.
    /// </summary>
    private static List<int> Record(int id)
    {
        var got = new List<int>();
        EventConnLua.Instance.RegistEvent(id, "SplitAndKeypadTest", p => got.Add(p?.GetInt(0) ?? -1));
        return got;
    }

    /// <summary>
    /// Builds the expected payload by hand, 28 bytes in little-endian order: function id at 0, item
    /// at 2, count at 10, bag type at 18, and two zero bytes left at 26.
    /// </summary>
    private static byte[] Fields(short funcid, long iid, long count, long bag)
    {
        var b = new byte[2 + 8 * 3 + 2];
        BinaryPrimitives.WriteInt16LittleEndian(b, funcid);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(2), iid);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(10), count);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(18), bag);
        return b; // the last two bytes: the empty string's length
    }

    [Fact]
    public void TheSplitRequestCarriesFunctionIdItemCountBagTypeAndAnEmptyStringAndTheServerCarriesItOut()
    {
        using var w = new LoopbackWindows(o => o.BagOf = pid => new Dictionary<long, int> { [Sword] = 10 });
        w.Enter(7);
        // The function id has to be filled in before the split button is pressed, since the
        // request carries the id found under this key.
        FuncIDMgr.Instance.Fill([new(BagItemSplitPanel.SplitFuncKey, SplitFuncId)]);
        var s = OpenSplit(w.F, Stack(10));
        // Two presses take the count from 1 to 3, the value expected in the frame and at the
        // server.
        s.HandleCount(true);
        s.HandleCount(true);
        s.PressSplitBtn();
        Assert.False(w.F.Mgr.GetUIStateEx(Split)); // it closes itself

        var frame = Assert.Single(w.Frames(MsgItemFuncDataOperatorRequest.Category, MsgItemFuncDataOperatorRequest.Id, 1));
        Assert.Equal(Convert.ToHexString(Fields(SplitFuncId, Sword, 3, LuaItemMediator.GetBagTypeByIid(Sword))), Convert.ToHexString(frame.Payload));
        // The request crosses a real connection, so its arrival is polled for rather than asserted
        // at once.
        Assert.True(NetTestKit.Until(() => w.Session.ItemRequests.Count == 1));
        Assert.Equal(3, w.Session.ItemRequests[0].datay);
        Assert.Empty(w.Session.Refused);
    }

    [Theory]
    [InlineData(9999, 1, "does not own")]   // another role's item
    [InlineData(Sword, 10, "stack of 10")]  // the whole stack
    [InlineData(Sword, 0, "stack of 10")]
    [InlineData(Sword, -3, "stack of 10")]
    public void TheServerRefusesASplitOfAForeignItemOrACountOutsideOneToStackMinusOne(long iid, long count, string why)
    {
        // The entered role's bag holds only the Sword stack of 10, so 9999 fails on ownership,
        // while 10, 0 and -3 fall outside 1 to 9.
        using var w = new LoopbackWindows(o => o.BagOf = pid => pid == LoopbackWindows.RoleOf(7) ? new Dictionary<long, int> { [Sword] = 10 } : new Dictionary<long, int>());
        w.Enter(7);
        // A forged client: the popup would never send these.
        var p = MsgPacketMgr.Instance.GetMsgPacket(2048);
        // Category and id are begun first and the fields written after them, so the request leaves
        // by the client's own packet path but past the popup's limits.
        p.PushBegin(MsgItemFuncDataOperatorRequest.Category, MsgItemFuncDataOperatorRequest.Id);
        new MsgItemFuncDataOperatorRequest { funcid = SplitFuncId, datax = iid, datay = count, dataz = 1 }.Write(p);
        Assert.True(p.SendMessage());
        Assert.True(NetTestKit.Until(() => w.Session.Refused.Count == 1), "refused");
        Assert.Contains(why, w.Session.Refused[0]);
        Assert.Empty(w.Session.ItemRequests);
    }
}
