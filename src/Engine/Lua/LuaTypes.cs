using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// The allow-list of .NET types that scripts can reach. An object reaches Lua only when its
/// type, or one of its base types, is registered here (then it shows the members of the
/// nearest registered type); delegates that the system hands to Lua are callable without
/// registration. Registered types are also the classes that scripts find by their short name
/// in the namespace table <c>CS</c> (static members, constants, constructors). The extension
/// methods of a registered static class become methods of the objects they extend
/// (<c>obj:IsAlive()</c>), for types whose first object reaches Lua after the class was registered.
/// </summary>
public static class LuaTypes
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<Type, TypeBinding> s_registered = new();
    private static readonly Dictionary<string, TypeBinding> s_byName = new(StringComparer.Ordinal);
    // Read without the lock on every push of a new object; written under it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeBinding?> s_resolved = new();
    private static readonly List<MethodInfo> s_extensions = new();
    // Read without the lock on every call from Lua: entries are written before their ids are handed out.
    private static volatile TypeBinding[] s_bindings = new TypeBinding[64];
    private static int s_bindingCount;
    private static volatile MethodGroup[] s_groups = new MethodGroup[256];
    private static int s_groupCount;

    public static void Register<T>() => Register(typeof(T));

    /// <summary>Exposes <paramref name="type"/> to scripts. Registering twice is harmless; two
    /// different types with one short name are refused, since <c>CS.Name</c> must be unique.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters) throw new ArgumentException($"open generic type {type} cannot be exposed to scripts");
        lock (s_gate)
        {
            if (s_registered.ContainsKey(type)) return;
            var name = ClassName(type);
            if (s_byName.TryGetValue(name, out var other))
                throw new ArgumentException($"'{name}' is already exposed to scripts as {other.Type.FullName}");
            var b = NewBinding(type, isDelegate: false);
            if (type.IsAbstract && type.IsSealed)
                s_extensions.AddRange(type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                    .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && !m.ContainsGenericParameters));
            s_registered[type] = b;
            s_byName[name] = b;
            s_resolved.Clear();
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (s_gate) return s_registered.ContainsKey(type);
    }

    /// <summary>The name under which scripts see a class: the type's name without namespace
    /// (nested types keep their outer type: "Outer.Inner" becomes "Outer_Inner"), generic
    /// arity marks removed; a constructed generic type adds its type arguments' names, so
    /// <c>List&lt;Item&gt;</c> is "List_Item" and <c>Dictionary&lt;int, Item&gt;</c> "Dictionary_Int32_Item".</summary>
    public static string ClassName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (type.IsConstructedGenericType && !type.IsNested)
            name += "_" + string.Join("_", type.GetGenericArguments().Select(ClassName));
        return type.DeclaringType is { } outer ? ClassName(outer) + "_" + name : name;
    }

    /// <summary>The extension methods of registered static classes that apply to <paramref name="type"/>.</summary>
    internal static MethodInfo[] ExtensionsFor(Type type)
    {
        lock (s_gate) return s_extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type)).ToArray();
    }

    internal static TypeBinding? ByName(string name)
    {
        lock (s_gate) return s_byName.GetValueOrDefault(name);
    }

    internal static TypeBinding? ByType(Type type)
    {
        lock (s_gate) return s_registered.GetValueOrDefault(type);
    }

    /// <summary>The binding that an object shows in Lua; refuses objects of types that are not exposed.</summary>
    internal static TypeBinding BindingFor(object o)
    {
        var type = o.GetType();
        if (s_resolved.TryGetValue(type, out var known) && known is not null) return known;
        lock (s_gate)
        {
            if (!s_resolved.TryGetValue(type, out var b))
            {
                if (o is Delegate) b = NewBinding(type, isDelegate: true);
                else
                {
                    for (var t = type; t is not null && b is null; t = t.BaseType)
                        s_registered.TryGetValue(t, out b);
                }
                s_resolved[type] = b;
            }
            return b ?? throw new InvalidOperationException($"type {type.FullName} is not exposed to scripts (LuaTypes.Register)");
        }
    }

    internal static TypeBinding Binding(int id) => s_bindings[id];

    internal static MethodGroup Group(int id) => s_groups[id];

    internal static int AddGroup(MethodGroup g)
    {
        lock (s_gate)
        {
            var id = s_groupCount;
            var arr = s_groups;
            if (id == arr.Length) Array.Resize(ref arr, arr.Length * 2);
            arr[id] = g;
            s_groups = arr;
            s_groupCount = id + 1;
            return id;
        }
    }

    private static TypeBinding NewBinding(Type type, bool isDelegate)
    {
        var id = s_bindingCount;
        var b = new TypeBinding(id, type, isDelegate);
        var arr = s_bindings;
        if (id == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[id] = b;
        s_bindings = arr;
        s_bindingCount = id + 1;
        return b;
    }
}
