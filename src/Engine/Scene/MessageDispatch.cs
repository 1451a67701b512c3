using System.Collections.Concurrent;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>Calls a method by name with one argument on every component of an object.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Arg), MethodInfo?> s_methods = new();
    private static readonly object?[] s_noArg = new object?[1];

    public static void Send(GameObject go, string method, object? argument)
    {
        if (!go.IsAlive()) return;
        var count = go.ComponentList.Count;
        Component[] snapshot = count == 0 ? Array.Empty<Component>() : go.ComponentList.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed) continue;
            var m = Lookup(c.GetType(), method, argument?.GetType());
            if (m is null) continue;
            try
            {
                m.Invoke(c, argument is null ? s_noArg : new[] { argument });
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

    private static MethodInfo? Lookup(Type type, string name, Type? argType) =>
        s_methods.GetOrAdd((type, name, argType), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = key.Type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Name) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != 1) continue;
                    var p = ps[0].ParameterType;
                    if (key.Arg is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsAssignableFrom(key.Arg))
                        return m;
                }
            }
            return null;
        });
}
