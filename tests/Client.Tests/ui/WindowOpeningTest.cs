/*
 * Opens windows through UIMgr and checks every trace an opening leaves: the loaded bundle, the Lua
 * module, the parent layer, the records of shown and loaded windows, and the events sent. Each
 * test boots a WindowFixture, changes entries of the Lua table UIDefine.windows where it needs
 * other behaviour, then calls PushUIEx or PopUIEx from C# or from Lua. The failing paths matter as
 * much as the good one: a refused opening leaves nothing, a failed one leaves nothing and brings
 * window 3, the main screen, back. What the windows' hooks did is read from the fixture's log,
 * which is emptied by each read.
 */
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Engine.Lua;
using Engine.Scene;

namespace Client.Tests.UI;

/// <summary>Opening windows from the sample bundles with the real Lua state (the sample windows are listed in docs/windows.md).</summary>
public class WindowOpeningTest
{
    [Fact]
    public void AnOpeningFromLuaLoadsBindsPlacesAndShowsTheWindowWithItsParameterHoles()
    {
        using var f = new WindowFixture();
        // The nils at places 2 and 4 must arrive as nulls, so that 5 stays the fifth parameter. A
        // conversion that stopped at the first nil would pass on just the 1.
        f.Eval("CS.UIMgr.Instance:PushUIEx(10, 1, {1, nil, 'x', nil, 5})");

        // "ResFile/" + the path "getUIData" gave, with its dependency
        var data = ResLoadDataManager.Instance;
        Assert.True(data.HasObject("ResFile/UI/Windows/CharProp.resbin", "CharProp"));
        Assert.True(data.HasBundle("ResFile/UI/Common/Skin.resbin"));
        Assert.Equal("UI/Windows/CharProp", f.Mgr.mUIBundleInfo[10].path);

        // the module: presets and "GetCurIdx" before the file ran, the hooks bound, the chunk published
        var ui = f.Window(10);
        // The window component is a LuaUI and its module is a Lua table, which is why the fields
        // are read by name below and whole numbers come back as long.
        Assert.IsType<LuaUI>(ui);
        var module = ui.LuaMoudle!;
        Assert.Equal(("CharProp", "attributes"), ((string?)module["Window"], (string?)module["Tab"]));
        Assert.Equal(10L, module["uiNameIdx"]);
        Assert.Same(ui.GameObject, module["gameObject"]);
        Assert.Equal("ui_logic:10:false", f.Eval("return UIDefine.chunks[#UIDefine.chunks]"));
        Assert.Equal("character logic", ((LuaFunction)module["onFunc"]!).CallRaw()![0]);

        // under its layer, shown with the holes kept, 5017 once
        Assert.Same(f.Layer(PanelLvlEnum.PopWindowUI), ui.Transform.Parent);
        Assert.True(ui.GameObject.ActiveSelf && ui.IsShow && ui.PanelState == 1);
        // The static texts are set before OnShow runs, and each hook runs once. Reading the log
        // empties it, so the check after the hide sees OnHide alone.
        Assert.Equal(["CharProp:InitStaticText:CharProp:-1", "10:OnShow:[1,nil,x,nil,5]"], f.TakeLog());
        Assert.Equal(1, f.Shown);
        Assert.Equal([10], f.Mgr.mUIStackEx);
        Assert.Equal(new object?[] { 1L, null, "x", null, 5L }, f.Mgr.mShownDataEx[10]);
        // An open window's bundle gets an expiry time that no clock reaches, so the expiry pass
        // cannot unload it while it is in use.
        Assert.Equal(float.MaxValue, f.Mgr.mUIBundleInfo[10].expired);

        // 14004 (10, true) once its Lua side reports, before its first frame; (10, false) at a hide
        Assert.Empty(f.States);
        // The shown event needs this frame; opening alone does not send it. The hidden event below
        // comes at once, within PopUIEx.
        f.Frame();
        Assert.Equal([(10, true)], f.States);
        Assert.True(f.Mgr.CheckPanelInit(10));
        f.Mgr.PopUIEx(10);
        Assert.Equal([(10, true), (10, false)], f.States);
        Assert.Equal(["10:OnHide"], f.TakeLog());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AWindowWithoutAnAnswerFromGetUIDataFailsWithTheOpenFailureTextAndTheMainScreenComesBack()
    {
        using var f = new WindowFixture();
        f.Mgr.PushUIEx(99, 1, []);
        Assert.Contains(f.Errors, e => e.Contains("[99]界面打开失败") && e.Contains("界面数据加载失败"));
        Assert.False(f.Mgr.mAllDicUIEx.ContainsKey(99));
        Assert.False(f.Mgr.mUIBundleInfo.ContainsKey(99));
        // Window 3 was not open before. It is shown because the failure opened it, so the player
        // is not left with an empty screen.
        Assert.Equal([3], f.Mgr.mShownDicUIEx.Keys);
        Assert.True(f.Mgr.GetUIStateEx(3));
    }

    /// <summary>
    /// A veto is an answer, not a failure: in contrast to the test above, nothing is logged and the
    /// main screen is not opened. The mask must be down as well, or it would go on blocking input
    /// with no window to show for it.
    /// </summary>
    [Fact]
    public void AVetoOfTheScriptsLeavesNoMaskNoLoadAndNoRecord()
    {
        using var f = new WindowFixture();
        f.Mgr.PushUIEx(13, 1, []);
        Assert.False(UIRootManager.Instance.EmptyMask.ActiveSelf);
        Assert.False(ResLoadDataManager.Instance.HasObject("ResFile/UI/Windows/Team.resbin", "Team"));
        Assert.False(f.Mgr.mUIBundleInfo.ContainsKey(13));
        Assert.False(f.Mgr.mAllDicUIEx.ContainsKey(13));
        Assert.Empty(f.Mgr.mShownDicUIEx);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A first opening that fails after the window was made leaves nothing behind, so the next
    /// opening (once the scripts are fixed) makes one window, in its layer. Left as it got, the
    /// half-built window would stay loaded, be shown outside its layer next time, or (without a
    /// window component) stay active in the scene.
    /// </summary>
    [Theory]
    [InlineData(14, "Duplicate", "UIDefine.windows[14].noChunk = false", "\"DoChunk\" gave no result")]
    [InlineData(15, "NotAWindow", "UIDefine.windows[15].path = 'UI/Windows/Task'", "非法界面")]
    [InlineData(18, "Failing", "UIDefine.windows[18].failOnShow = false", "failed on purpose")]
    public void AFirstOpeningThatFailsPartWayLeavesNothingBehind(int number, string objectName, string fix, string reason)
    {
        using var f = new WindowFixture();
        // The three windows fail at different steps: 14 when its chunk gives no result, 15 when
        // the loaded object turns out to hold no window component, 18 when its show hook raises an
        // error. All have an object in the scene by then that must be removed.
        f.Mgr.PushUIEx(number, 1, ["p"]);

        Assert.Contains(f.Errors, e => e.Contains($"[{number}]界面打开失败") && e.Contains(reason));
        Assert.False(f.Mgr.mAllDicUIEx.ContainsKey(number));
        Assert.False(f.Mgr.mShownDataEx.ContainsKey(number));
        Assert.DoesNotContain(number, f.Mgr.mUIStackEx);
        Assert.False(f.Mgr.mUIBundleInfo.ContainsKey(number));
        // The object store, the scene and the loaded resources are asked one by one, because each
        // could keep the half-made window although the manager's own records are clean.
        Assert.Null(GetUIWinwods.Instance.GetObsj(number, false));
        Assert.Null(GameObject.Find(objectName));
        Assert.False(ResLoadDataManager.Instance.HasObject($"ResFile/UI/Windows/{objectName}.resbin", objectName));
        Assert.Equal([3], f.Mgr.mShownDicUIEx.Keys); // the main screen came back

        // Changes the script's table in the running Lua state, so the second opening goes through
        // the same manager and shows that no leftover of the first stands in its way.
        f.Eval(fix);
        f.Mgr.PushUIEx(number, 1, ["q"]);
        var ui = f.Window(number);
        Assert.True(ui.IsShow);
        Assert.Same(f.Layer(PanelLvlEnum.FirstUI), ui.Transform.Parent);
        // Opening with mode 1 also took down the main screen that the failure had brought up, so
        // this window is the sole one shown.
        Assert.Equal([number], f.Mgr.mShownDicUIEx.Keys);
        // Counts the components under the layer itself. A second copy would not show in a
        // dictionary that holds one window per number.
        Assert.Single(f.Layer(PanelLvlEnum.FirstUI).Children, c => c.GameObject.GetComponent<BaseUI>()?.uiNameIdx == number);
    }

    /// <summary>
    /// A window goes under the root's child named after its layer; the scripts read the same
    /// parents through the manager's layer list, entry i for layer i + 1.
    /// </summary>
    [Theory]
    [InlineData(PanelLvlEnum.FirstUI)]
    [InlineData(PanelLvlEnum.NotifyLv1)]
    [InlineData(PanelLvlEnum.NotifyLv2)]
    [InlineData(PanelLvlEnum.PopWindowUI)]
    [InlineData(PanelLvlEnum.NotifyLv3)]
    [InlineData(PanelLvlEnum.LoadUI)]
    public void AWindowGoesUnderTheRootsChildOfItsLayer(PanelLvlEnum layer)
    {
        using var f = new WindowFixture();
        // The layer is read from the scripts when the window opens, so it must be changed before
        // PushUIEx.
        f.Eval($"UIDefine.windows[11].layer = {(int)layer}");
        f.Mgr.PushUIEx(11, 2, null);
        var parent = f.Layer(layer);
        Assert.Same(parent, f.Window(11).Transform.Parent);
        Assert.Same(f.Root.Transform, parent.Parent);
        // Lua counts the list from 1, so the layer's number is the index as it stands. From C# the
        // same entry is one lower: layer 3 is mLvlPanel[2].
        Assert.Equal(WindowFixture.LayerObjects[layer], f.Eval($"return CS.UIMgr.Instance.mLvlPanel[{(int)layer}].GameObject.Name"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AWindowOfLayerThreeGoesToTheTopLevelAndAnOpenWindowsBundleNeverExpires()
    {
        using var f = new WindowFixture();
        f.Mgr.PushUIEx(16, 2, null);
        var ui = f.Window(16);
        // Layer 3 has no object in the root, so the window has no parent and is a root of the
        // scene graph. The null entry in the layer list keeps the later layers at their places.
        Assert.Null(ui.Transform.Parent);
        Assert.Contains(ui.Transform, SceneGraph.Roots);
        Assert.Null(f.Mgr.mLvlPanel[2]);
        Assert.Equal(float.MaxValue, f.Mgr.mUIBundleInfo[16].expired);
        Assert.True(UIRootManager.Instance.EmptyMask.ActiveSelf); // the blocker is up while the window opens
        // An int picks the overload that counts frames: these are 40 frames, not 40 seconds. The
        // blocker comes down by itself within them.
        f.Frame(40);
        Assert.False(UIRootManager.Instance.EmptyMask.ActiveSelf);
    }

    /// <summary>While a scene loads, only the login window and the loading screen open at once; the rest wait for the main screen.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(21, true)]
    [InlineData(10, false)]
    [InlineData(3, false)]
    public void WhileLoadingOnlyTheLoginWindowAndTheLoadingScreenOpenAtOnce(int number, bool atOnce)
    {
        using var f = new WindowFixture();
        // Set after the fixture has booted, so that the boot itself does not run in the loading
        // state.
        GameStateMgr.setState(GameState.Loading);
        f.Mgr.PushUIEx(number, 1, ["p"]);
        Assert.Equal(atOnce, f.Mgr.GetUIStateEx(number));
        // A window that has to wait is put in the queue under its number and is not shown. The
        // main screen, 3, waits like the others.
        Assert.Equal(atOnce ? 0 : 1, UIAsyncManager.Instance.mPanelInfo.Count);
        if (!atOnce) Assert.Equal(number, UIAsyncManager.Instance.mPanelInfo.Values.Single().panelId);
    }

    [Fact]
    public void NamesGoThroughTheScriptsAndAnUnknownNameIsMinusOne()
    {
        using var f = new WindowFixture();
        Assert.Equal(11, UIMgr.GetUIWindowIdx("TaskWindowUI"));
        // Child panels share the numbering with windows; 227 is known as a child and 11 is not,
        // whether asked by name or by number.
        Assert.Equal(227, UIMgr.GetUIWindowIdx("FriendsChildPanel"));
        Assert.Equal(-1, UIMgr.GetUIWindowIdx("NoSuchWindow"));
        Assert.Contains(f.Errors, e => e.Contains("没有这个面板:NoSuchWindow"));
        f.Mgr.PushUIEx("TaskWindowUI", 1, null);
        Assert.True(f.Mgr.GetUIStateEx("TaskWindowUI"));
        Assert.True(UIMgr.JudgeWindowIsChild("FriendsChildPanel"));
        Assert.False(UIMgr.JudgeWindowIsChild(11));
        f.Mgr.AddHideChildPanel("FriendsChildPanel");
        f.Mgr.AddHideChildPanel("NoSuchWindow");
        // The unknown name became -1 and was not added, so the list holds the one real panel.
        Assert.Equal([227], f.Mgr.mHideChildPanel);
        Assert.False(f.Mgr.CheckChildPanelCanShow(227));
    }

    [Fact]
    public void TheScriptsReachTheManagersContract()
    {
        using var f = new WindowFixture();
        // EquipEnhanceWindowUI is window 12, so the third push opens the same window again and
        // both counts stay at 2. No frame has run, hence CheckPanelInit(11) is still false. After
        // the two pops GetUI(12) still gives the window: a hide leaves it loaded, with IsShow
        // false.
        var r = f.Lua.DoString("""
            local m = CS.UIMgr.Instance
            m:PushUIEx(11, 2, nil)
            m:PushUIEx("EquipEnhanceWindowUI", 2, {})
            m:PushUIEx(12, 0, {1, nil, 3})
            local layers = m.mLvlPanel
            local first = layers[1].GameObject.Name
            m.m_DarkFrame.Enabled = true
            local shown = m:GetAllShow().Count
            local all = m:GetAllUIs().Count
            local state = m:GetUIStateEx(11) and m:GetUIStateEx("TaskWindowUI") and not m:CheckPanelInit(11)
            m:PopUIEx(11)
            m:PopUIEx("EquipEnhanceWindowUI")
            local ui = m:GetUI(12)
            return first, shown, all, state, m:GetUIStateEx(12), ui.uiNameIdx, ui.IsShow, CS.UIMgr.GetUIWindowIdx("LoadWindowUI"),
                CS.UIRootManager.Instance.FirstUI.Name, m.mCoverPanel.GameObject.Name,
                ui.LuaPreSetField:ToArray()[1].name .. "=" .. ui.LuaPreSetField.Count .. ":" .. m:GetAllUIs():ToArray()[1].uiNameIdx
            """)!;
        Assert.Equal(new object?[] { "FirstUI", 2L, 2L, true, false, 12L, false, 21L, "FirstUI", "CoverPanel", "Window=2:11" }, r);
        // The field is added from Lua and read back from C# as the last entry, so the scripts get
        // the window's own list and not a copy of it.
        f.Lua.DoString("CS.UIMgr.Instance:GetUI(12).LuaPreSetField:Add(CS.PreSetField('Extra', 'x'))");
        Assert.Equal(new PreSetField("Extra", "x"), f.Window(12).LuaPreSetField[^1]);
        Assert.True(f.Mgr.m_DarkFrame!.Enabled);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheManagerIsPatchableFromLua()
    {
        using var f = new WindowFixture();
        // The replacement is called in place of ShowUIWindow and hands on to the function that
        // patch returned, with 12 turned into 11. PushUIEx must go through ShowUIWindow for this
        // to work, which the next lines prove: 11 opens and 12 is never loaded.
        f.Lua.DoString("""
            original = patch("UIMgr", "ShowUIWindow", function(self, idx, mode, param)
                if idx == 12 then idx = 11 end   -- the scripts send 12 to 11
                return original(self, idx, mode, param)
            end)
            """);
        f.Mgr.PushUIEx(12, 1, null);
        Assert.True(f.Mgr.GetUIStateEx(11));
        Assert.False(f.Mgr.mAllDicUIEx.ContainsKey(12));
        // With the patch taken away the same call opens 12 itself, so nothing of the redirect is
        // kept.
        f.Lua.DoString("unpatch('UIMgr', 'ShowUIWindow')");
        f.Mgr.PushUIEx(12, 1, null);
        Assert.True(f.Mgr.GetUIStateEx(12));
        Assert.Empty(f.Errors);
    }
}
