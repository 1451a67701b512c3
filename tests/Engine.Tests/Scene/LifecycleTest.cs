using System.Collections;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Scene;

public class LifecycleTest
{
    public sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Tag2 = "";

        private void Log(string what) => Calls.Add(Tag2 + what);
        protected override void Awake() => Log("Awake");
        protected override void OnEnable() => Log("OnEnable");
        protected override void Start() => Log("Start");
        protected override void Update() => Log("Update");
        protected override void LateUpdate() => Log("LateUpdate");
        protected override void FixedUpdate() => Log("FixedUpdate");
        protected override void OnDisable() => Log("OnDisable");
        protected override void OnDestroy() => Log("OnDestroy");
        protected override void OnApplicationPause(bool paused) => Log("Pause:" + paused);
        protected override void OnApplicationFocus(bool focused) => Log("Focus:" + focused);
        protected override void OnApplicationQuit() => Log("Quit");
    }

    public static IEnumerable<object[]> Scenarios()
    {
        // name, script, expected calls
        yield return new object[] { "added to an active object, two frames, destroyed at end of frame",
            (Action<TestEngine, GameObject, Recorder>)((e, go, r) => { e.Frame(); e.Frame(); EngineObject.Destroy(go); e.Frame(); }),
            "Awake OnEnable Start Update LateUpdate Update LateUpdate Update LateUpdate OnDisable OnDestroy" };
        yield return new object[] { "disabled then enabled between frames",
            (Action<TestEngine, GameObject, Recorder>)((e, go, r) => { e.Frame(); r.Enabled = false; e.Frame(); r.Enabled = true; e.Frame(); }),
            "Awake OnEnable Start Update LateUpdate OnDisable OnEnable Update LateUpdate" };
        yield return new object[] { "object deactivated and reactivated",
            (Action<TestEngine, GameObject, Recorder>)((e, go, r) => { go.SetActive(false); e.Frame(); go.SetActive(true); e.Frame(); }),
            "Awake OnEnable OnDisable OnEnable Start Update LateUpdate" };
        yield return new object[] { "destroyed at once: hooks run inside the call",
            (Action<TestEngine, GameObject, Recorder>)((e, go, r) => { EngineObject.DestroyImmediate(go); Recorder.Calls.Add(go.IsAlive() ? "alive" : "gone"); }),
            "Awake OnEnable OnDisable OnDestroy gone" };
        yield return new object[] { "fixed steps: two per frame of 0.04 s at 0.02 s",
            (Action<TestEngine, GameObject, Recorder>)((e, go, r) => { Engine.Timing.Time.FixedDeltaTime = 0.02f; e.Frame(0.04); }),
            "Awake OnEnable Start FixedUpdate FixedUpdate Update LateUpdate" };
        yield return new object[] { "application pause, focus and quit",
            (Action<TestEngine, GameObject, Recorder>)((e, go, r) => { Engine.Runtime.EngineRuntime.SetPaused(true); Engine.Runtime.EngineRuntime.SetFocus(false); Engine.Runtime.EngineRuntime.Shutdown(); }),
            "Awake OnEnable Pause:True Focus:False Quit OnDisable OnDestroy" };
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void LifecycleCallsComeInTheDocumentedOrder(string name, Action<TestEngine, GameObject, Recorder> script, string expected)
    {
        _ = name;
        using var engine = new TestEngine(inMemoryStore: true);
        Engine.Timing.Time.FixedDeltaTime = 100f;
        Recorder.Calls.Clear();
        var go = new GameObject("obj");
        var r = go.AddComponent<Recorder>();
        script(engine, go, r);
        Assert.Equal(expected, string.Join(' ', Recorder.Calls));
    }

    [Fact]
    public void AllPerFrameCallsOfAFrameComeBeforeAnyAfterFrameCall()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Engine.Timing.Time.FixedDeltaTime = 100f;
        Recorder.Calls.Clear();
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        a.Tag2 = "a."; b.Tag2 = "b.";
        Recorder.Calls.Clear();
        engine.Frame();
        Assert.Equal("a.Start b.Start a.Update b.Update a.LateUpdate b.LateUpdate", string.Join(' ', Recorder.Calls));
    }

    [Fact]
    public void ObjectAddedToInactiveParentAwakesOnlyWhenActivated()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Engine.Timing.Time.FixedDeltaTime = 100f;
        Recorder.Calls.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        engine.Frame();
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal("Awake OnEnable", string.Join(' ', Recorder.Calls));
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void AThrowingUpdateIsLoggedAndOthersStillRun()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Engine.Timing.Time.FixedDeltaTime = 100f;
        Recorder.Calls.Clear();
        var t = new GameObject("t").AddComponent<Thrower>();
        new GameObject("r").AddComponent<Recorder>();
        Recorder.Calls.Clear();
        engine.Frame(2);
        Assert.Equal(2, t.Updates);
        Assert.Equal("Start Update LateUpdate Update LateUpdate", string.Join(' ', Recorder.Calls));
        Assert.Equal(2, engine.Log.Errors.Count(e => e.Contains("boom")));
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<object?> Got = new();
        public void onEvent(object? arg) => Got.Add(arg);
    }

    private sealed class BadReceiver : Behaviour
    {
        public void onEvent(object? arg) => throw new InvalidOperationException("bad receiver");
    }

    [Fact]
    public void SendMessageReachesEveryComponentWithTheMethodAndContainsFailures()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var go = new GameObject("g");
        go.AddComponent<BadReceiver>();
        var r1 = go.AddComponent<Receiver>();
        var r2 = go.AddComponent<Receiver>();
        var arr = new object[] { 20006 };
        go.SendMessage("onEvent", arr);
        Assert.Same(arr, Assert.Single(r1.Got));
        Assert.Single(r2.Got);
        Assert.Contains(engine.Log.Errors, e => e.Contains("bad receiver"));
    }

    [Fact]
    public void DestroyedObjectsReadAsAbsentAndLeaveFind()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var panel = new GameObject("Panel");
        var toggle = new GameObject("Toggle");
        toggle.Transform.SetParent(panel.Transform);
        Assert.Same(toggle, GameObject.Find("Panel/Toggle"));
        Assert.Same(toggle, GameObject.Find("Toggle"));
        Assert.Same(toggle.Transform, panel.Transform.GetChild(0));
        EngineObject.Destroy(panel);
        Assert.True(toggle.IsAlive());
        engine.Frame();
        Assert.False(panel.IsAlive());
        Assert.False(toggle.IsAlive());
        Assert.Null(GameObject.Find("Panel/Toggle"));
        Assert.False(((EngineObject?)null).IsAlive());
    }

    [Fact]
    public void ComponentsResolveByTypeSubclassAndRegisteredName()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        ComponentTypes.Register<Receiver>("ReceiverAlias");
        var go = new GameObject("g");
        Assert.Null(go.GetComponent<Behaviour>());
        var r = go.GetOrAddComponent<Receiver>();
        Assert.Same(r, go.GetOrAddComponent<Receiver>());
        Assert.Same(r, go.GetComponent<Behaviour>());
        Assert.Same(r, go.GetComponent("ReceiverAlias"));
        Assert.Null(go.GetComponent("NoSuchType"));
        Assert.Null(go.AddComponent("NoSuchType"));
    }

    private sealed class RoutineHost : Behaviour
    {
        public readonly List<string> Steps = new();

        public IEnumerator Body()
        {
            Steps.Add("start@" + Engine.Timing.Time.FrameCount);
            yield return null;
            Steps.Add("next@" + Engine.Timing.Time.FrameCount);
            yield return Wait.Frames(2);
            Steps.Add("frames@" + Engine.Timing.Time.FrameCount);
            yield return Inner();
            Steps.Add("after-inner@" + Engine.Timing.Time.FrameCount);
            yield return Wait.Seconds(0.5);
            Steps.Add("seconds@" + Engine.Timing.Time.FrameCount);
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner@" + Engine.Timing.Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void RoutinesWaitFramesSecondsAndNestedRoutines()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var h = new GameObject("h").AddComponent<RoutineHost>();
        engine.Frame(); // frame 1
        var r = h.StartRoutine(h.Body());
        engine.Frame(12); // frames 2..13 at 1/60 s
        Assert.Equal(new[] { "start@1", "next@2", "frames@4", "inner@4", "after-inner@5", "seconds@35" }.Take(5), h.Steps.Take(5));
        engine.Frame(30);
        Assert.Equal("seconds@35", h.Steps[^1]);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void RoutineDiesWithItsHost(string how)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var h = new GameObject("h").AddComponent<RoutineHost>();
        engine.Frame();
        var r = h.StartRoutine(h.Body());
        switch (how)
        {
            case "disable": h.Enabled = false; break;
            case "deactivate": h.GameObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(h.GameObject); break;
            default: h.StopAllRoutines(); break;
        }
        engine.Frame(5);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "start@1" }, h.Steps);
    }

    private static void End(Behaviour h, string how)
    {
        switch (how)
        {
            case "disable": h.Enabled = false; break;
            case "deactivate": h.GameObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(h.GameObject); break;
            default: h.StopAllRoutines(); break;
        }
    }

    private static IEnumerator EndsItsHost(Behaviour h, string how, bool waitFirst, List<string> steps)
    {
        if (waitFirst) yield return null;
        End(h, how);
        steps.Add("ended");
    }

    // A routine's last step may end its own host (a window's delayed action that closes the window):
    // it ends quietly, on its first step as on a later one, and the engine logs nothing.
    [Theory]
    [InlineData("disable", false)]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    [InlineData("stop", false)]
    [InlineData("disable", true)]
    [InlineData("deactivate", true)]
    [InlineData("destroy", true)]
    [InlineData("stop", true)]
    public void ARoutineThatEndsItsOwnHostEndsQuietly(string how, bool waitFirst)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var h = new GameObject("h").AddComponent<RoutineHost>();
        engine.Frame();
        var steps = new List<string>();
        var r = h.StartRoutine(EndsItsHost(h, how, waitFirst, steps));
        engine.Frame(3);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "ended" }, steps);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level != Engine.Diagnostics.LogLevel.Info);
    }
}
