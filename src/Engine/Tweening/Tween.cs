using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards (ping-pong); each direction counts as a loop.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last one ended.</summary>
    Incremental,
}

/// <summary>
/// A running animation of some value over time: a delay, a duration, an easing curve, loops, and
/// callbacks when it starts, at each step, at the end of each loop, when it completes and when it
/// is killed. Tweens are paced by the engine clock (scaled game time, or unscaled when they ignore
/// the time scale) and stepped once a frame after Update. Killing one, even from its own callback,
/// takes effect at once; it leaves the running list after the pass.
/// </summary>
public abstract class Tween
{
    private const double Epsilon = 1e-5;
    private double _time;
    private double _delayLeft;
    private bool _started;
    private bool _backwards;

    internal int Slot = -1;
    internal Sequence? Parent;

    public object? Target { get; internal set; }

    public object? Id { get; set; }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; internal set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    public bool IsRelative { get; protected set; }

    /// <summary>Runs on unscaled time, so the game's time scale (even 0) does not slow it.</summary>
    public bool IgnoreTimeScale { get; private set; }

    public bool Snapping { get; protected set; }

    /// <summary>Killed automatically on completion (the default).</summary>
    public bool AutoKill { get; set; } = true;

    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsBackwards => _backwards;

    public int CompletedLoops { get; private set; }

    /// <summary>Seconds played, all loops together (not counting the delay).</summary>
    public float Elapsed => (float)_time;

    public event Action? Started;
    public event Action? Updated;
    public event Action? StepCompleted;
    public event Action? Completed;
    public event Action? Killed;

    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    // ---- settings (chainable through TweenSettings) ----

