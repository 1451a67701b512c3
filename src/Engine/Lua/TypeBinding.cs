using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// What scripts see of one exposed type, read by reflection once: method groups, properties
/// and fields (instance and static), constructors and constants. The fast delegates behind
/// them are compiled on first use.
/// </summary>
internal sealed class TypeBinding
{
    public readonly int Id;
    public readonly Type Type;
    public readonly string Name;
    public readonly bool IsDelegate;
    public readonly Dictionary<string, MethodGroup> InstanceMethods = new(StringComparer.Ordinal);
    private Dictionary<string, MethodGroup>? _withExtensions;
    public readonly Dictionary<string, MethodGroup> StaticMethods = new(StringComparer.Ordinal);
    public readonly List<Accessor> InstanceMembers = new();
    public readonly List<Accessor> StaticMembers = new();
    public readonly Dictionary<string, object?> Constants = new(StringComparer.Ordinal);
    public readonly MethodGroup? Constructors;
    public readonly MethodGroup? CallOperator;

    public TypeBinding(int id, Type type, bool isDelegate)
    {
        Id = id;
        Type = type;
        IsDelegate = isDelegate;
        Name = LuaTypes.ClassName(type);
        if (isDelegate)
        {
            CallOperator = new MethodGroup(Name + ".Invoke", new MethodBase[] { type.GetMethod("Invoke")! }, hasSelf: true);
            return;
        }
        const BindingFlags pub = BindingFlags.Public;
        foreach (var group in type.GetMethods(pub | BindingFlags.Instance).Where(Usable).GroupBy(m => m.Name))
            InstanceMethods[group.Key] = new MethodGroup(Name + "." + group.Key, group.ToArray<MethodBase>(), hasSelf: true);
        foreach (var group in type.GetMethods(pub | BindingFlags.Static | BindingFlags.FlattenHierarchy).Where(Usable).GroupBy(m => m.Name))
            StaticMethods[group.Key] = new MethodGroup(Name + "." + group.Key, group.ToArray<MethodBase>(), hasSelf: false);
        foreach (var p in type.GetProperties(pub | BindingFlags.Instance))
            if (p.GetIndexParameters().Length == 0 && Storable(p.PropertyType)) InstanceMembers.Add(new Accessor(p));
        foreach (var f in type.GetFields(pub | BindingFlags.Instance))
            if (Storable(f.FieldType)) InstanceMembers.Add(new Accessor(f));
        foreach (var p in type.GetProperties(pub | BindingFlags.Static | BindingFlags.FlattenHierarchy))
            if (p.GetIndexParameters().Length == 0 && Storable(p.PropertyType)) StaticMembers.Add(new Accessor(p));
        foreach (var f in type.GetFields(pub | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (!Storable(f.FieldType)) continue;
            if (f.IsLiteral) Constants[f.Name] = f.GetRawConstantValue() is { } raw && f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, raw) : f.GetRawConstantValue();
            else StaticMembers.Add(new Accessor(f));
        }
        var ctors = type.GetConstructors().Where(c => c.GetParameters().All(p => Storable(p.ParameterType))).ToArray<MethodBase>();
        if (ctors.Length > 0 && !type.IsAbstract) Constructors = new MethodGroup(Name + ".new", ctors, hasSelf: false);
    }

    /// <summary>The instance methods and, under names the type does not use itself, the
    /// extension methods that apply to it (called with the object as their first argument).
    /// Fixed when the type's first object reaches Lua.</summary>
    public Dictionary<string, MethodGroup> MethodsWithExtensions()
    {
        if (_withExtensions is not null) return _withExtensions;
        var all = new Dictionary<string, MethodGroup>(InstanceMethods, StringComparer.Ordinal);
        if (!IsDelegate)
        {
            foreach (var group in LuaTypes.ExtensionsFor(Type).Where(Usable).GroupBy(m => m.Name))
                if (!all.ContainsKey(group.Key))
                    all[group.Key] = new MethodGroup(Name + "." + group.Key, group.ToArray<MethodBase>(), hasSelf: false);
        }
        return _withExtensions = all;
    }

    private static bool Usable(MethodInfo m)
    {
        if (m.IsSpecialName || m.ContainsGenericParameters) return false;
        if (m.DeclaringType == typeof(object) && m.Name != nameof(ToString)) return false;
        return m.GetParameters().All(p => Storable(p.ParameterType)) && Storable(m.ReturnType);
    }

    private static bool Storable(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;
    }
}
