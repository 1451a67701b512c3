/*
 * Breaks scripts on purpose at the points where Lua and .NET call each other: module loading, life
 * calls, event handlers, system methods and calls by name. An error that no script catches must
 * end up in the fixture's Errors, with a stack to trace it by, and the caller gets null or carries
 * on. Scripts are served from memory through Serve, and most tests finish with AssertUsable to
 * show that the Lua state still runs code.
 */
using Client.Core;
using Client.Scripting;
using Engine.Scene;

namespace Client.Tests.Scripting;

/// <summary>Lua errors and .NET exceptions crossing the bridge end as logged errors; the environment stays usable.</summary>
public class LuaErrorsTest
{
    private sealed class Source(Dictionary<string, string> texts) : IScriptTextSource
    {
        /// <summary>
        /// An unknown path gives null, which stands for a script that does not exist.
        /// </summary>
        public string? ReadText(string resourcePath) => texts.GetValueOrDefault(resourcePath);
    }

    /// <summary>
    /// Replaces the whole source, so modules from an earlier call are gone. Paths are given
    /// relative to ResFile/Lua/ with their extension, and a repeated path throws.
    /// </summary>
    private static void Serve(params (string path, string text)[] modules)
    {
        LuaRequireManager.Instance.TextSource = new Source(modules.ToDictionary(m => "ResFile/Lua/" + m.path, m => m.text));
    }

    private static void AssertUsable(ScriptingFixture f) => Assert.Equal(42L, f.Lua.DoString("return 40 + 2")![0]);

    [Fact]
    public void ErrorInAModuleIsLoggedWithItsTraceback()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // The boot file asks for m/bad without an extension and is served m/bad.lua. The error
        // passes through both files on its way out but must be logged once.
        Serve(("LuaLogic/EngineMain/RequireFile.lua", "require('m/bad')"), ("m/bad.lua", "local function inner() error('module broke') end\ninner()"));
        LuaRequireManager.Instance.Init();
        var e = Assert.Single(f.Errors, x => x.Contains("module broke"));
        Assert.Contains("stack traceback", e);
        Assert.Contains("bad", e);
        AssertUsable(f);
    }

    [Fact]
    public void ErrorInAScriptComponentsLifeCallIsLoggedAndTheNextFrameRunsAgain()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Serve(("m/comp.lua", "n = 0 function Update() n = n + 1 error('frame ' .. n) end"));
        var go = new GameObject("G");
        var module = LuaComponent.AddLuaComponent(go, "m/comp")!;
        f.Client.Frame(3);
        // The counter goes up before the error is raised, so 3 proves that Update was called in
        // each of the three frames despite failing every time.
        Assert.Equal(3L, module["n"]);
        Assert.Equal(3, f.Errors.Count(x => x.Contains("stack traceback")));
        AssertUsable(f);
    }

    [Fact]
    public void ErrorInALuaHandlerIsLoggedAndTheOtherHandlersRun()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // The failing handler is registered between the two good ones, so C being reached shows
        // that dispatch went on after the error.
        f.Lua.DoString("""
            local bus = CS.EventConnLua.Instance
            got = {}
            bus:RegistEvent(700, "A", function(d) got[#got+1] = "a" end)
            bus:RegistEvent(700, "B", function(d) error("handler broke") end)
            bus:RegistEvent(700, "C", function(d) got[#got+1] = "c" end)
            """);
        EventConnLua.Instance.SendEvent(700);
        Assert.Equal(2L, f.Lua.DoString("return #got")![0]);
        Assert.Contains(f.Errors, x => x.Contains("handler broke") && x.Contains("stack traceback"));
        AssertUsable(f);
    }

    [Fact]
    public void ThrowingSystemMethodIsALuaErrorThatScriptsCanCatch()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // The exception turns into a Lua error whose message names the exception type. As pcall
        // catches it, nothing may be logged.
        var r = f.Lua.DoString("local ok, msg = pcall(function() return CS.DataPacket():GetInt(-1) end) return ok, msg")!;
        Assert.Equal(false, r[0]);
        Assert.Contains("ArgumentOutOfRangeException", (string)r[1]!);
        Assert.Empty(f.Errors);
        AssertUsable(f);
    }

    [Fact]
    public void UncaughtThrowFromASystemMethodIsLoggedWithTheDotNetStack()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // Without pcall the chunk is abandoned: DoString gives null and the error is logged once.
        Assert.Null(f.Lua.DoString("CS.DataPacket():GetInt(-1)"));
        var e = Assert.Single(f.Errors);
        Assert.Contains("ArgumentOutOfRangeException", e);
        Assert.Contains("DataPacket", e);
        AssertUsable(f);
    }

    [Fact]
    public void LuaErrorInsideAFunctionTheSystemCallsGivesNoAnswer()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Serve((GameDataLoad.LUA_FILE_PATH, "function Broken(data) local t = nil return t.x end"));
        PacketCells.SetInt(GameDataLoad.Data, 5);
        Assert.Null(GameDataLoad.Instance.GetDataForLua("Broken"));
        Assert.Contains(f.Errors, x => x.Contains("stack traceback") && x.Contains("GameDataLoad"));
        // the next call starts with fresh arguments and works
        f.Lua.DoString("function Echo(d) return d end", "chunk", GameDataLoad.Instance.GameDataLoadTab);
        PacketCells.SetInt(GameDataLoad.Data, 9);
        // Reading 9 from cell 0 shows that the 5 pushed for the failed call was cleared; otherwise
        // it would still occupy that cell.
        Assert.Equal(9, GameDataLoad.Instance.GetDataForLua("Echo")!.GetInt(0));
    }
}
