/*
 * Checks the static C# bridges that pass calls on to Lua, and the UIServer board that stores data
 * sent as events. The sample Lua functions add a line to PanelLog, and Last reads the newest one
 * to show what arrived. Some bridges cache what they found in static fields, which outlive a
 * fixture, so tests clear them before relying on a lookup. Events sent to the board take effect
 * only once OnUpdate has run.
 */
using System.Numerics;
using Client.Core;
using Client.UI;
using Engine.Scene;

namespace Client.Tests.UI;

public class ScriptBridgesTest
{
    private static object? Last(WindowFixture f) => f.Eval("return PanelLog[#PanelLog]");

    /// <summary>
    /// Slots 0, 1, 4 and 5 become update, scale, layer and rotate, and a null slot leaves its key
    /// out. An empty or null array gives nil, not an empty table.
    /// </summary>
    [Theory]
    [InlineData(new object?[] { null, 2 }, "CreateModel 5 {scale=2}")]
    [InlineData(new object?[] { true, 1.5, null, null, 9, 30 }, "CreateModel 5 {layer=9,rotate=30,scale=1.5,update=true}")]
    [InlineData(new object?[0], "CreateModel 5 nil")]
    [InlineData(null, "CreateModel 5 nil")]
    public void ModelPreviewOptionsHoldOnlyThePresentSlotsAndNilWhenThereAreNone(object?[]? param, string seen)
    {
        using var f = new WindowFixture();
        var parent = new GameObject("Holder");
        Assert.Same(parent, UIShowModel.CreateModel(parent.Transform, 5, param));
        Assert.Equal(seen, Last(f));
    }

    /// <summary>
    /// Slots 0, 2 and 3 become compareiid, compareiid2 and typeFunc. The expected order fits whole
    /// key=value strings sorted ordinally, where '2' comes before '='.
    /// </summary>
    [Theory]
    [InlineData(new object?[] { 42L, null, 43L, "f" }, "ItemTip 1001 {compareiid2=43,compareiid=42,typeFunc=f}")]
    [InlineData(new object?[0], "ItemTip 1001 nil")]
    public void ItemTooltipOptionsUseTheirOwnKeys(object?[] param, string seen)
    {
        using var f = new WindowFixture();
        ItemTipManager.Show(1001, param);
        Assert.Equal(seen, Last(f));
    }

    [Fact]
    public void EveryBridgeGivesItsEmptyResultWithoutItsTable()
    {
        using var f = new WindowFixture();
        // LanguageMnager loses only one function while the others lose their whole table, so both
        // kinds of miss are covered.
        f.Eval("RedNotifyManager = nil RedCheckExt = nil ItemTipManager = nil UIShowModel = nil LanguageMnager.GetItemPosByName = nil InGameUIAnimManager = nil");
        // A function cached by an earlier call could still be used without its table, so the
        // caches are cleared as well.
        RedNotifyManager.m_OnConfig = null;
        RedNodeManager.m_OnSetTran = null;
        InGameUIIconManager.m_GetItemPosByName = null;
        InGameUIAnimManager.table = null;
        var parent = new GameObject("Tab").Transform;
        // Compared again at the end: a bridge that still reached its Lua function would have added
        // a line.
        var before = f.Eval("return #PanelLog");

        Assert.Null(RedNotifyManager.config(parent, true));
        RedNodeManager.SetTran(1, 2, parent);
        ItemTipManager.Show(1001, [1L]);
        Assert.Null(UIShowModel.CreateModel(parent, 5, [null, 2]));
        Assert.Equal(Vector2.Zero, InGameUIIconManager.GetItemPosByName("bag"));
        InGameUIAnimManager.InitTable();
        Assert.Null(InGameUIAnimManager.table);
        Assert.Null(InGameUIAnimManager.GetInGameUIPanel());
        Assert.False(InGameUIAnimManager.GetInGameIsShow());
        Assert.Equal(Vector2.Zero, InGameUITools.GetItemPosByObj(null));
        Assert.Equal(before, f.Eval("return #PanelLog"));
        Assert.Null(RedNotifyManager.m_OnConfig); // looked up again at the next call
    }

