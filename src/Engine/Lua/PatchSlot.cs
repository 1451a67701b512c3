using System.Reflection;
using Engine.Scene;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The hot-patch slot of one method. A patchable method starts with one line:
/// <code>
/// private static readonly PatchSlot s_getIntValue = PatchSlots.Create&lt;GameConfig&gt;("GetIntValue");
/// public int GetIntValue(string key)
/// {
///     if (s_getIntValue.Active &amp;&amp; s_getIntValue.TryCall(this, key, out int patched)) return patched;
///     ...
/// }
/// </code>
/// Unpatched, <see cref="Active"/> is one field read. Patched, the call goes to the Lua
/// replacement with the object first; if the replacement fails (logged) the method runs its
/// own body. Off the main thread a slot is never active, so the original always runs there.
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

    private void Rearm() => _armed = Replacement is not null && _bypass == 0;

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
