/*
 * Tests older window panels one by one: the character window, the daily activity detail, the pet
 * cooldown, the buff flash, the pet level-up result and the jewel panel. Each test builds the
 * panel's objects by hand, assigns the fields a template would fill, and then calls the panel
 * directly. CharWindow and DailyWindow do this for the two larger panels and turn what is visible
 * into short texts that are easy to compare. The fixture supplies scripts, window manager and
 * frames; it is made with the entry object where a test depends on timers.
 */
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Client.World;
using Engine.Assets;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.UI;

public class OlderPanelsTest
{
    /// <summary>
    /// Makes a text on its own object, placed under the parent if one is given.
    /// </summary>
    private static Text NewText(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        return go.AddComponent<Text>();
    }

    /// <summary>
    /// A character window with its three amount texts and five sub-panels. The order of mPanelList
    /// decides which tab shows which panel.
    /// </summary>
    private sealed class CharWindow
    {
        public readonly CharSysUI Ui;
        public readonly List<BaseUI> Subs = new();

        public CharWindow()
        {
            Ui = new GameObject("CharSys").AddComponent<CharSysUI>();
            Ui.mGoldText = NewText("Gold");
            Ui.mVcoinText = NewText("Vcoin");
            Ui.mLockVcoinText = NewText("LockVcoin");
            for (var i = 0; i < 5; i++)
            {
                var sub = new GameObject("Sub" + i).AddComponent<BaseUI>();
                Subs.Add(sub);
                Ui.mPanelList.Add(sub.GameObject);
            }
        }

        /// <summary>
        /// One digit for each sub-panel in list order: "10100" means that panels 0 and 2 are shown.
        /// </summary>
        public string Shown => string.Concat(Subs.Select(s => s.IsShow ? '1' : '0'));

        public (string Gold, string Vcoin, string Lock) Texts => (Ui.mGoldText!.text, Ui.mVcoinText!.text, Ui.mLockVcoinText!.text);
    }

    /// <summary>
    /// Exactly 10000 is still written in full. Above it the amount is divided by 10000 and the rest
    /// dropped, so 25999 gives 2 and not 3.
    /// </summary>
    [Theory]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10000")]
    [InlineData(25999, "2万")]
    [InlineData(123456, "12万")]
    public void CharacterAmountsAboveTenThousandShowTheTenThousandsAndTheUnit(long amount, string shown)
    {
        using var f = new WindowFixture();
        Assert.Equal(shown, CharSysUI.FormatAmount(amount));
    }

    [Fact]
    public void TheCharacterWindowShowsItsTabRowsAndKeepsBothDiamondTextsInStep()
    {
        using var f = new WindowFixture();
        // These amounts are static, which is why the finally block sets them back to zero for
        // other tests.
        PlayerInfoMgr.mMoney = 123456;
        PlayerInfoMgr.mDiamonds = 25999;
        PlayerInfoMgr.mBindDiamonds = 3;
        try
        {
            var w = new CharWindow();
            w.Ui.Show(null);
            // Panel 0 stays visible on both tabs. Tab 0 adds panel 1, tab 1 adds panel 2.
            Assert.Equal("11000", w.Shown); // no parameter: tab 0
            // The bound diamonds are 3, yet the third text shows the 25999 diamonds: both diamond
            // texts follow the same amount.
            Assert.Equal(("12万", "2万", "2万"), w.Texts);

            w.Ui.pressBtn(1);
            Assert.Equal("10100", w.Shown);

            // Kind 10 of event 11018 refreshes all three; another kind does nothing.
            EventConnLua.Instance.PopDataPacket().SetInt(3).SetInt(1).SetInt(1);
            EventConnLua.Instance.SendEvent(CharSysUI.EVENT_PLAYER_INFO_CHANGED);
            Assert.Equal(("12万", "2万", "2万"), w.Texts);
            // The slots are the kind, the gold and the diamonds. 77777 becomes "7万" in both
            // diamond texts.
            EventConnLua.Instance.PopDataPacket().SetInt(10).SetInt(500).SetInt(77777);
            EventConnLua.Instance.SendEvent(CharSysUI.EVENT_PLAYER_INFO_CHANGED);
            Assert.Equal(("500", "7万", "7万"), w.Texts);

            // A later tab is not open: the message box says so and the sub-panels stay.
            w.Ui.pressBtn(2);
            Assert.True(f.Mgr.GetUIStateEx(PopWindowUI.Window));
            Assert.Equal("该功能暂未开放", ((PopWindowUI)f.Window(PopWindowUI.Window)).mText!.text);
            Assert.Equal("10100", w.Shown);

            w.Ui.Hide();
            Assert.Equal("00000", w.Shown);
            // Hiding also forgets the chosen tab.
            Assert.Equal(-1, w.Ui.mCurBtn);
            // Sends the kind that did refresh the texts before, so an unchanged text can only mean
            // that the hidden window no longer listens.
            EventConnLua.Instance.PopDataPacket().SetInt(10).SetInt(1).SetInt(1);
            EventConnLua.Instance.SendEvent(CharSysUI.EVENT_PLAYER_INFO_CHANGED);
            Assert.Equal("500", w.Texts.Gold); // no handler while hidden

            // The first parameter chooses the tab to open with.
            w.Ui.Show([1]);
            Assert.Equal("10100", w.Shown);
        }
        finally
        {
            PlayerInfoMgr.mMoney = PlayerInfoMgr.mDiamonds = PlayerInfoMgr.mBindDiamonds = 0;
        }
    }

