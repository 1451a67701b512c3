namespace Client.Core;

/// <summary>
/// The base of a background job: a small state machine whose steps a worker
/// (<see cref="ExecuteThread"/>) calls over and over, about once a millisecond, until it is stopped.
/// </summary>
/// <remarks>
/// <para>While <see cref="bFirst"/> is set the worker calls <see cref="Begin"/>, afterwards
/// <see cref="OnUpdate"/>. When the stop arrives during a step, the worker calls
/// <see cref="End"/> right after it; a stop during the pause between steps ends the loop without it.
/// After a step throws, the worker reports the failure and calls <see cref="Reset"/>.</para>
/// <para>A job's own fields are touched by its worker alone, except that its constructor runs on
/// the main thread before it is queued and <see cref="Stop"/> runs on the stopping (main) thread:
/// a job that overrides <see cref="Stop"/> hands the stop to its steps through state that is safe
/// to share. Data shared with the job's owner goes through the owner family's lock.</para>
/// </remarks>
public class BaseThreadEvent
{
    private volatile bool _first = true;
    private volatile bool _end;

    /// <summary>True until <see cref="Begin"/> has run (the base clears it).</summary>
    public bool bFirst
    {
        get => _first;
        set => _first = value;
    }

    /// <summary>Set by the base <see cref="End"/>.</summary>
    public bool bEnd
    {
        get => _end;
        set => _end = value;
    }

    /// <summary>The first step. An override calls the base (or clears <see cref="bFirst"/>), otherwise it runs at every step.</summary>
    public virtual void Begin() => bFirst = false;

    /// <summary>The last step after a stop that arrived during a step.</summary>
    public virtual void End() => bEnd = true;

    /// <summary>One step of work; returns at once when there is nothing to do.</summary>
    public virtual void OnUpdate() { }

    /// <summary>Called on the worker after a step threw.</summary>
    public virtual void Reset() { }

    /// <summary>Called when the job is being stopped, on the stopping thread.</summary>
    public virtual void Stop() { }
}
