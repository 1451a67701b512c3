using System.Linq.Expressions;
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Lua functions as .NET delegates. The same Lua function converted to the same delegate
/// type gives the same delegate for as long as the system keeps it, so a callback added from
/// Lua can be removed from Lua by passing the function again. Keyed by the function's
/// identity (a weak-keyed registry table), not by its address, which Lua may reuse.
/// </summary>
/// <remarks>A delegate type of up to four parameters is bound straight to a typed call of
/// <see cref="LuaDelegateTarget"/> (each argument pushed by its type, the result read by its
/// type: no array, no boxing of numbers, booleans and strings); a longer one goes through an
/// object array.</remarks>
internal sealed class LuaDelegates
{
    private static readonly Dictionary<Type, Func<LuaDelegateTarget, Delegate>> s_factories = new();
    private static readonly MethodInfo s_invoke = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.InvokeBoxed))!;

    private readonly LuaState _state;
    private readonly Dictionary<(long, Type), WeakReference<Delegate>> _cache = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> _origins = new();
    private int _sweepAt = 64;

    public LuaDelegates(LuaState state) => _state = state;

    public int Count => _cache.Count;

    public Delegate Get(IntPtr L, int idx, Type delegateType)
    {
        var id = _state.FunctionIdentity(L, idx);
        if (_cache.TryGetValue((id, delegateType), out var weak) && weak.TryGetTarget(out var d)) return d;
        var target = new LuaDelegateTarget(_state.NewFunctionRef(L, idx), delegateType.GetMethod("Invoke")!.ReturnType);
        d = Factory(delegateType)(target);
        _origins.AddOrUpdate(d, target.Function);
        _cache[(id, delegateType)] = new WeakReference<Delegate>(d);
        MaybeSweep();
        return d;
    }

    /// <summary>Forgets dead entries once the map has doubled since the last sweep.</summary>
    public void MaybeSweep()
    {
        if (_cache.Count > _sweepAt) Sweep();
    }

    /// <summary>The Lua function a delegate was made from, so that it goes back as itself.</summary>
    public bool TryOrigin(Delegate d, out LuaFunction? fn) => _origins.TryGetValue(d, out fn);

    public void Sweep()
    {
        List<(long, Type)>? dead = null;
        foreach (var (k, w) in _cache)
            if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead is not null) foreach (var k in dead) _cache.Remove(k);
        _sweepAt = Math.Max(64, _cache.Count * 2);
    }

    private static Func<LuaDelegateTarget, Delegate> Factory(Type type)
    {
        lock (s_factories)
        {
            if (s_factories.TryGetValue(type, out var f)) return f;
            var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException($"{type} is not a delegate type");
            var ps = invoke.GetParameters();
            if (ps.Any(p => p.ParameterType.IsByRef)) throw new NotSupportedException($"a Lua function cannot become a {type.Name}: ref and out parameters are not supported");
            f = Typed(type, invoke, ps) ?? Boxed(type, invoke, ps);
            s_factories[type] = f;
            return f;
        }
    }

    /// <summary>A delegate bound to the typed call of its shape, or null for a shape that has none.</summary>
    private static Func<LuaDelegateTarget, Delegate>? Typed(Type type, MethodInfo invoke, ParameterInfo[] ps)
    {
        if (ps.Length > LuaDelegateTarget.MaxTypedArguments) return null;
        var types = ps.Select(p => p.ParameterType).ToList();
        var returns = invoke.ReturnType != typeof(void);
        if (returns) types.Add(invoke.ReturnType);
        var name = returns ? nameof(LuaDelegateTarget.Invoke) : nameof(LuaDelegateTarget.Call);
        var open = typeof(LuaDelegateTarget).GetMethods()
            .Single(m => m.Name == name && m.GetGenericArguments().Length == types.Count && m.GetParameters().Length == ps.Length);
        MethodInfo method;
        try
        {
            // The method takes the delegate's own parameter and result types, so it binds as is.
            method = types.Count == 0 ? open : open.MakeGenericMethod(types.ToArray());
        }
        catch (ArgumentException)
        {
            return null; // a pointer or by-ref-like type cannot be a type argument
        }
        return t => Delegate.CreateDelegate(type, t, method);
    }

    private static Func<LuaDelegateTarget, Delegate> Boxed(Type type, MethodInfo invoke, ParameterInfo[] ps)
    {
        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var array = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        Expression call = Expression.Call(target, s_invoke, array);
        if (invoke.ReturnType != typeof(void)) call = Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(type, call, args);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(Expression.Convert(inner, typeof(Delegate)), target).Compile();
    }
}

/// <summary>What a delegate made from a Lua function calls: a typed call for up to four
/// arguments, or <see cref="InvokeBoxed"/> with an object array. A failure is logged (with its
/// traceback) and gives the result type's default, as does a result that does not fit the
/// type (nil for a value type among them).</summary>
internal sealed partial class LuaDelegateTarget
{

    private readonly LuaFunction _fn;
    private readonly Type _result;
    private readonly object? _default;

    public LuaFunction Function => _fn;

    public LuaDelegateTarget(LuaFunction fn, Type result)
    {
        _fn = fn;
        _result = result;
        _default = result.IsValueType && result != typeof(void) ? Activator.CreateInstance(result) : null;
    }

    /// <summary>Calls the function; a failure is logged and gives the result type's default.</summary>
    public object? InvokeBoxed(object?[] args)
    {
        var s = _fn.State;
        var top = s.BeginRef(_fn.Ref, out var l);
        try
        {
            lua_checkstack(l, args.Length + 2);
            foreach (var a in args) LuaMarshal.PushObject(l, a);
            var wants = _result == typeof(void) ? 0 : 1;
            if (!s.End(l, top, args.Length, wants) || wants == 0) return _default;
            try
            {
                return LuaMarshal.ReadObject(l, -1, _result) ?? _default;
            }
            catch (ArgumentException e)
            {
                Diagnostics.EngineLog.Error("Lua callback returned an unusable result: " + e.Message);
                return _default;
            }
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
