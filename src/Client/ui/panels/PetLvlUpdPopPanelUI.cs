/*
 * Fills the level-up result window when it is shown: OnShow picks one of two title pairs by slot
 * 0, then passes slots 1 to 4 to Set, and pressCloseBtn pops the window again.
 */
using Client.Core;
using System.Globalization;
using Client.Scripting;
using Engine.UI;

namespace Client.UI;

/// <summary>The pet level-up result (window 63): slot 0 non-zero picks the titles 89866/89867, zero 89864/89865; slots 1 to 4 the attribute texts.</summary>
[TemplateComponent]
[ScriptVisible]
public class PetLvlUpdPopPanelUI : BaseUI
{
    public const int Window = (int)UINameEnum.PetLvlUpdPopPanel;

    public Text? TitleText, AttrTitle1, AttrTitle2, AttrProp1, AttrProp1_2, AttrProp2, AttrProp2_2;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.PopWindowUI;

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        param ??= [];
        // A missing, null or zero slot 0 counts as false; a numeric string such as "1" is
        // converted, while text that is no number throws.
        var up = param.Length > 0 && param[0] is not null && Convert.ToInt32(param[0], CultureInfo.InvariantCulture) != 0;
        var attrTitle = LanguageMnager.Get(up ? 89867 : 89865);
        if (TitleText is not null) TitleText.text = LanguageMnager.Get(up ? 89866 : 89864);
        if (AttrTitle1 is not null) AttrTitle1.text = attrTitle;
        if (AttrTitle2 is not null) AttrTitle2.text = attrTitle;
        Set(AttrProp1, param, 1);
        Set(AttrProp1_2, param, 2);
        Set(AttrProp2, param, 3);
        Set(AttrProp2_2, param, 4);
    }

    private static void Set(Text? t, object?[] p, int slot)
    {
        // A slot beyond the array leaves the text as it was, whereas a null slot empties it.
        if (t is not null && p.Length > slot) t.text = Convert.ToString(p[slot], CultureInfo.InvariantCulture) ?? "";
    }

    public void pressCloseBtn() => UIMgr.Instance.PopUIEx(Window);
}
