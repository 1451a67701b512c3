using Client.Core;

namespace Client.Download;

/// <summary>One slot of a local loader: holds at most one load at a time.</summary>
public interface ILoaderSlot
{
    /// <summary>Polls the running load (retries, completion).</summary>
    void CheckState();

    /// <summary>The slot holds no load.</summary>
    bool CheckCanDown();

    /// <summary>Starts a job; false while a load still runs.</summary>
    bool Begin(DownloadInfo info);

    /// <summary>Drops the running load.</summary>
    void Drop();
}

/// <summary>
/// A queue of local-load jobs served by up to ten slots, polled once a frame: each slot is polled,
/// and a free one takes the first waiting job (a job a slot refuses is logged by its file and lost).
/// </summary>
public abstract class SlotLoader<TSlot, TSelf> : Singleton<TSelf>
    where TSlot : ILoaderSlot, new()
    where TSelf : SlotLoader<TSlot, TSelf>, new()
{
    public const int nThreadNum = 10;

    private readonly Queue<DownloadInfo> queWaitDown = new();
    private readonly List<TSlot> list = new();
    private bool bInit;

    /// <summary>Counts the closings, so a pass that a slot's notice closed stops walking.</summary>
    private int m_closings;

    public int WaitingCount => queWaitDown.Count;

    /// <summary>Hooks the per-frame poll into the frame loop.</summary>
    protected abstract void Hook();

    /// <summary>Takes the poll out of the frame loop.</summary>
    protected abstract void Unhook();

    public void AddEvent(DownloadInfo info)
    {
        queWaitDown.Enqueue(info);
        Init();
    }

    /// <summary>Makes the slots and hooks the poll, once until <see cref="Close"/>.</summary>
    public virtual void Init()
    {
        if (bInit) return;
        bInit = true;
        for (var i = 0; i < nThreadNum; i++) list.Add(new TSlot());
        Hook();
    }

    /// <summary>
    /// The per-frame pass. A slot's notice may close the loader (the first-run copy closes it from
    /// its last notice): the pass then ends at that slot, and a loader opened again meanwhile is
    /// polled from the next frame on.
    /// </summary>
    public void OnUpdate()
    {
        var closings = m_closings;
        for (var i = 0; i < list.Count && closings == m_closings; i++)
        {
            var slot = list[i];
            slot.CheckState();
            if (closings != m_closings || !slot.CheckCanDown() || queWaitDown.Count == 0) continue;
            var info = queWaitDown.Dequeue();
            if (!slot.Begin(info)) Debuger.LogError(info.file);
        }
    }

    /// <summary>Stops polling and drops the slots with their loads; waiting jobs stay queued.</summary>
    public virtual void Close()
    {
        Unhook();
        foreach (var slot in list) slot.Drop();
        list.Clear();
        bInit = false;
        m_closings++;
    }
}
