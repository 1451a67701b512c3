/*
 * Tests the tabbed window frame: where its tabs stand, how names and the title are sized, how the
 * highlight moves and how the currency bar reacts to notices. Each test builds a frame fixture,
 * changes the Lua definition or the tab states where it needs to, and then opens the frame, so
 * that opening takes the changes in. Animated parts are driven by running frames of a fixed length
 * and looking at colours or scales in between. Currency notices go through the shared Lua event
 * connection.
 */
using System.Numerics;
using Client.Scripting;
using Client.UI;
using Client.World;

namespace Client.Tests.UI.Frames;

public class TabStripTest
{
    [Fact]
    public void VisibleTabsStackDownFromTabZeroAndHiddenOnesLeaveNoGap()
    {
        using var f = new FrameFixture();
        // template: every button at local y −40, 60 high; tab 1 hidden by its state
        f.SetStates(1, 2, 1);
        f.Open(FrameFixture.Frame);
        var frame = f.Tabbed;
        Assert.Equal(60, frame.oneObjSizeY);
        Assert.Equal(-40, frame.firsSelObjPosY);
        // The first visible tab stands 10 below the template's −40, and each further one 70 lower,
        // its height of 60 plus 10. Tab 1 is hidden, so tab 2 takes the second place: −50 − 70 =
        // −120. Its name, highlight and picture move with it.
        Assert.Equal(-50, frame.GetSideBtnObj(0)!.Transform.LocalPosition.Y);
        Assert.False(frame.GetSideBtnObj(1)!.ActiveSelf);
        Assert.Equal(-120, frame.GetSideBtnObj(2)!.Transform.LocalPosition.Y);
        Assert.Equal(-120, frame.GetSideBtnName(2)!.Transform.LocalPosition.Y);
        Assert.Equal(-120, frame.GetSideBtnSelSpr(2)!.Transform.LocalPosition.Y);
        Assert.Equal(-120, frame.GetSideBtnSpr(2)!.Transform.LocalPosition.Y);
        Assert.False(frame.GetSideBtnObj(3)!.ActiveSelf);
    }

