using System.Runtime;

namespace Desktop;

/// <summary>
/// The runtime's record of the methods a start compiles, kept in the data folder: each start
/// after the first compiles the recorded methods on a spare core ahead of the main thread.
/// </summary>
/// <remarks>
/// The Release build's own code is compiled ahead of time (ReadyToRun), but what those images
/// cannot hold is still compiled at run time, on the thread that first calls it: the framework's
/// collections and tasks over the client's own value types, the generic code they instantiate,
/// the delegates the script binding builds. Recorded, most of it is ready before the start needs
/// it. A record that no longer matches the code (a newer build) is read as far as it still holds.
/// </remarks>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    private static int s_started;

    /// <summary>Starts recording into (and compiling ahead from) <paramref name="dataFolder"/>; once per process.</summary>
    public static void Start(string dataFolder)
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }
}
