/*
 * Calls C# members of many signatures from Lua and checks how arguments are converted and results
 * come back. Each row is a Lua chunk run in a fresh state, with a new ShapeProbe as the global s
 * and the static members under CS.ShapeProbe. Eval hands back the chunk's first value, with Lua
 * integers as long.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// The byte base matters in the Swap(513) row: 513 is 2 * 256 + 1, so its low byte is 1, Calm, and
/// the answer is Angry, 200.
/// </summary>
public enum ShapeMood : byte
{
    Calm = 1,
    Angry = 200,
}

/// <summary>
/// Four billion is above the largest int, 2,147,483,647, so a conversion through a signed 32-bit
/// value would lose it.
/// </summary>
public enum ShapeWide : uint
{
    Big = 4_000_000_000,
}

/// <summary>Methods and properties of the shapes the binding calls through its typed invokers, and some it does not.</summary>
public sealed class ShapeProbe
{
    /// <summary>
    /// Static, so it outlives a fixture; the test sets it to 0 before each row to keep Count at 2
    /// after two touches.
    /// </summary>
    public static int Calls;

    public static string Label { get; set; } = "";

    public int Level { get; set; }

    public static void Touch() => Calls++;

    public static int Count() => Calls;

    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the machine's culture.
    /// </summary>
    public static string Five(int a, long b, double c, float d, bool e) => FormattableString.Invariant($"{a}|{b}|{c}|{d}|{e}");

    public static void Store(string a, long b) => Label = a + b;

    public string Join(string a, int b = 7, bool c = true, string? d = null) => $"{a}|{b}|{c}|{d ?? "none"}";

    public string Small(sbyte a, byte b, short c, ushort d, uint e) => FormattableString.Invariant($"{a}|{b}|{c}|{d}|{e}");

    /// <summary>
    /// Lua's -1 has the same 64 bits as the largest ulong and comes back as -1.
    /// </summary>
    public ulong Big(ulong v) => v;

    public ShapeMood Swap(ShapeMood m) => m == ShapeMood.Calm ? ShapeMood.Angry : ShapeMood.Calm;

    public ShapeWide Widen(ShapeWide w) => w;

    public char Next(char c) => (char)(c + 1);

    public ShapeProbe? Other(ShapeProbe? s) => s;

    public int Sum(int[] xs) => xs.Sum();

    public int? Maybe(int? v) => v;

    public void Bump(int by) => Level += by;

    /// <summary>
    /// Lua passes the ref argument but not the out one, then receives the result, head and tail:
    /// 'abc' and 4 give true, 3 and 5, hence 35.
    /// </summary>
    public bool Split(string s, out int head, ref int tail)
    {
        head = s.Length;
        tail += 1;
        return true;
    }

    public string Six(int a, int b, int c, int d, int e, int f) => FormattableString.Invariant($"{a + b + c + d + e + f}");
}

public class InvokerShapeTest
{
    /// <summary>
    /// The pcall rows expect a refusal: 200 does not fit sbyte, -1 does not fit ushort, 5 is no
    /// ShapeProbe, Join lacks its required argument, and text is no int.
    /// </summary>
    [Theory]
    [InlineData("CS.ShapeProbe.Touch() CS.ShapeProbe.Touch() return CS.ShapeProbe.Count()", 2L)]
    [InlineData("return CS.ShapeProbe.Five(1, 2, 0.5, 0.25, true)", "1|2|0.5|0.25|True")]
    [InlineData("CS.ShapeProbe.Store('n', 4) return CS.ShapeProbe.Label", "n4")]
    [InlineData("return s:Join('a')", "a|7|True|none")]
    [InlineData("return s:Join('a', 3)", "a|3|True|none")]
    [InlineData("return s:Join('a', 3, false, 'd')", "a|3|False|d")]
    [InlineData("return s:Small(-1, 255, -300, 60000, 4000000000)", "-1|255|-300|60000|4000000000")]
    [InlineData("return (pcall(function() return s:Small(200, 0, 0, 0, 0) end))", false)]
    [InlineData("return (pcall(function() return s:Small(0, 0, 0, -1, 0) end))", false)]
    [InlineData("return s:Big(-1)", -1L)]
    [InlineData("return s:Swap(1)", 200L)]
    [InlineData("return s:Swap(513)", 200L)]
    [InlineData("return s:Widen(4000000000)", 4_000_000_000L)]
    [InlineData("return s:Next(65)", 66L)]
    [InlineData("return rawequal(s:Other(s), s)", true)]
    [InlineData("return s:Other(nil)", null)]
    [InlineData("return s:Sum({1, 2, 3})", 6L)]
    [InlineData("return s:Maybe(nil)", null)]
    [InlineData("return s:Maybe(5)", 5L)]
    [InlineData("s.Level = 5 s:Bump(2) return s.Level", 7L)]
    [InlineData("CS.ShapeProbe.Label = 'x' return CS.ShapeProbe.Label", "x")]
    [InlineData("local ok, head, tail = s:Split('abc', 4) return head * 10 + tail", 35L)]
    [InlineData("return s:Six(1, 2, 3, 4, 5, 6)", "21")]
    [InlineData("return (pcall(function() return s.Join(5, 'a') end))", false)]
    [InlineData("return (pcall(function() return s:Join() end))", false)]
    [InlineData("return (pcall(function() s.Level = 'high' end))", false)]
    public void EachShapeReadsItsArgumentsAndPushesItsResult(string code, object? expected)
    {
        using var f = new LuaFixture();
        LuaTypes.Register<ShapeProbe>();
        ShapeProbe.Calls = 0;
        f.State.SetGlobal("s", new ShapeProbe());
        Assert.Equal(expected, f.Eval(code));
    }
}
