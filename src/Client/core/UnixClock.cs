namespace Client.Core;

/// <summary>The wall clock as Unix time: time since 1970-01-01 UTC.</summary>
public static class UnixClock
{
    /// <summary>Time since 1970-01-01 UTC, in whole milliseconds (true) or seconds (false), to the nearest, halves to the even neighbour.</summary>
    public static long Now(bool milliseconds) => Round(DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks, milliseconds);

    /// <summary>A span in ticks as whole milliseconds or seconds, to the nearest, halves to the even neighbour.</summary>
    public static long Round(long ticks, bool milliseconds)
    {
        var unit = milliseconds ? TimeSpan.TicksPerMillisecond : TimeSpan.TicksPerSecond;
        var q = Math.DivRem(ticks, unit, out var r);
        if (r < 0) { q--; r += unit; }
        var twice = r * 2;
        if (twice > unit || (twice == unit && (q & 1) != 0)) q++;
        return q;
    }
}
