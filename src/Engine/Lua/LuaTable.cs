using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>A Lua table held by the system. Reads and writes are raw (no metamethods), so
/// they cannot fail inside Lua; use <see cref="LuaState.CallRaw(string, object?[])"/> or a
/// held function for anything that needs the table's metatable.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference, long identity) : base(state, reference, identity)
    {
    }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get
        {
            var l = Begin(out var top);
            try
            {
                lua_rawgeti(l, -1, index);
                return LuaMarshal.ReadObject(l, -1, typeof(object));
            }
            finally
            {
                lua_settop(l, top);
            }
        }
        set
        {
            var l = Begin(out var top);
            try
            {
                LuaMarshal.PushObject(l, value);
                lua_rawseti(l, -2, index);
            }
            finally
            {
                lua_settop(l, top);
            }
        }
    }

    public object? Get(string key)
    {
        var l = Begin(out var top);
        try
        {
            LuaMarshal.PushString(l, key);
            lua_rawget(l, -2);
            return LuaMarshal.ReadObject(l, -1, typeof(object));
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public T Get<T>(string key)
    {
        var l = Begin(out var top);
        try
        {
            LuaMarshal.PushString(l, key);
            lua_rawget(l, -2);
            return LuaMarshal.Read<T>(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public void Set(string key, object? value)
    {
        var l = Begin(out var top);
        try
        {
            LuaMarshal.PushString(l, key);
            LuaMarshal.PushObject(l, value);
            lua_rawset(l, -3);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The border of the sequence part (what # gives without metamethods).</summary>
    public long Length
    {
        get
        {
            var l = Begin(out var top);
            try
            {
                return (long)lua_rawlen(l, -1);
            }
            finally
            {
                lua_settop(l, top);
            }
        }
    }

    /// <summary>The table's metatable, or null.</summary>
    public LuaTable? GetMetatable()
    {
        var l = Begin(out var top);
        try
        {
            return lua_getmetatable(l, -1) != 0 ? State.NewTableRef(l, -1) : null;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Sets (or, with null, removes) the table's metatable.</summary>
    public void SetMetatable(LuaTable? metatable)
    {
        var l = Begin(out var top);
        try
        {
            if (metatable is null) lua_pushnil(l);
            else metatable.PushTo(l);
            lua_setmetatable(l, -2);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>A copy of the table's pairs, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        var l = Begin(out var top);
        try
        {
            lua_pushnil(l);
            while (lua_next(l, top + 1) != 0)
            {
                // Read the key from a copy: converting a number key in place would break the traversal.
                lua_pushvalue(l, -2);
                var key = LuaMarshal.ReadObject(l, -1, typeof(object))!;
                Pop(l, 1);
                list.Add(new(key, LuaMarshal.ReadObject(l, -1, typeof(object))));
                Pop(l, 1);
            }
            return list;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private IntPtr Begin(out int top)
    {
        State.CheckUsable();
        var l = State.L;
        top = lua_gettop(l);
        lua_checkstack(l, 4);
        PushTo(l);
        return l;
    }
}