    /// <summary>
    /// The length counts characters, not bytes: three give size 20, five and eight give 18, nine
    /// and twelve give 15.
    /// </summary>
    [Theory]
    [InlineData("背包背", "<size=20>背包背</size>")]
    [InlineData("五个字的名", "<size=18>五个字的名</size>")]
    [InlineData("eightchr", "<size=18>eightchr</size>")]
    [InlineData("ninechars", "<size=15>ninechars</size>")]
    [InlineData("twelve chars", "<size=15>twelve chars</size>")]
    public void TabNamesTakeASizeByTheirLength(string name, string shown)
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Frame);
        f.Tabbed.SetSideBtnName(0, name);
        Assert.Equal(shown, f.Tabbed.GetSideBtnName(0)!.text);
    }

    [Theory]
    [InlineData("技能天", "<size=24>技能天</size>")]
    [InlineData("技能天赋", "<size=20>技能天赋</size>")]
    public void TheTitleIsTheOpenTabsNameInASizeByItsLength(string name, string title)
    {
        using var f = new FrameFixture();
        // Lua tables count from 1, so tabs[3] is the tab opened below as 2.
        f.Lua($"FrameDefine[30].tabs[3].name = '{name}'");
        f.Open(FrameFixture.Frame, 2);
        Assert.Equal(title, f.Tabbed.WindowNameText!.text);
    }

    [Theory]
    [InlineData(1, 4, new[] { 1, 2, 3, 4 })]
    [InlineData(2, 0, new[] { 2, 1, 0 })]
    public void TheHighlightWalksFromTheOldTabToTheNewOneAndStaysThere(int from, int to, int[] walk)
    {
        using var f = new FrameFixture();
        // In Lua, subtraction binds tighter than joining, so tab 4 gets children '301' and tab 5
        // gets '302'.
        f.Lua("for i = 4, 5 do FrameDefine[30].tabs[i] = { children = '30' .. i - 3, name = 'tab' .. i, state = 1 } end");
        f.SetStates(1, 1, 1, 1, 1);
        f.Open(FrameFixture.Frame, from);
        var frame = f.Tabbed;
        frame.doInterval = 0.1f;
        int[] Lit() => Enumerable.Range(0, 5).Where(p => frame.GetSideBtnSelSpr(p)!.Color.A == 1).ToArray();
        Assert.Equal([from], Lit());
        frame.ResetBtnIndex(to);
        // the lit tabs, frame by frame, each change noted once
        var seen = new List<int[]> { Lit() };
        // A step lasts 0.1 and a frame 0.05, so four frames per tab is twice the time the walk
        // needs; the surplus shows that the highlight stays on the last tab.
        for (var i = 0; i < 4 * walk.Length; i++)
        {
            f.W.Frame(0.05);
            if (!Lit().SequenceEqual(seen[^1])) seen.Add(Lit());
        }
        Assert.Equal(walk.Select(p => new[] { p }), seen);
        Assert.Equal(1, frame.GetSideBtnName(to)!.Color.A);
        Assert.Equal(0.45f, frame.GetSideBtnName(from)!.Color.A);
    }

    public static TheoryData<short, bool, string, string, string, string> Notices => new()
    {
        // kind, veto, gold, diamonds, bound diamonds, the icon that pulses
        { 2, false, "3.0万", "0", "0", "gold" },
        { 2, true, "0", "0", "0", "" },
        { 3, false, "0", "30000", "0", "vcoin" },
        { 4, false, "0", "0", "30000", "lock" },
        { 5, false, "0", "0", "0", "" },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void CurrencyNoticesSetTheirTextAndPulseTheirIcon(short kind, bool veto, string gold, string vcoin, string lockVcoin, string pulses)
    {
        using var f = new FrameFixture();
        if (veto) f.Lua("FrameCurrency.veto = true");
        f.Open(FrameFixture.Frame);
        var frame = f.Tabbed;
        // The packet must be filled before the event is sent, kind first, then amount.
        EventConnLua.Instance.PopDataPacket().SetShort(kind).SetInt(30000);
        EventConnLua.Instance.SendEvent(BaseUI_WindowFrame.EVENT_UPD_PLAYER_DETAIL_NOTIFY);
        f.W.Frame(0.1);
        Assert.Equal((gold, vcoin, lockVcoin), (frame.mGoldText!.text, frame.mVcoinText!.text, frame.mLockVcoinText!.text));
        // An icon off its resting scale of 0.7 after one short frame is in the middle of a pulse.
        var resting = new Vector3(0.7f);
        Assert.Equal(pulses == "gold", frame.tranGold!.LocalScale != resting);
        Assert.Equal(pulses == "vcoin", frame.tranVcoin!.LocalScale != resting);
        Assert.Equal(pulses == "lock", frame.tranLockVcoin!.LocalScale != resting);
        // The call is logged for gold even when the veto keeps the text at 0.
        if (kind == 2) Assert.Contains("GetExReward:2:30000", f.TakeFrameLog());
    }

    [Fact]
    public void ASecondNoticeStopsTheRemainingStepsOfTheFirstPulse()
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Frame);
        var frame = f.Tabbed;
        void Notice(short kind)
        {
            EventConnLua.Instance.PopDataPacket().SetShort(kind).SetInt(1);
            EventConnLua.Instance.SendEvent(BaseUI_WindowFrame.EVENT_UPD_PLAYER_DETAIL_NOTIFY);
        }
        Notice(3);
        for (var i = 0; i < 6; i++) f.W.Frame(0.05); // into the second step: on its way to 0.6
        Notice(4);
        for (var i = 0; i < 40; i++) f.W.Frame(0.05);
        // the diamond icon's tween to 0.6 ran out; its third step (back to 0.7) never started
        Assert.Equal(0.6f, frame.tranVcoin!.LocalScale.X, 3);
        Assert.Equal(0.7f, frame.tranLockVcoin!.LocalScale.X, 3);
        // A finished pulse brings X back to 0.7 but leaves Z at 0, so comparing the whole scale
        // with the resting one would fail here.
        Assert.Equal(0f, frame.tranLockVcoin.LocalScale.Z, 3);
    }

    [Fact]
    public void AFrameEnabledWithoutAShowFillsItsCurrencyFromThePlayer()
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Frame);
        f.Mgr.PopUIEx(FrameFixture.Frame);
        PlayerInfoMgr.mMoney = 420;
        PlayerInfoMgr.mBindDiamonds = 9;
        var frame = f.Tabbed;
        // Switching off first makes the next line a real change to active. The money was set after
        // the frame had been opened, so the new texts can only come from that enabling.
        frame.GameObject.SetActive(false);
        frame.GameObject.SetActive(true);
        Assert.Equal(("420", "9"), (frame.mGoldText!.text, frame.mLockVcoinText!.text));
        Assert.Equal(new Vector3(0.7f), frame.tranGold!.LocalScale);
    }

    [Fact]
    public void GetSideBtnByIdxGivesTheCloseImageForMinusOneAndButtonsByNumber()
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Frame);
        var frame = f.Tabbed;
        // Numbers start at 1 for Btn0, −1 is the close image, and 0 or a number past the fifth
        // button gives null.
        Assert.Equal("Image", frame.GetSideBtnByIdx(-1)!.Name);
        Assert.Equal("Btn0", frame.GetSideBtnByIdx(1)!.Name);
        Assert.Equal("Btn4", frame.GetSideBtnByIdx(5)!.Name);
        Assert.Null(frame.GetSideBtnByIdx(0));
        Assert.Null(frame.GetSideBtnByIdx(6));
    }
}
