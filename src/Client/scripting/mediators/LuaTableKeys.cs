using Engine.Lua;

namespace Client.Scripting;

/// <summary>Reads of script tables used as lists.</summary>
public static class LuaTableKeys
{
    /// <summary>
    /// The list's length when it may hold holes: its "n" field when that is a non-negative
    /// integer, else its largest positive integer key (0 for none). The border the Lua length
    /// operator gives is not defined across holes.
    /// </summary>
    public static long LargestIntegerKey(LuaTable t)
    {
        if (t.Get("n") is long n and >= 0) return n;
        long max = 0;
        foreach (var (key, value) in t.Pairs())
        {
            if (key is long k && k > max) max = k;
            (value as LuaRef)?.Dispose();
        }
        return max;
    }
}