    /// <summary>
    /// A daily detail panel with its fields filled and a chosen number of reward cells already in
    /// the list. The template serves for cells that are missing.
    /// </summary>
    private sealed class DailyWindow
    {
        public readonly DailyActivityInfoPanel Ui;

        public DailyWindow(int cells, ObjectTemplate? template = null)
        {
            Ui = new GameObject("Daily").AddComponent<DailyActivityInfoPanel>();
            Ui.txtName = NewText("Name");
            Ui.txtLimitLevel = NewText("Level");
            Ui.txtType = NewText("Type");
            Ui.txtDesc = NewText("Desc");
            Ui.txtTime = NewText("Time");
            Ui.ImgDianFeng = new GameObject("Peak").AddComponent<Image>();
            Ui.tranItemList = new GameObject("Items").Transform;
            Ui.objBagItem = template;
            for (var i = 0; i < cells; i++) new GameObject("Cell" + i).Transform.SetParent(Ui.tranItemList);
        }

        /// <summary>
        /// The names of the reward cells in order, with inactive ones marked, so reuse, renaming
        /// and hiding show in one comparison.
        /// </summary>
        public IEnumerable<string> Cells => Enumerable.Range(0, Ui.tranItemList!.ChildCount)
            .Select(i => Ui.tranItemList.GetChild(i).GameObject)
            .Select(g => g.Name + (g.ActiveSelf ? "" : "(hidden)"));
    }

    [Fact]
    public void ADailyDetailAtLevel375ShowsThePeakMarkTheTimeRangeAndTwoRewardCells()
    {
        using var f = new WindowFixture();
        f.Lua.Require("LuaLogic/Sample/Mediators.lua"); // the item cells' table
        var w = new DailyWindow(cells: 3);
        w.Ui.OnShow(["7", "100"]);
        // Above level 370 the panel shows the level less 370, here 375 - 370 = 5, together with
        // the peak mark. The leading spaces are part of the expected text.
        Assert.Equal("    5级以上", w.Ui.txtLimitLevel!.text);
        Assert.True(w.Ui.ImgDianFeng!.GameObject.ActiveSelf);
        Assert.Equal(("巅峰试炼", "挑战", "击败守关者"), (w.Ui.txtName!.text, w.Ui.txtType!.text, w.Ui.txtDesc!.text));
        Assert.Equal("10:00~12:00", w.Ui.txtTime!.text);
        // The entries 0 and abc are skipped. The two rewards take over the first two cells, which
        // are renamed to the item numbers, and the third cell is hidden.
        Assert.Equal(["1001", "1002", "Cell2(hidden)"], w.Cells); // "1001;0;abc;1002": two rewards
        Assert.Equal("AddClickAction 1002", f.Eval("return MediatorLast"));
        Assert.Equal("ItemTip 1002 nil", f.Eval("return PanelLog[#PanelLog]")); // the sample's click calls the tooltip
    }

