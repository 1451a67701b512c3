/*
 * Reflects on a behaviour type when it is first queried, to see which of the three per-frame
 * methods it overrides, then answers from the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>Which per-frame calls a behaviour type overrides, so that only those are registered.</summary>
internal static class LifecycleOverrides
{
    internal readonly record struct Kinds(bool Update, bool Late, bool Fixed);

    private static readonly ConcurrentDictionary<Type, Kinds> s_cache = new();

    public static Kinds Of(Type type) => s_cache.GetOrAdd(type, static t => new Kinds(
        Overrides(t, "Update"),
        Overrides(t, "LateUpdate"),
        Overrides(t, "FixedUpdate")));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method that hides the base one with `new` is its own base definition, so it does not
        // count as an override.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
