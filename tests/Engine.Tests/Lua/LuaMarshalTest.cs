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

    private static byte[] Ascii(string s) => System.Text.Encoding.ASCII.GetBytes(s);

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>Strings Lua hands over, read in the given order (indexes into the list): each read
    /// is the UTF-8 reading of its own bytes, whatever was read before it. Recently read strings
    /// are answered from what the binding keeps, so the cases are neighbours it could confuse.</summary>
    public static IEnumerable<object[]> ReadsInTurn() => new[]
    {
        // One byte changed in the middle, at the start, at the end; lengths around 8 and the 128 kept.
        new object[] { new[] { Ascii("Sword of the north"), Ascii("Sword of_the north"), Ascii("sword of the north"), Ascii("Sword of the nortH") }, new[] { 0, 0, 0, 1, 1, 0, 2, 2, 3, 3, 0 } },
        new object[] { new[] { Ascii("abcdefg"), Ascii("abcdefgh"), Ascii("abcdefghi"), Ascii("bbcdefgh"), Ascii("abcdefgi") }, new[] { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 1, 0 } },
        new object[] { new[] { Ascii(new string('x', 127) + "a"), Ascii(new string('x', 127) + "b"), Ascii(new string('x', 128) + "a"), Ascii(new string('x', 128) + "b") }, new[] { 0, 0, 1, 1, 0, 2, 2, 3, 3, 2 } },
        // The same characters in UTF-8 and not: an invalid byte reads as U+FFFD, never as a kept text.
        new object[] { new[] { new byte[] { 0xFF }, Utf8("\uFFFD"), new byte[] { 0xE5, 0x89 }, Utf8("\u5251"), Utf8("\u5251\u5251") }, new[] { 0, 0, 1, 1, 0, 2, 2, 3, 3, 2, 4, 4, 3 } },
        new object[] { new[] { Utf8("[\u957F\u5251]"), Utf8("[\u957F\u5252]"), Utf8("<color=#FFA500FF>[\u957F\u5251]</color>"), Utf8("<color=#FFA500FE>[\u957F\u5251]</color>") }, new[] { 0, 0, 1, 1, 0, 2, 2, 3, 3, 2 } },
        // More strings than the binding keeps, twice each and then in turn.
        new object[] { Enumerable.Range(0, 1000).Select(i => Ascii("item " + i)).ToArray(), Enumerable.Range(0, 2000).Select(i => i / 2).Concat(Enumerable.Range(0, 3000).Select(i => i * 7 % 1000)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(ReadsInTurn))]
    public void EachStringReadFromLuaIsItsOwnBytes(byte[][] strings, int[] order)
    {
        using var f = new LuaFixture();
        var table = string.Join(",", strings.Select(b => "string.char(" + string.Join(",", b) + ")"));
        using var pick = f.State.Load("local t = {" + table + "} return function(i) return t[i + 1] end")!.Invoke<LuaFunction>();
        foreach (var i in order)
        {
            Assert.True(pick.TryCall(i, out string? read));
            Assert.Equal(System.Text.Encoding.UTF8.GetString(strings[i]), read);
        }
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
