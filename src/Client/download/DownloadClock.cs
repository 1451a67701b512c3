using System.Diagnostics;
using Client.Core;

namespace Client.Download;

/// <summary>A monotonic millisecond clock and a wait on it.</summary>
public interface IDownloadClock
{
    /// <summary>Milliseconds of a monotonic clock.</summary>
    long NowMs();

    /// <summary>Waits <paramref name="ms"/> milliseconds of this clock.</summary>
    void Sleep(int ms);
}

/// <summary>
/// The clock the download workers pace and time their transfers by: the byte limits wait on it,
/// the stall and report windows and the retry waits read it. It is the system's monotonic clock
/// unless a test installs another (one whose waits step it on at once, so a rate is measured
/// without the seconds it stands for).
/// </summary>
internal static class DownloadClock
{
    static DownloadClock() => StaticState.Register(typeof(DownloadClock));

    /// <summary>The system's monotonic clock, and a sleep of the calling thread.</summary>
    public static readonly IDownloadClock System = new SystemClock();

    private static IDownloadClock s_current = System;

    /// <summary>The clock in use.</summary>
    [TestSeam("the system's clock; tests step their own")]
    public static IDownloadClock Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? System);
    }

    /// <summary>Milliseconds of the clock in use.</summary>
    public static long NowMs() => Current.NowMs();

    /// <summary>Waits on the clock in use.</summary>
    public static void Sleep(int ms) => Current.Sleep(ms);

    private sealed class SystemClock : IDownloadClock
    {
        private static readonly long TicksPerMs = Math.Max(1, Stopwatch.Frequency / 1000);

        // divided, not multiplied, so it never overflows
        public long NowMs() => Stopwatch.GetTimestamp() / TicksPerMs;

        public void Sleep(int ms)
        {
            if (ms > 0) Thread.Sleep(ms);
        }
    }
}
