namespace Client.Core;

/// <summary>
/// One named timer record. Given to <see cref="TimeMgr.AddTimeInterval"/> with <see cref="time"/>
/// as a delay from now; the service keeps the record and turns the delay into an absolute frame
/// time. A negative delay means the timer is never due. The clocks are kept as doubles inside so
/// that a long run keeps its milliseconds; the fields read and write as seconds.
/// </summary>
public sealed class TimerStruct
{
    public delegate void TimeInterval(string name, float time);

    internal double m_time;
    internal double m_curTickTime;

    // Bumped each time the record is re-armed by an add, so the tick can tell a re-armed timer apart.
    internal int m_armCount;

    public bool isAlwaysDrawBack;
    public TimeInterval? drawback;
    public float contTime;

    public TimerStruct(float t, bool b, TimeInterval? d, float contTime)
    {
        m_time = t;
        isAlwaysDrawBack = b;
        drawback = d;
        this.contTime = contTime;
    }

    /// <summary>Due time: a delay before the add, an absolute frame time after it; -1 for none.</summary>
    public float time { get => (float)m_time; set => m_time = value; }

    /// <summary>Frame time gathered towards the next periodic call.</summary>
    public float curTickTime { get => (float)m_curTickTime; set => m_curTickTime = value; }
}
