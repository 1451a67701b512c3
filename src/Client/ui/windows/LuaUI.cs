using Client.Scripting;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A window whose behaviour is all in Lua: its object carries a <see cref="LuaLoader"/> that runs
/// the window script, and its controls call the module's functions by name through
/// <see cref="OnClick"/> and <see cref="OnValueChanged"/>.
/// </summary>
public class LuaUI : BaseUI, ILuaWindow
{
    /// <summary>How long the knob of <see cref="ChangeToggleState"/> slides, in seconds.</summary>
    public const float ToggleSlideTime = 0.15f;

    /// <summary>
    /// Takes the object's loader, adding one when it has none (the new loader runs the window
    /// script at once), then binds the window to the loader's module. A loader listed after the
    /// window on its object has not been woken yet; it runs the script now, so the window binds
    /// its module rather than nothing.
    /// </summary>
    public override void OnAwake()
    {
        var loader = GameObject.GetOrAddComponent<LuaLoader>();
        loader.RunBeforeAwake();
        base.OnAwake();
    }

    /// <summary>Calls the module's "OnClick" with <paramref name="str"/>; nothing when the module lacks it.</summary>
    public void OnClick(string str) => LuaComp?.CallLuaFunction("OnClick", str);

    /// <summary>Calls the module's "OnValueChanged" with <paramref name="str"/>; nothing when the module lacks it.</summary>
    public void OnValueChanged(string str) => LuaComp?.CallLuaFunction("OnValueChanged", str);

    /// <summary>
    /// Slides the toggle's knob (the first child of its first child) to the right end when the
    /// toggle is on and to the left end when it is off: local x = ±(W − w) / 2, with W the
    /// toggle's width and w the knob's.
    /// </summary>
    public void ChangeToggleState(Toggle? tog)
    {
        if (!tog.IsAlive()) return;
        var t = tog.Transform;
        if (t.ChildCount == 0 || t.GetChild(0).ChildCount == 0) return;
        var knob = t.GetChild(0).GetChild(0);
        var outer = t is RectTransform r ? r.Size.X : 0;
        var inner = knob is RectTransform k ? k.Size.X : 0;
        var x = (outer - inner) / 2;
        knob.DOLocalMoveX(tog.IsOn ? x : -x, ToggleSlideTime);
    }

    IReadOnlyList<PreSetField> ILuaWindow.LuaPreSets => LuaPreSetField;
}