    [Fact]
    public void ADailyDetailAtLevel370ShowsTheLevelWithoutTheMarkAndMakesMissingCellsFromTheTemplate()
    {
        using var f = new WindowFixture();
        var template = ResourceManager.Instance.LoadBundle<ObjectTemplate>("ResFile/UI/Common/ItemCell", true, false);
        Assert.NotNull(template);
        var w = new DailyWindow(cells: 0, template);
        w.Ui.txtTime!.text = "before";
        w.Ui.OnShow(["8", "0"]);
        // 370 itself is not above the limit, so the level is shown whole and the mark stays off.
        Assert.Equal("370级以上", w.Ui.txtLimitLevel!.text);
        Assert.False(w.Ui.ImgDianFeng!.GameObject.ActiveSelf);
        Assert.Equal("全天开放", w.Ui.txtTime.text); // start time 0
        // The list started empty, so this one cell was made from the template.
        Assert.Equal(["1001"], w.Cells);
    }

    [Fact]
    public void ADailyDetailWithoutItsDataOrWithAnotherSlotCountChangesNothing()
    {
        using var f = new WindowFixture();
        var w = new DailyWindow(cells: 1);
        // The number is stored before the data is looked up, so m_nActivityID becomes 99 although
        // the texts stay empty.
        w.Ui.OnShow(["99", "1"]); // the scripts know no activity 99
        Assert.Equal("", w.Ui.txtName!.text);
        // OnShow needs both slots. With one it returns without taking the new number, even though
        // activity 7 exists.
        w.Ui.OnShow(["7"]);       // one slot: the id stays 99
        Assert.Equal(99, w.Ui.m_nActivityID);
        Assert.Equal("", w.Ui.txtName.text);
    }

