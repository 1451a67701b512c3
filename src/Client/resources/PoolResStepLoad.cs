/*
 * Reuses queued objects first in, first out, creating one only when the queue is empty; return
 * each once, since duplicates aren't detected.
 */
using Client.Core;

namespace Client.Resources;

/// <summary>Idle <see cref="ResStepLoadInfo"/> objects kept for reuse.</summary>
public sealed class PoolResStepLoad : Singleton<PoolResStepLoad>
{
    private readonly Queue<ResStepLoadInfo> que = new();

    public ResStepLoadInfo Dequeue() => que.Count > 0 ? que.Dequeue() : new ResStepLoadInfo();

    public void Enqueue(ResStepLoadInfo? info)
    {
        if (info is null) return;
        info.Clear();
        que.Enqueue(info);
    }
}
