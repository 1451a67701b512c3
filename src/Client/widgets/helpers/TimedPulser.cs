using Engine.Timing;

namespace Client.Widgets.EngDevelopment.Calculator;

/// <summary>Answers true once per period of scaled game time, on the first poll after it has passed.</summary>
public sealed class TimedPulser
{
    private readonly float period;
    private double started;

    public TimedPulser(float period)
    {
        this.period = period;
        started = Time.GameTime;
    }

    public bool pulse()
    {
        if (Time.GameTime - started <= period) return false;
        started = Time.GameTime;
        return true;
    }
}
