using System.Diagnostics;

namespace Client.Core;

/// <summary>A debugging stopwatch: each <see cref="Print"/> logs the milliseconds since the previous one.</summary>
public static class TimeTick
{
    private static readonly Stopwatch s_watch = Stopwatch.StartNew();

    public static void Print(string strTag)
    {
        double ms;
        lock (s_watch)
        {
            ms = s_watch.Elapsed.TotalMilliseconds;
            s_watch.Restart();
        }
        Debuger.LogError(string.Format("间隔时间{0}ms\t{1}", ms, strTag));
    }
}
