using System.Globalization;
using Client.Core;
using Client.Scripting;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The map's container window: two views, each of one or more child panels made on demand inside
/// <see cref="PanelParent"/>, and one button that switches between them. Its view records come from
/// the same script queries as the tabs of <see cref="BaseUI_WindowFrame"/>; it has no tabs, currency
/// bar, background, camera handling or events. A child gets its window number right before each
/// time it is shown, and no bundle is recorded for it.
/// </summary>
/// <remarks>
/// <para>Every show flips from <see cref="viewType"/>: without a parameter view 0 opens (label
/// <see cref="worldName"/>), with "0" view 1 (label <see cref="nowName"/>); a view number past the
/// records opens nothing and leaves the label, and a first parameter that is not a number fails
/// the show (the window manager logs the failed opening).</para>
/// <para>A show without parameters (none, as the back stack re-shows a window whose parameters were
/// never recorded) counts as an empty parameter array.</para>
/// <para>A child number the scripts do not describe and an empty or malformed "#" list are skipped
/// with one log line naming the frame and the view. Main thread only.</para>
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed class BaseUI_MapFrame : BaseUI
{
    public Transform? PanelParent { get; set; }
    public Image? viewnameText { get; set; }
    public Sprite? worldName { get; set; }
    public Sprite? nowName { get; set; }

    public readonly List<List<int>> mOpenChildPanelIdx = new();
    public readonly List<string> mOpenChildPanelName = new();
    public readonly List<int> mBtnState = new();
    public readonly Dictionary<int, BaseUI> PanelList = new();
    public int CurPressBtn = -1;
    public int viewType;
    public object?[]? curPanelParam;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.SecondUI;

    public BaseUI? GetChildPanel(int idx) => PanelList.GetValueOrDefault(idx);

    public override void OnShow(object?[]? param)
    {
        param ??= Array.Empty<object?>();
        base.OnShow(param);
        curPanelParam = param;
        if (mOpenChildPanelName.Count == 0)
        {
            GameDataLoad.Data.SetInt(uiNameIdx);
            var count = GameDataLoad.Instance.GetDataForLua("getUIContainerCountData")?.GetInt(0) ?? 0;
            var frame = nameof(BaseUI_MapFrame) + " " + uiNameIdx.ToString(CultureInfo.InvariantCulture);
            for (var v = 1; v <= count; v++)
            {
                GameDataLoad.Data.SetInt(uiNameIdx).SetInt(v);
                if (GameDataLoad.Instance.GetDataForLua("getUIContainerData") is not { } data) continue;
                mOpenChildPanelIdx.Add(BaseUI_WindowFrame.ParseChildren(data.GetString(0), frame, v));
                mOpenChildPanelName.Add(data.GetString(1) ?? "");
                mBtnState.Add(data.GetInt(2));
            }
        }
        viewType = 1;
        if (param.Length > 0 && param[0] is { } first) viewType = ViewNumber(first);
        pressBtn();
    }

    /// <summary>The first show parameter as a view number: its decimal text; anything else fails the show.</summary>
    private int ViewNumber(object first)
    {
        var text = Convert.ToString(first, CultureInfo.InvariantCulture);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"{nameof(BaseUI_MapFrame)} {uiNameIdx}: the first show parameter \"{text}\" is not a view number");
    }

    public override void OnHide()
    {
        base.OnHide();
        if (CurPressBtn >= 0 && CurPressBtn < mOpenChildPanelIdx.Count)
        {
            foreach (var id in mOpenChildPanelIdx[CurPressBtn])
                if (PanelList.TryGetValue(id, out var child) && child.IsAlive()) child.Hide();
            CurPressBtn = -1;
        }
    }

    /// <summary>Switches to the other view (bound to the switch button on the template).</summary>
    public void pressBtn()
    {
        if (viewType < 0 || viewType >= mOpenChildPanelName.Count) return;
        if (viewType != 0)
        {
            if (viewnameText.IsAlive()) viewnameText.Sprite = worldName;
            viewType = 0;
        }
        else
        {
            if (viewnameText.IsAlive()) viewnameText.Sprite = nowName;
            viewType = 1;
        }
        if (viewType >= mBtnState.Count || mBtnState[viewType] == 0) return;
        IReadOnlyList<int> prev = CurPressBtn >= 0 && CurPressBtn < mOpenChildPanelIdx.Count ? mOpenChildPanelIdx[CurPressBtn] : Array.Empty<int>();
        var ids = mOpenChildPanelIdx[viewType];
        var ok = true;
        var arg = new object?[] { viewType };
        var panels = new List<(int Id, BaseUI Child)>(ids.Count);
        foreach (var id in ids)
        {
            if (!PanelList.TryGetValue(id, out var child) || !child.IsAlive())
            {
                var made = createChildPanel(id);
                if (made is null)
                {
                    Debuger.LogError($"{nameof(BaseUI_MapFrame)} {uiNameIdx}: view {viewType + 1} lists window {id}, which has no child data; it is left out");
                    continue;
                }
                PanelList[id] = child = made;
            }
            ok = child.CheckToOpen(arg);
            panels.Add((id, child));
        }
        foreach (var (id, child) in panels)
        {
            if (ok && !child.IsShow)
            {
                child.SetUIName(id);
                child.Show(curPanelParam);
            }
            else if (!ok && !prev.Contains(id))
            {
                child.Hide();
            }
        }
        if (!ok) return;
        CurPressBtn = viewType;
        foreach (var (id, child) in PanelList)
            if (!ids.Contains(id) && child.IsAlive()) child.Hide();
    }

    /// <summary>Closes the frame through the window manager.</summary>
    public void pressCloseMenu() => UIMgr.Instance.PopUIEx(uiNameIdx);

    public BaseUI? createChildPanel(int id) => BaseUI_WindowFrame.MakeChild(this, PanelParent, id, record: false);
}
