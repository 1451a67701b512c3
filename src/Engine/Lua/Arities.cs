namespace Engine.Lua;

/// <summary>
/// Marks a method of a <c>partial</c> type as the template of its typed call forms: the method
/// as written takes no call arguments, and the build adds the forms that take one to
/// <paramref name="max"/> of them. In the form with n arguments:
/// <list type="bullet">
/// <item>type parameters <c>T1..Tn</c> come first, parameters <c>T1 a1, ..., Tn an</c> go before
/// the first <c>out</c> parameter (or last);</item>
/// <item>the statement <c>Arity.Push(l);</c> becomes one <c>LuaMarshal.Push(l, ak);</c> per argument,
/// and <c>Arity.Count</c> becomes n;</item>
/// <item>a call, by its simple name, of a method that is itself a template of this type gets the
/// arguments <c>a1..an</c> in the same place.</item>
/// </list>
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
internal sealed class GenerateAritiesAttribute(int max) : Attribute
{
    public int Max { get; } = max;
}

/// <summary>The placeholders of a <see cref="GenerateAritiesAttribute"/> template; as written
/// (no call arguments) they push nothing and count 0.</summary>
internal static class Arity
{
    public const int Count = 0;

    /// <summary>Pushes the call arguments onto the stack of <paramref name="l"/>.</summary>
    public static void Push(IntPtr l)
    {
        _ = l;
    }
}
