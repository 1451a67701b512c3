/*
 * Checks the tabbed window frame: which tab a show opens, how its child panels are made, checked,
 * pruned and destroyed, and what it registers for currency, red dots and the world camera. Each
 * test builds a FrameFixture, changes the Lua tables or tab states where needed, opens window 30
 * and then reads the frame, the window manager and the logs. Lua counts tabs from 1 and the frame
 * from 0, so tabs[3] is position 2. By default position 1 is locked, which is why many tests
 * switch between 0 and 2. Reading the frame log empties it, so each read covers only what happened
 * since the last.
 */
using Client.Core;
using Client.Scripting;
using Client.UI;
using Client.World;
using Engine.Scene;

namespace Client.Tests.UI.Frames;

public class BaseUI_WindowFrameTest
{
    private static readonly int[] All = [301, 302, 303, 304];

    /// <summary>
    /// Columns: the show parameters, the state of each tab (1 open, 0 locked) and the position
    /// expected to open. The states are set before the opening because the choice is made during
    /// the show.
    /// </summary>
    public static TheoryData<object?[]?, int[], int> Choices => new()
    {
        // [2] with tab 2 open opens it (positions are 0-based: [2] is the third tab)
        { new object?[] { 2 }, [1, 1, 1], 2 },
        // [1] while tab position 1 is locked: the first open tab instead
        { new object?[] { 1 }, [1, 0, 1], 0 },
        // a 64-bit 2 as the scripts pass it
        { new object?[] { 2L }, [1, 1, 1], 2 },
        // a request past the buttons in use: the first open tab
        { new object?[] { 7 }, [0, 1, 1], 1 },
        // no parameter: preOpenIdx (0) when open, else the first open tab
        { null, [1, 1, 1], 0 },
        { Array.Empty<object?>(), [0, 0, 1], 2 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheShowChoosesTheRequestedOpenTabOrTheFirstOpenOne(object?[]? param, int[] states, int expected)
    {
        using var f = new FrameFixture();
        f.SetStates(states);
        f.Open(FrameFixture.Frame, param);
        var frame = f.Tabbed;
        Assert.Equal(expected, frame.CurPressBtn);
        // preOpenIdx follows the tab that really opened, not the one requested: a request for 7
        // with states 0, 1, 1 leaves 1 in it.
        Assert.Equal(expected, frame.preOpenIdx);
        Assert.Empty(f.UnexpectedErrors);
    }

    [Fact]
    public void AShowWithoutATabReopensTheTabOpenedLastWhileItIsStillOpen()
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Frame, 2);
        f.Mgr.PopUIEx(FrameFixture.Frame);
        // Hiding clears the current tab to -1 but leaves preOpenIdx at 2, and the next show
        // without parameters goes by that.
        Assert.Equal(-1, f.Tabbed.CurPressBtn);
        f.Open(FrameFixture.Frame);
        Assert.Equal(2, f.Tabbed.CurPressBtn);
        Assert.Equal([303, 304], f.ShownChildren(f.Tabbed, All));
        f.Mgr.PopUIEx(FrameFixture.Frame);
        // Locks the remembered tab while the frame is hidden. The next show finds position 2
        // closed, falls back to the first open tab and remembers 0 from then on.
        f.SetStates(1, 0, 0);
        f.Open(FrameFixture.Frame);
        Assert.Equal(0, f.Tabbed.CurPressBtn);
        Assert.Equal(0, f.Tabbed.preOpenIdx);
    }

    [Fact]
    public void WithEveryTabLockedNothingOpensButTheCurrencyAndEventsAreSetUp()
    {
        using var f = new FrameFixture();
        PlayerInfoMgr.mMoney = 12345;
        PlayerInfoMgr.mDiamonds = 7;
        f.SetStates(0, 0, 0);
        f.Open(FrameFixture.Frame);
        var frame = f.Tabbed;
        Assert.Equal(-1, frame.CurPressBtn);
        Assert.Empty(frame.PanelList);
        // Amounts from ten thousand up are shortened: 12345 is shown as 1.2 with the unit 万 (ten
        // thousand), while 7 is written out.
        Assert.Equal("1.2万", frame.mGoldText!.text);
        Assert.Equal("7", frame.mVcoinText!.text);
        // The packet must be filled before SendEvent, which is given only the event. The short
        // selects the currency and the int is its new amount: 3 reaches mVcoinText here, and 4
        // reaches mLockVcoinText in a later test.
        EventConnLua.Instance.PopDataPacket().SetShort(3).SetInt(99);
        EventConnLua.Instance.SendEvent(BaseUI_WindowFrame.EVENT_UPD_PLAYER_DETAIL_NOTIFY);
        Assert.Equal("99", frame.mVcoinText.text);
    }

