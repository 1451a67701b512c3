using System.Reflection;
using Engine.Scene;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The hot-patch slot of one method. The entry of a patchable method, generated from its
/// <c>[Patched]</c> body (<see cref="PatchedAttribute"/>), starts with the slot check:
/// <code>
/// if (s_patch_GetIntValue_armed &amp;&amp; s_patch_GetIntValue.Active) return Patched(this, key);
/// return GetIntValueCore(key);
/// </code>
/// where the flag is a static field of the class that the slot keeps equal to "patched and not
/// inside the original", so an unpatched method costs one static read and a branch. Patched,
/// the call goes to the Lua replacement with the object first (<see cref="TryCall(object?)"/>
/// and its typed forms); if the replacement fails (logged) the method runs its own body. Off
/// the main thread a slot is never <see cref="Active"/>, so the original always runs there.
/// </summary>
public sealed partial class PatchSlot
{
    private bool _armed;
    private int _bypass;
    private Invoker? _original;

    internal PatchSlot(int id, Type type, string key, MethodInfo method)
    {
        Id = id;
        Type = type;
        ClassName = LuaTypes.ClassName(type);
        Key = key;
        Method = method;
    }

    internal int Id { get; }

    public Type Type { get; }

    /// <summary>The class name that scripts pass to <c>patch</c>.</summary>
    public string ClassName { get; }

    /// <summary>The slot key within the class (see <see cref="PatchKeys"/>).</summary>
    public string Key { get; }

    public MethodInfo Method { get; }

    /// <summary>The Lua replacement, or null when the method runs as written.</summary>
    public LuaFunction? Replacement { get; private set; }

    /// <summary>True when a call must go to the replacement: patched, not inside the
    /// original that the replacement called, and on the main thread.</summary>
    public bool Active => _armed && SceneGraph.IsMainThread;

    public bool IsPatched => Replacement is not null;

    public void Patch(LuaFunction replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (!SceneGraph.IsMainThread) throw new InvalidOperationException("patches are set on the main thread");
        if (LuaTypes.ByName(ClassName)?.Type != Type) throw new InvalidOperationException($"{Type.Name} is not exposed to scripts (LuaTypes.Register), so it cannot be patched");
        Replacement = replacement;
        Rearm();
    }

    public void Unpatch()
    {
        Replacement = null;
        Rearm();
    }

    /// <summary>Told whether the slot is armed each time that changes (see
    /// <see cref="PatchSlots.Create(Type, string, Action{bool})"/>).</summary>
    private Action<bool>? _watchers;

    internal void Watch(Action<bool> armed)
    {
        _watchers += armed;
        armed(_armed);
    }

    private void Rearm()
    {
        _armed = Replacement is not null && _bypass == 0;
        _watchers?.Invoke(_armed);
    }

    /// <summary>Calls the replacement with any arguments; the results in Lua order, or null
    /// when it failed. For methods with ref or out parameters, and for more than four arguments:
    /// the replacement returns the result first (if the method has one), then the new values of
    /// the ref and out parameters in order.</summary>
    public object?[]? CallRaw(object? self, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var fn = Replacement;
        if (fn is null) return null;
        var all = new object?[args.Length + 1];
        all[0] = self;
        Array.Copy(args, 0, all, 1, args.Length);
        return fn.CallRaw(all);
    }

    /// <summary>Calls the replacement with any arguments and reads its first results as
    /// <paramref name="results"/> (extra results are ignored); false when the replacement failed,
    /// returned fewer values or one that does not convert (each logged). The entries of methods
    /// with ref or out parameters or more than four arguments use it: the replacement returns the
    /// result first (if the method has one), then the new values of the ref and out parameters in
    /// order.</summary>
    public bool TryCallRaw(object? self, object?[] args, Type[] results, out object?[] values)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(results);
        values = Array.Empty<object?>();
        var fn = Replacement;
        if (fn is null) return false;
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            lua_checkstack(l, args.Length + 4);
            LuaMarshal.PushObject(l, self);
            foreach (var a in args) LuaMarshal.PushObject(l, a);
            if (!s.End(l, top, args.Length + 1, MultRet)) return false;
            var n = lua_gettop(l) - top - 1;
            if (n < results.Length) return Unusable($"{n} values where {results.Length} are needed");
            var read = new object?[results.Length];
            for (var i = 0; i < results.Length; i++)
            {
                try
                {
                    read[i] = LuaMarshal.ReadObject(l, top + 2 + i, results[i]);
                }
                catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException)
                {
                    return Unusable($"value {i + 1}: {e.Message}");
                }
            }
            values = read;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private bool Unusable(string what)
    {
        Diagnostics.EngineLog.Error($"patch of {ClassName}.{Key} returned {what}; the method runs as written");
        return false;
    }

    /// <summary>From Lua: runs the method as written, with (self, args...) on the stack.
    /// While it runs, calls of this method are not diverted, so the original cannot re-enter
    /// its own patch.</summary>
    internal int InvokeOriginal(IntPtr L)
    {
        if (Method.IsStatic)
        {
            if (lua_gettop(L) >= 1)
            {
                lua_rotate(L, 1, -1);
                Pop(L, 1);
            }
        }
        var inv = _original ??= InvokerCompiler.Compile(Method, hasSelf: !Method.IsStatic);
        _bypass++;
        Rearm();
        try
        {
            return inv(L);
        }
        finally
        {
            _bypass--;
            Rearm();
        }
    }
}
