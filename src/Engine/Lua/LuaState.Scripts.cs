using System.Text;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Running text, modules and globals.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Compiles Lua text (never a binary chunk) into a function, with
    /// <paramref name="env"/> as its global table when given; null (logged) on a syntax error.</summary>
    public LuaFunction? Load(string text, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckUsable();
        var l = L;
        var top = lua_gettop(l);
        try
        {
            if (!LoadBuffer(l, Encoding.UTF8.GetBytes(text), chunkName))
            {
                Report(l, "loading " + chunkName);
                return null;
            }
            if (env is not null)
            {
                env.PushTo(l);
                lua_setupvalue(l, -2, 1);
            }
            return NewFunctionRef(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Runs Lua text; its results, or null when it did not compile or failed (logged).</summary>
    public object?[]? DoString(string text, string chunkName = "chunk", LuaTable? env = null)
    {
        using var fn = Load(text, chunkName, env);
        return fn?.CallRaw();
    }

    /// <summary><c>require(path)</c> with the path passed as a value, never as code; the
    /// module's value, or null when it failed (logged).</summary>
    public object? Require(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var top = BeginPath("require", out var l);
        if (top < 0) throw new InvalidOperationException("require is missing from the Lua state");
        try
        {
            LuaMarshal.PushString(l, path);
            if (!End(l, top, 1, 1)) return null;
            return LuaMarshal.ReadObject(l, -1, typeof(object));
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Forgets a loaded module (<c>package.loaded[path] = nil</c>) so that the next
    /// require runs it again.</summary>
    public void Unload(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        CheckUsable();
        var l = L;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
            LuaMarshal.PushString(l, "package");
            if (lua_rawget(l, -2) != TTable) return;
            LuaMarshal.PushString(l, "loaded");
            if (lua_rawget(l, -2) != TTable) return;
            LuaMarshal.PushString(l, path);
            lua_pushnil(l);
            lua_rawset(l, -3);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            CheckUsable();
            var l = L;
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
            try
            {
                return NewTableRef(l, -1);
            }
            finally
            {
                Pop(l, 1);
            }
        }
    }

    /// <summary>A global read raw (no metamethods of the global table).</summary>
    public object? GetGlobal(string name) => GetGlobal<object?>(name);

    public T GetGlobal<T>(string name)
    {
        CheckUsable();
        var l = L;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
            LuaMarshal.PushString(l, name);
            lua_rawget(l, -2);
            return LuaMarshal.Read<T>(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Sets a global raw.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckUsable();
        var l = L;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
            LuaMarshal.PushString(l, name);
            LuaMarshal.PushObject(l, value);
            lua_rawset(l, -3);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        CheckUsable();
        var l = L;
        lua_createtable(l, 0, 0);
        try
        {
            return NewTableRef(l, -1);
        }
        finally
        {
            Pop(l, 1);
        }
    }
}