    [Fact]
    public void CachedBridgesFindTheirFunctionOnceAndCallIt()
    {
        using var f = new WindowFixture();
        RedNotifyManager.m_OnConfig = null;
        RedNodeManager.m_OnSetTran = null;
        InGameUIIconManager.m_GetItemPosByName = null;
        var parent = new GameObject("Tab").Transform;
        Assert.Same(parent, RedNotifyManager.config(parent, true));
        Assert.Equal("RedDot true 2", Last(f)); // type 2 at (0, 0) by default
        RedNodeManager.SetTran(4, 8, parent);
        Assert.Equal("SetTagTran 4 8", Last(f));
        Assert.Equal(new Vector2(0, 3), InGameUIIconManager.GetItemPosByName("bag"));
        Assert.NotNull(RedNotifyManager.m_OnConfig);
        InGameUIAnimManager.InitTable();
        Assert.Equal(true, InGameUIAnimManager.table!.Get("sample"));
        // The field is static and holds a table from this fixture's Lua state, which later tests
        // must not find.
        InGameUIAnimManager.table = null;
    }

    [Fact]
    public void TheMainScreenQueriesFollowWindowThree()
    {
        using var f = new WindowFixture();
        f.Mgr.PushUIEx(3, (int)UIWindowShowMode.NoNeedBack, []);
        Assert.Same(f.Window(3).GameObject, InGameUIAnimManager.GetInGameUIPanel());
        Assert.True(InGameUIAnimManager.GetInGameIsShow());
        f.Mgr.HideUIEx(3); // closing it would show it again: it is the screen under an empty back stack
        Assert.False(InGameUIAnimManager.GetInGameIsShow());
        // Hiding keeps the window's object, so the panel is still found while the query above says
        // it is not shown.
        Assert.NotNull(InGameUIAnimManager.GetInGameUIPanel());
    }

    private static UIServer Board(WindowFixture f)
    {
        var go = new GameObject("UIServer");
        var s = go.AddComponent<UIServer>();
        f.Frame(); // registers before its first frame
        return s;
    }

    [Fact]
    public void TheBoardStoresEachSetFromIndexTwoOnAndASecondEventReplacesIt()
    {
        using var f = new WindowFixture();
        var s = Board(f);
        Assert.Same(s, UIServer.Instance);
        var changed = new List<UIDataKey>();
        UIServer.DataChanged += changed.Add;
        try
        {
            // Index 0 is the event id, index 1 the key and the rest the data. The key may be an
            // int or the enum value itself, as SoulTrailInfo below shows.
            EventMgr.Instance.SendEvent([UIServer.EVENT_GET_UI_SERVER_DATA, (int)UIDataKey.SkillSP, "a", "b"]);
            EventMgr.Instance.OnUpdate(); // the queued bus's pass (the fixture installs no managers)
            Assert.Equal(["a", "b"], s.GetUIData(UIDataKey.SkillSP)!);
            // An event without data replaces the stored pair with an empty array; a key that was
            // never sent reads as null instead.
            EventMgr.Instance.SendEvent([UIServer.EVENT_GET_UI_SERVER_DATA, (int)UIDataKey.SkillSP]);
            EventMgr.Instance.SendEvent([UIServer.EVENT_GET_UI_SERVER_DATA, UIDataKey.SoulTrailInfo, 1]);
            EventMgr.Instance.OnUpdate();
            Assert.Empty(s.GetUIData(UIDataKey.SkillSP)!);
            Assert.Equal([1], s.GetUIData(UIDataKey.SoulTrailInfo)!);
            Assert.Null(s.GetUIData(UIDataKey.DuplicateModule));
            // One notice per event in sending order, the empty one included; events handled in the
            // same pass are not merged.
            Assert.Equal([UIDataKey.SkillSP, UIDataKey.SkillSP, UIDataKey.SoulTrailInfo], changed);

            // Calls the handler directly, without the bus: neither a foreign id nor a first
            // element that is no number may change the store.
            s.onEvent(new object?[] { 9, (int)UIDataKey.DuplicateModule, "x" }); // another event id
            s.onEvent(new object?[] { "text", (int)UIDataKey.DuplicateModule });
            Assert.Null(s.GetUIData(UIDataKey.DuplicateModule));

            EngineObject.DestroyImmediate(s.GameObject);
            Assert.Empty(s.mUIDataDic);
            Assert.Null(UIServer.Instance);
            EventMgr.Instance.SendEvent([UIServer.EVENT_GET_UI_SERVER_DATA, (int)UIDataKey.SkillSP, "late"]);
            EventMgr.Instance.OnUpdate(); // nobody listens: nothing fails
        }
        finally
        {
            // DataChanged is static, so the handler would outlive the test. Delegates made from
            // the same list and method compare equal, so this removes the one added above.
            UIServer.DataChanged -= changed.Add;
        }
    }
}
