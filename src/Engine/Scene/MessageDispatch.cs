/*
 * Delivers a named call to an object's components through reflection. Send walks a pooled snapshot
 * of the component list, asks Lookup for a fitting method on each component's type and invokes it;
 * a call that throws is logged and the loop goes on. Lookup caches its answer, a miss included.
 * The argument arrays and the depth counter are static and unlocked, so sends must not overlap
 * across threads.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>Calls a method by name with one argument on every component of an object.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Arg), MethodInfo?> s_methods = new();

    // One argument array per nesting depth: a call made from inside a called method gets its own.
    private static readonly List<object?[]> s_argArrays = new();
    private static int s_depth;

    public static void Send(GameObject go, string method, object? argument)
    {
        if (!go.IsAlive()) return;
        var count = go.ComponentList.Count;
        if (count == 0) return;
        // A snapshot, so that components added or removed by a call do not disturb this send.
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        go.ComponentList.CopyTo(snapshot);
        // The outermost send uses array 0 and a send made from an invoked method uses array 1;
        // arrays are kept for reuse.
        if (s_depth == s_argArrays.Count) s_argArrays.Add(new object?[1]);
        var args = s_argArrays[s_depth++];
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                // An earlier call in this loop may have destroyed a component the snapshot still
                // holds.
                if (c.IsDestroyed) continue;
                var m = Lookup(c.GetType(), method, argument?.GetType());
                if (m is null) continue;
                args[0] = argument;
                try
                {
                    m.Invoke(c, args);
                }
                catch (TargetInvocationException e)
                {
                    EngineLog.Error($"{c.GetType().Name}.{method} on \"{go.Name}\" failed: {e.InnerException ?? e}");
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{c.GetType().Name}.{method} on \"{go.Name}\" failed: {e}");
                }
            }
        }
        finally
        {
            args[0] = null;
            s_depth--;
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    private static MethodInfo? Lookup(Type type, string name, Type? argType) =>
        s_methods.GetOrAdd((type, name, argType), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Walking up with DeclaredOnly lets the most derived match win and also reaches
            // private methods of base classes.
            for (var t = key.Type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Name) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != 1) continue;
                    var p = ps[0].ParameterType;
                    // A null argument fits any reference or nullable parameter; an int argument
                    // fits an int or object parameter, but not a long one.
                    if (key.Arg is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsAssignableFrom(key.Arg))
                        return m;
                }
            }
            return null;
        });
}
