using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>Calls one method with its arguments read from the Lua stack; pushes the results
/// and returns their count.</summary>
internal delegate int Invoker(IntPtr L);

internal delegate void Getter(IntPtr L, object? self);

internal delegate void Setter(IntPtr L, object? self, int idx);

/// <summary>
/// Builds the fast delegates of the bindings once per member: arguments are read from the
/// stack with typed reads (no boxing for numbers, booleans and strings), results pushed the
/// same way; ref and out parameters come back after the result, in order.
/// </summary>
internal static class InvokerCompiler
{
    private static readonly Dictionary<Type, MethodInfo> s_readers = new()
    {
        [typeof(int)] = Of(nameof(LuaMarshal.ReadInt32)),
        [typeof(long)] = Of(nameof(LuaMarshal.ReadInt64)),
        [typeof(double)] = Of(nameof(LuaMarshal.ReadDouble)),
        [typeof(float)] = Of(nameof(LuaMarshal.ReadSingle)),
        [typeof(bool)] = Of(nameof(LuaMarshal.ReadBoolean)),
        [typeof(string)] = Of(nameof(LuaMarshal.ReadString)),
    };

    private static readonly Dictionary<Type, MethodInfo> s_pushers = new()
    {
        [typeof(int)] = Of(nameof(LuaMarshal.PushInt32)),
        [typeof(long)] = Of(nameof(LuaMarshal.PushInt64)),
        [typeof(double)] = Of(nameof(LuaMarshal.PushDouble)),
        [typeof(float)] = Of(nameof(LuaMarshal.PushSingle)),
        [typeof(bool)] = Of(nameof(LuaMarshal.PushBoolean)),
        [typeof(string)] = Of(nameof(LuaMarshal.PushString)),
    };

    private static readonly MethodInfo s_readObject = Of(nameof(LuaMarshal.ReadObject));
    private static readonly MethodInfo s_readInstance = Of(nameof(LuaMarshal.ReadInstance));
    private static readonly MethodInfo s_pushObject = Of(nameof(LuaMarshal.PushObject));
    private static readonly MethodInfo s_pushInstance = Of(nameof(LuaMarshal.PushInstance));

