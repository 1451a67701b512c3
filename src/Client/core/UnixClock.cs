namespace Client.Core;

/// <summary>The wall clock as Unix time: time since 1970-01-01 UTC.</summary>
public static class UnixClock
{
    /// <summary>Time since 1970-01-01 UTC, in whole milliseconds (true) or seconds (false), rounded.</summary>
    public static long Now(bool milliseconds)
    {
        var ticks = DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
        var unit = milliseconds ? TimeSpan.TicksPerMillisecond : TimeSpan.TicksPerSecond;
        return (ticks + unit / 2) / unit;
    }
}
