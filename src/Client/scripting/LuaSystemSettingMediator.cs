using Client.Core;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>The Lua table "SystemSettingMediator", fetched on first use and kept once found.</summary>
public static class LuaSystemSettingMediator
{
    private sealed class Held : Singleton<Held>
    {
        public LuaTable? table;
    }

    public static LuaTable? LuaSystemSetting
    {
        get
        {
            var h = Held.Instance;
            return h.table ??= LuaComponent.luaEnv.GetGlobal("SystemSettingMediator") as LuaTable;
        }
    }
}
