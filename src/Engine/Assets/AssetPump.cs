using Engine.Timing;

namespace Engine.Assets;

/// <summary>
/// Completes asynchronous loads on the main thread. The frame loop runs <see cref="Run"/> once at
/// the start of each frame; a load started during frame N completes at the start of frame
/// N + 1 + <see cref="LatencyFrames"/> at the earliest, or later if its work is still running.
/// A pass completes only the loads that were waiting when it began.
/// </summary>
public static class AssetPump
{
    private static readonly List<AsyncLoad> s_pending = new();
    private static readonly TimeSpan s_dueWait = TimeSpan.FromSeconds(2);
    private static int s_latency;

    /// <summary>Extra frames every new load waits before it completes (tests inject latency with it).</summary>
    public static int LatencyFrames
    {
        get => s_latency;
        set => s_latency = Math.Max(0, value);
    }

    public static int PendingCount => s_pending.Count;

    internal static T Start<T>(T load) where T : AsyncLoad
    {
        Scene.SceneGraph.CheckThread();
        load.DueFrame = Time.FrameCount + 1 + s_latency;
        s_pending.Add(load);
        return load;
    }

    /// <summary>One pass: completes every waiting load that is due and whose work has finished.</summary>
    public static void Run()
    {
        if (s_pending.Count == 0) return;
        var frame = Time.FrameCount;
        var batch = s_pending.ToArray();
        foreach (var load in batch)
        {
            if (frame < load.DueFrame) continue;
            if (!load.WorkFinished) load.AwaitWork(s_dueWait);
            if (!load.WorkFinished) continue;
            s_pending.Remove(load);
            load.Complete();
        }
    }

    /// <summary>Drops waiting loads and closes every open bundle (a fresh engine for tests).</summary>
    internal static void Reset()
    {
        s_pending.Clear();
        s_latency = 0;
        AssetBundle.CloseAll();
    }
}
