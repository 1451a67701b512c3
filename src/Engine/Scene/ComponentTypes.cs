using System.Collections.Concurrent;

namespace Engine.Scene;

/// <summary>
/// The registry of component types that can be named by text (templates, scripts).
/// Only registered types resolve; nothing searches the loaded assemblies.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        Register<Transform>();
        Register<RectTransform>();
    }

    /// <summary>Registers <typeparamref name="T"/> under its simple name, its full name and any aliases.</summary>
    public static void Register<T>(params string[] aliases) where T : Component => Register(typeof(T), aliases);

    public static void Register(Type type, params string[] aliases)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        s_types[type.Name] = type;
        if (type.FullName is not null) s_types[type.FullName] = type;
        foreach (var a in aliases) s_types[a] = type;
    }

    public static Type? Resolve(string? name) => name is not null && s_types.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<string> Names => s_types.Keys;
}
