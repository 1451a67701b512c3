/*
 * Exercises GuideTools, which lays a tutorial overlay over a control and hands a tap on its
 * highlight to that control. The nested Guide builds a window, a row and a clickable target, loads
 * the overlay, injects taps and steps time; callback and click both write to one Log, so a single
 * comparison checks what ran and in which order. Type 1 is a forced guide that takes over the
 * target's input until it ends, type 0 a weak one that only highlights. The hand-over of the tap
 * is also tested directly through CallObjecEvent, with no overlay.
 */
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.Tests.UI;
using Client.UI;
using Client.Widgets;
using Client.World;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.World;

/// <summary>The tutorial overlay over a control of a sample window, taps injected on the screen.</summary>
public sealed class GuideToolsTest
{
    /// <summary>A window (under the first layer) holding a row with one clickable target; the calls' results recorded.</summary>
    private sealed class Guide : IDisposable
    {
        public readonly WindowFixture F = new(entry: true);
        public readonly GameObject Window;
        public readonly GameObject Row;
        public readonly GameObject Target;
        public readonly Button Button;
        public readonly List<string> Log = new();

        /// <summary>
        /// The target sits off centre, so a highlight left in the middle cannot match by luck.
        /// AnchoredPosition places the pivot, not the centre: with pivot (0, 0) the 120 × 80 target
        /// has its centre 60 and 40 units further along the axes.
        /// </summary>
        public Guide(Vector2? pivot = null)
        {
            Window = new GameObject("SampleWindow", ui: true);
            Window.Transform.SetParent(F.Layer(PanelLvlEnum.FirstUI), false);
            Window.RectTransform!.Stretch();
            Window.AddComponent<BaseUI>();
            Row = new GameObject("Row", ui: true);
            Row.Transform.SetParent(Window.Transform, false);
            Row.RectTransform!.Stretch();
            Target = new GameObject("Target", ui: true);
            Target.Transform.SetParent(Row.Transform, false);
            var rt = Target.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(120, 80);
            rt.AnchoredPosition = new Vector2(-150, 200);
            Target.AddComponent<Image>();
            Button = Target.AddComponent<Button>();
            Button.OnClick.AddListener(() => Log.Add("target"));
            F.Frame(2);
        }

        /// <summary>
        /// The callback's argument tells a skip from a completion and is logged as callback:True or
        /// callback:False. The default gid 7 gives the overlay name Guide|7.
        /// </summary>
        public GameObject? Load(int gid = 7, int type = 1, bool replace = false, bool autoTop = false, float auto = 0) =>
            GuideTools.LoadGuidePopClickPanel(gid, Target, type, replace, skipped => Log.Add("callback:" + skipped), null, autoTop, auto);

        public void Tap(Transform t)
        {
            // The frame before lets a new overlay take its place before its centre is read; the
            // frame after consumes the injected tap.
            F.Frame(1);
            Input.Inject(new InputEvent.Tap(LuaWindowTest.ScreenCentre((RectTransform)t)));
            F.Frame(1);
        }

