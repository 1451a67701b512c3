using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Calls by name: a global function ("Name") or a function in a table, nested or
/// not ("Table.Name", "Table.Sub.Name"). Each call looks the name up afresh (globals raw,
/// table fields with ordinary indexing), so a redefinition in Lua is seen at once. A call
/// answers false both when the name holds no function (nothing is logged) and when the
/// function fails (logged with its traceback); <see cref="HasFunction"/> tells them apart.</summary>
public sealed partial class LuaState
{
    public bool HasFunction(string path)
    {
        var top = BeginPath(path, out var l);
        if (top < 0) return false;
        lua_settop(l, top);
        return true;
    }

    /// <summary>The function at <paramref name="path"/>, held for repeated calls; null when there is none.</summary>
    public LuaFunction? GetFunction(string path)
    {
        var top = BeginPath(path, out var l);
        if (top < 0) return null;
        try
        {
            return NewFunctionRef(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Calls with any arguments (a null array means none); every result, or null
    /// when there is no such function or it failed.</summary>
    public object?[]? CallRaw(string path, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var top = BeginPath(path, out var l);
        if (top < 0) return null;
        try
        {
            return FinishRaw(l, top, args);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    internal object?[]? FinishRaw(IntPtr l, int top, object?[] args)
    {
        lua_checkstack(l, args.Length + 4);
        foreach (var a in args) LuaMarshal.PushObject(l, a);
        if (!End(l, top, args.Length, MultRet)) return null;
        var n = lua_gettop(l) - top - 1;
        var results = new object?[n];
        try
        {
            for (var i = 0; i < n; i++) results[i] = LuaMarshal.ReadObject(l, top + 2 + i, typeof(object));
        }
        catch (ArgumentException e)
        {
            LastError = "result: " + e.Message;
            Diagnostics.EngineLog.Error("Lua call returned an unusable result: " + e.Message);
            return null;
        }
        return results;
    }

    public bool Call(string path)
    {
        var top = BeginPath(path, out var l);
        if (top < 0) return false;
        try
        {
            return End(l, top, 0, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<TR>(string path, out TR result)
    {
        var top = BeginPath(path, out var l);
        if (top < 0)
        {
            result = default!;
            return false;
        }
        try
        {
            if (End(l, top, 0, 1)) return TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool Call<T1>(string path, T1 a1)
    {
        var top = BeginPath(path, out var l);
        if (top < 0) return false;
        try
        {
            LuaMarshal.Push(l, a1);
            return End(l, top, 1, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, TR>(string path, T1 a1, out TR result)
    {
        var top = BeginPath(path, out var l);
        if (top < 0)
        {
            result = default!;
            return false;
        }
        try
        {
            LuaMarshal.Push(l, a1);
            if (End(l, top, 1, 1)) return TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool Call<T1, T2>(string path, T1 a1, T2 a2)
    {
        var top = BeginPath(path, out var l);
        if (top < 0) return false;
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            return End(l, top, 2, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, T2, TR>(string path, T1 a1, T2 a2, out TR result)
    {
        var top = BeginPath(path, out var l);
        if (top < 0)
        {
            result = default!;
            return false;
        }
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            if (End(l, top, 2, 1)) return TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool Call<T1, T2, T3>(string path, T1 a1, T2 a2, T3 a3)
    {
        var top = BeginPath(path, out var l);
        if (top < 0) return false;
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            return End(l, top, 3, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, T2, T3, TR>(string path, T1 a1, T2 a2, T3 a3, out TR result)
    {
        var top = BeginPath(path, out var l);
        if (top < 0)
        {
            result = default!;
            return false;
        }
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            if (End(l, top, 3, 1)) return TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool Call<T1, T2, T3, T4>(string path, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var top = BeginPath(path, out var l);
        if (top < 0) return false;
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            LuaMarshal.Push(l, a4);
            return End(l, top, 4, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, T2, T3, T4, TR>(string path, T1 a1, T2 a2, T3 a3, T4 a4, out TR result)
    {
        var top = BeginPath(path, out var l);
        if (top < 0)
        {
            result = default!;
            return false;
        }
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            LuaMarshal.Push(l, a4);
            if (End(l, top, 4, 1)) return TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
