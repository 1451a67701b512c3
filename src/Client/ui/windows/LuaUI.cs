using Client.Core;
using Client.Scripting;
using Client.Widgets;
using Engine.Tweening;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A window whose behaviour lives in its Lua module: its creation hook makes sure the object has a
/// <see cref="LuaLoader"/> (which runs the window script at once, with the window's presets and
/// "GetCurIdx" already in the module) before the base binds the module. The template's controls
/// call the module by name, e.g. a button's
/// <c>{"$call": "OnClick", "$component": "", "$type": "LuaUI", "$arg": "login"}</c>.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class LuaUI : BaseUI, ILuaWindow
{
    IReadOnlyList<PreSetField> ILuaWindow.LuaPreSets => LuaPreSetField;

    public override void OnAwake()
    {
        // A loader the template lists after the window has not woken yet: it runs the script now.
        EngExtend.GetOrAddComponent<LuaLoader>(GameObject).RunBeforeAwake();
        base.OnAwake();
    }

    /// <summary>Calls the module's "OnClick" with the name; nothing when the module lacks it.</summary>
    public void OnClick(string str) => LuaComp?.CallLuaFunction("OnClick", str);

    /// <summary>Calls the module's "OnValueChanged" with the name; nothing when the module lacks it.</summary>
    public void OnValueChanged(string str) => LuaComp?.CallLuaFunction("OnValueChanged", str);

    /// <summary>
    /// Slides a switch's knob (the first child of the toggle's first child) over 0.15 s to
    /// ±(W − w) / 2, W the toggle's width and w the knob's: right when on, left when off.
    /// </summary>
    public void ChangeToggleState(Toggle tog)
    {
        if (tog.Transform.ChildCount == 0 || tog.Transform.GetChild(0).ChildCount == 0) return;
        var knob = tog.Transform.GetChild(0).GetChild(0);
        var w = (tog.Transform as Engine.Scene.RectTransform)?.Size.X ?? 0;
        var k = (knob as Engine.Scene.RectTransform)?.Size.X ?? 0;
        var x = (w - k) / 2;
        knob.DOLocalMoveX(tog.IsOn ? x : -x, 0.15f);
    }
}
