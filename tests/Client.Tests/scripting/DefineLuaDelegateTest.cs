/*
 * Exercises the typed bridge between C# delegates and Lua functions, then the facades that answer
 * through it. Get turns a piece of Lua source into a delegate, and the conversion tests call such
 * delegates and look at the result or at a Lua global the function has set. The facade tests pair
 * the same calls with two sets of expected values: FacadeDefaults before the scripts have run,
 * FacadeAnswers after LuaBoot.RunAll. The facades are static, so a ScriptingFixture has to be
 * alive whenever one is called. The bit operation tests at the end need no fixture.
 */
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Engine.Mathx;
using Engine.Scene;

namespace Client.Tests.Scripting;

public class DefineLuaDelegateTest
{
    /// <summary>
    /// Stores the function as field f of a global table T, replacing the T of an earlier call, and
    /// fetches it by those names. IsType also fails on null, so a lookup that found nothing stops
    /// the test here and not at the later call.
    /// </summary>
    private static T Get<T>(ScriptingFixture f, string body) where T : Delegate
    {
        f.Lua.DoString("T = { f = " + body + " }");
        DefineLuaDelegate.GetFunc("T", "f", out T? fn);
        return Assert.IsType<T>(fn);
    }

    [Fact]
    public void Int64PassesWholeBothWays()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var fn = Get<DefineLuaDelegate.FuncLongWithInt>(f, "function(i) return (1 << 62) + i end");
        // 2^62 + 3 has no exact double, so the low 3 would be lost if the value passed through
        // floating point on its way back.
        Assert.Equal((1L << 62) + 3, fn(3));
        var seen = Get<DefineLuaDelegate.FuncWithLong4>(f, "function(a, b, c, d) got = a + b + c + d end");
        // The arguments add up to exactly long.MaxValue, so a rounded or narrowed argument changes
        // the sum.
        seen(long.MaxValue - 3, 1, 1, 1);
        Assert.Equal(long.MaxValue, f.Lua.GetGlobal("got"));
    }

    /// <summary>
    /// Four shapes of result: a colour object, a positional table whose missing alpha becomes 1, a
    /// table with named channels, and a string, which cannot be converted and must give the default
    /// colour without throwing.
    /// </summary>
    public static TheoryData<string, Color> Colours => new()
    {
        { "function(i) return CS.Color(0.5, 0.25, 1, 1) end", new Color(0.5f, 0.25f, 1, 1) },
        { "function(i) return { 1, 0, 0 } end", new Color(1, 0, 0, 1) },
        { "function(i) return { r = 0, g = 1, b = 0, a = 0.5 } end", new Color(0, 1, 0, 0.5f) },
        { "function(i) return 'red' end", default },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void ColourResultsConvertFromObjectsAndTables(string body, Color expected)
    {
        using var f = new ScriptingFixture(withSamples: false);
        Assert.Equal(expected, Get<DefineLuaDelegate.FuncColorWithInt>(f, body)(1));
    }

    [Fact]
    public void VectorsTablesTransformsAndPacketsCross()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // The length of "abc" becomes x, so the expected 3 shows that the string went in and the
        // table came out as a vector.
        Assert.Equal(new Vector2(3, 4), Get<DefineLuaDelegate.FuncVector2WithString>(f, "function(s) return { x = #s, y = 4 } end")("abc"));
        Assert.Equal(new Vector2(1, 2), Get<DefineLuaDelegate.FuncVector2WithString>(f, "function(s) return CS.Vector2(1, 2) end")("-"));

        var table = Get<DefineLuaDelegate.FuncTableWithInt>(f, "function(i) return { id = i } end")(7);
        Assert.Equal(7L, table["id"]);
        // Lua writes sum into the very table C# holds, so 2 + -5 = -3 can be read back through the
        // same reference. Lua integers arrive as long, hence 7L and -3L.
        Get<DefineLuaDelegate.FuncWithTableListShort2>(f, "function(t, a, b) t.sum = a + b end")(table, 2, -5);
        Assert.Equal(-3L, table["sum"]);

        var go = new GameObject("Node");
        // The function returns the transform only if the flag and the vector arrived in their
        // places; otherwise it gives nil and the Same check fails.
        var picked = Get<DefineLuaDelegate.FuncTransWithTransBoolIntVector2>(f, "function(tr, b, i, v) if b and v.X == 2 then return tr end end")(go.Transform, true, 1, new Vector2(2, 0));
        Assert.Same(go.Transform, picked);
        Assert.Equal("Node", Get<DefineLuaDelegate.FuncWithTrans>(f, "function(tr) return tr.GameObject.Name end")(go.Transform));

        Assert.Equal([2, 4, 6], Get<DefineLuaDelegate.FuncListIntWithListInt>(f, "function(l) local r = {} for i, v in ipairs(l) do r[i] = v * 2 end return r end")([1, 2, 3]));

        var packet = new DataPacket().SetInt(11);
        // Lua counts array elements from 1, so a[1] is the packet. It must come back as the same
        // object, while the boxed int 5 comes back as a long.
        Get<DefineLuaDelegate.FuncWithObjectsArray>(f, "function(a) held = a[1] n = a[2] end")([packet, 5]);
        Assert.Same(packet, f.Lua.GetGlobal("held"));
        Assert.Equal(5L, f.Lua.GetGlobal("n"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void MissingTableOrFunctionGivesNull()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // The lookup can miss at two levels, the table and then the function in it; both must give
        // null and not throw.
        DefineLuaDelegate.GetFunc("Nope", "f", out DefineLuaDelegate.FuncWithNone? a);
        f.Lua.DoString("Some = {}");
        DefineLuaDelegate.GetFunc("Some", "f", out DefineLuaDelegate.FuncWithNone? b);
        Assert.Null(a);
        Assert.Null(b);
    }

    /// <summary>
    /// The calls are stored as functions so that they run inside the test, once its fixture exists,
    /// and not while the data is being listed.
    /// </summary>
    public static TheoryData<string, Func<object>, object> FacadeDefaults => new()
    {
        { "LanguageMnager.Get", () => LanguageMnager.Get(1), "" },
        { "ColorX", () => LuaColorManager.ColorX(LuaColorEnum.Red), new Color(1, 1, 1, 1) },
        { "Color", () => LuaColorManager.Color(LuaColorEnum.Red), "#ECFBFFFF" },
        { "WordColorText", () => LuaColorManager.WordColorText("gold"), 1 },
        { "HasWordColor", () => LuaColorManager.HasWordColor("gold"), false },
        { "StringAddColor", () => LuaColorManager.StringAddColor("hi", 5), "hi" },
        { "GetItemColorName", () => LuaColorManager.GetItemColorName("sword", 2), "sword" },
        { "GetRankColor", () => LuaColorManager.GetRankColor(1), new Color(255, 255, 255, 1) },
        { "GetBossHpColor", () => LuaColorManager.GetBossHpColor(1), new Color(255, 255, 255, 1) },
    };

    public static TheoryData<string, Func<object>, object> FacadeAnswers => new()
    {
        { "LanguageMnager.Get", () => LanguageMnager.Get(1), "确定" },
        { "ColorX", () => LuaColorManager.ColorX(LuaColorEnum.Red), new Color(1, 0.23f, 0.23f, 1) },
        { "Color", () => LuaColorManager.Color(LuaColorEnum.Red), "#FF3B3BFF" },
        { "WordColorText", () => LuaColorManager.WordColorText("gold"), 4 },
        { "HasWordColor", () => LuaColorManager.HasWordColor("gold"), true },
        { "StringAddColor", () => LuaColorManager.StringAddColor("hi", 5), "[#FF3B3BFF]hi[-]" },
        { "GetItemColorName", () => LuaColorManager.GetItemColorName("sword", 2), "[#3FA7FFFF]sword[-]" },
        { "GetRankColor", () => LuaColorManager.GetRankColor(1), new Color(255, 199, 0, 1) },
        { "GetBossHpColor", () => LuaColorManager.GetBossHpColor(1), new Color(255, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(FacadeDefaults))]
    public void FacadesAnswerTheirDefaultsSilentlyUntilLuaDefinesTheFunction(string name, Func<object> call, object expected)
    {
        using var f = new ScriptingFixture();
        Assert.Equal(expected, call());
        // Repeated because a missing function has to stay silent and give the default on later
        // calls too.
        Assert.Equal(expected, call());
        Assert.True(!f.Errors.Any(), name);
    }

    [Theory]
    [MemberData(nameof(FacadeAnswers))]
    public void FacadesFindTheFunctionOnceTheScriptsDefineItAndKeepIt(string name, Func<object> call, object expected)
    {
        using var f = new ScriptingFixture();
        _ = call(); // before the scripts: the default
        Assert.True(LuaBoot.RunAll(), name);
        // The miss of the first call must not have been remembered, or this would still be the
        // default.
        Assert.Equal(expected, call());
        // held for the run: a later redefinition does not reach the system
        f.Lua.DoString("LanguageMnager = nil ColorManager = nil");
        Assert.Equal(expected, call());
    }

    [Fact]
    public void CoreTextsComeThroughTheFacadesOnceTheScriptsRun()
    {
        using var f = new ScriptingFixture();
        Assert.Equal("", ScriptBridge.Language(80020));
        LuaBoot.RunAll();
        Assert.Equal("日", ScriptBridge.Language(80020));
        // Colour 2 gives the same tag that GetItemColorName puts around an item name of quality 2
        // once the scripts have run.
        Assert.Equal("[#3FA7FFFF]x[-]", ScriptBridge.Current.AddColor("x", 2));
    }

    /// <summary>
    /// 64 modulo 64 is 0, so the value stays 1; a count of 3 gives 8.
    /// </summary>
    [Theory]
    [InlineData(1L, 64, 1L)]
    [InlineData(1L, 3, 8L)]
    public void LeftShiftTakesTheCountModulo64(long n, int by, long expected) => Assert.Equal(expected, BitOper.LShift(n, by));

    [Fact]
    public void BitOperationsKeepSigns()
    {
        // The shift copies the sign bit: -8 becomes -4, where a logical shift would give a huge
        // positive number.
        Assert.Equal(-4L, BitOper.RShift(-8, 1));
        // Two signed 16-bit halves share one value; the negative one must neither disturb the 5
        // nor lose its sign when read back.
        var packed = BitOper.Make32Data(5, -2);
        Assert.Equal((short)5, BitOper.Get32DataX(packed));
        Assert.Equal((short)-2, BitOper.Get32DataY(packed));
        // 4 is binary 100, so the bit at position 2, counted from 0, is set.
        Assert.True(BitOper.CheckBitState(4, 2));
    }
}
