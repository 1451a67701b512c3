using System.Linq.Expressions;
using System.Reflection;

namespace Client.Scripting;

/// <summary>
/// One function of a named Lua table bound as a callback shape of <see cref="DefineLuaDelegate"/>:
/// a row (table, function, shape, default) of the mediators' binding table.
/// </summary>
public abstract class LuaBinding
{
    protected LuaBinding(string table, string function, Type shape, object? @default)
    {
        Table = table;
        Function = function;
        Shape = shape;
        Default = @default;
    }

    /// <summary>The global Lua table that holds the function.</summary>
    public string Table { get; }

    /// <summary>The function's name in the table.</summary>
    public string Function { get; }

    /// <summary>The callback shape the function is called through.</summary>
    public Type Shape { get; }

    /// <summary>The answer while the scripts lack the function: a value of the shape's result type, or a function giving it; null for a shape without a result.</summary>
    public object? Default { get; }

    /// <summary>Whether the function has been found and is held.</summary>
    public abstract bool IsHeld { get; }

    public override string ToString() => Table + "." + Function;
}

/// <summary>
/// A <see cref="LuaBinding"/> of the shape <typeparamref name="T"/>. The function is looked up
/// (<see cref="DefineLuaDelegate.GetFunc{T}"/>) on each use until the scripts define it, then held
/// for the run; until then <see cref="Call"/> is a callback of the same shape answering the default,
/// without logging anything.
/// </summary>
public sealed class LuaBinding<T> : LuaBinding where T : Delegate
{
    private static readonly MethodInfo s_invoke = typeof(T).GetMethod("Invoke")!;

    private T? m_func;
    private T? m_fallback;

    /// <exception cref="ArgumentException">The default does not fit the shape's result.</exception>
    public LuaBinding(string table, string function, object? @default = null) : base(table, function, typeof(T), @default)
    {
        var result = s_invoke.ReturnType;
        var fits = result == typeof(void)
            ? @default is null
            : @default is null ? !result.IsValueType : result.IsInstanceOfType(@default) || IsProvider(@default, result);
        if (!fits) throw new ArgumentException($"{table}.{function}: the default {@default ?? "null"} does not fit the result of {typeof(T).Name}", nameof(@default));
    }

    /// <summary>The function once the scripts define it; null until then (looked up again on each read).</summary>
    public T? Func
    {
        get
        {
            if (m_func is null) DefineLuaDelegate.GetFunc(Table, Function, out m_func);
            return m_func;
        }
    }

    /// <summary>The function, or, while the scripts lack it, a callback answering the default.</summary>
    public T Call => Func ?? (m_fallback ??= MakeFallback());

    public override bool IsHeld => m_func is not null;

    private static bool IsProvider(object d, Type result) =>
        d is Delegate del && del.Method.GetParameters().Length == 0 && result.IsAssignableFrom(del.Method.ReturnType);

    private T MakeFallback()
    {
        var ps = Array.ConvertAll(s_invoke.GetParameters(), p => Expression.Parameter(p.ParameterType, p.Name));
        var result = s_invoke.ReturnType;
        Expression body = result == typeof(void)
            ? Expression.Empty()
            : Default is Delegate provider && !result.IsInstanceOfType(provider)
                ? Expression.Convert(Expression.Invoke(Expression.Constant(provider, provider.GetType())), result)
                : Expression.Constant(Default, result);
        return Expression.Lambda<T>(body, ps).Compile();
    }
}