    [Fact]
    public void ChildrenAreMadeOnceWithTheirBundleRecordAndChildEntryAndLiveAsLongAsTheFrame()
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Frame, 2);
        var frame = f.Tabbed;
        var skills = frame.GetChildPanel(303)!;
        Assert.Same(skills.Transform.Parent, frame.PanelParent);
        Assert.Equal(303, skills.uiNameIdx);
        Assert.Same(skills, f.Mgr.GetUI(303));
        Assert.Equal("UI/Frames/SkillPage", f.Mgr.mUIBundleInfo[303].path);
        Assert.Same(skills.GameObject, GetUIWinwods.Instance.GetObsj(303, true));
        frame.pressBtn(0);
        frame.pressBtn(2);
        Assert.Same(skills, frame.GetChildPanel(303));
        // 302 is missing because its tab is locked and was never opened. 303 and 304 came with the
        // opening, 301 with the press on tab 0.
        Assert.Equal([301, 303, 304], frame.PanelList.Keys.Order().ToArray());
        Assert.Equal([303, 304], f.ShownChildren(frame, All));
    }

    /// <summary>A child panel whose own open check refuses.</summary>
    private sealed class RefusingPanel : BaseUI
    {
        public override bool CheckToOpen(object?[]? param) => false;
    }

    [Theory]
    [InlineData(true, 2)]   // the script function answers true for 304 after 303 refused itself: the last decides
    [InlineData(false, 0)]  // without it 303's refusal carries on to 304: the open tab stays
    public void TheScriptCheckLetsTheLastChildDecideAndWithoutItARefusalCarriesOn(bool scriptCheck, int open)
    {
        using var f = new FrameFixture();
        if (!scriptCheck) f.Lua("UIPanelDefinition = nil");
        f.Open(FrameFixture.Frame, 0);
        var frame = f.Tabbed;
        var refusing = new GameObject("refusing", ui: true).AddComponent<RefusingPanel>();
        refusing.Transform.SetParent(frame.PanelParent, false);
        // Entered under 303 before tab 2 is first pressed, so the frame uses this panel instead of
        // making its own, and the refusal comes from the panel itself.
        frame.PanelList[303] = refusing;
        frame.pressBtn(2);
        Assert.Equal(open, frame.CurPressBtn);
        // When the tab opens, 303 is shown along with 304 although its own check refused: the
        // verdict counts for the whole tab, not for single panels.
        Assert.Equal(open == 2 ? [303, 304] : [301], f.ShownChildren(frame, All));
        if (scriptCheck) Assert.Contains("CheckToOpen:304", f.TakeFrameLog());
    }

    [Fact]
    public void AScriptRefusalOfTheLastChildKeepsTheOpenTabAndHidesTheNewChildren()
    {
        using var f = new FrameFixture();
        f.Lua("UIPanelDefinition.refuse = { [304] = true }");
        f.Open(FrameFixture.Frame, 0);
        f.Tabbed.pressBtn(2);
        Assert.Equal(0, f.Tabbed.CurPressBtn);
        Assert.Equal([301], f.ShownChildren(f.Tabbed, All));
        // The children are made before they are checked, so 303 exists after the refusal and has
        // to be hidden again.
        Assert.False(f.Tabbed.GetChildPanel(303)!.IsShow);
    }

    [Fact]
    public void RefusedChildrenArePrunedForGoodAndTheOthersKeepTheirOrder()
    {
        using var f = new FrameFixture();
        // 303 and 301 stand next to each other, so a pruning loop that skipped an entry after a
        // removal would leave 301 behind. 301 is also the only child of the first tab, whose list
        // must end up empty.
        f.Lua("FrameDefine[30].tabs[3].children = '303#301#304'");
        f.Open(FrameFixture.Frame, 0);
        f.Mgr.PopUIEx(FrameFixture.Frame);
        f.Mgr.AddHideChildPanel(303);
        f.Mgr.AddHideChildPanel(301);
        f.Open(FrameFixture.Frame, 2);
        Assert.Equal([304], f.Tabbed.mOpenChildPanelIdx[2]);
        Assert.Empty(f.Tabbed.mOpenChildPanelIdx[0]);
        // Lifting the ban does not bring the children back: pruning changed the frame's own lists,
        // and the same frame is shown again.
        f.Mgr.mHideChildPanel.Clear();
        f.Mgr.PopUIEx(FrameFixture.Frame);
        f.Open(FrameFixture.Frame, 2);
        Assert.Equal([304], f.Tabbed.mOpenChildPanelIdx[2]);
    }

    [Fact]
    public void OpenTabsAreTaggedForTheRedDotsAndATabWithoutAButtonIsLogged()
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Frame);
        Assert.Equal(["SetTagTran:30:1:Btn0", "SetTagTran:30:3:Btn2"], f.TakeFrameLog().Where(l => l.StartsWith("SetTagTran", StringComparison.Ordinal)));
        f.Tabbed.pressBtn(2);
        // The read above emptied the log, so these entries come from the press alone. It tags all
        // three buttons, the locked tab's included, whereas the show tagged just the open tabs.
        Assert.Equal(["SetTagTran:30:1:Btn0", "SetTagTran:30:2:Btn1", "SetTagTran:30:3:Btn2"], f.TakeFrameLog().Where(l => l.StartsWith("SetTagTran", StringComparison.Ordinal)));
        // six tabs for five buttons: the sixth, open, has no button
        f.Mgr.PopUIEx(FrameFixture.Frame);
        // Hiding would keep the old frame with its three tabs. After the kill the next opening
        // builds a new one from the changed table.
        f.Mgr.KillWindow(FrameFixture.Frame);
        f.Lua("for i = 4, 6 do FrameDefine[30].tabs[i] = { children = '301', name = 't' .. i, state = 1 } end");
        f.Open(FrameFixture.Frame);
        Assert.Contains(f.W.Errors, e => e.Contains("BaseUI_WindowFrame_TagError1 uiNameIdx:305", StringComparison.Ordinal));
        Assert.DoesNotContain(f.TakeFrameLog(), l => l.StartsWith("SetTagTran:30:6", StringComparison.Ordinal));
    }

    [Fact]
    public void KillingAChildPanelDestroysItsFrame()
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Frame);
        var frame = f.Tabbed;
        var bag = frame.GetChildPanel(301)!;
        f.Mgr.PopUIEx(FrameFixture.Frame);
        // The child is killed while its frame is hidden, and the frame goes with it: both objects
        // are dead and the manager no longer knows window 30.
        f.Mgr.KillWindow(301);
        Assert.False(frame.IsAlive());
        Assert.False(bag.IsAlive());
        Assert.Null(f.Mgr.GetUI(FrameFixture.Frame));
    }

    /// <summary>
    /// Container 0 means that none is opened and the panel is entered by hand. When held is false,
    /// KillWindow on the child leaves both the child and its container registered. When it is true,
    /// both are removed.
    /// </summary>
    [Theory]
    [InlineData(FrameFixture.Frame, 301, true)]  // the tabbed frame holds its child: active, and killing it takes the frame
    [InlineData(FrameFixture.Map, 401, false)]   // a map view's child counts for neither
    [InlineData(0, 227, false)]                  // a child panel in no container
    public void OnlyATabbedFrameCountsAsTheContainerOfAChildPanel(int container, int child, bool held)
    {
        using var f = new FrameFixture();
        f.Open(11);
        if (container != 0) f.Open(container);
        else
        {
            var loose = new GameObject("FriendsChild", ui: true).AddComponent<BaseUI>();
            loose.uiNameIdx = child;
            f.Mgr.AddNewPanel(loose); // a child panel is entered like any window
        }
        Assert.True(f.Mgr.mAllDicUIEx.ContainsKey(child));
        Assert.Equal(held, f.Mgr.GetUIStateEX_Active(child));
        f.Mgr.KillWindow(child);
        Assert.Equal(!held, f.Mgr.mAllDicUIEx.ContainsKey(child));
        if (container != 0) Assert.Equal(!held, f.Mgr.mAllDicUIEx.ContainsKey(container));
        // The unrelated window 11 must survive in all three cases.
        Assert.True(f.Mgr.mAllDicUIEx.ContainsKey(11));
    }

    [Fact]
    public void AfterAnyResetOnAnUnlockedTabTheShowParametersHoldOnlyTheirFirstElement()
    {
        using var f = new FrameFixture();
        var param = new object?[] { 2, "a", 3 };
        // An object array is passed on as the parameter array itself, not wrapped in another, so
        // the frame clears the caller's own array and the test can see it.
        f.Open(FrameFixture.Frame, param);
        Assert.Equal(new object?[] { 2, null, null }, param);
        // a refused switch clears them too
        var again = new object?[] { 0, "b" };
        f.Mgr.PopUIEx(FrameFixture.Frame);
        f.Lua("UIPanelDefinition.refuse = { [304] = true }");
        f.Open(FrameFixture.Frame, again);
        // Written after the opening: the frame still holds this array, so the refused switch to
        // tab 2 clears the new value as well.
        again[1] = "c";
        f.Tabbed.ResetBtnIndex(2);
        Assert.Equal(0, f.Tabbed.CurPressBtn);
        Assert.Equal(new object?[] { 0, null }, again);
        // a locked tab leaves them
        again[1] = "d";
        f.Tabbed.ResetBtnIndex(1);
        Assert.Equal("d", again[1]);
    }

    [Fact]
    public void OfTwoFramesShownAtOnceOnlyTheFirstHoldsTheCurrencyAndLogoutRegistrations()
    {
        using var f = new FrameFixture();
        f.Lua("UIDefine.windows[32] = { name = 'Frame2', layer = 1, path = 'UI/Windows/WindowFrame' } FrameDefine[32] = FrameDefine[30]");
        f.Open(FrameFixture.Frame);
        // DoNothing leaves frame 30 shown, so both frames are up when the event is sent. Only the
        // first one's text changes to 55; the second keeps "0".
        f.Mgr.PushUIEx(32, (int)UIWindowShowMode.DoNothing, null);
        var second = (BaseUI_WindowFrame)f.W.Window(32);
        EventConnLua.Instance.PopDataPacket().SetShort(4).SetInt(55);
        EventConnLua.Instance.SendEvent(BaseUI_WindowFrame.EVENT_UPD_PLAYER_DETAIL_NOTIFY);
        Assert.Equal("55", f.Tabbed.mLockVcoinText!.text);
        Assert.Equal("0", second.mLockVcoinText!.text);
    }

    [Fact]
    public void ATabPastTheRecordsAndAChildWithoutDataAreSkippedWithOneLogLine()
    {
        using var f = new FrameFixture();
        // Claims four tabs where three records exist, and gives the first tab one real child, one
        // number without window data and one entry that is no number. Only 301 is shown, and each
        // of the other cases leaves its own log entry.
        f.Lua("FrameDefine[30].count = 4 FrameDefine[30].tabs[1].children = '301#999#x'");
        f.Open(FrameFixture.Frame);
        var frame = f.Tabbed;
        Assert.Equal(0, frame.CurPressBtn);
        Assert.Equal([301], f.ShownChildren(frame, All));
        Assert.Contains(f.W.Errors, e => e.Contains("tab 4", StringComparison.Ordinal) && e.Contains("30", StringComparison.Ordinal));
        Assert.Contains(f.W.Errors, e => e.Contains("window 999", StringComparison.Ordinal));
        Assert.Contains(f.W.Errors, e => e.Contains("301#999#x", StringComparison.Ordinal));
        // Position 3 is the tab without a record: asking for it changes nothing, and tab 0 stays
        // open.
        frame.ResetBtnIndex(3);
        Assert.Equal(0, frame.CurPressBtn);
    }
}

