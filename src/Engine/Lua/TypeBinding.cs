using System.Reflection;
using static Engine.Lua.LuaNative;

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

/// <summary>A property or field as scripts read and write it.</summary>
internal sealed class Accessor
{
    private Getter? _get;
    private Setter? _set;

    public Accessor(MemberInfo member)
    {
        Member = member;
        Name = member.Name;
        CanRead = member is FieldInfo || ((PropertyInfo)member).GetMethod is { IsPublic: true };
        CanWrite = member is FieldInfo f ? !f.IsInitOnly && !f.IsLiteral : ((PropertyInfo)member).SetMethod is { IsPublic: true };
    }

    public MemberInfo Member { get; }

    public string Name { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    public void Get(IntPtr L, object? self)
    {
        if (!CanRead) throw new InvalidOperationException($"'{Name}' cannot be read");
        (_get ??= InvokerCompiler.CompileGetter(Member))(L, self);
    }

    public void Set(IntPtr L, object? self, int idx)
    {
        if (!CanWrite) throw new InvalidOperationException($"'{Name}' is read-only");
        (_set ??= InvokerCompiler.CompileSetter(Member))(L, self, idx);
    }
}

/// <summary>The overloads of one method name; picks one by the arguments a call brings.</summary>
internal sealed class MethodGroup
{
    private readonly MethodBase[] _overloads;
    private readonly Invoker?[] _invokers;
    private readonly int[] _min;
    private readonly int[] _max;

    public MethodGroup(string name, MethodBase[] overloads, bool hasSelf)
    {
        Name = name;
        HasSelf = hasSelf;
        _overloads = overloads;
        _invokers = new Invoker?[overloads.Length];
        _min = new int[overloads.Length];
        _max = new int[overloads.Length];
        for (var i = 0; i < overloads.Length; i++)
        {
            var ps = overloads[i].GetParameters().Where(p => !p.IsOut).ToArray();
            _max[i] = ps.Length;
            _min[i] = ps.Count(p => !(p.HasDefaultValue || p.IsOptional));
        }
        Id = LuaTypes.AddGroup(this);
        ArityCode = ComputeArity();
    }

    public int Id { get; }

    public string Name { get; }

    public bool HasSelf { get; }

    /// <summary>For the Lua side: arguments × 8 + results when one overload fixes both
    /// (at most 6 arguments, at most one result), else -1 (a wrapper that passes any count).</summary>
    public int ArityCode { get; }

    private int ComputeArity()
    {
        if (_overloads.Length != 1 || _min[0] != _max[0]) return -1;
        var m = _overloads[0];
        var results = m.GetParameters().Count(p => p.ParameterType.IsByRef)
            + (m is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0) + (m is ConstructorInfo ? 1 : 0);
        var args = _max[0] + (HasSelf ? 1 : 0);
        return results <= 1 && args <= 6 ? args * 8 + results : -1;
    }

    public int Invoke(IntPtr L)
    {
        var argc = lua_gettop(L) - (HasSelf ? 1 : 0);
        var i = _overloads.Length == 1 ? 0 : Select(L, argc);
        if (argc < _min[i] || (argc > _max[i] && _overloads.Length > 1))
            throw new ArgumentException($"'{Name}' takes {Describe(i)} arguments, got {argc}");
        var inv = _invokers[i] ??= InvokerCompiler.Compile(_overloads[i], HasSelf);
        return inv(L);
    }

    public MethodBase Overload(int i) => _overloads[i];

    private string Describe(int i) => _min[i] == _max[i] ? _min[i].ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{_min[i]} to {_max[i]}";

    private int Select(IntPtr L, int argc)
    {
        var best = -1;
        var bestScore = -1;
        var first = HasSelf ? 2 : 1;
        for (var i = 0; i < _overloads.Length; i++)
        {
            if (argc < _min[i] || argc > _max[i]) continue;
            var score = 0;
            var ok = true;
            var ps = _overloads[i].GetParameters();
            var a = 0;
            foreach (var p in ps)
            {
                if (p.IsOut) continue;
                if (a >= argc) break;
                var s = Score(L, first + a, p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);
                if (s < 0)
                {
                    ok = false;
                    break;
                }
                score += s;
                a++;
            }
            if (ok && score > bestScore)
            {
                best = i;
                bestScore = score;
            }
        }
        if (best < 0) throw new ArgumentException($"no overload of '{Name}' accepts these {argc} arguments");
        return best;
    }

    private static int Score(IntPtr L, int idx, Type t)
    {
        var lt = lua_type(L, idx);
        var under = Nullable.GetUnderlyingType(t) ?? t;
        var integral = under.IsEnum || under == typeof(int) || under == typeof(long) || under == typeof(short)
            || under == typeof(byte) || under == typeof(uint) || under == typeof(ulong) || under == typeof(ushort)
            || under == typeof(sbyte) || under == typeof(char);
        var floating = under == typeof(double) || under == typeof(float) || under == typeof(decimal);
        switch (lt)
        {
            case TNil: return t.IsValueType && under == t ? -1 : 1;
            case TBoolean: return under == typeof(bool) ? 3 : t == typeof(object) ? 1 : -1;
            case TNumber:
                if (lua_isinteger(L, idx) != 0) return integral ? 3 : floating ? 2 : t == typeof(object) ? 1 : -1;
                return floating ? 3 : integral ? 1 : t == typeof(object) ? 1 : -1;
            case TString: return t == typeof(string) ? 3 : t == typeof(object) ? 1 : -1;
            case TFunction: return typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunction) ? 3 : t == typeof(object) ? 1 : -1;
            case TTable: return t == typeof(LuaTable) ? 3 : t.IsArray ? 2 : t == typeof(object) ? 1 : -1;
            case TUserData:
                if (!LuaState.Live.Objects.TryGet(L, idx, out var o)) return -1;
                return o!.GetType() == t ? 3 : t.IsInstanceOfType(o) ? 2 : -1;
            default: return t == typeof(object) ? 1 : -1;
        }
    }
}
