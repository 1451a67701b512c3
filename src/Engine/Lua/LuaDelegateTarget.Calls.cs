using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>The typed calls that delegates of up to four parameters are bound to: each argument
/// is pushed by its type and the result read by its type, so numbers, booleans and strings
/// cross without allocating. A failure is logged by the binding and gives the default. The forms
/// with arguments are generated from the two templates (<see cref="GenerateAritiesAttribute"/>);
/// <see cref="LuaDelegates"/> finds them by name and arity, up to <see cref="MaxTypedArguments"/>.</summary>
/// <remarks>Not inlined: callers often hold the callback inside a try block, where the JIT
/// does not inline P/Invokes, so an inlined copy would make every Lua API call a stub call.</remarks>
internal sealed partial class LuaDelegateTarget
{
    public const int MaxTypedArguments = 4;

    [GenerateArities(MaxTypedArguments)]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void Call()
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            Arity.Push(l);
            s.End(l, top, Arity.Count, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [GenerateArities(MaxTypedArguments)]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public TR Invoke<TR>()
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            Arity.Push(l);
            return s.End(l, top, Arity.Count, 1) ? Result<TR>(l) : default!;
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
