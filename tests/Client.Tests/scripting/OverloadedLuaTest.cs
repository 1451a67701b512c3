/*
 * Checks the reload keys of OverloadedLua, which call functions of the GameDataLoad module, and
 * its store of show parameters per GameObject. The Lua functions append to a log, so both the
 * calls and their order can be compared.
 */
using Client.Scripting;
using Engine.InputSystem;
using Engine.Scene;

namespace Client.Tests.Scripting;

public class OverloadedLuaTest
{
    private sealed class Module(string code) : IScriptTextSource
    {
        public string? ReadText(string resourcePath) => resourcePath.EndsWith("GameDataLoad.lua") ? code : null;
    }

    [Fact]
    public void F5ReloadsLogicAndShownWindowsAndF6TheData()
    {
        using var f = new ScriptingFixture(withSamples: false);
        LuaRequireManager.Instance.TextSource = new Module("""
            log = {}
            function ReloadModules(d) log[#log+1] = "modules" end
            function ReloadUI(d) log[#log+1] = "ui" .. d:GetInt(0) end
            function ReloadLuaData(d) log[#log+1] = "data" end
            """);
        var tool = OverloadedLua.Instance;
        tool.ShownWindowIds = () => [3, 9];
        // Both presses are queued first; the frame then takes them in, and only after that does
        // OnUpdate look at them.
        Input.Inject(new InputEvent.KeyPress(Key.F5));
        Input.Inject(new InputEvent.KeyPress(Key.F6));
        f.Client.Frame();
        tool.OnUpdate();
        var log = (Engine.Lua.LuaTable)GameDataLoad.Instance.GameDataLoadTab["log"]!;
        // F5 gives "modules" and then one "ui" entry per shown window id, in the order given; F6
        // adds "data" last.
        Assert.Equal(["modules", "ui3", "ui9", "data"], log.Pairs().Select(p => (string)p.Value!));
    }

    [Fact]
    public void ShowParametersAreKeptPerObjectAndReplaced()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var tool = OverloadedLua.Instance;
        var go = new GameObject("W");
        // A null object is accepted and nothing is kept for it.
        tool.AddParam(null, [1]);
        tool.AddParam(go, [1]);
        tool.AddParam(go, [2]);
        Assert.Equal([2], tool.GetParams(go)!);
        tool.RemoveParam(go);
        Assert.Null(tool.GetParams(go));
        Assert.Null(tool.GetParams(null));
    }
}