    /// <summary>The kinds that <see cref="LuaMarshal.PushObject"/> pushes otherwise than as an object's userdata.</summary>
    private static readonly Type[] s_valueKinds = { typeof(string), typeof(Array), typeof(Delegate), typeof(LuaRef), typeof(ValueType) };
    private static readonly MethodInfo s_readSelf = typeof(InvokerCompiler).GetMethod(nameof(ReadSelf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_readSelfOf = typeof(InvokerCompiler).GetMethod(nameof(ReadSelfOf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_getTop = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!;

    private static MethodInfo Of(string name) => typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    // The readers of objects through the object table (these two and LuaMarshal.ReadInstance) are
    // called, not inlined, from the compiled delegates: a delegate is compiled fully optimised at its
    // first call, on the thread that makes it, and inlining these generic reads and the table's
    // lookup into each one made that compile several times slower (a frame that first calls a
    // dozen members paid for it), while the call into their precompiled code costs little beside
    // the crossing from Lua.

    /// <summary>The self argument of an instance call at stack index 1.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static object ReadSelf(IntPtr L, Type type, string member)
    {
        if (LuaState.Live.Objects.TryGet(L, 1, out var o) && type.IsInstanceOfType(o)) return o!;
        throw new ArgumentException($"'{member}' needs a {LuaMarshal.TypeName(type)} as self (call it as obj:{member}(...))");
    }

    /// <summary>The self argument of an instance call on a class, with a typed cast.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static T ReadSelfOf<T>(IntPtr L, string member) where T : class
    {
        if (LuaState.Live.Objects.TryGet(L, 1, out var o) && o is T self) return self;
        throw new ArgumentException($"'{member}' needs a {LuaMarshal.TypeName(typeof(T))} as self (call it as obj:{member}(...))");
    }

    public static Invoker Compile(MethodBase m, bool hasSelf)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new List<Expression>();
        var back = new List<ParameterExpression>();
        var idx = 1;
        Expression? self = null;
        if (hasSelf)
        {
            var t = m.DeclaringType!;
            self = t.IsValueType
                ? Expression.Convert(Expression.Call(s_readSelf, L, Expression.Constant(t), Expression.Constant(m.Name)), t)
                : Expression.Call(s_readSelfOf.MakeGenericMethod(t), L, Expression.Constant(m.Name));
            idx = 2;
        }
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType;
            var et = pt.IsByRef ? pt.GetElementType()! : pt;
            if (p.IsOut)
            {
                var v = Expression.Variable(et, p.Name);
                locals.Add(v);
                args.Add(v);
                back.Add(v);
                continue;
            }
            var read = Read(L, idx, et);
            if (p.HasDefaultValue || p.IsOptional)
                read = Expression.Condition(Expression.LessThan(Expression.Call(s_getTop, L), Expression.Constant(idx)), Default(p, et), read);
            if (pt.IsByRef)
            {
                var v = Expression.Variable(et, p.Name);
                locals.Add(v);
                body.Add(Expression.Assign(v, read));
                args.Add(v);
                back.Add(v);
            }
            else args.Add(read);
            idx++;
        }
        Expression call = m switch
        {
            ConstructorInfo ci => Expression.New(ci, args),
            MethodInfo mi => Expression.Call(mi.IsStatic ? null : self, mi, args),
            _ => throw new ArgumentException("not a method", nameof(m)),
        };
        var count = 0;
        var resultType = m is MethodInfo info ? info.ReturnType : ((ConstructorInfo)m).DeclaringType!;
        if (resultType == typeof(void)) body.Add(call);
        else
        {
            body.Add(Push(L, call));
            count++;
        }
        foreach (var v in back)
        {
            body.Add(Push(L, v));
            count++;
        }
        body.Add(Expression.Constant(count));
        return Expression.Lambda<Invoker>(Expression.Block(locals, body), L).Compile();
    }

    public static Getter CompileGetter(MemberInfo member)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var self = Expression.Parameter(typeof(object), "self");
        Expression value = member switch
        {
            PropertyInfo p => Expression.Property(IsStatic(p) ? null : Expression.Convert(self, p.DeclaringType!), p),
            FieldInfo f => Expression.Field(f.IsStatic ? null : Expression.Convert(self, f.DeclaringType!), f),
            _ => throw new ArgumentException("not a property or field", nameof(member)),
        };
        return Expression.Lambda<Getter>(Push(L, value), L, self).Compile();
    }

    public static Setter CompileSetter(MemberInfo member)
    {
        var declaring = member.DeclaringType!;
        var memberType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        var isStatic = member is PropertyInfo pp ? IsStatic(pp) : ((FieldInfo)member).IsStatic;
        if (declaring.IsValueType && !isStatic)
        {
            // Set through reflection so that the boxed value the script holds is the one that changes.
            return (L, self, idx) =>
            {
                var v = LuaMarshal.ReadObject(L, idx, memberType);
                if (member is PropertyInfo p) p.SetValue(self, v);
                else ((FieldInfo)member).SetValue(self, v);
            };
        }
        var L0 = Expression.Parameter(typeof(IntPtr), "L");
        var selfP = Expression.Parameter(typeof(object), "self");
        var idxP = Expression.Parameter(typeof(int), "idx");
        var target = isStatic ? null : Expression.Convert(selfP, declaring);
        Expression place = member is PropertyInfo prop ? Expression.Property(target, prop) : Expression.Field(target, (FieldInfo)member);
        var read = ReadAt(L0, idxP, memberType);
        return Expression.Lambda<Setter>(Expression.Assign(place, read), L0, selfP, idxP).Compile();
    }

    internal static bool IsStatic(PropertyInfo p) => (p.GetMethod ?? p.SetMethod)!.IsStatic;

    private static Expression Read(ParameterExpression L, int idx, Type t) => ReadAt(L, Expression.Constant(idx), t);

    private static Expression ReadAt(ParameterExpression L, Expression idx, Type t)
    {
        if (s_readers.TryGetValue(t, out var r)) return Expression.Call(r, L, idx);
        // The other integral types and enums: read as a Lua integer and converted as the boxed
        // road does (checked for the small types, unchecked for ulong and enums), without the box.
        if (IsSmallIntegral(t)) return Expression.ConvertChecked(Expression.Call(s_readers[typeof(long)], L, idx), t);
        if (t == typeof(ulong) || t.IsEnum) return Expression.Convert(Expression.Call(s_readers[typeof(long)], L, idx), t);
        // An object of a class or interface: a typed read of our userdata first, no reflection per call.
        if (!t.IsValueType && t != typeof(object) && !t.ContainsGenericParameters)
            return Expression.Call(s_readInstance.MakeGenericMethod(t), L, idx);
        return Expression.Convert(Expression.Call(s_readObject, L, idx, Expression.Constant(t, typeof(Type))), t);
    }

    private static Expression Push(ParameterExpression L, Expression value)
    {
        if (s_pushers.TryGetValue(value.Type, out var p)) return Expression.Call(p, L, value);
        if (IsSmallIntegral(value.Type) || value.Type == typeof(ulong) || value.Type.IsEnum)
            return Expression.Call(s_pushers[typeof(long)], L, Expression.Convert(value, typeof(long)));
        if (IsPlainClass(value.Type)) return Expression.Call(s_pushInstance, L, Expression.Convert(value, typeof(object)));
        return Expression.Call(s_pushObject, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>A class whose objects can only ever be pushed as their userdata (none of them is a
    /// string, array, delegate, reference to a Lua value or boxed value), so the push skips the
    /// general road's tests of the value's kind.</summary>
    private static bool IsPlainClass(Type t) =>
        t.IsClass && t != typeof(object) && !t.ContainsGenericParameters
        && s_valueKinds.All(k => !k.IsAssignableFrom(t) && !t.IsAssignableFrom(k));

    private static bool IsSmallIntegral(Type t) =>
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(short) || t == typeof(ushort) || t == typeof(uint) || t == typeof(char);

    private static Expression Default(ParameterInfo p, Type t)
    {
        var v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v is null || v is DBNull || v is Missing) return Expression.Default(t);
        if (t.IsEnum) return Expression.Constant(Enum.ToObject(t, v), t);
        var under = Nullable.GetUnderlyingType(t);
        if (under is not null) return Expression.Convert(Expression.Constant(Convert.ChangeType(v, under, System.Globalization.CultureInfo.InvariantCulture), under), t);
        return Expression.Constant(v.GetType() == t ? v : Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture), t);
    }
}
