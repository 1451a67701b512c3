using System.Collections;
using Engine.Scene;
using Engine.Timing;

namespace Client.Core;

/// <summary>
/// Text-keyed timers for the scripts, on real time (or, per timer, frame time): one-shot,
/// repeating and counting, with break and resume, prefix operations, reuse of timer objects and
/// control of the game's time scale. Adds are staged for the next update and destroys deferred,
/// so handlers may add and destroy timers while the update runs.
/// </summary>
/// <remarks>
/// A handler that throws is logged; the other timers go on, a one-shot is still gone and a
/// counting timer still ends after its last count. The game's time scale stops or slows the
/// frame-time clocks only, never the real-time timers here.
/// </remarks>
public sealed partial class TimersManager : Behaviour
{
    static TimersManager() => StaticState.Register(typeof(TimersManager));

    public delegate void TimerManagerHandler();
    public delegate void TimerManagerHandlerArgs(object?[]? args);
    public delegate void TimerManagerCountHandlerArgs(int count, object?[]? args);

    public enum TIMER_MODE { NORMAL = 0, REPEAT = 1, COUNTTIME = 2 }

    public const string SlowGamePlayKey = "SlowGamePlay";

    private static TimersManager? _Instance;

    public readonly Dictionary<string, Timer> m_TimerList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Timer> m_AddTimerList = new(StringComparer.Ordinal);
    public readonly List<string> m_DestroyTimerList = new();
    public readonly List<Timer> saveTimers = new();
    private readonly List<Timer> it = new();

    public static TimersManager? Instance
    {
        get
        {
            if (_Instance.IsAlive()) return _Instance;
            foreach (var root in SceneGraph.Roots)
            {
                var found = root.GameObject.GetComponentInChildren<TimersManager>(includeInactive: true);
                if (found.IsAlive()) return _Instance = found;
            }
            return null;
        }
    }

    protected override void Awake()
    {
        if (_Instance.IsAlive() && _Instance != this)
        {
            EngineObject.Destroy(this);
            return;
        }
        _Instance = this;
    }

    internal static double RealNow => Time.RealTimeSinceStartup;

    internal static double GameNow => Time.GameTime;

    // ---- adds ----

    public bool AddTimer(string? key, float duration, TimerManagerHandler? handler) =>
        Stage(key, duration, TIMER_MODE.NORMAL, handler, null, null, null, 0, 0);

    public bool AddTimer(string? key, float duration, TimerManagerHandlerArgs? handler, object?[]? args) =>
        Stage(key, duration, TIMER_MODE.NORMAL, null, handler, null, args, 0, 0);

    public bool AddTimerRepeat(string? key, float duration, TimerManagerHandler? handler) =>
        Stage(key, duration, TIMER_MODE.REPEAT, handler, null, null, null, 0, 0);

    public bool AddTimerRepeat(string? key, float duration, TimerManagerHandlerArgs? handler, object?[]? args) =>
        Stage(key, duration, TIMER_MODE.REPEAT, null, handler, null, args, 0, 0);

    /// <summary>Counts down whole seconds: interval 1 s, count = duration cut to an integer.</summary>
    public bool AddTimerCount(string? key, float duration, TimerManagerCountHandlerArgs? handler, object?[]? args) =>
        Stage(key, duration, TIMER_MODE.COUNTTIME, null, null, handler, args, 1, (int)duration);

    public bool AddTimerCount(string? key, float eachTime, int totalTime, TimerManagerCountHandlerArgs? handler, object?[]? args) =>
        Stage(key, totalTime * eachTime, TIMER_MODE.COUNTTIME, null, null, handler, args, eachTime, totalTime);

    private bool Stage(string? key, float duration, TIMER_MODE mode, TimerManagerHandler? h, TimerManagerHandlerArgs? ha,
        TimerManagerCountHandlerArgs? hc, object?[]? args, float each, int count)
    {
        if (string.IsNullOrEmpty(key) || duration < 0 || float.IsNaN(duration)) return false;
        Timer t;
        if (saveTimers.Count > 0)
        {
            t = saveTimers[0];
            saveTimers.RemoveAt(0);
        }
        else
        {
            t = new Timer();
        }
        t.Set(key, mode, duration, each, count, h, ha, hc, args, this);
        m_AddTimerList[key] = t;
        return true;
    }

