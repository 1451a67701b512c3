using Client.Core;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>
/// Settings held by the Lua table "SystemSettingsManager". Each function is looked up on each call
/// until found, then held; while the scripts lack it, a getter answers the caller's default and a
/// setter does nothing. The settings table, once held, stays held.
/// </summary>
public static class LuaSystemSettingManager
{
    public const string TableName = "SystemSettingsManager";

    private sealed class Held : Singleton<Held>
    {
        public DefineLuaDelegate.FuncStringWithIntString? get;
        public DefineLuaDelegate.FuncTableWithNone? getTable;
        public DefineLuaDelegate.FuncWithIntString? set;
        public DefineLuaDelegate.FuncWithTable? setTable;
        public DefineLuaDelegate.FuncWithNone? save;
        public LuaTable? SystemSettingsConfigDataTable;
    }

    private static Held H => Held.Instance;

    public static void SetSystemSettingsConfigData(int key, string value)
    {
        var h = H;
        if (h.set is null) DefineLuaDelegate.GetFunc(TableName, "SetSystemSettingsConfigData", out h.set);
        h.set?.Invoke(key, value);
    }

    public static void SaveSystemSettingsConfigData()
    {
        var h = H;
        if (h.save is null) DefineLuaDelegate.GetFunc(TableName, "saveAutoBattleSettingsConfigData", out h.save);
        h.save?.Invoke();
    }

    /// <summary>The Lua answer when it is not empty; otherwise the default is put into the settings table (unless a value is there) and the empty answer returned.</summary>
    public static string GetSystemSettingsConfigData(int key, string defaultValue)
    {
        var h = H;
        if (h.get is null) DefineLuaDelegate.GetFunc(TableName, "GetSystemSettingsConfigData", out h.get);
        if (h.get is null) return defaultValue;
        var s = h.get(key, defaultValue) ?? "";
        if (s.Length > 0) return s;
        var table = GetSystemSettingConfigDataTable();
        if (table is null)
        {
            table = LuaComponent.luaEnv.NewTable();
            SetSystemSettingConfigDataTable(table);
            h.SystemSettingsConfigDataTable ??= table;
        }
        if (table[key] is not string { Length: > 0 }) table[key] = defaultValue;
        return s;
    }

    public static LuaTable? GetSystemSettingConfigDataTable()
    {
        var h = H;
        if (h.SystemSettingsConfigDataTable is not null) return h.SystemSettingsConfigDataTable;
        if (h.getTable is null) DefineLuaDelegate.GetFunc(TableName, "GetSystemSettingsConfigDataTable", out h.getTable);
        h.SystemSettingsConfigDataTable = h.getTable?.Invoke();
        return h.SystemSettingsConfigDataTable;
    }

    public static void SetSystemSettingConfigDataTable(LuaTable table)
    {
        var h = H;
        if (h.setTable is null) DefineLuaDelegate.GetFunc(TableName, "SetSystemSettingsConfigDataTable", out h.setTable);
        h.setTable?.Invoke(table);
    }
}
