/*
 * Drives one BaseUI window through show, hide, load report and destroy, and checks the order of
 * the Lua hooks and events that follow. Rig builds the window and registers listeners that append
 * to the same Lua list as the hooks; Run turns comma-separated steps into calls, and Trace reads
 * the list back joined by bars. Other tests use the rig to check how a chunk's result is bound,
 * how a module is swapped and how a hook's error travels. The preset test makes its own LuaUI
 * window instead.
 */
using Client.Core;
using Client.Scripting;
using Client.Tests.Scripting;
using Client.UI;
using Engine.Lua;
using Engine.Scene;

namespace Client.Tests.UI;

/// <summary>
/// The window base on a window made in the test: its module is a Lua table whose hooks append to
/// the Lua list T, and the events it sends are appended to T as well, so T is the one ordered trace.
/// </summary>
public class BaseUITest
{
    /// <summary>
    /// Shows up in the traces as 7, in the listener name "BaseUI7" and in the chunk result
    /// "ui_logic7false", so those literals must change with it.
    /// </summary>
    private const int Number = 7;

    /// <summary>
    /// Running the chunk creates T, so it must run before anything is added to the trace. OnShow
    /// prints M.uiNameIdx, so "OnShow:7" proves the number was in the module before the hook ran,
    /// and InitStaticText prints true when it is given the module itself as self.
    /// </summary>
    private const string Module = """
        T = {}
        local M = {}
        function M.OnShow(p) T[#T + 1] = "OnShow:" .. tostring(M.uiNameIdx) end
        function M.OnHide() T[#T + 1] = "OnHide" end
        function M.OnCurrentIdxChanged(i) T[#T + 1] = "OnCurrentIdxChanged:" .. i end
        function M.InitStaticText(self) T[#T + 1] = "InitStaticText:" .. tostring(self == M) end
        return M
        """;

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The module is set before BaseUI is added, because the window has already called
        /// InitStaticText by the time the constructor returns. Without a module, T still has to be
        /// created, or the listeners and Trace would fail on a nil value.
        /// </summary>
        public Rig(bool withModule = true)
        {
            Scripts = new ScriptingFixture(withSamples: false);
            var lua = Scripts.Lua;
            var go = new GameObject("Win", ui: true);
            var comp = go.AddComponent<LuaComponent>();
            if (withModule) comp.LuaModule = (LuaTable)lua.DoString(Module)![0]!;
            else lua.DoString("T = {}");
            Ui = go.AddComponent<BaseUI>();
            Ui.uiNameIdx = Number;
            EventManager.Instance.RegistEvent(BaseUI.EVENT_UI_ONSHOW, "BaseUITest", () => Add("5017"));
            // C# formats the bool, so it reads "True" in the trace, where Lua's tostring would
            // write "true".
            EventConnLua.Instance.RegistEvent(BaseUI.EVENT_UI_PANEL_STATE_CHANGED, "BaseUITest", p => Add($"14004:{p!.GetInt(0)},{p.GetBool(1)}"));
            EventConnLua.Instance.RegistEvent(BaseUI.EVENT_HANDLE_UI_WINDOW_MESSAGE, "BaseUITest", p => Add($"5000:{p!.GetInt(0)},{p.GetInt(1)}"));
        }

        public ScriptingFixture Scripts { get; }

        public BaseUI Ui { get; }

        public object?[]? Call(string text, params object?[] args)
        {
            using var f = Scripts.Lua.Load(text)!;
            return f.CallRaw(args);
        }

        public void Add(string what) => Call("T[#T + 1] = ...", what);

        /// <summary>
        /// Joins T before clearing it, so the returned string still holds the old entries. Clearing
        /// puts a new table in the global T, which the hooks look up anew on each call, so they go
        /// on appending to the right list.
        /// </summary>
        public string Trace(bool clear = false)
        {
            return (string)Call("local s = table.concat(T, '|') if ... then T = {} end return s", clear)![0]!;
        }

