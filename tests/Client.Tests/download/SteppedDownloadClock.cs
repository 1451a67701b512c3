using Client.Download;

namespace Client.Tests.Download;

/// <summary>
/// A download clock that only moves when a worker waits on it: each wait steps it on by its length
/// at once. A transfer held to a byte limit then runs as fast as the loopback server serves it,
/// and the clock reads the seconds the limit asked for: bytes over the clock's reading is the
/// rate. For one paced worker at a time (the waits of two would add up).
/// </summary>
public sealed class SteppedDownloadClock : IDownloadClock, IDisposable
{
    private long _now;

    /// <summary>Installs the clock, at 0, until disposed.</summary>
    public SteppedDownloadClock() => DownloadClock.Current = this;

    public long NowMs() => Interlocked.Read(ref _now);

    public void Sleep(int ms)
    {
        if (ms > 0) Interlocked.Add(ref _now, ms);
    }

    public void Dispose() => DownloadClock.Current = DownloadClock.System;
}