    internal void SetEaseInternal(Ease e) => Ease = e;
    internal void SetDelayInternal(float d) { Delay = MathF.Max(0, d); _delayLeft = Delay; }
    internal void SetLoopsInternal(int loops, LoopType type) { Loops = loops == 0 ? 1 : Math.Max(-1, loops); LoopType = type; }
    internal void SetUpdateInternal(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;
    internal void SetRelativeInternal(bool relative) => IsRelative = relative;
    internal void SetSnappingInternal(bool snap) => Snapping = snap;

    // ---- control ----

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (the completion callback runs).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete && Loops >= 0) GotoTime(FullDuration, true);
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Fire(Killed, "kill");
    }

    /// <summary>Jumps to the end now, as if it had played through.</summary>
    public void Complete() => Complete(true);

    /// <summary>Jumps to the end now; with <paramref name="withCallbacks"/> false the callbacks on the way (and the completion's) stay silent.</summary>
    public void Complete(bool withCallbacks)
    {
        if (!IsActive || IsComplete || Loops < 0) return;
        _delayLeft = 0;
        GotoTime(FullDuration, withCallbacks);
    }

    /// <summary>Sets the one completion callback, replacing those added before (null: none).</summary>
    public void SetCompletion(Action? callback) => Completed = callback;

    /// <summary>Sets the one per-step callback, replacing those added before (null: none).</summary>
    public void SetStepCallback(Action? callback) => Updated = callback;

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (!IsActive) return;
        IsPlaying = !IsComplete || _backwards;
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause(); else Play();
    }

    public void PlayBackwards()
    {
        _backwards = true;
        if (IsActive) IsPlaying = true;
    }

    /// <summary>Plays backwards from where it is to its start, as a rewind that is seen (a killed or unstarted tween does nothing).</summary>
    public void SmoothRewind()
    {
        if (!IsActive || !_started) return;
        IsComplete = false;
        _backwards = true;
        IsPlaying = _time > 0;
    }

    public void PlayForward()
    {
        _backwards = false;
        Play();
    }

    /// <summary>Reverses the direction of play.</summary>
    public void Flip()
    {
        _backwards = !_backwards;
        if (IsActive && !IsPlaying) IsPlaying = true;
    }

    /// <summary>Back to the start and playing.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        Rewind(includeDelay);
        IsPlaying = true;
    }

    /// <summary>Back to the start, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsActive) return;
        _backwards = false;
        IsComplete = false;
        CompletedLoops = 0;
        if (includeDelay) _delayLeft = Delay;
        if (_started) GotoTime(0, false);
        IsPlaying = false;
    }

    /// <summary>Goes to <paramref name="seconds"/> (across loops); plays on when <paramref name="andPlay"/>.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!IsActive) return;
        IsComplete = false;
        _delayLeft = 0;
        GotoTime(Math.Clamp(seconds, 0, FullDuration), true);
        IsPlaying = andPlay && IsActive && !IsComplete;
    }

    // ---- the frame step ----

    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying) return;
        if (_delayLeft > 0 && !_backwards)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = (float)-_delayLeft;
            _delayLeft = 0;
        }
        var t = _backwards ? _time - dt : _time + dt;
        if (_backwards && t <= 0)
        {
            GotoTime(0, true);
            IsPlaying = false;
            return;
        }
        GotoTime(t, true);
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds (all loops together) and applies the value.</summary>
    internal void GotoTime(double time, bool callbacks)
    {
        if (!_started)
        {
            _started = true;
            try
            {
                Startup();
            }
            catch (Exception e)
            {
                EngineLog.Error($"tween on {Target}: reading its start failed: {e.Message}");
                Kill();
                return;
            }
            if (callbacks) Fire(Started, "start");
            if (!IsActive) return;
        }
        var full = FullDuration;
        var finished = Duration <= 0 ? time >= 0 && Loops >= 0 : time >= full - Epsilon;
        if (Duration <= 0 && Loops < 0) finished = false;
        _time = finished ? full : Math.Max(0, time);
        int loop;
        double local;
        if (finished)
        {
            loop = Math.Max(0, Loops - 1);
            local = 1;
        }
        else if (Duration <= 0)
        {
            loop = 0;
            local = 1;
        }
        else
        {
            loop = (int)Math.Floor(_time / Duration + Epsilon / Duration);
            local = (_time - loop * (double)Duration) / Duration;
            if (local < 0) local = 0;
        }
        var loopsDone = finished ? Math.Max(1, Loops) : loop;
        if (!_backwards)
        {
            while (CompletedLoops < loopsDone - (finished ? 1 : 0))
            {
                CompletedLoops++;
                if (callbacks) Fire(StepCompleted, "loop end");
                if (!IsActive) return;
            }
        }
        else CompletedLoops = Math.Min(CompletedLoops, loop);

        var yoyo = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        var shown = (float)(yoyo ? 1 - local : local);
        if (!ApplyGuarded(loop, shown)) return;
        if (callbacks) Fire(Updated, "update");
        if (!IsActive) return;
        if (finished && !IsComplete)
        {
            IsComplete = true;
            CompletedLoops = Math.Max(1, Loops);
            IsPlaying = false;
            if (callbacks)
            {
                Fire(StepCompleted, "loop end");
                if (!IsActive) return;
                Fire(Completed, "completion");
            }
            if (AutoKill && Parent is null) Kill();
        }
    }

    /// <summary>Reads the start value; runs once, at the first step after the delay.</summary>
    protected abstract void Startup();

    /// <summary>Applies the value at <paramref name="t"/> (0..1 through the current loop, before easing).</summary>
    protected abstract void Apply(int loop, float t);

    private bool ApplyGuarded(int loop, float t)
    {
        if (Target is EngineObject eo && !eo.IsAlive())
        {
            // The object went away: the tween ends quietly instead of writing to a dead object.
            Kill();
            return false;
        }
        try
        {
            Apply(loop, t);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"tween on {Target} failed and was killed: {e.Message}");
            Kill();
            return false;
        }
    }

    private void Fire(Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Error($"tween {what} callback failed: {e}");
        }
    }

    internal void ClearForPool()
    {
        Started = Updated = StepCompleted = Completed = Killed = null;
    }
}
