using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Scripting;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The bag-item split popup: one item (slot 0), a count kept within 1 .. stack − 1 (plus, minus
/// and the keypad), and the split request (6/218) the system builds itself. The server decides
/// whether the item is the role's and the count fits; the popup only keeps the shown count sane.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class BagItemSplitPanel : BaseUI
{
    public const string WindowName = "BagItemSplitPopPanel";
    public const string TipsWindowName = "TipsPopPanel";
    public const string SplitFuncKey = "ItemFuncProp.splite_item";

    public ItemInfoAll? mCurItem;
    public ObjectTemplate? mBagItemPrefab;
    public Text? mItemName;
    public GameObject? mBagItem;
    public RectTransform? mItemPar;
    public RectTransform? mKeyBoardPos;
    public int mLimitCnt;
    public Text? CurCountText;
    public Action<int>? pressKey;

    // Whether keypad digits are being typed: the first digit replaces the default count "1", later
    // ones (a typed "1" among them) are appended, so 1 then 2 types 12.
    private bool _typing;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.PopWindowUI;

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        var mgr = UIMgr.Instance;
        if (mgr.GetUIStateEx(TipsWindowName)) mgr.PopUIEx(TipsWindowName);
        mCurItem = param is { Length: > 0 } ? param[0] as ItemInfoAll : null;
        pressKey ??= PressKey;
        if (mCurItem is null)
        {
            mgr.PopUIEx(WindowName);
            return;
        }
        MakeCell(mCurItem);
        var info = mCurItem.luainfo;
        if (mItemName is not null) mItemName.text = LuaColorManager.StringAddColor(info?.iname ?? "", info?.iprop_color ?? 0);
        mLimitCnt = mCurItem.count;
        _typing = false;
        SetOperate(1);
    }

    private void MakeCell(ItemInfoAll item)
    {
        if (mBagItemPrefab is null || mItemPar is null) return;
        mBagItem = mBagItemPrefab.Instantiate(mItemPar.Transform);
        if (mBagItem is null) return;
        var t = mBagItem.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        mBagItem.SetActive(true);
        var info = item.luainfo;
        var colors = UIDataMgr.Instance.ItemColorSprite;
        var quality = info?.iprop_color ?? 0;
        if (t.Find("Color")?.GameObject.GetComponent<Image>() is { } frame && quality >= 0 && quality < colors.Count) frame.Sprite = colors[quality];
        if (t.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon) icon.Sprite = UIDataMgr.LoadSprite(info?.iicon);
        if (t.Find("Stars") is { } stars)
            for (var i = 0; i < stars.ChildCount; i++) stars.GetChild(i).GameObject.SetActive(i < (info?.iprop_star ?? 0));
    }

    /// <summary>Shows the count lowered to stack − 1, then raised to 1 (a stack of 1 shows 1).</summary>
    public void SetOperate(long n)
    {
        if (n >= mLimitCnt) n = mLimitCnt - 1;
        if (n <= 1) n = 1;
        if (CurCountText is not null) CurCountText.text = n.ToString(CultureInfo.InvariantCulture);
    }

    private long ShownCount => long.TryParse(CurCountText?.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 1;

    /// <summary>The plus (true) and minus buttons.</summary>
    public void HandleCount(bool add)
    {
        _typing = false;
        SetOperate(ShownCount + (add ? 1 : -1));
    }

    /// <summary>The count field: closes the keypad when it is shown, else opens it beside the field with this popup as its receiver.</summary>
    public void OnPressKeyBoardPanel()
    {
        var mgr = UIMgr.Instance;
        if (mgr.GetUIStateEx(KeyBoardPopPanel.WindowName))
        {
            mgr.PopUIEx(KeyBoardPopPanel.WindowName);
            return;
        }
        object? at = mKeyBoardPos is null ? null : UIDataMgr.Instance.GetItemPos(mKeyBoardPos);
        mgr.PushUIEx(KeyBoardPopPanel.WindowName, (int)UIWindowShowMode.NoNeedBack, [pressKey ??= PressKey, at]);
    }

    /// <summary>
    /// The keypad's receiver: a negative key gives 1; a digit replaces the shown count while it is the
    /// untyped "1", otherwise it is appended.
    /// </summary>
    public void PressKey(int k)
    {
        if (k < 0)
        {
            _typing = false;
            SetOperate(1);
            return;
        }
        var shown = CurCountText?.text ?? "1";
        var digit = k.ToString(CultureInfo.InvariantCulture);
        var text = !_typing && shown == "1" ? digit : shown + digit;
        _typing = true;
        // More digits than a count can hold stay at the largest count.
        SetOperate(long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue);
    }

    /// <summary>
    /// Sends the split request: function id, item, count, bag type and the catalogue's string field
    /// (empty), then closes. A count text that is not a number fails before anything is sent.
    /// </summary>
    public void PressSplitBtn()
    {
        if (mCurItem is null) return;
        var count = long.Parse(CurCountText?.text ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var m = new MsgItemFuncDataOperatorRequest
        {
            funcid = FuncIDMgr.Instance.GetFuncID(SplitFuncKey),
            datax = mCurItem.iid,
            datay = count,
            dataz = LuaItemMediator.GetBagTypeByIid(mCurItem.iid),
            datas = "",
        };
        var p = MsgPacketMgr.Instance.GetMsgPacket(2048);
        p.PushBegin(MsgItemFuncDataOperatorRequest.Category, MsgItemFuncDataOperatorRequest.Id);
        m.Write(p);
        p.SendMessage();
        UIMgr.Instance.PopUIEx(WindowName);
    }

    public void ClosePanel() => UIMgr.Instance.PopUIEx(WindowName);

    public override void OnHide()
    {
        base.OnHide();
        if (mBagItem.IsAlive()) Destroy(mBagItem);
        mBagItem = null;
        mCurItem = null;
        mLimitCnt = 0;
    }
}
