using Engine.Assets;

namespace Engine.Runtime;

/// <summary>
/// The two costly clean-ups the game asks for now and then: forgetting assets nothing holds any
/// more and a full garbage collection. Each is counted, so tests can tell how often it ran.
/// </summary>
public static class Housekeeping
{
    /// <summary>How many times <see cref="UnloadUnusedAssets"/> ran since start (or the last reset).</summary>
    public static int UnloadCount { get; private set; }

    /// <summary>How many times <see cref="FullCollect"/> ran since start (or the last reset).</summary>
    public static int CollectCount { get; private set; }

    /// <summary>Forgets the assets nothing holds any more (<see cref="AssetBundle.UnloadUnusedAssets"/>); returns how many.</summary>
    public static int UnloadUnusedAssets()
    {
        UnloadCount++;
        return AssetBundle.UnloadUnusedAssets();
    }

    /// <summary>A full, blocking garbage collection.</summary>
    public static void FullCollect()
    {
        CollectCount++;
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    internal static void Reset()
    {
        UnloadCount = 0;
        CollectCount = 0;
    }
}
