using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaMarshalTest
{
    public static IEnumerable<object[]> Wide() => new[]
    {
        new object[] { (1L << 53) + 1 },
        new object[] { long.MaxValue - 1 },
        new object[] { long.MinValue + 1 },
    };

    [Theory]
    [MemberData(nameof(Wide))]
    public void SixtyFourBitIntegersCrossExactlyBothWays(long value)
    {
        using var f = new LuaFixture();
        using var inc = f.State.Load("return function(x) assert(math.type(x) == 'integer') return x + 1 end")!.Invoke<LuaFunction>();
        Assert.True(inc.TryCall(value, out long back));
        Assert.Equal(value + 1, back);
        Assert.Equal(value, f.Eval($"return math.tointeger('{value}')"));
        Assert.Equal(value + 1, f.Eval($"return CS.Probe.Add({value}, 1)"));
    }

    public static IEnumerable<object[]> Numbers() => new[]
    {
        new object[] { 3, "integer" },
        new object[] { 3L, "integer" },
        new object[] { 3.0, "float" },
        new object[] { 3.0f, "float" },
        new object[] { (short)3, "integer" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void IntegersAndFloatsKeepTheirKind(object value, string luaKind)
    {
        using var f = new LuaFixture();
        using var kind = f.State.Load("return function(x) return math.type(x) end")!.Invoke<LuaFunction>();
        Assert.Equal(luaKind, kind.CallRaw(value)![0]);
    }

    [Theory]
    [InlineData("return 3", typeof(long))]
    [InlineData("return 3.0", typeof(double))]
    [InlineData("return 2^53", typeof(double))]
    [InlineData("return 7 // 2", typeof(long))]
    public void LuaNumbersArriveAsLongOrDouble(string code, Type expected)
    {
        using var f = new LuaFixture();
        Assert.IsType(expected, f.Eval(code));
        Assert.IsType(expected, f.Eval(code.Replace("return ", "return CS.Probe.Shared:Echo(") + ")"));
    }

    [Fact]
    public void AFloatWithoutIntegerValueIsRefusedForAnIntegerParameter()
    {
        using var f = new LuaFixture();
        Assert.Equal(false, f.Eval("return (pcall(CS.Probe.Add, 1.5, 1))"));
        Assert.Equal(3L, f.Eval("return CS.Probe.Add(2.0, 1)"));
    }

    [Theory]
    [InlineData("héllo wörld")]
    [InlineData("世界 🎮 ok")]
    [InlineData("")]
    public void StringsAreUtf8BothWays(string text)
    {
        using var f = new LuaFixture();
        foreach (var s in new[] { text, string.Concat(Enumerable.Repeat(text + "λ", 200)) })
        {
            using var len = f.State.Load("return function(s) return #s, s end")!.Invoke<LuaFunction>();
            var r = len.CallRaw(s)!;
            Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(s), r[0]);
            Assert.Equal(s, r[1]);
        }
        Assert.Equal(text, f.Eval("return '" + text + "'"));
    }

    /// <summary>A table handed in as an array keeps its length across nil holes: the "n" field, else the largest integer key.</summary>
    [Theory]
    [InlineData("{1, 2, 3}", "1,2,3")]
    [InlineData("{1, nil, 3}", "1,_,3")]
    [InlineData("{nil, nil, nil, 4}", "_,_,_,4")]
    [InlineData("{[14] = 'x'}", "_,_,_,_,_,_,_,_,_,_,_,_,_,x")]
    [InlineData("{1, nil, nil, n = 4}", "1,_,_,_")]
    [InlineData("table.pack(1, nil)", "1,_")]
    [InlineData("{1, 2, 3, n = 2}", "1,2")]
    [InlineData("{1, x = 5, [0] = 9, [-2] = 8, [2.0] = 2}", "1,2")]
    [InlineData("{n = 0, 1}", "")]
    [InlineData("{}", "")]
    public void ArraysKeepTheirLengthAcrossNilHoles(string table, string expected)
    {
        using var f = new LuaFixture();
        var probe = new Probe();
        f.State.SetGlobal("probe", probe);
        var n = f.Eval($"local t = {table} return probe:Slots(t)");
        var seen = string.Join(",", probe.LastSlots!.Select(v => v switch { null => "_", long l => l.ToString(), string s => s, _ => "?" }));
        Assert.Equal(expected, seen);
        Assert.Equal((long)probe.LastSlots!.Length, n);
    }

    [Fact]
    public void TypedArraysTakeTheSameLengthAndATooLongTableIsRefused()
    {
        using var f = new LuaFixture();
        f.State.SetGlobal("probe", new Probe());
        Assert.Equal(6L, f.Eval("return probe:SumInts({1, 2, 3})"));
        // A hole in an int[] is a null that does not fit an int: the call fails as a Lua error.
        Assert.Equal(false, f.Eval("return (pcall(probe.SumInts, probe, {1, nil, 3}))"));
        Assert.Equal(false, f.Eval("return (pcall(probe.Slots, probe, {[1e9 // 1] = true}))"));
        Assert.Equal(true, f.Eval("return (pcall(probe.Slots, probe, {[1 << 20] = true}))"));
    }
}