    // ---- queries and control ----

    public bool Destroy(string? key)
    {
        if (key is null) return false;
        m_AddTimerList.Remove(key);
        if (!m_TimerList.ContainsKey(key)) return false;
        if (!m_DestroyTimerList.Contains(key)) m_DestroyTimerList.Add(key);
        return true;
    }

    public void ClearTimerWithPrefix(string? prefix)
    {
        if (prefix is null) return;
        foreach (var k in KeysWithPrefix(prefix)) Destroy(k);
    }

    public bool IsHaveTimer(string? key) =>
        key is not null && (m_AddTimerList.ContainsKey(key) || (m_TimerList.ContainsKey(key) && !m_DestroyTimerList.Contains(key)));

    public bool IsRunning(string? key) => key is not null && m_TimerList.ContainsKey(key);

    public int getTimeCount(string? key) => key is not null && m_TimerList.TryGetValue(key, out var t) ? t.Count : 0;

    public Timer? GetTimer(string? key) => key is not null && m_TimerList.TryGetValue(key, out var t) ? t : null;

    private Timer? ActiveOrStaged(string? key)
    {
        if (key is null) return null;
        return m_TimerList.TryGetValue(key, out var t) ? t : m_AddTimerList.TryGetValue(key, out t) ? t : null;
    }

    public void BreakTimer(string? key) => ActiveOrStaged(key)?.Break();

    public void ResumeTimer(string? key) => ActiveOrStaged(key)?.Resume();

    public void BreakTimerWithPrefix(string? prefix)
    {
        if (prefix is null) return;
        foreach (var k in KeysWithPrefix(prefix)) BreakTimer(k);
    }

    public void ResumeTimerWithPrefix(string? prefix)
    {
        if (prefix is null) return;
        foreach (var k in KeysWithPrefix(prefix)) ResumeTimer(k);
    }

    private List<string> KeysWithPrefix(string prefix)
    {
        var keys = new List<string>();
        foreach (var k in m_TimerList.Keys)
        {
            if (k.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(k);
        }
        return keys;
    }

    public float RealGameTime(string? key) => key is not null && m_TimerList.TryGetValue(key, out var t) ? t.RealTime() : 0;

    /// <summary>Puts a timer staged in this frame on frame time; any other key is an error.</summary>
    public void SetTimeScale(string? key)
    {
        if (key is not null && m_AddTimerList.TryGetValue(key, out var t))
        {
            t.UseFrameTime();
            return;
        }
        Debuger.LogError(key + " Error");
    }

    public void SlowGamePlay(int slowRate, float slowTime)
    {
        Destroy(SlowGamePlayKey);
        if (slowRate == 100) Time.TimeScale = 1;
        else if (slowRate == 0) Time.TimeScale = 0;
    }

    public void PlayGame() => Time.TimeScale = 1;

    public void PauseGame() => Time.TimeScale = 0;

    /// <summary>A routine that waits <paramref name="delaySeconds"/> of game time, then calls <paramref name="action"/>.</summary>
    public static IEnumerator DelayToInvokeDo(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        yield return Wait.Seconds(delaySeconds);
        action();
    }

    // ---- the per-frame pass ----

    protected override void Update() => Tick();

    /// <summary>Destroys, then merges the staged timers, then runs every active one.</summary>
    public void Tick()
    {
        for (var i = 0; i < m_DestroyTimerList.Count; i++)
        {
            var key = m_DestroyTimerList[i];
            if (!m_TimerList.TryGetValue(key, out var t)) continue;
            t.ReInit();
            saveTimers.Add(t);
            m_TimerList.Remove(key);
        }
        m_DestroyTimerList.Clear();

        foreach (var (k, t) in m_AddTimerList)
        {
            if (t is not null) m_TimerList[k] = t;
        }
        m_AddTimerList.Clear();

        it.Clear();
        it.AddRange(m_TimerList.Values);
        for (var i = 0; i < it.Count; i++) it[i].Run();
        it.Clear();
    }
}
