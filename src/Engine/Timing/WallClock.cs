namespace Engine.Timing;

/// <summary>
/// The wall clock in 100-nanosecond ticks (UTC), which pools use for their expiry; a test puts
/// its own source in. Unlike <see cref="Time"/> it does not follow the frames.
/// </summary>
public static class WallClock
{
    /// <summary>Replaces the system clock (tests); null reads the system clock.</summary>
    public static Func<long>? Source { get; set; }

    /// <summary>The current time in ticks.</summary>
    public static long Ticks => Source?.Invoke() ?? DateTime.UtcNow.Ticks;

    internal static void Reset() => Source = null;
}
