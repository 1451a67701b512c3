/*
 * Exercises calling Lua functions by name through GameDataLoad. Arguments are pushed into the
 * shared GameDataLoad.Data packet, GetDataForLua finds the function in the module table and hands
 * it that packet, and the function answers with a DataPacket or with nothing, which becomes null.
 * A test creates the ScriptingFixture first, then installs its own module with Module (or relies
 * on the samples), then pushes arguments and calls, because the call consumes what was pushed
 * before it.
 */
using Client.Core;
using Client.Scripting;

namespace Client.Tests.Scripting;

public class GameDataLoadTest
{
    /// <summary>
    /// Answers for the one path of the call-by-name module and gives null for any other, so nothing
    /// else can be loaded through it.
    /// </summary>
    private sealed class ModuleSource(string code) : IScriptTextSource
    {
        public string? ReadText(string resourcePath) => resourcePath == "ResFile/Lua/" + GameDataLoad.LUA_FILE_PATH ? code : null;
    }

    /// <summary>Serves <paramref name="code"/> as the call-by-name module and loads it.</summary>
    private static void Module(ScriptingFixture f, string code)
    {
        // The source has to be in place before the table is read, because that read is what loads
        // the module.
        LuaRequireManager.Instance.TextSource = new ModuleSource(code);
        _ = GameDataLoad.Instance.GameDataLoadTab;
    }

    [Fact]
    public void SampleModuleAnswersTheCoreAndNetworkNames()
    {
        using var f = new ScriptingFixture();
        Assert.True(PacketCells.GetBool(ScriptBridge.Query("CheckCanSetWorldCameraState"), 0));
        var n = ScriptBridge.Query("getNotification", d => d.SetInt(1005))!;
        Assert.Equal((1, "错误码 1005"), (n.GetInt(0), n.GetString(1)));
        Assert.Null(ScriptBridge.Query("GetEncryptKeyCount"));
        // 4294967295 does not fit a signed 32-bit integer, so a narrowing step on the way would
        // show up as -1. Lua integers come back as long, hence the cast in the comparison.
        ScriptBridge.Query(TimeMgr.LuaTimerCallback, d => d.SetUInt(uint.MaxValue));
        Assert.Equal((long)uint.MaxValue, GameDataLoad.Instance.GameDataLoadTab["LastServerTime"]);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ArgumentsArriveInOrderAndTheNextReadStartsAfresh()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Module(f, "function Sum(d) return CS.DataPacket():SetLong(d:GetInt(0) + d:GetLong(1)) end function Echo(d) return d end");
        GameDataLoad.Data.SetInt(2);
        // This second read of Data appends to the same packet, so the int is cell 0 and the long
        // cell 1. 1L << 40 is too large for an int, which would expose truncation.
        GameDataLoad.Data.SetLong(1L << 40);
        Assert.Equal(2 + (1L << 40), GameDataLoad.Instance.GetDataForLua("Sum")!.GetLong(0));
        // The first read after a call yields an emptied packet with its cursor at 0, so the
        // arguments of Sum cannot leak into Echo.
        var fresh = GameDataLoad.Data;
        Assert.Equal(0, fresh.nNonius);
        fresh.SetString("x");
        var echoed = GameDataLoad.Instance.GetDataForLua("Echo")!;
        Assert.Equal("x", echoed.GetString(0));
    }

    [Fact]
    public void ANestedCallDoesNotClearTheOuterCallsArgumentsOrResult()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Module(f, """
            function Double(d) return CS.DataPacket():SetInt(d:GetInt(0) * 2) end
            function Outer(d)
                local first = d:GetInt(0)
                local gdl = CS.GameDataLoad.Instance
                CS.GameDataLoad.Data:SetInt(first + 100)
                local inner = gdl:GetDataForLua("Double"):GetInt(0)
                -- the outer arguments are still there after the nested call
                d:SetInt(inner + d:GetInt(1))
                return d
            end
            """);
        // Outer reads 1 and pushes 101 for Double, which answers 202; 202 + 5 = 207 is then
        // appended as cell 2 behind the untouched 1 and 5.
        GameDataLoad.Data.SetInt(1).SetInt(5);
        var r = GameDataLoad.Instance.GetDataForLua("Outer")!;
        Assert.Equal((1, 5, 207), (r.GetInt(0), r.GetInt(1), r.GetInt(2)));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void MissingNameIsLoggedOnEveryCall()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Module(f, "");
        Assert.Null(GameDataLoad.Instance.GetDataForLua("Nope"));
        Assert.Null(GameDataLoad.Instance.GetDataForLua("Nope"));
        // Two calls give two entries: a failed lookup is not remembered and silenced.
        Assert.Equal(2, f.Errors.Count(e => e.Contains("调用的GameDataLoad函数不存在:Nope")));
    }

    [Theory]
    [InlineData("return 5", true, "参数不是数据包形式")]
    [InlineData("return CS.DataPacket():SetInt(3)", false, null)]
    public void ATableGivenByTheCallerAnswersNamesTheModuleLacks(string body, bool isNull, string? error)
    {
        using var f = new ScriptingFixture(withSamples: false);
        Module(f, "");
        // The loaded module is empty, so the name can be found in this table alone. A plain 5 is
        // refused with a logged error and null, while a packet passes through.
        var other = (Engine.Lua.LuaTable)f.Lua.DoString("return { Only = function(d) " + body + " end }")![0]!;
        var r = GameDataLoad.Instance.GetDataForLua("Only", other);
        Assert.Equal(isNull, r is null);
        if (error is not null) Assert.Contains(f.Errors, e => e.Contains(error));
        else Assert.Equal(3, r!.GetInt(0));
    }

    [Fact]
    public void AHeldFunctionSurvivesReplacingTheModuleTable()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Module(f, "function Who(d) return CS.DataPacket():SetString('old') end");
        // This first call is what makes the function held; without it the next lookup would go to
        // the new table, as it does for Fresh.
        Assert.Equal("old", GameDataLoad.Instance.GetDataForLua("Who")!.GetString(0));
        GameDataLoad.Instance.GameDataLoadTab = (Engine.Lua.LuaTable)f.Lua.DoString(
            "return { Who = function(d) return CS.DataPacket():SetString('new') end, Fresh = function(d) return CS.DataPacket():SetString('fresh') end }")![0]!;
        Assert.Equal("old", GameDataLoad.Instance.GetDataForLua("Who")!.GetString(0));
        Assert.Equal("fresh", GameDataLoad.Instance.GetDataForLua("Fresh")!.GetString(0));
    }
}
