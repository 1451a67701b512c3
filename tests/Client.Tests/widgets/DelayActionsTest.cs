/*
 * Checks when delayed, per-frame, cyclic and repeated actions run, by counting stepped frames from
 * the call that started them. The theory takes a case name: Start sets the case up and makes the
 * call, After steps in once frame 1 has passed, and the markers made by Run write down what ran
 * and when. That log, or a string which Start returns in its place, is compared with the expected
 * line. The facts at the end cover destroyed and null objects, the one component that holds an
 * object's actions, and a timer added twice under one name.
 */
using Client.Core;
using Client.Widgets;
using Engine.Scene;
using Engine.Timing;

namespace Client.Tests.Widgets;

/// <summary>The helper library's delayed and per-frame actions on a stepped clock of 0.125 s frames.</summary>
public class DelayActionsTest
{
    /// <summary>
    /// An empty behaviour of the test's own, so that actions can be started on a component other
    /// than StartDelayAction.
    /// </summary>
    private sealed class Host : Behaviour;

    private sealed class Run
    {
        public readonly List<string> Log = new();
        public int Start;
        /// <summary>
        /// The frame is read when the returned action runs, not when Mark is called: with Start at
        /// 10, an action run at frame 14 logs "f@4".
        /// </summary>
        public Action Mark(string name) => () => Log.Add($"{name}@{Time.FrameCount - Start}");
        /// <summary>
        /// An empty log gives an empty string, which is how a case states that nothing ran.
        /// </summary>
        public override string ToString() => string.Join(" ", Log);
    }

