using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.World;
using Engine.Mathx;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The tab strip and the currency bar of the tabbed container window: which tab buttons are
/// visible and where they stand (stacked down from tab 0's template place, hidden tabs leaving no
/// gap), their names, icons and selection highlight with its walk from the old tab to the new one,
/// the title, and the gold, diamond and bound-diamond amounts that follow the player-detail notice
/// (8002) and pulse when they change.
/// </summary>
public sealed partial class BaseUI_WindowFrame
{
    /// <summary>The gap between stacked tab buttons.</summary>
    public const float mBtnSpacing = 10f;

    public const short Things_money = 2, Things_diamonds = 3, Things_bindDiamonds = 4;

    private static readonly Color Dim = new(1, 1, 1, 0.45f);
    private static readonly Color Lit = new(1, 1, 1, 1);
    private static readonly Color Off = new(1, 1, 1, 0);
    private static readonly Vector3 CoinScale = new(0.7f, 0.7f, 0.7f);

    // Layout memory: a stored 0 counts as not measured yet.
    public float oneObjSizeY, firsSelObjPosY, firstSprPosY, firstNamePosY, firsSelSprPosY;

    private Routine? _walk, _shake;

    /// <summary>
    /// When the frame's object becomes active the currency icons go back to their resting scale and
    /// the amounts are filled from the player's state (a frame enabled without a show following still
    /// shows the player's amounts, not zeros).
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var t in (ReadOnlySpan<Transform?>)[tranGold, tranVcoin, tranLockVcoin])
            if (t.IsAlive()) t.LocalScale = CoinScale;
        FillCurrency();
    }

    public void initPanel()
    {
        mBtnList.Clear();
        for (var p = 0; p < SideBtnList.Count; p++)
        {
            if (p < mOpenChildPanelName.Count)
            {
                if (SideBtnList[p] is { } button) mBtnList.Add(button);
                SetSideBtnState(p, true);
                SetSideBtnName(p, mOpenChildPanelName[p]);
            }
            else
            {
                SetSideBtnState(p, false);
            }
        }
        for (var p = 0; p < mBtnList.Count; p++)
        {
            SetSideBtnName(p, mOpenChildPanelName[p]);
            SetSideBtnImage(p, p < mPanelIcon.Count ? mPanelIcon[p] : "");
        }
    }

    /// <summary>Shows or hides tab button <paramref name="idx"/> (with its icon and name) and, when shown, stacks it below the visible tabs before it.</summary>
    public void SetSideBtnState(int idx, bool state)
    {
        var button = GetSideBtnObj(idx);
        var icon = GetSideBtnSpr(idx);
        var name = GetSideBtnName(idx);
        var sel = GetSideBtnSelSpr(idx);
        if (button.IsAlive()) button.SetActive(state);
        if (icon.IsAlive()) icon.Enabled = state;
        if (name.IsAlive()) name.Enabled = state;
        if (!state) return;
        Measure();
        var n = 0;
        for (var p = 0; p <= idx && p < SideBtnList.Count; p++)
            if (SideBtnList[p] is { } b && b.IsAlive() && b.ActiveSelf) n++;
        if (n < 1) return;
        var offset = mBtnSpacing * n + oneObjSizeY * (n - 1);
        if (button.IsAlive()) Place(button.Transform, firsSelObjPosY - offset);
        if (icon.IsAlive()) Place(icon.Transform, firstSprPosY - offset);
        if (sel.IsAlive()) Place(sel.Transform, firsSelSprPosY - offset);
        if (name.IsAlive()) Place(name.Transform, firstNamePosY - offset);
    }

    private void Measure()
    {
        var b0 = GetSideBtnObj(0);
        if (!b0.IsAlive()) return;
        if (oneObjSizeY == 0 && b0.Transform is RectTransform r) oneObjSizeY = r.Size.Y;
        if (firsSelObjPosY == 0) firsSelObjPosY = b0.Transform.LocalPosition.Y;
        if (firstSprPosY == 0 && GetSideBtnSpr(0) is { } icon && icon.IsAlive()) firstSprPosY = icon.Transform.LocalPosition.Y;
        if (firstNamePosY == 0 && GetSideBtnName(0) is { } name && name.IsAlive()) firstNamePosY = name.Transform.LocalPosition.Y;
        if (firsSelSprPosY == 0 && GetSideBtnSelSpr(0) is { } sel && sel.IsAlive()) firsSelSprPosY = sel.Transform.LocalPosition.Y;
    }

    private static void Place(Transform t, float y) => t.LocalPosition = new Vector3(t.LocalPosition.X, y, 0);

    /// <summary>The tab's name in a size by its length: more than 8 code units 15, 4 to 8 18, fewer than 4 20.</summary>
    public void SetSideBtnName(int idx, string name)
    {
        var text = GetSideBtnName(idx);
        if (!text.IsAlive()) return;
        var size = name.Length > 8 ? 15 : name.Length >= 4 ? 18 : 20;
        text.text = "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">" + name + "</size>";
    }

    public void SetSideBtnImage(int idx, string name)
    {
        var icon = GetSideBtnSpr(idx);
        if (icon.IsAlive()) icon.Sprite = UIDataMgr.LoadSprite(name);
    }

    /// <summary>Moves the selection to tab <paramref name="nIndex"/> (at once after a show, else walked from the lit tab) and sets the title.</summary>
    public void ShowBtnList(int nIndex)
    {
        if (_walk is not null) StopRoutine(_walk);
        _walk = null;
        var from = nIndex;
        for (var p = 0; p < mBtnList.Count; p++)
        {
            var sel = GetSideBtnSelSpr(p);
            var icon = GetSideBtnSpr(p);
            var name = GetSideBtnName(p);
            if (!sel.IsAlive() || !icon.IsAlive() || !name.IsAlive() || sel.Color.A == 0) continue;
            name.Color = Dim;
            icon.Color = Dim;
            sel.Color = Off;
            from = p;
        }
        if (isfirst)
        {
            var sel = GetSideBtnSelSpr(nIndex);
            var icon = GetSideBtnSpr(nIndex);
            var name = GetSideBtnName(nIndex);
            if (!sel.IsAlive() || !icon.IsAlive() || !name.IsAlive()) return;
            sel.Color = icon.Color = name.Color = Lit;
            isfirst = false;
        }
        else
        {
            _walk = StartRoutine(btnListEffect([nIndex, from]));
        }
        if (WindowNameText.IsAlive() && CurPressBtn >= 0 && CurPressBtn < mOpenChildPanelName.Count)
        {
            var title = mOpenChildPanelName[CurPressBtn];
            WindowNameText.text = (title.Length < 4 ? "<size=24>" : "<size=20>") + title + "</size>";
        }
    }

    /// <summary>The highlight walk from val[1] to val[0], one visible tab per <see cref="doInterval"/>, ending lit on val[0].</summary>
    public IEnumerator btnListEffect(int[] val)
    {
        int target = val[0], from = val[1];
        var step = target < from ? -1 : 1;
        for (var i = from; i != target + step; i += step)
        {
            var sel = GetSideBtnSelSpr(i);
            var button = GetSideBtnObj(i);
            if (!sel.IsAlive() || !button.IsAlive() || !button.ActiveSelf) continue;
            sel.Color = Lit;
            yield return Wait.Seconds(doInterval);
            if (i != target) sel.Color = Off;
        }
        var name = GetSideBtnName(target);
        var icon = GetSideBtnSpr(target);
        if (name.IsAlive() && icon.IsAlive())
        {
            name.Color = Lit;
            icon.Color = Lit;
        }
    }

    public GameObject? GetSideBtnObj(int idx) => At(SideBtnList, idx);
    public Text? GetSideBtnName(int idx) => At(SideBtnNameTextList, idx);
    public Image? GetSideBtnSpr(int idx) => At(SideBtnSpriteList, idx);
    public Image? GetSideBtnSelSpr(int idx) => At(SideBtnSelSpriteList, idx);

    private static T? At<T>(List<T?> list, int idx) where T : class => idx >= 0 && idx < list.Count ? list[idx] : null;

    /// <summary>−1: the close button's image "Btn_Close/Image"; 1 to the number of tab buttons: that button; otherwise none.</summary>
    public GameObject? GetSideBtnByIdx(int idx)
    {
        if (idx == -1) return Transform.Find("Btn_Close/Image")?.GameObject;
        return idx >= 1 && idx <= SideBtnList.Count ? SideBtnList[idx - 1] : null;
    }

    // ---- the currency bar ----

    /// <summary>The gold amount as the scripts write it ("GetCoinNumValue"); without an answer the text stays.</summary>
    public void GetGoldNumText(long num, Text? text)
    {
        GameDataLoad.Data.SetLong(num);
        var answer = GameDataLoad.Instance.GetDataForLua("GetCoinNumValue");
        if (answer is not null && text.IsAlive()) text.text = answer.GetString(0) ?? "";
    }

    private void FillCurrency()
    {
        GetGoldNumText(PlayerInfoMgr.mMoney, mGoldText);
        if (mVcoinText.IsAlive()) mVcoinText.text = PlayerInfoMgr.mDiamonds.ToString(CultureInfo.InvariantCulture);
        if (mLockVcoinText.IsAlive()) mLockVcoinText.text = PlayerInfoMgr.mBindDiamonds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Event 8002: (16-bit kind, 32-bit amount); kinds 2 gold (the scripts may veto it with "GetExReward"), 3 diamonds, 4 bound diamonds.</summary>
    public void OnUpdPlayerDetailNotify(DataPacket? packet)
    {
        if (!this.IsAlive())
        {
            EventConnLua.Instance.RemoveEvent(EVENT_UPD_PLAYER_DETAIL_NOTIFY, ClassName, _onDetail);
            return;
        }
        if (packet is null) return;
        var kind = packet.GetShort(0);
        var amount = packet.GetInt(1);
        switch (kind)
        {
            case Things_bindDiamonds:
                if (mLockVcoinText.IsAlive()) mLockVcoinText.text = amount.ToString(CultureInfo.InvariantCulture);
                Pulse(tranLockVcoin);
                break;
            case Things_diamonds:
                if (mVcoinText.IsAlive()) mVcoinText.text = amount.ToString(CultureInfo.InvariantCulture);
                Pulse(tranVcoin);
                break;
            case Things_money:
                GameDataLoad.Data.SetInt(2).SetInt(amount);
                var veto = GameDataLoad.Instance.GetDataForLua("GetExReward");
                if (veto is not null && !veto.GetBool(0)) return;
                GetGoldNumText(amount, mGoldText);
                Pulse(tranGold);
                break;
        }
    }

    /// <summary>Stops the remaining steps of a running pulse (a scale tween already started runs out) and starts one on <paramref name="tran"/>.</summary>
    private void Pulse(Transform? tran)
    {
        if (_shake is not null) StopRoutine(_shake);
        _shake = tran.IsAlive() && GameObject.ActiveInHierarchy ? StartRoutine(ShakeGlod(tran)) : null;
    }

    public IEnumerator ShakeGlod(Transform tran)
    {
        tran.DOScale(new Vector3(0.8f, 0.8f, 0), 0.2f);
        yield return Wait.Seconds(0.2);
        tran.DOScale(new Vector3(0.6f, 0.6f, 0), 0.2f);
        yield return Wait.Seconds(0.2);
        tran.DOScale(new Vector3(0.7f, 0.7f, 0), 0.2f);
        yield return Wait.Seconds(0.2);
    }
}
