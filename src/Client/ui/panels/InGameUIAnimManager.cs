using Client.Core;
using Client.Scripting;
using Engine.Lua;
using Engine.Scene;

namespace Client.UI;

/// <summary>The main screen (window 3) for the scripts' animations, and their table "InGameUIAnimManager", cached once.</summary>
[ScriptVisible]
public static class InGameUIAnimManager
{
    static InGameUIAnimManager() => StaticState.Register(typeof(InGameUIAnimManager));

    public static LuaTable? table;

    public static void InitTable()
    {
        if (table is null && LuaComponent.luaEnv.GetGlobal("InGameUIAnimManager") is LuaTable t) table = t;
    }

    /// <summary>Window 3's scene object; null while it is not loaded.</summary>
    public static GameObject? GetInGameUIPanel() => UIMgr.Instance.GetBaseUI((int)UINameEnum.InGameUI) is { } ui && ui.IsAlive() ? ui.GameObject : null;

    /// <summary>Whether window 3 is loaded and shown.</summary>
    public static bool GetInGameIsShow() => UIMgr.Instance.GetBaseUI((int)UINameEnum.InGameUI) is { } ui && ui.IsAlive() && ui.IsShow;
}
