/*
 * Builds a timeline out of child tweens and callbacks, then plays it as a tween itself. The
 * building methods record start times in seconds and stretch Duration to cover each child. On
 * every step the base class calls Apply, which turns loop progress into a position, moves the
 * children there, then runs the callbacks passed since the previous step.
 */
namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline: appended one after another, joined to start with
/// the previous one, or inserted at a time. The sequence drives them; they do not run on their own.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> _items = new();
    private readonly List<(float At, Action Call)> _callbacks = new();
    /// <summary>
    /// Set by each Insert, so Join also follows a tween placed by Insert or by another Join.
    /// </summary>
    private float _lastStart;
    private double _lastPos = -1;
    private int _lastLoop;

    internal Sequence() { }

    public Sequence Append(Tween t) => Insert(Duration, t);

    /// <summary>Starts <paramref name="t"/> together with the tween appended last.</summary>
    public Sequence Join(Tween t) => Insert(_lastStart, t);

    public Sequence Insert(float at, Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.Parent is not null || t == this) throw new InvalidOperationException("a tween can belong to one sequence only");
        Tweens.Detach(t);
        t.Parent = this;
        t.AutoKill = false;
        _items.Add((at, t));
        _lastStart = at;
        // An endless child has infinite length, so it counts as 1e6 seconds to keep Duration
        // finite. At 2 with delay 0.5 and three 1 s loops, the end is 5.5.
        var end = at + t.Delay + (float)Math.Min(t.FullDuration, 1e6);
        if (end > Duration) Duration = end;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action call) => InsertCallback(Duration, call);

    public Sequence InsertCallback(float at, Action call)
    {
        _callbacks.Add((at, call ?? throw new ArgumentNullException(nameof(call))));
        return this;
    }

    protected override void Startup() { }

    protected override void Apply(int loop, float t)
    {
        var pos = (double)t * Duration;
        if (loop != _lastLoop)
        {
            _lastLoop = loop;
            // Below any position, so callbacks can run again in the new loop, including one at 0.
            _lastPos = -1;
        }
        foreach (var (at, tw) in _items)
        {
            if (!tw.IsActive) continue;
            var local = pos - at - tw.Delay;
            // Skips children not yet reached; one already played is still driven, so moving back
            // returns it to its start.
            if (local < 0 && tw.Elapsed <= 0 && !tw.IsComplete) continue;
            tw.GotoTime(Math.Clamp(local, 0, tw.FullDuration), true);
        }
        var prev = _lastPos;
        _lastPos = pos;
        // Moving backwards or standing still runs no callbacks.
        if (pos <= prev) return;
        foreach (var (at, call) in _callbacks)
        {
            if (at > prev && at <= pos + 1e-6 || (at == 0 && prev < 0))
            {
                try
                {
                    call();
                }
                catch (Exception e)
                {
                    Diagnostics.EngineLog.Error($"sequence callback failed: {e}");
                }
                // The callback may have killed this sequence.
                if (!IsActive) return;
            }
        }
    }
}
