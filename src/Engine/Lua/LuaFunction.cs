using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A Lua function held by the system. Calls are protected: a Lua error is logged with its
/// traceback and the call answers false (the result is then the type's default). The typed
/// forms for up to four arguments and one result push and read numbers, booleans and strings
/// without allocating; those with arguments are generated from the templates here
/// (<see cref="GenerateAritiesAttribute"/>).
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

    [GenerateArities(4)]
    public bool Call()
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            Arity.Push(l);
            return s.End(l, top, Arity.Count, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [GenerateArities(4)]
    public bool TryCall<TR>(out TR result)
    {
        var s = State;
        var top = s.BeginRef(Ref, out var l);
        try
        {
            Arity.Push(l);
            if (s.End(l, top, Arity.Count, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The result, or the type's default when the call failed (the failure is logged).</summary>
    [GenerateArities(4)]
    public TR Invoke<TR>() => TryCall(out TR r) ? r : default!;
}
