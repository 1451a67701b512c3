/*
 * Tests the loaders built on LuaComponent and the calls by which the core reaches script objects.
 * A loader added to a GameObject runs its file into a module table, whose functions are then
 * called by name or through engine messages. Where the sample scripts are used, LuaBoot.RunAll has
 * to come before the loader is added.
 */
using Client.Core;
using Client.Scripting;
using Engine.Lua;
using Engine.Scene;

namespace Client.Tests.Scripting;

public class LuaLoaderTest
{
    [Fact]
    public void AWindowLoaderRunsTheFileTheScriptsNameAndIgnoresSetPaths()
    {
        using var f = new ScriptingFixture();
        LuaBoot.RunAll();
        var go = new GameObject("Window");
        var loader = go.AddComponent<LuaLoader>();
        // Assigning a path has no effect here; the getter still answers with the window script.
        loader.filePath = "ignored";
        Assert.Equal("LuaLogic/UI/UIWindow.lua", loader.filePath);
        // the window script ran into the module: its hooks are there, its life-cycle "Start" held
        Assert.IsType<LuaFunction>(loader.LuaModule!["OnShow"]);
        Assert.Equal(loader.LuaModule, loader.LuaModule["ThisModule"]);
        Assert.Null(loader.LuaModule["Window"]); // no window on the object: no presets
    }

    [Fact]
    public void TheGuideLoaderRecordsItselfAndCallsModuleFunctions()
    {
        using var f = new ScriptingFixture();
        LuaBoot.RunAll();
        var go = new GameObject("Guide");
        var guide = go.AddComponent<GuideLuaLoader>();
        // The file is handed over after the component was added, and its path may leave out the
        // extension.
        guide.Initilize("LuaLogic/Sample/SampleModule");
        Assert.Same(guide, GuideLuaLoader._instance);
        Assert.Equal("module of Guide / 确定", guide.getDataForLua("Greeting", [])![0]);
        // A function the module lacks gives null instead of an exception.
        Assert.Null(guide.getDataForLua("NoSuchFunction", []));
    }

    [Fact]
    public void QueuedBusEventsReachTheModulesOnEvent()
    {
        using var f = new ScriptingFixture();
        LuaBoot.RunAll();
        var go = new GameObject("Listener");
        var module = LuaComponent.AddLuaComponent(go, "LuaLogic/Sample/SampleModule")!;
        // The arguments travel as one object array, with the event id as a long; the sample module
        // notes the call as onEvent:20012.
        go.SendMessage("onEvent", new object?[] { 20012L });
        var calls = ((LuaTable)module["Calls"]!).Pairs().Select(p => (string)p.Value!).ToList();
        Assert.Contains("onEvent:20012", calls);
    }

    [Fact]
    public void GlobalCallsHandTablesToTheCoreAsScriptTables()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // OnFunc is defined with a colon, so CallIfPresent has to pass the table itself as the
        // first argument; otherwise 9 would arrive as self and ext.got would stay 0.
        f.Lua.DoString("ext = { got = 0 } function ext:OnFunc(id) self.got = id end function DoInstanceExt(id, b) return ext end");
        var r = ScriptBridge.Current.CallGlobal("DoInstanceExt", [5, false])!;
        var table = Assert.IsType<LuaScriptTable>(r[0]);
        Assert.True(table.CallIfPresent("OnFunc", 9));
        // A missing method is reported as false, so optional hooks can be called without checking
        // first.
        Assert.False(table.CallIfPresent("Dispose"));
        Assert.Equal(9L, f.Lua.DoString("return ext.got")![0]);
        Assert.Null(ScriptBridge.Current.CallGlobal("Missing", []));
    }
}
