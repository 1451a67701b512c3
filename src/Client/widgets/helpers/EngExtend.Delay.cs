using System.Collections;
using Client.Core;
using Engine.Scene;

namespace Client.Widgets;

// Delayed and per-frame actions. Each is an engine routine on a host behaviour: its first step
// runs inside the start call, a wait for seconds counts scaled game time (it holds at time
// scale 0) and never ends before the next frame, and the routine ends for good, dropping what it
// still had to call, when its host's object is deactivated or destroyed or its routines stopped.
public static partial class EngExtend
{
    /// <summary>The timed routine, not started: wait <paramref name="time"/> game seconds, then call <paramref name="action"/>.</summary>
    public static IEnumerator EX_DelayAction(float time, Action? action)
    {
        yield return Wait.Seconds(time);
        action?.Invoke();
    }

    /// <summary>As <see cref="EX_DelayAction(float, Action?)"/>, calling <paramref name="action"/> with <paramref name="obj"/>.</summary>
    public static IEnumerator EX_DelayAction(float time, object? obj, Action<object?>? action)
    {
        yield return Wait.Seconds(time);
        action?.Invoke(obj);
    }

    /// <summary>Starts the timed routine on <paramref name="host"/> when its object is active in the hierarchy; otherwise null and nothing is scheduled.</summary>
    public static Routine? EX_StartDelayAction(this Behaviour? host, float time, Action? action)
    {
        if (!host.IsAlive() || !host.GameObject.ActiveInHierarchy) return null;
        return host.StartRoutine(EX_DelayAction(time, action));
    }

    /// <summary>
    /// Starts the object-carrying timed routine on <paramref name="host"/> when its object is
    /// active itself; otherwise null. Under an inactive parent the routine comes back already ended.
    /// </summary>
    public static Routine? EX_StartDelayAction(this Behaviour? host, float time, object? obj, Action<object?>? action)
    {
        if (!host.IsAlive() || !host.GameObject.ActiveSelf) return null;
        return host.StartRoutine(EX_DelayAction(time, obj, action));
    }

    /// <summary>The timed routine on the object's <see cref="StartDelayAction"/>; null for an absent object.</summary>
    public static Routine? EX_StartDelayAction(this GameObject? go, float time, Action? action) =>
        EX_StartDelayAction(StartDelayAction.Get(go), time, action);

    /// <summary>The single frame routine, not started: <paramref name="action"/> at once, then <paramref name="endBackCall"/> after <paramref name="nFrameNum"/> frames.</summary>
    public static IEnumerator EX_WaitFrame(Action? action, Action? endBackCall, int nFrameNum)
    {
        action?.Invoke();
        for (var i = 0; i < nFrameNum; i++) yield return null;
        endBackCall?.Invoke();
    }

    /// <summary>
    /// The cycling frame routine, not started: <paramref name="nCirNum"/> calls of
    /// <paramref name="action"/> with <paramref name="nFrameNum"/> frames after each, then
    /// <paramref name="endBackCall"/>. Without an action or with no cycles only the end callback runs, at once.
    /// </summary>
    public static IEnumerator EX_WaitFrame(int nCirNum, Action? action, Action? endBackCall, int nFrameNum)
    {
        if (action is not null)
        {
            for (var c = 0; c < nCirNum; c++)
            {
                action();
                for (var i = 0; i < nFrameNum; i++) yield return null;
            }
        }
        endBackCall?.Invoke();
    }

    /// <summary>
    /// Starts the single frame routine on the object's <see cref="StartDelayAction"/> when that host
    /// is enabled and active. Returns the routine in either case: one that never runs (already
    /// done, nothing called) when the host could not run it.
    /// </summary>
    public static Routine EX_FrameAction(this GameObject go, Action? action, Action? endBackCall, int nFrameNum)
    {
        if (!go.IsAlive()) throw new ArgumentException("EX_FrameAction on an absent object", nameof(go));
        var host = StartDelayAction.Get(go)!;
        return host.IsActiveAndEnabled ? host.StartRoutine(EX_WaitFrame(action, endBackCall, nFrameNum)) : Routine.NotStarted(host);
    }

    /// <summary>Starts the cycling frame routine on the object's <see cref="StartDelayAction"/>, without a test: on an inactive object nothing runs.</summary>
    public static void EX_FrameAction(this GameObject go, int nCirNum, Action? actionCirFunc, Action? endBackCall, int nFrameNum)
    {
        if (!go.IsAlive()) throw new ArgumentException("EX_FrameAction on an absent object", nameof(go));
        StartDelayAction.Get(go)!.StartRoutine(EX_WaitFrame(nCirNum, actionCirFunc, endBackCall, nFrameNum));
    }

    /// <summary>Stops every routine of the object's <see cref="StartDelayAction"/> (routines on other components are untouched).</summary>
    public static void EX_StopAllDelayAction(this GameObject go)
    {
        if (!go.IsAlive()) throw new ArgumentException("EX_StopAllDelayAction on an absent object", nameof(go));
        StartDelayAction.Get(go)!.StopAllRoutines();
    }

    /// <summary>
    /// Calls <paramref name="action"/> every <paramref name="time"/> game seconds on
    /// <paramref name="host"/> while <paramref name="Swich"/> stays on; the first call comes
    /// <paramref name="time"/> after the start. Switching it off between two calls stops it without one more.
    /// </summary>
    public static void EX_StartInvoke(this Behaviour host, float time, Action? action, EX_StartInvokeSwitch? Swich)
    {
        if (!host.IsAlive()) throw new ArgumentException("EX_StartInvoke on an absent component", nameof(host));
        if (!host.GameObject.ActiveSelf || Swich is null || !Swich.Switch) return;
        EX_StartDelayAction(host, time, null, _ =>
        {
            if (!Swich.Switch) return;
            action?.Invoke();
            EX_StartInvoke(host, time, action, Swich);
        });
    }

    /// <summary>Registers the named timer (<see cref="TimeMgr.AddTimeInterval"/>): due in <paramref name="time"/> seconds, every frame when <paramref name="frame"/>, ticking every <paramref name="sec"/>.</summary>
    public static void Ex_AddTimeInterval(this TimeMgr mgr, string name, float time, TimerStruct.TimeInterval? call_func, bool frame, float sec) =>
        mgr.AddTimeInterval(name, new TimerStruct(time, frame, call_func, sec));
}
