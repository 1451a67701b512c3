/*
 * Checks how a LuaUI window finds or creates its LuaLoader, fills the script module before the
 * script runs, and forwards control calls to it. Scripts prepares the Lua side and must run first,
 * because the window asks it for its script path on waking. Window then builds an inactive object,
 * and activating it starts the load. The sample script keeps a Calls list in its module, which the
 * tests read to see what ran and in which order. The knob test needs no script and only steps the
 * engine.
 */
using System.Numerics;
using Client.Scripting;
using Client.Tests.Scripting;
using Client.UI;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.UI;

public class LuaUITest
{
    /// <summary>
    /// Must name a script the sample loader can find, since it is pasted into the Lua answer below.
    /// </summary>
    private const string WindowScript = "LuaLogic/Sample/ScriptWindow.lua";

    /// <summary>The sample scripts, with "getUIManagerPath" naming the sample window script.</summary>
    private static ScriptingFixture Scripts()
    {
        var f = new ScriptingFixture();
        LuaRequireManager.Instance.InstallLoader();
        // The chunk returns a function, which is stored as the handler of the path query. Each
        // query then builds a new packet holding the script path.
        var answer = (LuaFunction)f.Lua.DoString($"return function() return CS.DataPacket():SetString('{WindowScript}') end")![0]!;
        GameDataLoad.Instance.GameDataLoadTab["getUIManagerPath"] = answer;
        return f;
    }

    /// <summary>An inactive window object with its components in the given order; activating it wakes them in that order, as an instantiated template does.</summary>
    private static (GameObject Go, LuaUI Window) Window(bool loaderFirst, bool withLoader = true)
    {
        var go = new GameObject("Window", ui: true);
        // Inactive while it is put together, so that the presets and the panel index are in place
        // before any component wakes.
        go.SetActive(false);
        if (withLoader && loaderFirst) go.AddComponent<LuaLoader>();
        var window = go.AddComponent<LuaUI>();
        if (withLoader && !loaderFirst) go.AddComponent<LuaLoader>();
        // Presets are texts: Mode reaches the module as the string "2", not as a number.
        window.LuaPreSetField.Add(new PreSetField("Title", "登录"));
        window.LuaPreSetField.Add(new PreSetField("Mode", "2"));
        window.CurPanelIdx = 3;
        return (go, window);
    }

    /// <summary>
    /// Reads the module's Calls table as a list of texts, in the order the script added them.
    /// </summary>
    private static List<string> Calls(LuaTable module) => ((LuaTable)module["Calls"]!).Pairs().Select(p => (string)p.Value!).ToList();

    [Fact]
    public void AWindowWithoutALoaderGetsOneWhoseModuleHasThePresetsAndTheIndexQueryBeforeItRuns()
    {
        using var f = Scripts();
        var (go, window) = Window(loaderFirst: false, withLoader: false);
        go.SetActive(true);

        var loader = Assert.Single(go.GetComponents<LuaLoader>());
        Assert.Same(loader, window.LuaComp);
        var module = window.LuaMoudle!;
        Assert.Equal(loader.LuaModule, module);
        // The load entry already contains the preset title and the index 3, which shows that both
        // were available while the script body ran, before Awake.
        Assert.Equal(["load:登录:3", "Awake"], Calls(module));
        Assert.Equal("2", module["Mode"]);

        window.CurPanelIdx = 5; // the query answers the current index, not the one at load
        Assert.Equal(5L, f.Lua.DoString("return GetCurIdx()", "window", module)![0]);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWindowUsesTheLoaderItsObjectCarriesWhicheverWakesFirst(bool loaderFirst)
    {
        using var f = Scripts();
        var (go, window) = Window(loaderFirst);
        go.SetActive(true);

        var loader = Assert.Single(go.GetComponents<LuaLoader>());
        Assert.Same(loader, window.LuaComp);
        Assert.NotNull(window.LuaMoudle);
        Assert.Equal(loader.LuaModule, window.LuaMoudle);
        Assert.Equal(["load:登录:3", "Awake"], Calls(window.LuaMoudle)); // the script ran once, its Awake once
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ControlsCallTheModuleByNameAndAModuleWithoutTheFunctionIgnoresThem()
    {
        using var f = Scripts();
        var (go, window) = Window(loaderFirst: true);
        go.SetActive(true);
        window.OnClick("login");
        window.OnValueChanged("on");
        var module = window.LuaMoudle!;
        Assert.Equal(["load:登录:3", "Awake", "OnClick:login", "OnValueChanged:on"], Calls(module));

        // Setting a field to null removes the function from the Lua table. The calls after it must
        // neither be logged nor raise an error, so the count stays at the four entries from
        // before.
        module["OnClick"] = null;
        module["OnValueChanged"] = null;
        window.OnClick("again");
        window.OnValueChanged("off");
        Assert.Equal(4, Calls(module).Count);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheToggleKnobSlidesToEitherEnd()
    {
        using var client = new TestClient();
        var toggle = new GameObject("Toggle", ui: true);
        toggle.RectTransform!.SizeDelta = new Vector2(100, 40);
        var background = new GameObject("Background", ui: true);
        background.Transform.SetParent(toggle.Transform, worldPositionStays: false);
        var knob = new GameObject("Knob", ui: true);
        knob.Transform.SetParent(background.Transform, worldPositionStays: false);
        knob.RectTransform!.SizeDelta = new Vector2(40, 40);
        var tog = toggle.AddComponent<Toggle>();
        var window = new GameObject("Window", ui: true).AddComponent<LuaUI>();

        tog.IsOn = true;
        window.ChangeToggleState(tog);
        // 0.05 s is part of the way through the slide; the next 0.2 s is enough to finish it.
        client.Engine.Frame(0.05);
        Assert.InRange(knob.Transform.LocalPosition.X, 0.1f, 29.9f); // on its way
        client.Engine.Frame(0.2);
        // The end position is half the difference of the widths: (100 - 40) / 2 = 30 to the right
        // when on, and -30 when off.
        Assert.Equal(30, knob.Transform.LocalPosition.X, 3);

        tog.IsOn = false;
        window.ChangeToggleState(tog);
        client.Engine.Frame(0.2);
        Assert.Equal(-30, knob.Transform.LocalPosition.X, 3);
    }
}
