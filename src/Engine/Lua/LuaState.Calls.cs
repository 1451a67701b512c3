using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Calls by name: a global function ("Name") or a function in a table, nested or
/// not ("Table.Name", "Table.Sub.Name"). Each call looks the name up afresh (globals raw,
/// table fields with ordinary indexing), so a redefinition in Lua is seen at once. A call
/// answers false both when the name holds no function (nothing is logged) and when the
/// function fails (logged with its traceback); <see cref="HasFunction"/> tells them apart. The
/// forms with one to four arguments are generated from the templates here
/// (<see cref="GenerateAritiesAttribute"/>).</summary>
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

    [GenerateArities(4)]
    public bool Call(string path)
    {
        var top = BeginPath(path, out var l);
        if (top < 0) return false;
        try
        {
            Arity.Push(l);
            return End(l, top, Arity.Count, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [GenerateArities(4)]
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
            Arity.Push(l);
            if (End(l, top, Arity.Count, 1)) return TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
