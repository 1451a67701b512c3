using System.Diagnostics;
using Tests.Shared;

namespace Client.Tests.Download;

/// <summary>Kills a writing process in the middle of its work, for the tests of writes that must leave only whole files.</summary>
internal static class KillWhileWriting
{
    /// <summary>
    /// Kills <paramref name="child"/> while a file is being written, once another has landed: the
    /// process is stopped when a temporary file shows beside a landed one, and killed if one is
    /// still there once it stands still (else it goes on). Gives the files landed and being written at the kill.
    /// </summary>
    public static (int Landed, int Writing) Catch(Process child, Func<string[]> landed, Func<string[]> temporaries, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(child.HasExited, $"the {what} process ended before it was caught writing");
            Assert.True(clock.Elapsed.TotalSeconds < 60, $"the {what} process was never caught writing");
            if (temporaries().Length == 0 || landed().Length == 0) continue;
            ProcessSignals.StopAndWait(child.Id);
            if (temporaries().Length > 0) break;
            Assert.Equal(0, ProcessSignals.Send(child.Id, ProcessSignals.Cont));
        }
        child.Kill();
        Assert.True(child.WaitForExit(10_000));
        return (landed().Length, temporaries().Length);
    }
}
