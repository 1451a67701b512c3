using System.Runtime.InteropServices;

namespace Tests.Shared;

/// <summary>Signals to a child process (Linux), and a stop that is waited for until it has taken hold.</summary>
public static class ProcessSignals
{
    public const int Term = 15;
    public const int Stop = 19;
    public const int Cont = 18;

    /// <summary>kill(2): 0 when the signal was sent.</summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static extern int Send(int pid, int signal);

    /// <summary>
    /// Sends SIGSTOP and returns once every thread of the process stands still: the signal is
    /// delivered asynchronously, so a thread may still be running when kill returns.
    /// </summary>
    public static void StopAndWait(int pid)
    {
        Assert.Equal(0, Send(pid, Stop));
        var tasks = $"/proc/{pid}/task";
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!Directory.GetDirectories(tasks).All(Stopped))
        {
            Assert.True(DateTime.UtcNow < deadline, $"process {pid} did not stop");
            Thread.Yield();
        }
    }

    // The state is the field after the parenthesised command name: T when stopped by a signal.
    private static bool Stopped(string task)
    {
        try
        {
            var stat = File.ReadAllText(Path.Combine(task, "stat"));
            var state = stat[(stat.LastIndexOf(')') + 2)..];
            return state.Length > 0 && state[0] is 'T' or 't';
        }
        catch (IOException)
        {
            return true; // the thread has ended
        }
    }
}
