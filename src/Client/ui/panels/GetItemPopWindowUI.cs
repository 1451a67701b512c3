using Client.Core;
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The got-item popup: title, name and description (slots 0 to 2), and a target object (slot 3)
/// with a method name (slot 4) that OK sends to it. Its first child scales in over 0.25 s (OutBack)
/// and out over 0.1 s at a hide; the hide's end forgets the target and runs the base hide.
/// </summary>
/// <remarks>
/// A show kills a hide tween still running, so a popup shown again within 0.1 s of a hide keeps its
/// new target and is not hidden under its new contents when the old tween would have ended.
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public class GetItemPopWindowUI : BaseUI
{
    public const float ShowSeconds = 0.25f, HideSeconds = 0.1f;

    public Text? mTitleText, mNameText, mDescText;
    public GameObject? mGO;
    public string? mGOfunc;

    private Tween? _hide;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.PopWindowUI;

    /// <summary>The texts a template does not set come from "Panel/Title", "Panel/Name" and "Panel/Desc".</summary>
    public override void OnAwake()
    {
        base.OnAwake();
        var t = Transform;
        mTitleText ??= t.Find("Panel/Title")?.GameObject.GetComponent<Text>();
        mNameText ??= t.Find("Panel/Name")?.GameObject.GetComponent<Text>();
        mDescText ??= t.Find("Panel/Desc")?.GameObject.GetComponent<Text>();
    }

    private Transform? Content => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    private static string? TextOf(object?[] p, int slot) => p.Length > slot ? Convert.ToString(p[slot], CultureInfo.InvariantCulture) : null;

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        _hide?.Kill();
        _hide = null;
        param ??= [];
        if (mTitleText is not null) mTitleText.text = TextOf(param, 0) ?? "";
        if (mNameText is not null) mNameText.text = TextOf(param, 1) ?? "";
        if (mDescText is not null) mDescText.text = TextOf(param, 2) ?? "";
        mGO = param.Length > 3 ? param[3] as GameObject : null;
        mGOfunc = TextOf(param, 4);
        if (Content is { } c)
        {
            Tweens.Kill(c);
            c.LocalScale = Vector3.Zero;
            c.DOScale(1f, ShowSeconds).SetEase(Ease.OutBack);
        }
    }

    /// <summary>Sends the named message to the target each time; the popup stays open.</summary>
    public void pressOKBtn()
    {
        if (!string.IsNullOrEmpty(mGOfunc)) mGO?.SendMessage(mGOfunc, null);
    }

    public override void OnHide()
    {
        if (Content is not { } c)
        {
            HideDone();
            return;
        }
        Tweens.Kill(c);
        _hide = c.DOScale(0f, HideSeconds).OnComplete(HideDone);
    }

    private void HideDone()
    {
        _hide = null;
        mGO = null;
        mGOfunc = null;
        base.OnHide();
    }
}
