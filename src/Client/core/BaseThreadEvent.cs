namespace Client;

/// <summary>
/// A background job: a small state machine that its worker steps over and over, about once a
/// millisecond, until it is stopped (minimal stand-in).
/// </summary>
public class BaseThreadEvent
{
    public bool bFirst = true;
    public bool bEnd;

    public virtual void Begin() => bFirst = false;

    public virtual void End() => bEnd = true;

    public virtual void OnUpdate() { }

    public virtual void Reset() { }

    public virtual void Stop() { }
}
