using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A Lua function held by the system. Calls are protected: a Lua error is logged with its
/// traceback and the call answers false (the result is then the type's default). The typed
/// forms for up to four arguments and one result push and read numbers, booleans and strings
/// without allocating.
/// </summary>
public sealed partial class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference, long identity) : base(state, reference, identity)
    {
    }

    /// <summary>The function as a delegate of type <typeparamref name="T"/>: the same delegate
    /// every time for this function and type (see the delegate rules of the binding).</summary>
    public T AsDelegate<T>() where T : Delegate
    {
        State.CheckUsable();
        var l = State.L;
        PushTo(l);
        try
        {
            return (T)State.Delegates.Get(l, -1, typeof(T));
        }
        finally
        {
            Pop(l, 1);
        }
    }

    /// <summary>Calls with any arguments and returns every result (Lua integers as
    /// <c>long</c>, floats as <c>double</c>); null when the call failed. A null array means
    /// no arguments.</summary>
    public object?[]? CallRaw(params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            return s.FinishRaw(l, top, args);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool Call()
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            return s.End(l, top, 0, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<TR>(out TR result)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            if (s.End(l, top, 0, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The result, or the type's default when the call failed (the failure is logged).</summary>
    public TR Invoke<TR>() => TryCall(out TR r) ? r : default!;

    public bool Call<T1>(T1 a1)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            return s.End(l, top, 1, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, TR>(T1 a1, out TR result)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            if (s.End(l, top, 1, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The result, or the type's default when the call failed (the failure is logged).</summary>
    public TR Invoke<T1, TR>(T1 a1) => TryCall(a1, out TR r) ? r : default!;

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            return s.End(l, top, 2, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, T2, TR>(T1 a1, T2 a2, out TR result)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            if (s.End(l, top, 2, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The result, or the type's default when the call failed (the failure is logged).</summary>
    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2) => TryCall(a1, a2, out TR r) ? r : default!;

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            return s.End(l, top, 3, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3, out TR result)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            if (s.End(l, top, 3, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The result, or the type's default when the call failed (the failure is logged).</summary>
    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3) => TryCall(a1, a2, a3, out TR r) ? r : default!;

    public bool Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            LuaMarshal.Push(l, a4);
            return s.End(l, top, 4, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4, out TR result)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            LuaMarshal.Push(l, a4);
            if (s.End(l, top, 4, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The result, or the type's default when the call failed (the failure is logged).</summary>
    public TR Invoke<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4) => TryCall(a1, a2, a3, a4, out TR r) ? r : default!;
}
