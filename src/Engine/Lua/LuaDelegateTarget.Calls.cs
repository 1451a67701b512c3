using System.Runtime.CompilerServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>The typed calls that delegates of up to four parameters are bound to: each argument
/// is pushed by its type and the result read by its type, so numbers, booleans and strings
/// cross without allocating. A failure is logged by the binding and gives the default.</summary>
/// <remarks>Not inlined: callers often hold the callback inside a try block, where the JIT
/// does not inline P/Invokes, so an inlined copy would make every Lua API call a stub call.</remarks>
internal sealed partial class LuaDelegateTarget
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Call()
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            s.End(l, top, 0, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public TR Invoke<TR>()
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            return s.End(l, top, 0, 1) ? Result<TR>(l) : default!;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Call<T1>(T1 a1)
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            s.End(l, top, 1, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public TR Invoke<T1, TR>(T1 a1)
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            return s.End(l, top, 1, 1) ? Result<TR>(l) : default!;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            s.End(l, top, 2, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            return s.End(l, top, 2, 1) ? Result<TR>(l) : default!;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            s.End(l, top, 3, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            return s.End(l, top, 3, 1) ? Result<TR>(l) : default!;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            LuaMarshal.Push(l, a4);
            s.End(l, top, 4, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public TR Invoke<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            LuaMarshal.Push(l, a4);
            return s.End(l, top, 4, 1) ? Result<TR>(l) : default!;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The result at the top, read by its type; one that does not fit is logged and
    /// gives the default. Nil is no boolean here (a missing answer, not false), as on the boxed road.</summary>
    private static TR Result<TR>(IntPtr l)
    {
        try
        {
            if (typeof(TR) == typeof(bool) && lua_type(l, -1) <= TNil) throw LuaMarshal.Mismatch(l, -1, "bool");
            return LuaMarshal.Read<TR>(l, -1);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException or NullReferenceException)
        {
            Diagnostics.EngineLog.Error("Lua callback returned an unusable result: " + e.Message);
            return default!;
        }
    }
}