        /// <summary>
        /// Steps in thirtieths of a second and drops a remainder: 0.5 is 15 frames, 0.4 is 12.
        /// </summary>
        public void Seconds(double s)
        {
            for (var i = 0; i < (int)(s * 30); i++) F.Frame(1.0 / 30);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void TwoCallsForOneIdGiveOneOverlayNamedForItAndChangeNothingTheSecondTime()
    {
        using var g = new Guide();
        var first = g.Load();
        Assert.NotNull(first);
        Assert.Equal("Guide|7", first.Name);
        Assert.Same(first, g.Load());
        Assert.Same(g.Row.Transform, first.Transform.Parent); // climbed to the child of the window
        Assert.Single(g.Row.Transform.Children(), c => c.GameObject.Name == "Guide|7");

        g.Tap(first.Transform.Find("InfoPanel/IconFrame")!);
        g.Seconds(0.5);
        Assert.Equal(["callback:False", "target"], g.Log); // one callback, one tap passed on
        Assert.True(g.Button.Interactable);
        Assert.Null(GuideTools.LoadGuidePopClickPanel(8, null, 1, false, _ => { }, null, false, 0));
    }

    /// <summary>A forced guide switches the target's input off; a tap on the highlight or the skip button switches it back to what it was.</summary>
    [Theory]
    [InlineData("tap", true)]
    [InlineData("tap", false)]
    [InlineData("skip", true)]
    [InlineData("skip", false)]
    public void AForcedGuideSwitchesTheTargetsInputOffUntilItEnds(string end, bool wasInteractable)
    {
        using var g = new Guide();
        g.Button.Interactable = wasInteractable;
        // Added before loading so that the forced guide has a raycaster to remove and, at its end,
        // to put back.
        g.Target.AddComponent<GraphicRaycaster>();
        var anim = g.Target.AddComponent<ButtonClickAnim>();
        var overlay = g.Load(type: 1)!;

        Assert.False(g.Button.Interactable);
        Assert.False(anim.Enabled);
        Assert.Null(g.Target.GetComponent<GraphicRaycaster>());
        Assert.True(overlay.Transform.Find("ButtonSkip")!.GameObject.ActiveSelf);
        Assert.True(overlay.Transform.Find("BlackBg")!.GameObject.ActiveSelf);
        Assert.Equal(11, overlay.Transform.Find("InfoPanel")!.GameObject.GetComponent<UIDepth>()!.order);

        g.Tap(overlay.Transform.Find(end == "tap" ? "InfoPanel/IconFrame" : "ButtonSkip")!);
        g.Seconds(0.5);

        Assert.False(overlay.IsAlive());
        // A skip runs only the callback. A tap also reaches the target's handler, even in the row
        // where the button was not interactable beforehand, so the hand-over does not depend on
        // that flag.
        Assert.Equal(end == "tap" ? ["callback:False", "target"] : ["callback:True"], g.Log);
        Assert.Equal(wasInteractable, g.Button.Interactable);
        Assert.True(anim.Enabled);
        Assert.NotNull(g.Target.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void AWeakGuideOnlyHighlightsAndTouchesNothingOfTheTarget()
    {
        using var g = new Guide();
        var anim = g.Target.AddComponent<ButtonClickAnim>();
        var overlay = g.Load(type: 0)!;
        var panel = overlay.Transform.Find("InfoPanel")!.GameObject;

        Assert.Null(panel.GetComponent<GraphicRaycaster>());
        Assert.Null(panel.GetComponent<UIDepth>());
        Assert.False(overlay.Transform.Find("ButtonSkip")!.GameObject.ActiveSelf);
        Assert.False(overlay.Transform.Find("BlackBg")!.GameObject.ActiveSelf);
        Assert.True(g.Button.Interactable);
        Assert.True(anim.Enabled);

        // With autoTop even a weak guide's panel gets a GraphicRaycaster. This second Guide has
        // its own window and is disposed before the first.
        using var top = new Guide();
        Assert.NotNull(top.Load(type: 0, autoTop: true)!.Transform.Find("InfoPanel")!.GameObject.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void WithReplaceTheTapEndsTheGuideButTheTargetsHandlerDoesNotRun()
    {
        using var g = new Guide();
        var overlay = g.Load(replace: true)!;
        g.Tap(overlay.Transform.Find("InfoPanel/IconFrame")!);
        g.Seconds(0.5);
        Assert.False(overlay.IsAlive());
        // With replace the callback takes the place of the target's click, so its line stands
        // alone.
        Assert.Equal(["callback:False"], g.Log);
    }

    [Fact]
    public void AnOverlayDestroyedFromOutsideRunsNeitherTheCallbackNorTheRestores()
    {
        using var g = new Guide();
        var overlay = g.Load(type: 1, auto: 0.5f)!;
        EngineObject.Destroy(overlay);
        // Waiting 1.5 seconds passes the 0.5 second auto-execute time, so a timer that outlived
        // the overlay would show in the log.
        g.Seconds(1.5);
        Assert.Empty(g.Log);
        // The restore belongs to the guide's own ending, so the switched-off button stays off
        // here.
        Assert.False(g.Button.Interactable);
    }

    /// <summary>The auto-execute time completes the guide by itself; 0 or below never does.</summary>
    [Theory]
    [InlineData(0.5f, 0.4, false)]
    [InlineData(0.5f, 0.7, true)]
    [InlineData(0f, 3.0, false)]
    [InlineData(-1f, 3.0, false)]
    public void TheAutoExecuteTimeCompletesTheGuide(float auto, double wait, bool completed)
    {
        using var g = new Guide();
        var overlay = g.Load(type: 1, auto: auto)!;
        g.Seconds(wait);
        // Running out of time counts as a tap, not a skip: the callback gets False and the click
        // is passed on. A wait of 0.4 seconds, 12 frames, stays under the limit of 0.5; 0.7
        // seconds, 21 frames, passes it.
        Assert.Equal(completed ? ["callback:False", "target"] : [], g.Log);
        Assert.Equal(!completed, overlay.IsAlive());
        Assert.Equal(completed, g.Button.Interactable);
    }

    /// <summary>14005 follows a skip only in the scene whose id is the one stored for "MapID.zxjq01".</summary>
    [Theory]
    [InlineData(0, (short)0, true)]
    [InlineData(1001, (short)1001, true)]
    [InlineData(1002, (short)1001, false)]
    [InlineData(0, (short)1001, false)]
    public void ASkipRaises14005OnlyInTheTutorialScene(int scene, short funcId, bool raised)
    {
        using var g = new Guide();
        // Zero means that no row is filled in. The first case still expects the event at scene 0,
        // so a missing id compares as 0.
        if (funcId != 0) FuncIDMgr.Instance.Fill([new("MapID.zxjq01", funcId)]);
        GameSceneManager.Instance.SceneId = scene;
        var seen = new List<bool>();
        // Registered before the overlay is loaded, so an event raised by showing it would be
        // counted too and break the expected one or none.
        EventConnLua.Instance.RegistEvent(GuideTools.EVENT_GUIDE_FORCE_CLICK_SHOW, "GuideToolsTest", p => seen.Add(p!.GetBool(0)));
        var overlay = g.Load(type: 1)!;
        g.Tap(overlay.Transform.Find("ButtonSkip")!);
        g.Seconds(0.2);
        Assert.Equal(["callback:True"], g.Log);
        Assert.True(seen.Count == (raised ? 1 : 0), $"seen {seen.Count} log {string.Join(",", g.Log)} scene {GameSceneManager.Instance.SceneId} id {FuncIDMgr.Instance.GetFuncID("MapID.zxjq01")}");
        Assert.All(seen, Assert.True);
    }

    /// <summary>The highlight sits on the target's centre on the screen, whatever the target's pivot.</summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    public void TheHighlightIsCentredOnTheTargetForAnyPivot(float px, float py)
    {
        using var g = new Guide(new Vector2(px, py));
        var overlay = g.Load(type: 0)!;
        g.F.Frame(2);
        var target = LuaWindowTest.ScreenCentre(g.Target.RectTransform!);
        var frame = LuaWindowTest.ScreenCentre((RectTransform)overlay.Transform.Find("InfoPanel/IconFrame")!);
        // Centres are compared on the screen, to one decimal, since the two rectangles have
        // different parents.
        Assert.Equal(target.X, frame.X, 1);
        Assert.Equal(target.Y, frame.Y, 1);
        Assert.Equal(Vector2.Zero, GuideTools.GetItemPos(null));
    }

    /// <summary>
    /// Which handler a passed-on tap reaches: on the icon, or on the nearest ancestor that has any
    /// of the three; a listener without a click gets down and up only when it has both.
    /// </summary>
    [Theory]
    [InlineData("activity,button,click", "activity")]
    [InlineData("button,click", "button")]
    [InlineData("click,down,up", "click")]
    [InlineData("down,up", "down,up")]
    [InlineData("down", "")]
    [InlineData("parent:button", "parent-button")]
    [InlineData("", "log")]
    public void TheTapIsPassedOnByPreference(string handlers, string expected)
    {
        using var f = new WindowFixture();
        var log = new List<string>();
        var parent = new GameObject("P", ui: true);
        var icon = new GameObject("Icon", ui: true);
        icon.Transform.SetParent(parent.Transform, false);
        // With the parent: prefix the handlers go on P and the icon stays bare, so the search has
        // to climb one level.
        var on = handlers.StartsWith("parent:", StringComparison.Ordinal) ? parent : icon;
        var set = handlers.Replace("parent:", "", StringComparison.Ordinal).Split(',', StringSplitOptions.RemoveEmptyEntries);
        var prefix = on == parent ? "parent-" : "";
        if (set.Contains("activity")) on.AddComponent<ActivityButton>().action = _ => log.Add(prefix + "activity");
        if (set.Contains("button")) on.AddComponent<Button>().OnClick.AddListener(() => log.Add(prefix + "button"));
        if (set.Any(s => s is "click" or "down" or "up"))
        {
            var l = EventTriggerListener.Get(on)!;
            // Listener callbacks must receive the id −9999; another value appends a question mark,
            // which no expected string contains.
            if (set.Contains("click")) l.onClick = (_, id) => log.Add(prefix + "click" + (id == -9999 ? "" : "?"));
            if (set.Contains("down")) l.onDown = (_, _, id) => log.Add(prefix + "down" + (id == -9999 ? "" : "?"));
            if (set.Contains("up")) l.onUp = (_, id) => log.Add(prefix + "up" + (id == -9999 ? "" : "?"));
        }
        // The no-handler line ends in the −1 passed below and is shortened to log; a different
        // text is kept as it is and fails the comparison.
        void Logged(string line) => log.Add(line == "找不到执行事件-1" ? "log" : line);
        GuideTools.NoHandlerLogged += Logged;
        try
        {
            GuideTools.CallObjecEvent(icon.Transform, false, -1);
            GuideTools.CallObjecEvent(icon.Transform, true, -1); // replace: nothing
        }
        finally
        {
            // The event is static, so a handler left on it would keep collecting lines from later
            // tests.
            GuideTools.NoHandlerLogged -= Logged;
        }
        // A lone down gives an empty result, not log: it is not called, yet it counts as a found
        // handler.
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void AMissingCallbackFailsTheCall()
    {
        using var g = new Guide();
        // The callback is required, while the null after it is accepted by the calls in Load.
        Assert.Throws<ArgumentNullException>(() => GuideTools.LoadGuidePopClickPanel(1, g.Target, 1, false, null, null, false, 0));
        Assert.Null(g.Target.Transform.Find("Guide|1"));
    }
}

internal static class TransformChildren
{
    /// <summary>
    /// Lazy: ChildCount is read again at each step, so children added or removed during the loop
    /// shift what is returned.
    /// </summary>
    public static IEnumerable<Transform> Children(this Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }
}