/// <summary>
/// Checks what the tabbed frame does on each show and hide apart from tabs: asking the scripts
/// whether the world camera may be switched off, and keeping the black background active.
/// </summary>
public class BaseUI_WindowFrameShowTest
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]   // high quality: the world camera is not touched
    public void EveryShowBelowHighQualityAsksTheWorldCameraOff(int quality, int asked)
    {
        using var f = new FrameFixture();
        SystemSetting.SetConfigInt(1, quality, false);
        // the scripts' answer to "may the world camera be switched off?", counted
        var count = f.W.Lua.DoString("CameraAsks = 0 return function(d) CameraAsks = CameraAsks + 1 return CS.DataPacket():SetBool(true) end")![0];
        // The counting function must be in place before the first opening, since that show already
        // asks. The test shows the frame twice and hides it once in between, so 2 means one
        // question per show and none for the hide.
        GameDataLoad.Instance.GameDataLoadTab["CheckCanSetWorldCameraState"] = count;
        GameDataLoad.Instance.RemoveFunc("CheckCanSetWorldCameraState");
        f.Open(FrameFixture.Frame);
        f.Mgr.PopUIEx(FrameFixture.Frame);
        f.Open(FrameFixture.Frame);
        // Lua integers arrive as 64-bit values, and a boxed int would not equal a boxed long,
        // hence the cast.
        Assert.Equal((long)asked, f.Eval("return CameraAsks"));
        // the black background is active after every show and every hide
        f.Tabbed.BlackBg!.SetActive(false);
        f.Mgr.PopUIEx(FrameFixture.Frame);
        Assert.True(f.Tabbed.BlackBg.ActiveSelf);
    }
}
