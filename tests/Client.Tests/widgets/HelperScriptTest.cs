/*
 * Runs the shipped sample script against a small UI tree and checks that the helpers it calls from
 * Lua take effect, some inside the call and the rest at their frames. The script writes its
 * callbacks to the global HelperLog, which is read back after eight stepped frames.
 */
using Client.Core;
using Client.Tests.Scripting;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

public class HelperScriptTest
{
    [Fact]
    public void TheSampleScriptReachesTheHelpersAndEachCallbackRunsAtItsFrame()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var root = new GameObject("Root", ui: true);
        var title = new GameObject("Title", ui: true);
        var label = new GameObject("Label", ui: true);
        title.Transform.SetParent(root.Transform);
        label.Transform.SetParent(title.Transform);
        var text = label.AddComponent<Text>();
        var script = File.ReadAllText(Path.Combine(ScriptingFixture.ContentRoot,
            "package", "ResFile", "Lua", "LuaLogic", "Sample.bundle", "HelperSample.lua.lua"));
        f.Lua.DoString(script, "@HelperSample.lua");
        Assert.True(f.Lua.Call("HelperSample.Run", root, TimeMgr.Instance), string.Join("\n", f.Errors));

        // Checked before a frame is stepped, so the text and the layers must already be set when
        // Run returns.
        Assert.Equal("Welcome", text.text);
        Assert.Equal((3, 3), (root.Layer, label.Layer)); // "UI" (5) first, then 3 over the whole subtree
        for (var i = 0; i < 8; i++)
        {
            f.Client.Engine.Frame(0.125);
            TimeMgr.Instance.OnUpdate();
        }
        var log = (Engine.Lua.LuaTable)f.Lua.DoString("return HelperLog")![0]!;
        // Lua tables count from 1. Ten slots are read for six expected entries, so surplus ones
        // show up too; empty slots are dropped.
        var lines = Enumerable.Range(1, 10).Select(i => log[i] as string).OfType<string>().ToArray();
        Assert.Equal(["cycle@0", "frame@1", "delay@2", "cycle@3", "timer HelperSample@4", "cycle end@6"], lines);
        Assert.Empty(f.Errors);
    }
}
