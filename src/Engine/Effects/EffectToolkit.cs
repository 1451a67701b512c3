using Engine.Scene;
using EngineTime = Engine.Timing.Time;

namespace Engine.Effects;

/// <summary>A part of an effect that can be put back to its first state when the effect is reused.</summary>
public interface IResetAnimation
{
    void ResetAnimation();
}

/// <summary>A part of an effect whose own timer restarts when a delayed part above it appears.</summary>
public interface IResetTimer
{
    void ResetTimer();
}

/// <summary>
/// A pausable stopwatch on game time: <see cref="GetTime"/> is the seconds it ran since
/// <see cref="Start"/>, <see cref="GetDeltaTime"/> the frame time while it runs (0 while paused).
/// </summary>
public sealed class NcTimer
{
    private double _start;
    private double _pausedAt;
    private double _pausedTotal;
    private bool _started;

    public bool IsPaused { get; private set; }

    public bool IsStarted => _started;

    public void Start()
    {
        _start = EngineTime.GameTime;
        _pausedTotal = 0;
        IsPaused = false;
        _started = true;
    }

    public void Pause()
    {
        if (!_started || IsPaused) return;
        IsPaused = true;
        _pausedAt = EngineTime.GameTime;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _pausedTotal += EngineTime.GameTime - _pausedAt;
    }

    public float GetTime() => !_started ? 0 : (float)((IsPaused ? _pausedAt : EngineTime.GameTime) - _start - _pausedTotal);

    public float GetDeltaTime() => _started && !IsPaused ? EngineTime.DeltaTime : 0;
}

/// <summary>The root of the effect components: the reset hook, doing nothing here.</summary>
public abstract class NcEffectBase : Behaviour, IResetAnimation
{
    public virtual void ResetAnimation() { }
}

/// <summary>The effect-component base: speed changes, the animation state, tool-data updates.</summary>
public abstract class NcEffectBehaviour : NcEffectBase
{
    /// <summary>−1 when the component reports no state; else 0 running, 1 ended.</summary>
    public virtual int GetAnimationState() => -1;

    /// <summary>The effect plays at <paramref name="speedRate"/> times its speed.</summary>
    public virtual void OnUpdateEffectSpeed(float speedRate, bool runtime) { }

    /// <summary>Records what the component must keep from the object as it is now (its scale, its tiling).</summary>
    public virtual void OnUpdateToolData() { }
}

/// <summary>
/// The animated base: an animation timer that can be paused and resumed, an ended flag, and at
/// the end a message named <see cref="m_OnEndAniFunction"/> sent to <see cref="m_OnEndAniObject"/> (if set).
/// </summary>
public abstract class NcEffectAniBehaviour : NcEffectBehaviour, IResetTimer
{
    public NcTimer? m_Timer;
    public bool m_bEndAnimation;
    public GameObject? m_OnEndAniObject;
    public string m_OnEndAniFunction = "OnEndAnimation";

    /// <summary>Starts the animation timer from 0 and clears the ended flag.</summary>
    protected void InitAnimationTimer()
    {
        m_Timer ??= new NcTimer();
        m_bEndAnimation = false;
        m_Timer.Start();
    }

    public void ResetTimer() => m_Timer?.Start();

    public void PauseAnimation() => m_Timer?.Pause();

    public void ResumeAnimation() => m_Timer?.Resume();

    public bool IsEndAnimation() => m_bEndAnimation;

    /// <summary>The frame time while the animation timer runs; 0 while paused or not started.</summary>
    protected float AnimationDelta => m_Timer?.GetDeltaTime() ?? 0;

    /// <summary>Sets the ended flag and sends the end message.</summary>
    protected void OnEndAnimation()
    {
        m_bEndAnimation = true;
        if (m_OnEndAniObject is not null && m_OnEndAniObject.IsAlive()) m_OnEndAniObject.SendMessage(m_OnEndAniFunction, this);
    }
}
