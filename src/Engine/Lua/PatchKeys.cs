using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// The key of a method's patch slot within its class. A method whose name is unique among
/// the methods that its class declares is keyed by the bare name ("GetIntValue"); overloads
/// are keyed by name and parameter list ("Add(int,string)", "Add(ref int,out string)",
/// "Find&lt;T&gt;(T)"), with C# keywords for the built-in types and short type names otherwise.
/// Static and instance methods follow the same rule; property accessors are "get_Name" and
/// "set_Name". Constructors, operators, compiler-generated methods, the <c>[Patched]</c> bodies
/// behind generated entries and <c>[NoPatch]</c> members have no slots and take no part.
/// </summary>
public static class PatchKeys
{
    private static readonly Dictionary<Type, Dictionary<string, MethodInfo>> s_cache = new();

    /// <summary>Every slot key of <paramref name="type"/> and the method it names.</summary>
    public static IReadOnlyDictionary<string, MethodInfo> Of(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var keys)) return keys;
            keys = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            var skipped = type.GetProperties(all).Where(Unkeyed).SelectMany(p => p.GetAccessors(nonPublic: true))
                .Concat(type.GetEvents(all).Where(Unkeyed).SelectMany(Accessors))
                .ToHashSet();
            var methods = type.GetMethods(all).Where(m => !m.Name.Contains('<') && !IsOperator(m) && !Unkeyed(m) && !skipped.Contains(m)).ToArray();
            foreach (var group in methods.GroupBy(m => m.Name))
            {
                if (group.Count() == 1) keys[group.Key] = group.First();
                else foreach (var m in group) keys[Signature(m)] = m;
            }
            s_cache[type] = keys;
            return keys;
        }
    }

    /// <summary>A [Patched] body (its generated entry has the slot) or a [NoPatch] member.</summary>
    private static bool Unkeyed(MemberInfo m) => m.IsDefined(typeof(PatchedAttribute), false) || m.IsDefined(typeof(NoPatchAttribute), false);

    private static bool IsOperator(MethodInfo m) => m.IsSpecialName && m.Name.StartsWith("op_", StringComparison.Ordinal);

    private static IEnumerable<MethodInfo> Accessors(EventInfo e) =>
        new[] { e.AddMethod, e.RemoveMethod, e.RaiseMethod }.OfType<MethodInfo>();

    /// <summary>The key of one method.</summary>
    public static string KeyOf(MethodInfo method)
    {
        var type = method.DeclaringType ?? throw new ArgumentException("a method of a class is needed", nameof(method));
        foreach (var (k, m) in Of(type))
            if (m == method) return k;
        throw new ArgumentException($"{method.Name} is not a method declared by {type.Name}", nameof(method));
    }

    public static string Signature(MethodInfo m)
    {
        var name = m.Name;
        if (m.IsGenericMethodDefinition) name += "<" + string.Join(",", m.GetGenericArguments().Select(a => a.Name)) + ">";
        return name + "(" + string.Join(",", m.GetParameters().Select(Param)) + ")";
    }

    private static string Param(ParameterInfo p)
    {
        var t = p.ParameterType;
        if (!t.IsByRef) return TypeText(t);
        var mode = p.IsOut ? "out " : p.IsIn ? "in " : "ref ";
        return mode + TypeText(t.GetElementType()!);
    }

    private static string TypeText(Type t)
    {
        if (t.IsArray) return TypeText(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (Nullable.GetUnderlyingType(t) is { } u) return TypeText(u) + "?";
        if (t.IsGenericParameter) return t.Name;
        if (t.IsGenericType)
        {
            var n = t.Name[..t.Name.IndexOf('`')];
            return n + "<" + string.Join(",", t.GetGenericArguments().Select(TypeText)) + ">";
        }
        return t == typeof(int) ? "int" : t == typeof(long) ? "long" : t == typeof(string) ? "string"
            : t == typeof(bool) ? "bool" : t == typeof(double) ? "double" : t == typeof(float) ? "float"
            : t == typeof(object) ? "object" : t == typeof(byte) ? "byte" : t == typeof(sbyte) ? "sbyte"
            : t == typeof(short) ? "short" : t == typeof(ushort) ? "ushort" : t == typeof(uint) ? "uint"
            : t == typeof(ulong) ? "ulong" : t == typeof(char) ? "char" : t == typeof(decimal) ? "decimal"
            : t.Name;
    }
}
