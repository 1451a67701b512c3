using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.Widgets;
using Client.World;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The tabbed container window: a full-screen window with a column of side tabs, each standing for
/// one or more child panels (ordinary windows made on demand from their own templates inside
/// <see cref="PanelParent"/>). The tabs, their names, icons, children and states come from the
/// scripts by the frame's number. It opens one tab at a time: it makes the tab's children when first
/// needed, asks each whether it may open, shows them and hides those of other tabs. It also tags the
/// tab buttons for the red-dot markers, asks the world camera off below it, shows a black background
/// and carries the currency bar (the tab strip and the bar are in BaseUI_WindowFrame.TabStrip.cs).
/// </summary>
/// <remarks>
/// <para>Tab positions are 0-based here; the scripts number tabs from 1. A child window number the
/// scripts do not describe ("getUIChildData" gives nothing), a tab position past the records they
/// answered, and an empty or malformed "#" list (entries that are not decimal numbers) are skipped
/// with one log line naming the frame and the tab.</para>
/// <para>After any <see cref="ResetBtnIndex"/> on a tab that is not locked, every show parameter
/// after the first is none, in the array the manager passed: later shows deliver only the first.</para>
/// <para>Events 8002 (currency) and 3 (log-out) are registered under <see cref="ClassName"/>, so of
/// two frames shown at once only the first holds them. Main thread only.</para>
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed partial class BaseUI_WindowFrame : BaseUI
{
    public const string ClassName = "BaseUI_WindowFrame";
    public const int EVENT_UPD_PLAYER_DETAIL_NOTIFY = (int)EventNameDefine.EventNameDefineEnum.EVENT_UPD_PLAYER_DETAIL_NOTIFY;
    public const int EVENT_LOGOUT_GAME = (int)EventNameDefine.EventNameDefineEnum.EVENT_LOGOUT_GAME;

    /// <summary>The quality setting at which the world camera is left alone.</summary>
    public const int HighQuality = 2;

    // ---- template fields ----

    public List<GameObject?> SideBtnList { get; set; } = new();
    public List<Text?> SideBtnNameTextList { get; set; } = new();
    public List<Image?> SideBtnSpriteList { get; set; } = new();
    public List<Image?> SideBtnSelSpriteList { get; set; } = new();
    public GameObject? BlackBg { get; set; }
    public Transform? PanelParent { get; set; }
    public Text? WindowNameText { get; set; }
    public Text? mGoldText { get; set; }
    public Text? mVcoinText { get; set; }
    public Text? mLockVcoinText { get; set; }
    public Transform? tranGold { get; set; }
    public Transform? tranVcoin { get; set; }
    public Transform? tranLockVcoin { get; set; }

    // ---- tab records ----

    public readonly List<List<int>> mOpenChildPanelIdx = new();
    public readonly List<string> mOpenChildPanelName = new();
    public readonly List<int> mBtnState = new();
    public readonly List<string> mPanelIcon = new();
    public readonly List<GameObject> mBtnList = new();

    // ---- runtime state ----

    public readonly Dictionary<int, BaseUI> PanelList = new();
    public int CurPressBtn = -1;
    public int preOpenIdx;
    public object?[]? curPanelParam;

    /// <summary>The scripts' open check "UIPanelDefinition.CheckToOpen", kept once found.</summary>
    public LuaFunction? CheckToOpenFunc;

    public bool isfirst = true;
    public float doInterval = 0.005f;

    private EventConnLua.EventConnLuaHandler? _onDetail, _onLogout;
    private Action? _loadComplete;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.SecondUI;

    public BaseUI? GetChildPanel(int idx) => PanelList.GetValueOrDefault(idx);

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        if (SystemSetting.GetConfigInt(1, false) != HighQuality) Global.Instance.SetWorldCameraState(false);
        if (BlackBg.IsAlive()) BlackBg.SetActive(true);
        if (param is not null) curPanelParam = param;
        var count = TabCount();
        if (mOpenChildPanelName.Count == 0) BuildRecords(count);
        else PruneRecords(count);

        var state = 0;
        var enabled = new List<int>();
        for (var i = 0; i < count; i++)
        {
            GameDataLoad.Data.SetInt(uiNameIdx).SetInt(i + 1);
            if (GameDataLoad.Instance.GetDataForLua("GetBaseUIWindowFrameState") is { } answer) state = answer.GetInt(0);
            if (i >= mBtnState.Count)
            {
                NoRecord(i);
                continue;
            }
            mBtnState[i] = state;
            if (state == 1) enabled.Add(i);
            SetSideBtnState(i, state == 1);
        }

        if (enabled.Count > 0)
        {
            int chosen;
            if (param is { Length: > 0 })
            {
                var asked = TabNumber(param[0]);
                chosen = enabled.Contains(asked) && asked < mBtnList.Count ? asked : enabled[0];
                preOpenIdx = chosen;
            }
            else
            {
                if (!enabled.Contains(preOpenIdx)) preOpenIdx = enabled[0];
                chosen = preOpenIdx;
            }
            ResetBtnIndex(chosen);
        }

        FillCurrency();
        EventConnLua.Instance.RegistEvent(EVENT_UPD_PLAYER_DETAIL_NOTIFY, ClassName, _onDetail ??= OnUpdPlayerDetailNotify);
        EventConnLua.Instance.RegistEvent(EVENT_LOGOUT_GAME, ClassName, _onLogout ??= _ => clear());

        foreach (var p in enabled)
        {
            if (p >= mBtnList.Count)
            {
                Debuger.LogError("BaseUI_WindowFrame_TagError1 uiNameIdx:" + uiNameIdx.ToString(CultureInfo.InvariantCulture) + p.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            RedNodeManager.SetTran(uiNameIdx, p + 1, mBtnList[p].Transform);
        }
        GameObject.EX_FrameAction(null, _loadComplete ??= UiLoadCompelte, 1);
    }

    public override void OnHide()
    {
        base.OnHide();
        if (BlackBg.IsAlive()) BlackBg.SetActive(true);
        isfirst = true;
        EventConnLua.Instance.RemoveEvent(EVENT_UPD_PLAYER_DETAIL_NOTIFY, ClassName, _onDetail ??= OnUpdPlayerDetailNotify);
        if (CurPressBtn >= 0 && CurPressBtn < mOpenChildPanelIdx.Count)
        {
            foreach (var id in mOpenChildPanelIdx[CurPressBtn])
                if (PanelList.TryGetValue(id, out var child) && child.IsAlive()) child.Hide();
            CurPressBtn = -1;
        }
    }

    /// <summary>The player pressed tab <paramref name="idx"/>: the buttons are tagged again, then the tab opens.</summary>
    public void pressBtn(int idx)
    {
        if (idx >= mOpenChildPanelName.Count || idx == CurPressBtn) return;
        for (var p = 0; p < mBtnList.Count; p++)
            if (mBtnList[p].IsAlive()) RedNodeManager.SetTran(uiNameIdx, p + 1, mBtnList[p].Transform);
        ResetBtnIndex(idx);
    }

    /// <summary>Opens tab <paramref name="idx"/> unless it is locked or a child refuses; a refusal leaves the open tab in place.</summary>
    public void ResetBtnIndex(int idx)
    {
        if (idx < 0 || idx >= mBtnState.Count || idx >= mOpenChildPanelIdx.Count)
        {
            NoRecord(idx);
            return;
        }
        if (mBtnState[idx] == 0) return;
        IReadOnlyList<int> prev = CurPressBtn >= 0 && CurPressBtn < mOpenChildPanelIdx.Count ? mOpenChildPanelIdx[CurPressBtn] : Array.Empty<int>();
        var ids = mOpenChildPanelIdx[idx];
        var ok = true;
        var arg = new object?[] { idx };
        var panels = new List<(int Id, BaseUI Child)>(ids.Count);
        foreach (var id in ids)
        {
            if (!PanelList.TryGetValue(id, out var child) || !child.IsAlive())
            {
                var made = createChildPanel(id);
                if (made is null)
                {
                    Debuger.LogError($"BaseUI_WindowFrame {uiNameIdx}: tab {idx + 1} lists window {id}, which has no child data; it is left out");
                    continue;
                }
                PanelList[id] = child = made;
            }
            CheckToOpenFunc ??= LuaComponent.luaEnv.GetFunction("UIPanelDefinition.CheckToOpen");
            var pre = ok;
            if (CheckToOpenFunc is { } f)
            {
                pre = f.CallRaw(id) is { Length: > 0 } r && r[0] is true;
            }
            ok = pre && child.CheckToOpen(arg);
            panels.Add((id, child));
        }
        foreach (var (id, child) in panels)
        {
            if (ok)
            {
                child.CurPanelIdx = idx;
                if (!child.IsShow) child.Show(curPanelParam);
            }
            else if (!prev.Contains(id))
            {
                child.Hide();
            }
        }
        if (curPanelParam is { } shown)
            for (var i = 1; i < shown.Length; i++) shown[i] = null;
        if (!ok) return;
        CurPressBtn = idx;
        preOpenIdx = idx;
        foreach (var (id, child) in PanelList)
            if (!ids.Contains(id) && child.IsAlive() && child.IsShow) child.Hide();
        ShowBtnList(idx);
    }

    /// <summary>Closes the frame through the window manager.</summary>
    public void pressCloseMenu() => UIMgr.Instance.PopUIEx(uiNameIdx);

    /// <summary>Removes the frame's registration for event 3 (also its handler).</summary>
    public void clear() => EventConnLua.Instance.RemoveEvent(EVENT_LOGOUT_GAME, ClassName, _onLogout ??= _ => clear());

    /// <summary>Makes the child panel of window <paramref name="id"/> inside <see cref="PanelParent"/>, inactive; none when the scripts do not describe it.</summary>
    public BaseUI? createChildPanel(int id) => MakeChild(this, PanelParent, id, record: true);

    /// <summary>
    /// The child panel of window <paramref name="id"/> from its template ("getUIChildData"), placed to
    /// fill <paramref name="parent"/> and deactivated. With <paramref name="record"/> the manager
    /// records its bundle and the child is given its number at once (the tabbed frame); otherwise it
    /// gets its number when it is shown (the map frame). A template without a window component is
    /// destroyed again and gives none.
    /// </summary>
    internal static BaseUI? MakeChild(BaseUI frame, Transform? parent, int id, bool record)
    {
        GameDataLoad.Data.SetInt(id);
        var data = GameDataLoad.Instance.GetDataForLua("getUIChildData");
        if (data is null) return null;
        var path = data.GetString(0) ?? "";
        var made = (ResourceManager.Instance.LoadBundle(UIMgr.ResPrefix + path, true, true, false) as ObjectTemplate)?.Instantiate();
        if (made is null)
        {
            Debuger.LogError($"{frame.GetType().Name} {frame.uiNameIdx}: the template of child window {id} ({path}) did not load");
            return null;
        }
        var child = made.GetComponent<BaseUI>();
        if (child is null)
        {
            EngineObject.DestroyImmediate(made);
            Debuger.LogError($"{frame.GetType().Name} {frame.uiNameIdx}: the template of child window {id} ({path}) has no window component");
            return null;
        }
        if (record)
        {
            UIMgr.Instance.AddUIBundleInfo(id, path);
            child.SetUIName(id);
        }
        GetUIWinwods.Instance.SetUIObj(id, made, true);
        var t = made.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        if (t is RectTransform rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        made.SetActive(false);
        return child;
    }

    /// <summary>A child list from a record's cell 0: the decimal numbers between "#"; none (logged) when it holds no number or an entry that is not one.</summary>
    internal static List<int> ParseChildren(string? cell, string frame, int tab)
    {
        var ids = new List<int>();
        var bad = false;
        foreach (var entry in (cell ?? "").Split('#'))
        {
            if (int.TryParse(entry, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) ids.Add(id);
            else bad = true;
        }
        if (bad || ids.Count == 0)
            Debuger.LogError($"{frame}: tab {tab} has a child list \"{cell}\" with entries that are not window numbers; they are left out");
        return ids;
    }

    private int TabCount()
    {
        GameDataLoad.Data.SetInt(uiNameIdx);
        return GameDataLoad.Instance.GetDataForLua("getUIContainerCountData")?.GetInt(0) ?? 0;
    }

    private void BuildRecords(int count)
    {
        var frame = ClassName + " " + uiNameIdx.ToString(CultureInfo.InvariantCulture);
        for (var t = 1; t <= count; t++)
        {
            GameDataLoad.Data.SetInt(uiNameIdx).SetInt(t);
            if (GameDataLoad.Instance.GetDataForLua("getUIContainerData") is not { } data) continue;
            var ids = ParseChildren(data.GetString(0), frame, t);
            ids.RemoveAll(id => !UIMgr.Instance.CheckChildPanelCanShow(id));
            mOpenChildPanelIdx.Add(ids);
            mOpenChildPanelName.Add(data.GetString(1) ?? "");
            mBtnState.Add(data.GetInt(2));
            mPanelIcon.Add(data.GetString(3) ?? "");
        }
        initPanel();
        foreach (var icon in SideBtnSpriteList)
            if (icon.IsAlive()) icon.SetNativeSize();
    }

    private void PruneRecords(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (i >= mOpenChildPanelIdx.Count)
            {
                NoRecord(i);
                continue;
            }
            mOpenChildPanelIdx[i].RemoveAll(id => !UIMgr.Instance.CheckChildPanelCanShow(id));
        }
    }

    private void NoRecord(int idx) =>
        Debuger.LogError($"{ClassName} {uiNameIdx}: tab {idx + 1} has no record from the scripts; it is skipped");

    /// <summary>A requested tab position: a 32- or 64-bit integer (or a smaller one), taken as 32-bit; −1 for anything else.</summary>
    private static int TabNumber(object? v) => v switch
    {
        int i => i,
        long l => unchecked((int)l),
        short s => s,
        byte b => b,
        _ => -1,
    };
}
