using System.Numerics;
using Client.Core;
using Engine.Lua;
using Engine.Mathx;

namespace Client.Scripting;

/// <summary>Reads the values that scripts hand back in loose forms (colours, vectors, int lists).</summary>
public static class LuaValues
{
    /// <summary>A colour from a <c>Color</c> object or a table {r, g, b[, a]} / {r=, g=, b=, a=}; <paramref name="fallback"/> otherwise (logged).</summary>
    public static Color ToColor(object? v, Color fallback)
    {
        switch (v)
        {
            case Color c:
                return c;
            case LuaTable t:
                using (t)
                {
                    var r = Num(t.Get("r") ?? t[1]);
                    var g = Num(t.Get("g") ?? t[2]);
                    var b = Num(t.Get("b") ?? t[3]);
                    var a = Num(t.Get("a") ?? t[4]) ?? 1f;
                    if (r is { } rr && g is { } gg && b is { } bb) return new Color(rr, gg, bb, a);
                    break;
                }
            case null:
                return fallback;
        }
        Debuger.LogError("Lua返回的颜色格式不对: " + v);
        return fallback;
    }

    /// <summary>A vector from a <c>Vector2</c> object or a table {x, y} / {x=, y=}; zero otherwise.</summary>
    public static Vector2 ToVector2(object? v)
    {
        switch (v)
        {
            case Vector2 p:
                return p;
            case LuaTable t:
                using (t)
                {
                    var x = Num(t.Get("x") ?? t[1]);
                    var y = Num(t.Get("y") ?? t[2]);
                    if (x is { } xx && y is { } yy) return new Vector2(xx, yy);
                    break;
                }
            case null:
                return Vector2.Zero;
        }
        Debuger.LogError("Lua返回的向量格式不对: " + v);
        return Vector2.Zero;
    }

    /// <summary>The integers of a sequence table (an empty list for anything else).</summary>
    public static List<int> ToIntList(object? v)
    {
        var list = new List<int>();
        if (v is not LuaTable t) return list;
        using (t)
        {
            var n = t.Length;
            for (long i = 1; i <= n; i++)
                if (t[i] is long x and >= int.MinValue and <= int.MaxValue) list.Add((int)x);
        }
        return list;
    }

    private static float? Num(object? v) => v switch
    {
        long l => l,
        double d => (float)d,
        _ => null,
    };
}
