using System.Diagnostics;

namespace Client.Net;

/// <summary>
/// The connection's clock: unscaled, monotonic seconds. Every connection timer (pong time-out,
/// background allowance, the one-second check, the dispatch budget, the ping figure) reads it, so a
/// paused or slowed game still notices a dead link, and tests step it by hand.
/// </summary>
public interface INetClock
{
    double Now { get; }
}

/// <summary>The real monotonic clock.</summary>
public sealed class MonotonicNetClock : INetClock
{
    public static readonly MonotonicNetClock Instance = new();

    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}

/// <summary>
/// The engine's unscaled frame time: real time as the host steps it. A host that steps its frames
/// by a fixed time (headless runs, tests) makes it count frames, so what reads it happens after
/// the same frames on every machine.
/// </summary>
public sealed class FrameNetClock : INetClock
{
    public static readonly FrameNetClock Instance = new();

    public double Now => Engine.Timing.Time.RealTimeSinceStartup;
}

/// <summary>A clock moved only by <see cref="Advance"/>; safe to read from any thread.</summary>
public sealed class ManualNetClock : INetClock
{
    private long _ticks;

    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)(seconds * TimeSpan.TicksPerSecond));
}
