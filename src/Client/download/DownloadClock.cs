using System.Diagnostics;

namespace Client.Download;

/// <summary>The monotonic millisecond clock the download workers pace and time their transfers by.</summary>
internal static class DownloadClock
{
    private static readonly long TicksPerMs = Math.Max(1, Stopwatch.Frequency / 1000);

    /// <summary>Milliseconds of a monotonic clock (divided, not multiplied, so it never overflows).</summary>
    public static long NowMs() => Stopwatch.GetTimestamp() / TicksPerMs;
}