    [Fact]
    public void APetCooldownOfFiveSecondsCountsFrom0004To0000AndIgnoresAPressMeanwhile()
    {
        using var f = new WindowFixture(entry: true);
        var go = new GameObject("PetSkill");
        var button = go.AddComponent<Button>();
        // The panel goes by child position: child 1 holds the countdown text and is visible only
        // during the cooldown, child 2 is hidden when it starts.
        for (var i = 0; i < 3; i++) new GameObject("Child" + i).Transform.SetParent(go.Transform);
        go.Transform.GetChild(1).GameObject.AddComponent<Text>();
        go.Transform.GetChild(1).GameObject.SetActive(false);
        var pet = go.AddComponent<PetItemUI>();
        Assert.NotNull(pet.timeT);

        pet.beginTimer(3);
        Assert.False(button.Interactable);
        Assert.True(go.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(go.Transform.GetChild(2).GameObject.ActiveSelf);
        var shown = new List<string>();
        // At most 60 frames of 0.1 s, one second more than the cooldown, so a timer that never
        // ends fails the test and does not hang it.
        for (var i = 0; i < 60 && pet.curTime != 0; i++)
        {
            f.Frame(0.1);
            // Adds a text only when it differs from the last one, which reduces the frames to the
            // sequence of displayed seconds.
            if (shown.Count == 0 || shown[^1] != pet.timeT!.text) shown.Add(pet.timeT!.text);
            // About 1.1 s into the cooldown.
            if (i == 10)
            {
                pet.beginTimer(4); // during the cooldown: nothing
                Assert.Equal(3, pet.iid);
            }
        }
        Assert.Equal(["00:04", "00:03", "00:02", "00:01", "00:00"], shown);
        Assert.True(button.Interactable);
        Assert.False(go.Transform.GetChild(1).GameObject.ActiveSelf);

        pet.beginTimer(4); // a new cooldown after the end
        // Accepts either a registered timer or a time that still stands at its full value.
        Assert.True(TimeMgr.Instance.CheckHasTimeInterval("PetCoolTime4") || pet.curTime == pet.coolTime);
        // Destroying the object in mid-cooldown must also remove its timer, which is registered
        // under a name with the pet's number.
        EngineObject.DestroyImmediate(go);
        f.Frame();
        Assert.False(TimeMgr.Instance.CheckHasTimeInterval("PetCoolTime4"));
    }

    [Fact]
    public void TheBuffFlashShowsAnEffectForASecondAndClearingTheFirstEffectShowsTheNext()
    {
        using var f = new WindowFixture(entry: true);
        var tex = new Texture2D(4, 4);
        var a = new Sprite("a", tex, new Engine.Mathx.Rect(0, 0, 2, 2));
        var b = new Sprite("b", tex, new Engine.Mathx.Rect(2, 0, 2, 2));
        var go = new GameObject("Buff");
        var image = new GameObject("Image").AddComponent<Image>();
        image.Transform.SetParent(go.Transform);
        // Inactive until curSprite is assigned, so the component finds its image when it wakes.
        go.SetActive(false);
        var ui = go.AddComponent<BufferRootUI>();
        ui.curSprite = image;
        go.SetActive(true);
        // An effect number is an index into this list; index 1 is left without a sprite on
        // purpose.
        ui.m_lEffSprite.AddRange([a, null, b]);

        ui.addEffect(1); // no sprite: nothing
        Assert.False(image.GameObject.ActiveSelf);
        ui.addEffect(0);
        Assert.True(image.GameObject.ActiveSelf);
        Assert.Same(a, image.Sprite);
        // The image is still up at 0.6 s; 0.5 s more brings it to 1.1 s, past its one second.
        f.Frame(0.6);
        Assert.True(image.GameObject.ActiveSelf);
        f.Frame(0.5);
        f.Frame();
        Assert.False(image.GameObject.ActiveSelf); // one second later

        // Effect 0 is queued twice. Clearing it removes both entries, leaves [2] and shows that
        // effect's sprite b; clearing the last one hides the image.
        ui.m_lEffect.AddRange([0, 2, 0]);
        ui.clearEffect(0);
        Assert.Equal([2], ui.m_lEffect);
        Assert.Same(b, image.Sprite);
        Assert.True(image.GameObject.ActiveSelf);
        ui.clearEffect(2);
        Assert.False(image.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "突破成功", "突破属性")]
    [InlineData(0, "升级成功", "属性提升")]
    public void ThePetLevelUpResultPicksItsTitlesByKind(int kind, string title, string attrTitle)
    {
        using var f = new WindowFixture();
        var ui = new GameObject("PetLvl").AddComponent<PetLvlUpdPopPanelUI>();
        ui.TitleText = NewText("T");
        ui.AttrTitle1 = NewText("A1");
        ui.AttrProp1 = NewText("P1");
        ui.AttrProp2_2 = NewText("P22");
        // After the kind come the old and new text of each attribute in pairs, so the last value
        // lands in the second text of the second attribute.
        ui.Show([kind, "攻击 10", "攻击 12", "防御 5", "防御 6"]);
        Assert.Equal((title, attrTitle), (ui.TitleText.text, ui.AttrTitle1.text));
        Assert.Equal(("攻击 10", "防御 6"), (ui.AttrProp1.text, ui.AttrProp2_2.text));
    }

    [Fact]
    public void TheJewelPanelDropsTheSecondCellOfItsContentBeforeItsFirstFrame()
    {
        using var f = new WindowFixture();
        var scroll = new GameObject("Scroll").AddComponent<ScrollRect>();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        scroll.Content = content;
        for (var i = 0; i < 3; i++) new GameObject("Cell" + i).Transform.SetParent(content.Transform);
        var host = new GameObject("Jewel");
        // Kept inactive until the scroll view is assigned, because the panel reads it when it
        // starts.
        host.SetActive(false);
        host.AddComponent<JewelPanel>().mScrollView = scroll;
        host.SetActive(true);
        f.Frame(2);
        // Only the child at index 1 goes; the others keep their order.
        Assert.Equal(["Cell0", "Cell2"], Enumerable.Range(0, content.Transform.ChildCount).Select(i => content.Transform.GetChild(i).GameObject.Name));
    }
}
