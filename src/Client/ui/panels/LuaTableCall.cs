using Client.Scripting;
using Engine.Lua;

namespace Client.UI;

/// <summary>Calls of functions of named Lua tables that are looked up on every call, and the options tables they take.</summary>
internal static class LuaTableCall
{
    /// <summary>The results of <c>_G[table][function](args)</c>; null when the table or the function is missing.</summary>
    public static object?[]? Call(string tableName, string functionName, params object?[] args)
    {
        if (LuaComponent.luaEnv.GetGlobal(tableName) is not LuaTable table) return null;
        using (table)
        {
            if (table.Get(functionName) is not LuaFunction fn) return null;
            using (fn) return fn.CallRaw(args) ?? [];
        }
    }

    /// <summary>A new table holding each present, non-null slot under its key; null for an empty or missing array.</summary>
    public static LuaTable? Options(object?[]? param, string[] keys)
    {
        if (param is not { Length: > 0 }) return null;
        var t = LuaComponent.luaEnv.NewTable();
        for (var i = 0; i < keys.Length && i < param.Length; i++)
            if (param[i] is { } v) t.Set(keys[i], v);
        return t;
    }
}