        public void Run(string steps)
        {
            foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (step)
                {
                    case "show": Ui.Show(null); break;
                    case "hide": Ui.Hide(); break;
                    case "load": Ui.UiLoadCompelte(); break;
                    case "destroy": EngineObject.DestroyImmediate(Ui.GameObject); break;
                    case "isshow=true": Ui.IsShow = true; break;
                    case "isshow=false": Ui.IsShow = false; break;
                    // A misspelt step fails here instead of being skipped; "idx=4" passes, and the
                    // text from position 4 on gives index 4.
                    default:
                        Assert.StartsWith("idx=", step);
                        Ui.CurPanelIdx = int.Parse(step[4..]);
                        break;
                }
            }
        }

        public void Dispose() => Scripts.Dispose();
    }

    /// <summary>
    /// A row gives the steps, the expected trace, the final PanelState and the scale. In these rows
    /// the state is -1 before a first show, 1 once shown, 2 once a load is reported while shown and
    /// 3 once hidden. A null scale marks a destroyed window, whose transform is not read.
    /// </summary>
    [Theory]
    // writing the current value sends nothing and keeps the state
    [InlineData("isshow=false", "", -1, "1,1,1")]
    [InlineData("show,isshow=true", "5017|OnShow:7", 1, "1,1,1")]
    // showing a shown window: no second 5017, but the number, the scale and "OnShow" again
    [InlineData("show,show", "5017|OnShow:7|OnShow:7", 1, "1,1,1")]
    // hidden before its first load report: no 14004 on that hide
    [InlineData("show,hide", "5017|OnShow:7|OnHide", 3, "0,1,0")]
    [InlineData("show,load", "5017|OnShow:7|14004:7,True", 2, "1,1,1")]
    // after the first report, every hide sends (number, false)
    [InlineData("show,load,hide,show,hide", "5017|OnShow:7|14004:7,True|OnHide|14004:7,False|5017|OnShow:7|OnHide|14004:7,False", 3, "0,1,0")]
    // a report while hidden keeps state 3 and says not shown
    [InlineData("show,hide,load", "5017|OnShow:7|OnHide|14004:7,False", 3, "0,1,0")]
    [InlineData("show,load,show", "5017|OnShow:7|14004:7,True|OnShow:7", 2, "1,1,1")]
    // destroying a shown window hides it first, then sends 5000 (1, number)
    [InlineData("show,load,destroy", "5017|OnShow:7|14004:7,True|OnHide|14004:7,False|5000:1,7", 3, null)]
    [InlineData("show,destroy", "5017|OnShow:7|OnHide|5000:1,7", 3, null)]
    [InlineData("destroy", "5000:1,7", -1, null)]
    [InlineData("idx=4,idx=2", "OnCurrentIdxChanged:4|OnCurrentIdxChanged:2", -1, "1,1,1")]
    public void ShowHideLoadAndDestroyFollowTheWindowsStates(string steps, string trace, int state, string? scale)
    {
        using var rig = new Rig();
        Assert.Equal("InitStaticText:true", rig.Trace(clear: true));
        rig.Run(steps);
        Assert.Equal(trace, rig.Trace());
        Assert.Equal(state, rig.Ui.PanelState);
        if (scale is null) return;
        var s = rig.Ui.Transform.LocalScale;
        Assert.Equal(scale, $"{s.X},{s.Y},{s.Z}");
        Assert.True(rig.Ui.GameObject.ActiveSelf); // hidden by scale, never deactivated
        // In these rows the window listens for script refreshes exactly while it is shown, under a
        // name that ends in its number.
        Assert.Equal(rig.Ui.IsShow, EventConnLua.Instance.HasEvent(BaseUI.EVENT_REFRESH_LUA_SCRIPTS, "BaseUI7"));
        if (rig.Ui.IsShow) Assert.Equal((long)Number, rig.Ui.LuaMoudle!["uiNameIdx"]);
    }

    [Fact]
    public void WithoutAModuleNothingIsBoundAndTheIndexIsOnlyStored()
    {
        using var rig = new Rig(withModule: false);
        rig.Run("idx=4,show,hide");
        Assert.Equal(4, rig.Ui.CurPanelIdx);
        Assert.Equal(4, rig.Ui.GetCurIdx());
        // Event 5017 does not depend on a module, so it is the one entry left: the index change,
        // the show and the hide have no hook to call.
        Assert.Equal("5017", rig.Trace());
        Assert.Null(rig.Ui.LuaMoudle);
        Assert.Null(rig.Ui.mOnShowFunc);
    }

    /// <summary>"DoChunk" must give at least one result, the first a function or nil; anything else is an error of the caller.</summary>
    [Theory]
    [InlineData(null, "missing or failed", false)]
    [InlineData("function DoChunk(k, i, r) end", "gave no result", false)]
    [InlineData("function DoChunk(k, i, r) return 5 end", "gave a Int64", false)]
    [InlineData("function DoChunk(k, i, r) error('boom') end", "missing or failed", false)]
    [InlineData("function DoChunk(k, i, r) return nil end", null, false)]
    [InlineData("function DoChunk(k, i, r) return function() return k .. i .. tostring(r) end end", null, true)]
    public void DoChunkGivesTheWindowsFunctionOrFailsTheCaller(string? chunk, string? error, bool published)
    {
        using var rig = new Rig();
        // DoChunk is looked up when InitHandle runs, so defining it after the window was made is
        // early enough.
        if (chunk is not null) rig.Scripts.Lua.DoString(chunk);
        if (error is not null)
        {
            var e = Assert.Throws<WindowScriptException>(rig.Ui.InitHandle);
            Assert.Contains(error, e.Message);
            return;
        }
        rig.Ui.InitHandle();
        Assert.Equal(published, rig.Ui.onFunc is not null);
        var onFunc = rig.Ui.LuaMoudle!["onFunc"] as LuaFunction;
        Assert.Equal(published, onFunc is not null);
        // DoChunk gets "ui_logic", 7 and false, which the returned closure joins to
        // "ui_logic7false"; a refresh passes true as the third argument.
        if (published) Assert.Equal("ui_logic7false", onFunc!.CallRaw()![0]);
    }

    [Fact]
    public void ARefreshBindsTheNewModuleAndReloadsTheChunkWhileShown()
    {
        using var rig = new Rig();
        // Records the third argument of each DoChunk call; it is defined before the show, so a
        // load made by the show would be recorded too.
        rig.Scripts.Lua.DoString("Reloads = {} function DoChunk(k, i, r) Reloads[#Reloads + 1] = tostring(r) return nil end");
        rig.Run("show");
        var comp = rig.Ui.GetComponent<LuaComponent>()!;
        comp.LuaModule = (LuaTable)rig.Scripts.Lua.DoString("local M = {} function M.OnShow(p) T[#T + 1] = 'new OnShow' end return M")![0]!;
        rig.Trace(clear: true);
        EventConnLua.Instance.SendEvent(BaseUI.EVENT_REFRESH_LUA_SCRIPTS, null);
        Assert.Equal("true", rig.Scripts.Lua.DoString("return table.concat(Reloads, ',')")![0]);
        rig.Ui.OnShow(null);
        Assert.Equal("new OnShow", rig.Trace(clear: true));

        // hidden (the new module has no "OnHide"), the window no longer listens; a refresh that finds
        // no module keeps the hooks it had
        rig.Run("hide");
        Assert.False(EventConnLua.Instance.HasEvent(BaseUI.EVENT_REFRESH_LUA_SCRIPTS, "BaseUI7"));
        comp.LuaModule = null;
        // Called directly, since the hidden window would not hear the event.
        rig.Ui.RefreshScripts();
        Assert.Null(rig.Ui.LuaMoudle);
        rig.Ui.OnShow(null);
        Assert.Equal("new OnShow", rig.Trace());
    }

    [Fact]
    public void AFailingHookFailsItsCallerAfterTheBindingLoggedIt()
    {
        using var rig = new Rig();
        rig.Scripts.Lua.DoString("function DoChunk() return nil end");
        var m = rig.Ui.LuaMoudle!;
        rig.Call("local m = ... m.OnHide = function() error('hide broke') end", m);
        // Hooks stay as they were last bound, so the replaced OnHide takes effect once InitLua
        // binds again.
        rig.Ui.InitLua();
        rig.Run("show");
        var e = Assert.Throws<WindowScriptException>(rig.Ui.Hide);
        Assert.Contains("hide broke", e.Message);
        Assert.Contains(rig.Scripts.Errors, l => l.Contains("hide broke"));
    }

    [Fact]
    public void PresetsAreReadFromTemplateEntriesAndWrittenBeforeTheFileRuns()
    {
        using var f = new ScriptingFixture();
        LuaBoot.RunAll();
        var go = new GameObject("Presets", ui: true);
        // Kept inactive while the fields are filled in, because activation loads the module and
        // the presets must be there by then.
        go.SetActive(false);
        var ui = go.AddComponent<LuaUI>();
        ui.PreSets = ["Window=Task", "Note=a=b", "Bare"];
        ui.CurPanelIdx = 3;
        // An entry is split at its first "=": "Note=a=b" gives the value "a=b", and "Bare", which
        // has none, gives an empty value.
        Assert.Equal([new PreSetField("Window", "Task"), new PreSetField("Note", "a=b"), new PreSetField("Bare", "")], ui.LuaPreSetField);
        go.SetActive(true);
        var module = ui.LuaMoudle!;
        Assert.Equal(("Task", "a=b", ""), ((string?)module["Window"], (string?)module["Note"], (string?)module["Bare"]));
        using (var get = f.Lua.Load("local m = ... return m.GetCurIdx()")!) Assert.Equal(3L, get.CallRaw(module)![0]);
        Assert.Single(go.GetComponents<LuaLoader>());
        // The log entry holds both the preset Window and the index 3, so both were readable when
        // InitStaticText ran.
        Assert.Equal("Task:InitStaticText:Task:3", f.Lua.DoString("return UILog[#UILog]")![0]);
    }
}
