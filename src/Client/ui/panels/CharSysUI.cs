using System.Globalization;
using Client.Core;
using Client.Scripting;
using Client.World;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The older character window: tab buttons over five sub-panel windows (each tab shows its row of
/// them), and the gold and diamond texts, refreshed by Lua event 11018 (kind 10) while it is shown.
/// Tabs above 1 are not open yet and say so in the message box (text 89857).
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class CharSysUI : BaseUI
{
    public const string ClassName = "CharSysUI";
    public const int EVENT_PLAYER_INFO_CHANGED = (int)EventNameDefine.EventNameDefineEnum.EVENT_PLAYER_INFO_CHANGED;
    public const int NotOpenText = 89857, TenThousandText = 90020;

    public List<GameObject> mBtnList = new();
    public List<GameObject> mPanelList = new();
    public Transform? BtnList, PanelList;
    public Text? mGoldText, mLockVcoinText, mVcoinText;
    public RawImage? mBGImg;
    public int mCurBtn = -1;

    /// <summary>Per tab, which of the five sub-panels show.</summary>
    public readonly int[][] mChangeIndex =
    [
        [1, 1, 0, 0, 0],
        [1, 0, 1, 0, 0],
        [0, 0, 0, 1, 0],
        [0, 0, 0, 0, 1],
    ];

    private EventConnLua.EventConnLuaHandler? _changed;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.SecondUI;

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        EventConnLua.Instance.RegistEvent(EVENT_PLAYER_INFO_CHANGED, ClassName, _changed ??= OnPlayerInfoChanged);
        if (param is not { Length: > 0 }) pressBtn(0);
        else if (param[0] is { } t && Convert.ToInt32(t, CultureInfo.InvariantCulture) == 1) pressBtn(1);
        ShowAmounts(PlayerInfoMgr.mMoney, PlayerInfoMgr.mDiamonds);
    }

    /// <summary>The decimal amount; above 10000 the ten-thousands followed by the unit text (10000 itself stays 10000).</summary>
    public static string FormatAmount(long amount) =>
        amount > 10000
            ? (amount / 10000).ToString(CultureInfo.InvariantCulture) + LanguageMnager.Get(TenThousandText)
            : amount.ToString(CultureInfo.InvariantCulture);

    private void ShowAmounts(int gold, int diamonds)
    {
        if (mGoldText is not null) mGoldText.text = FormatAmount(gold);
        var d = FormatAmount(diamonds);
        if (mVcoinText is not null) mVcoinText.text = d;
        if (mLockVcoinText is not null) mLockVcoinText.text = d;
    }

    private void OnPlayerInfoChanged(DataPacket? p)
    {
        if (p is null || p.GetInt(0) != 10) return;
        ShowAmounts(p.GetInt(1), p.GetInt(2));
    }

    /// <summary>Tab 0 or 1 shows its row of sub-panels and hides the rest; a later tab only opens the message box.</summary>
    public void pressBtn(int tab)
    {
        if (tab > 1)
        {
            UIMgr.Instance.PushUIEx(PopWindowUI.Window, (int)UIWindowShowMode.NoNeedBack, [LanguageMnager.Get(NotOpenText), PopWindowType.OK]);
            return;
        }
        if (tab < 0) return;
        mCurBtn = tab;
        var row = mChangeIndex[tab];
        for (var i = 0; i < row.Length && i < mPanelList.Count; i++)
        {
            var go = mPanelList[i];
            if (!go.IsAlive() || go.GetComponent<BaseUI>() is not { } panel) continue;
            if (row[i] == 1) { if (!panel.IsShow) panel.Show(null); }
            else if (panel.IsShow) panel.Hide();
        }
    }

    public void pressCloseMenuBtn() { }

    public override void OnHide()
    {
        base.OnHide();
        mCurBtn = -1;
        if (_changed is not null) EventConnLua.Instance.RemoveEvent(EVENT_PLAYER_INFO_CHANGED, ClassName, _changed);
        foreach (var go in mPanelList)
            if (go.IsAlive() && go.GetComponent<BaseUI>() is { IsShow: true } panel) panel.Hide();
    }
}