    /// <summary>Case → what ran, at which frame after the start call (0: inside it).</summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "delay 0 on an object", "f@1" },
        { "delay 0.5", "f@4" },
        { "delay 0.5 at time scale 0", "" },
        { "delay 0.5 carrying an object", "f(x)@4" },
        { "frame action, end after 1", "e@1" },
        { "frame action, end after 0", "e@0" },
        { "frame action on an inactive object: the routine, never run", "done" },
        { "frame action with action, 2 frames", "a@0 e@2" },
        { "cycle 3 every 2", "a@0 a@2 a@4 e@6" },
        { "cycle 3 every 0", "a@0 a@0 a@0 e@0" },
        { "cycle 0", "e@0" },
        { "cycle 3 without action", "e@0" },
        { "deactivated before due, then reactivated", "" },
        { "destroyed before due", "" },
        { "inactive parent, first form", "null" },
        { "inactive parent, carrying form", "routine" },
        { "invoke every 0.25, switched off after two", "i@2 i@4" },
        { "stop all spares a named host", "n@2" },
        { "stop all ends the object's actions", "" },
        { "stop one by its handle", "g@2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ActionsRunAtTheirFrames(string @case, string expected)
    {
        using var client = new TestClient();
        var go = new GameObject("go");
        var run = new Run { Start = Time.FrameCount };
        var result = Start(@case, go, run);
        // Twelve frames make 1.5 s, twice the longest expected wait of 6 frames, so a callback
        // that comes late or once too often still lands in the log.
        for (var i = 0; i < 12; i++)
        {
            client.Engine.Frame(0.125);
            After(@case, go, run, Time.FrameCount - run.Start);
        }
        // A string from Start takes the place of the log, and what the later frames add is then
        // not compared.
        Assert.Equal(expected, result ?? run.ToString());
        Assert.Empty(client.Errors);
    }

    private static string? Start(string @case, GameObject go, Run run)
    {
        switch (@case)
        {
            case "delay 0 on an object": go.EX_StartDelayAction(0, run.Mark("f")); return null;
            case "delay 0.5": go.EX_StartDelayAction(0.5f, run.Mark("f")); return null;
            // With the scale at 0 no game time passes, so the 0.5 s are not reached however many
            // frames are stepped.
            case "delay 0.5 at time scale 0": Time.TimeScale = 0; go.EX_StartDelayAction(0.5f, run.Mark("f")); return null;
            case "delay 0.5 carrying an object":
                // The callback receives the object handed in, so it writes its own log entry; a
                // marker from Mark takes no argument.
                StartDelayAction.Get(go).EX_StartDelayAction(0.5f, "x", o => run.Log.Add($"f({o})@{Time.FrameCount - run.Start}"));
                return null;
            case "frame action, end after 1": Assert.NotNull(go.EX_FrameAction(null, run.Mark("e"), 1)); return null;
            case "frame action, end after 0": go.EX_FrameAction(null, run.Mark("e"), 0); return null;
            case "frame action on an inactive object: the routine, never run":
            {
                // The call is made while the object is inactive and still returns a routine, but
                // one that is already done. The log then holds "done", and a callback run after
                // the reactivation would add to it and break the match.
                go.SetActive(false);
                Routine? r = go.EX_FrameAction(run.Mark("a"), run.Mark("e"), 1);
                go.SetActive(true);
                run.Log.Add(r is null ? "null" : r.IsDone ? "done" : "running");
                return null;
            }
            case "frame action with action, 2 frames": go.EX_FrameAction(run.Mark("a"), run.Mark("e"), 2); return null;
            case "cycle 3 every 2": go.EX_FrameAction(3, run.Mark("a"), run.Mark("e"), 2); return null;
            case "cycle 3 every 0":
                go.EX_FrameAction(3, run.Mark("a"), run.Mark("e"), 0);
                // The text is built here, before a frame is stepped, so it holds just what ran
                // inside the call: three times a, then e, at frame 0.
                return run + (go.GetComponent<StartDelayAction>() is null ? "" : ""); // all inside the call
            case "cycle 0": go.EX_FrameAction(0, run.Mark("a"), run.Mark("e"), 2); return null;
            case "cycle 3 without action": go.EX_FrameAction(3, null, run.Mark("e"), 2); return null;
            case "deactivated before due, then reactivated":
            case "destroyed before due":
                go.EX_StartDelayAction(0.5f, run.Mark("f"));
                go.EX_FrameAction(2, run.Mark("a2"), run.Mark("e2"), 3);
                run.Log.Clear(); // the first cycle ran inside the call
                return null;
            case "inactive parent, first form":
            case "inactive parent, carrying form":
            {
                var parent = new GameObject("parent");
                go.Transform.SetParent(parent.Transform);
                // The object stays active in itself and is inactive only through its parent. The
                // two-argument form then answers null, the carrying form a routine, and neither
                // may have run its action by the time the result is built.
                parent.SetActive(false);
                var host = go.AddComponent<Host>();
                var r = @case.EndsWith("first form")
                    ? host.EX_StartDelayAction(0, run.Mark("f"))
                    : host.EX_StartDelayAction(0, null, _ => run.Mark("f")());
                parent.SetActive(true); // too late: nothing was kept for later
                return (r is null ? "null" : "routine") + (run.Log.Count == 0 ? "" : " ran");
            }
            case "invoke every 0.25, switched off after two":
            {
                // Captured by the callback, which turns it off on its second run. The runs at 0.25
                // s and 0.5 s are frames 2 and 4; a third at frame 6 must not come.
                var sw = new EX_StartInvokeSwitch();
                var host = go.AddComponent<Host>();
                host.EX_StartInvoke(0.25f, () =>
                {
                    run.Mark("i")();
                    if (run.Log.Count == 2) sw.Switch = false;
                }, sw);
                return null;
            }
            case "stop all spares a named host":
            {
                var host = go.AddComponent<Host>();
                host.EX_StartDelayAction(0.25f, run.Mark("n"));
                go.EX_StartDelayAction(0.25f, run.Mark("o"));
                // Ends what was started through the object, so "o" is not logged, while the delay
                // started on the Host component still runs at frame 2.
                go.EX_StopAllDelayAction();
                return null;
            }
            case "stop all ends the object's actions":
                go.EX_StartDelayAction(0.25f, run.Mark("o"));
                go.EX_FrameAction(null, run.Mark("e"), 3);
                go.EX_StopAllDelayAction();
                return null;
            case "stop one by its handle":
            {
                var stopped = go.EX_StartDelayAction(0.25f, run.Mark("s"));
                go.EX_StartDelayAction(0.25f, run.Mark("g"));
                // The routine is stopped on the component that the object's own call put there;
                // the second delay, of equal length, goes on and logs at frame 2.
                go.GetComponent<StartDelayAction>()!.StopRoutine(stopped);
                return null;
            }
        }
        // A case name without a branch fails here instead of passing by chance with an empty log.
        throw new ArgumentException(@case);
    }

    private static void After(string @case, GameObject go, Run run, int frame)
    {
        // Frame 1 comes before both pending actions: the second cycle is due at frame 3 and the
        // delay at frame 4. An empty log therefore shows that they were dropped, and that
        // reactivation does not bring them back.
        if (frame != 1) return;
        if (@case == "deactivated before due, then reactivated") { go.SetActive(false); go.SetActive(true); }
        if (@case == "destroyed before due") EngineObject.DestroyImmediate(go);
    }

    [Fact]
    public void AbsentObjectsFailOrGiveNothingAsDocumented()
    {
        using var client = new TestClient();
        var go = new GameObject("go");
        // The C# reference stays non-null after this, so the helpers below are entered with a
        // destroyed object and have to notice that themselves.
        EngineObject.DestroyImmediate(go);
        Assert.Null(go.EX_StartDelayAction(0, () => { }));
        Assert.Null(((GameObject?)null).EX_StartDelayAction(0, () => { }));
        // xUnit's Throws accepts this exact type only; a derived ArgumentNullException would fail
        // the test.
        Assert.Throws<ArgumentException>(() => go.EX_FrameAction(null, null, 1));
        Assert.Throws<ArgumentException>(() => go.EX_FrameAction(1, null, null, 1));
        Assert.Throws<ArgumentException>(() => go.EX_StopAllDelayAction());
        Assert.Null(StartDelayAction.Get(go));
    }

    [Fact]
    public void OneHostPerObjectHoldsEveryAction()
    {
        using var client = new TestClient();
        var go = new GameObject("go");
        // Null actions are accepted by both starting helpers, and the three calls together leave a
        // single component on the object.
        go.EX_StartDelayAction(1, null);
        go.EX_FrameAction(null, null, 2);
        go.EX_StopAllDelayAction();
        Assert.Single(go.GetComponents<StartDelayAction>());
    }

    [Fact]
    public void AddTimeIntervalRegistersTheNamedTimer()
    {
        using var client = new TestClient();
        var calls = new List<string>();
        TimeMgr.Instance.Ex_AddTimeInterval("t", 0.25f, (n, _) => calls.Add(n + "@" + Time.FrameCount), false, 0);
        TimeMgr.Instance.Ex_AddTimeInterval("t", 0.5f, (n, _) => calls.Add("again " + n), false, 0); // replaces the first
        // Six frames make 0.75 s, enough for the 0.5 s interval to fall due. The loop updates the
        // timer manager itself, after the frame has moved the clock.
        for (var i = 0; i < 6; i++)
        {
            client.Engine.Frame(0.125);
            TimeMgr.Instance.OnUpdate();
        }
        // Needed first, because Assert.All passes on an empty list.
        Assert.NotEmpty(calls);
        Assert.All(calls, c => Assert.Equal("again t", c)); // the second add replaced the callback
    }
}
