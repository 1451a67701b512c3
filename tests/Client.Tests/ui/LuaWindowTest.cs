/*
 * Tests script windows from the outside: injected taps, direct control calls, a loader carried by
 * the template, the click blocker and the start-up chain that opens the login window. Most window
 * tests open a window through the manager, empty the log with TakeLog and then compare what the
 * next action adds. ScreenCentre turns a control into a tap position and is shared with the
 * screenshot test. The remaining tests build small objects by hand and step the engine over the
 * time in question.
 */
using System.Numerics;
using Client.App;
using Client.Scripting;
using Client.Tests.Scripting;
using Client.UI;
using Client.Widgets;
using Engine.InputSystem;
using Engine.Lua;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Tests.UI;

public class LuaWindowTest
{
    /// <summary>The centre of a control on the screen, in pixels from the bottom-left.</summary>
    internal static Vector2 ScreenCentre(RectTransform rt)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre. The canvas's
        // camera is passed on when there is a canvas, and null otherwise.
        Span<Vector2> c = stackalloc Vector2[4];
        RectTransformUtility.GetScreenCorners(rt, UISystem.FindCanvas(rt)?.EventCamera, c);
        return (c[0] + c[2]) / 2;
    }

    [Fact]
    public void AClickOnTheLoginButtonReachesTheModulesOnClickOnceTheBlockerIsDown()
    {
        using var f = new WindowFixture();
        f.Mgr.PushUIEx(1, 1, []);
        // The window gets two frames before its button is measured.
        f.Frame(2);
        var button = (RectTransform)f.Window(1).Transform.Find("Panel/Button")!;
        var at = ScreenCentre(button);
        // Clears the lines written while opening, so the later comparison sees only the click.
        f.TakeLog();

        Input.Inject(new InputEvent.Tap(at)); // the blocker is still up: swallowed
        f.Frame(3);
        Assert.DoesNotContain("1:OnClick:login", f.TakeLog());

        // Thirty frames let the blocker's delay run out. The same tap at the same place then gets
        // through, which shows that the blocker alone had stopped it.
        f.Frame(30);
        Assert.False(UIRootManager.Instance.EmptyMask.ActiveSelf);
        Input.Inject(new InputEvent.Tap(at));
        f.Frame(3);
        Assert.Equal(["1:OnClick:login"], f.TakeLog());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ControlCallsReachTheModuleOnlyWhenItHasTheFunction()
    {
        using var f = new WindowFixture();
        f.Mgr.PushUIEx(11, 2, null);
        var ui = (LuaUI)f.Window(11);
        f.TakeLog();
        ui.OnValueChanged("volume");
        ui.OnClick("close");
        Assert.Equal(["11:OnValueChanged:volume", "11:OnClick:close"], f.TakeLog());
        // Replaces the module by an empty table, so both functions are missing. The calls must
        // then do nothing, without an error.
        ui.LuaComp!.LuaModule = (LuaTable)f.Lua.DoString("return {}")![0]!;
        ui.OnClick("close");
        ui.OnValueChanged("volume");
        Assert.Empty(f.TakeLog());
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(true, 30)]
    [InlineData(false, -30)]
    public void TheSwitchKnobSlidesToItsSide(bool on, float x)
    {
        using var f = new ScriptingFixture(withSamples: false);
        var toggleObj = new GameObject("Switch", ui: true);
        toggleObj.RectTransform!.SizeDelta = new Vector2(100, 40);
        var background = new GameObject("Background", ui: true);
        background.Transform.SetParent(toggleObj.Transform, false);
        var knob = new GameObject("Knob", ui: true);
        knob.Transform.SetParent(background.Transform, false);
        knob.RectTransform!.SizeDelta = new Vector2(40, 40);
        var toggle = toggleObj.AddComponent<Toggle>();
        // Sets the state without raising the toggle's change event, so the slide comes only from
        // the direct ChangeToggleState call.
        toggle.SetIsOnWithoutNotify(on);
        var window = new GameObject("Win", ui: true).AddComponent<LuaUI>();
        window.ChangeToggleState(toggle);
        // The slide takes more than 0.1 s and at most 0.2 s: the knob is not yet at its end after
        // the first frame and is there after the second. The end is (100 - 40) / 2 = 30 to either
        // side.
        f.Client.Engine.Frame(0.1);
        Assert.NotEqual(x, knob.Transform.LocalPosition.X);
        f.Client.Engine.Frame(0.1);
        Assert.Equal(x, knob.Transform.LocalPosition.X, 3);
    }

    /// <summary>A loader the template carries is used, whichever of the two components the template lists first; the script runs once.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWindowWhoseTemplateCarriesALoaderUsesIt(bool loaderFirst)
    {
        using var f = new ScriptingFixture();
        LuaBoot.RunAll();
        // Starts an empty log after the boot scripts have run, so the count at the end covers this
        // window alone.
        f.Lua.DoString("UILog = {}");
        var go = new GameObject("Carried", ui: true);
        go.SetActive(false);
        LuaLoader? loader = null;
        if (loaderFirst) loader = go.AddComponent<LuaLoader>();
        var ui = go.AddComponent<LuaUI>();
        // Written as name=value; the part after the sign is what the module later holds under
        // Window.
        ui.PreSets = ["Window=Carried"];
        if (!loaderFirst) loader = go.AddComponent<LuaLoader>();
        // Activation wakes the components in the order they were added, and this is what the two
        // cases vary.
        go.SetActive(true);
        Assert.Same(loader, go.GetComponent<LuaComponent>());
        Assert.Single(go.GetComponents<LuaComponent>());
        Assert.Equal("Carried", ui.LuaMoudle!["Window"]);
        Assert.Equal(ui.LuaMoudle, loader!.LuaModule);
        Assert.Equal(1L, f.Lua.DoString("return #UILog")![0]); // "InitStaticText" once: one run of the script
    }

    [Fact]
    public void TheClickBlockerHidesAfterItsDelayInUnscaledTimeWithoutRestarting()
    {
        using var client = new TestClient();
        var mask = new GameObject("EmptyMask", ui: true);
        var auto = mask.AddComponent<EmptyMaskAutoSet>();
        auto.flag = true;
        Time.TimeScale = 0; // a paused game must not leave the screen blocked
        // The blocker is still up at 0.25 + 0.1 = 0.35 s and gone at 0.45 s. Had the second flag
        // restarted the count, only 0.2 s would have passed by then and it would still be up.
        client.Engine.Frame(0.25);
        auto.flag = true; // a second opening while counting: the count goes on
        client.Engine.Frame(0.1);
        Assert.True(mask.ActiveSelf);
        client.Engine.Frame(0.1);
        Assert.False(mask.ActiveSelf);
        Assert.False(auto.flag);
        // The counter is back at zero, so the next opening gets the full delay.
        Assert.Equal(0, auto._timing);
    }

    [Fact]
    public void TheEntryRunsTheStartupChainWhichBootsTheScriptsAndOpensTheLoginWindow()
    {
        using var f = new Client.Tests.Startup.StartupFixture();
        f.Start();
        var root = UIRootManager.Instance.mUIRoot;
        Assert.NotNull(root);
        Assert.True(root.KeepAcrossLoads);
        // Steps the start-up until the login window is shown. If it never is, the collected errors
        // become the failure message.
        Assert.True(f.RunUntil(() => UIMgr.Instance.GetUIStateEx((int)UINameEnum.LoginUI)), string.Join("\n", f.Errors));
        var login = UIMgr.Instance.GetUI((int)UINameEnum.LoginUI)!;
        Assert.True(login.IsShow);
        // The window hangs under the FirstUI layer and is the only entry on the window stack.
        Assert.Same(UIRootManager.Instance.FirstUI.Transform, login.Transform.Parent);
        Assert.Equal([1], UIMgr.Instance.mUIStackEx);
        Assert.Equal(1, login.mCurPanelShowMode);
        Assert.Equal(true, f.Lua.DoString("return BootState.all_done")![0]);
        f.Frame(2);
        Assert.True(UIMgr.Instance.CheckPanelInit(1));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void WithoutABootFileTheEntryBootsNothing()
    {
        // No boot file is provided here, so creating the entry must leave no window root and no
        // window manager behind.
        using var client = new TestClient();
        ClientRuntime.CreateEntry();
        Assert.Null(UIRootManager.Instance.mUIRoot);
        Assert.False(UIMgr.HasInstance);
        Assert.Empty(client.Errors);
    }
}
