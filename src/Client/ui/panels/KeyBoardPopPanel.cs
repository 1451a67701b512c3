using System.Numerics;
using Client.Core;
using Client.Scripting;
using Engine.Lua;

namespace Client.UI;

/// <summary>
/// The numeric keypad: each key's digit goes to the receiver the opener gave (slot 0: a Lua
/// function or an action taking the digit), or, without one, out as Lua event 20015. Slot 1 (a 2D
/// point) places the keypad (its first child). Shown without slots it hides itself at once.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class KeyBoardPopPanel : BaseUI
{
    public const string WindowName = "KeyBoardPopPanel";
    public const int EVENT_CLOSE_KEY_BORAD_POP_PANEL = (int)EventNameDefine.EventNameDefineEnum.EVENT_CLOSE_KEY_BORAD_POP_PANEL;
    public const int EVENT_KEY_BOARD_POP_ACTIVE = (int)EventNameDefine.EventNameDefineEnum.EVENT_KEY_BOARD_POP_ACTIVE;

    public Action<int>? mTextValue;
    public LuaFunction? mTextLuaValue;

    /// <summary>A receiver that is neither a Lua function nor an action taking an int fails the show with a cast error.</summary>
    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        if (param is not { Length: > 0 })
        {
            Debuger.Log("未传递接收函数");
            UIMgr.Instance.PopUIEx(uiNameIdx);
            return;
        }
        if (param[0] is LuaFunction f) mTextLuaValue = f;
        else mTextValue = (Action<int>?)param[0];
        if ((mTextValue is not null || mTextLuaValue is not null) && param.Length > 1 && param[1] is { } at && Transform.ChildCount > 0)
        {
            var p = at is Vector3 v3 ? new Vector2(v3.X, v3.Y) : LuaValues.ToVector2(at);
            Transform.GetChild(0).LocalPosition = new Vector3(p, 0);
        }
    }

    /// <summary>Bound to the keys: the digit to the receivers, or Lua event 20015 carrying it when there is none.</summary>
    public void PressNum(int n)
    {
        mTextValue?.Invoke(n);
        mTextLuaValue?.Call(n);
        if (mTextValue is not null || mTextLuaValue is not null) return;
        EventConnLua.Instance.PopDataPacket().SetInt(n);
        EventConnLua.Instance.SendEvent(EVENT_KEY_BOARD_POP_ACTIVE);
    }

    /// <summary>The close key: Lua event 20014, then the keypad hides itself.</summary>
    public void ClosePanel()
    {
        EventConnLua.Instance.SendEvent(EVENT_CLOSE_KEY_BORAD_POP_PANEL);
        UIMgr.Instance.PopUIEx(uiNameIdx);
    }

    public override void OnHide()
    {
        base.OnHide();
        mTextValue = null;
        mTextLuaValue = null;
    }
}
