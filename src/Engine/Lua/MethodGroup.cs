/*
 * Resolves a call from Lua to one of the .NET overloads that share a name, then runs it through a
 * compiled invoker. The constructor works out how many arguments each overload accepts and
 * registers the group with LuaTypes, whose id leads back to it. On a call, Invoke takes the only
 * overload or lets Select choose by argument count and by the sum of Score over the arguments. The
 * arrays are parallel: one index means the same overload in all of them.
 */
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>The overloads of one method name; picks one by the arguments a call brings.</summary>
internal sealed class MethodGroup
{
    private readonly MethodBase[] _overloads;
    private readonly ParameterInfo[][] _parameters;
    /// <summary>
    /// Filled on an overload's first call, so overloads that scripts never use are never compiled.
    /// </summary>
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
        _parameters = overloads.Select(o => o.GetParameters()).ToArray();
        for (var i = 0; i < overloads.Length; i++)
        {
            // Out parameters take no argument from Lua, while ref parameters do: (int a, out int
            // b, string c = "") gives a minimum of 1 and a maximum of 2.
            var ps = _parameters[i].Where(p => !p.IsOut).ToArray();
            _max[i] = ps.Length;
            _min[i] = ps.Count(p => !(p.HasDefaultValue || p.IsOptional));
        }
        // AddGroup makes this object reachable by id, so the arrays above are filled first;
        // ComputeArity also reads the ranges.
        Id = LuaTypes.AddGroup(this);
        ArityCode = ComputeArity();
    }

    public int Id { get; }

    public string Name { get; }

    public bool HasSelf { get; }

    /// <summary>For the Lua side: arguments × 8 + results when one overload fixes both
    /// (at most 6 arguments, at most one result); <see cref="AnyArguments"/> × 8 + results when
    /// one overload with optional parameters has at most one result; else -1 (a wrapper that
    /// passes any count both ways).</summary>
    public int ArityCode { get; }

    private int ComputeArity()
    {
        if (_overloads.Length != 1) return -1;
        var m = _overloads[0];
        // Each ref or out parameter comes back as a result beside the return value, so a bool
        // method with one out parameter has 2 and gets -1.
        var results = m.GetParameters().Count(p => p.ParameterType.IsByRef)
            + (m is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0) + (m is ConstructorInfo ? 1 : 0);
        if (results > 1) return -1;
        // Optional parameters: the count of arguments matters, so the wrapper passes them on as they came.
        if (_min[0] != _max[0]) return AnyArguments * 8 + results;
        // Self counts as an argument here: an instance method with two fixed parameters and a
        // return value gives 3 * 8 + 1 = 25. The cap of 6 keeps 7 free for AnyArguments.
        var args = _max[0] + (HasSelf ? 1 : 0);
        return args <= 6 ? args * 8 + results : -1;
    }

    /// <summary>The argument count in <see cref="ArityCode"/> of a wrapper that passes any number.</summary>
    public const int AnyArguments = 7;

    public int Invoke(IntPtr L)
    {
        var argc = lua_gettop(L) - (HasSelf ? 1 : 0);
        var i = _overloads.Length == 1 ? 0 : Select(L, argc);
        // Select has already checked the range, so this guards the lone overload, which is refused
        // only for too few arguments; extra ones are let through.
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
        // Starts below zero so that a call without arguments, scoring 0, can still win. On equal
        // scores the earlier overload stays.
        var bestScore = -1;
        var first = HasSelf ? 2 : 1;
        for (var i = 0; i < _overloads.Length; i++)
        {
            if (argc < _min[i] || argc > _max[i]) continue;
            var score = 0;
            var ok = true;
            var ps = _parameters[i];
            var a = 0;
            foreach (var p in ps)
            {
                if (p.IsOut) continue;
                // Omitted optional parameters add nothing to the score.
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

    /// <summary>
    /// Rates one argument from 3 (exact) down to 1 (accepted), or -1, which rules the overload out.
    /// Integer 5 scores 3 for int and 2 for double; 5.5 scores 1 and 3.
    /// </summary>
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
            // Nil fits reference types and nullable value types only.
            case TNil: return t.IsValueType && under == t ? -1 : 1;
            case TBoolean: return under == typeof(bool) ? 3 : t == typeof(object) ? 1 : -1;
            case TNumber:
                if (lua_isinteger(L, idx) != 0) return integral ? 3 : floating ? 2 : t == typeof(object) ? 1 : -1;
                return floating ? 3 : integral ? 1 : t == typeof(object) ? 1 : -1;
            case TString: return t == typeof(string) ? 3 : t == typeof(object) ? 1 : -1;
            case TFunction: return typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunction) ? 3 : t == typeof(object) ? 1 : -1;
            case TTable: return t == typeof(LuaTable) ? 3 : t.IsArray ? 2 : t == typeof(object) ? 1 : -1;
            case TUserData:
                // A userdata whose handle no longer matches its object fits no parameter, not even
                // object.
                if (!LuaState.Live.Objects.TryGet(L, idx, out var o)) return -1;
                return o!.GetType() == t ? 3 : t.IsInstanceOfType(o) ? 2 : -1;
            default: return t == typeof(object) ? 1 : -1;
        }
    }
}
