using Engine.Timing;

namespace Client.Core;

/// <summary>
/// Count-down tasks for system code, each with a packet-pool handle as its context, ticked by
/// the frame loop on frame time. Slots are reused lowest first.
/// </summary>
/// <remarks>
/// A task id carries its slot and the slot's generation, so an id kept after its task ran (or
/// was deleted) never cancels or resets the task that reuses the slot; a stale or unknown id is
/// ignored. A task that throws is logged, its slot freed and its handle released like any other.
/// </remarks>
public sealed class DelayedTaskMgr : Singleton<DelayedTaskMgr>
{
    public delegate void OnExecute(int dpIdx);

    public const float FreeTime = -1000000f;
    private const int SlotBits = 16;
    private const int SlotMask = (1 << SlotBits) - 1;
    private const int GenerationMask = (1 << (31 - SlotBits)) - 1;

    public sealed class TaskInfo
    {
        internal double m_time = FreeTime;
        public OnExecute? onExecute;
        public int dataPacketIdx;
        internal int generation;

        /// <summary>Time left in seconds; below -99999 for a free slot.</summary>
        public float time { get => (float)m_time; set => m_time = value; }

        internal bool IsFree => m_time < -99999;
    }

    public readonly List<TaskInfo> m_Tasks = new();

    /// <summary>Releases a packet-pool handle once its task is done (tests may watch it).</summary>
    public Action<int> releaseHandle = DataPacketPool.destroyDataPacket;

    public void Init() => Updater.Instance.AddDelayedTaskMgr();

    public int AddTask(float t, OnExecute task, int dpIdx)
    {
        ArgumentNullException.ThrowIfNull(task);
        var slot = m_Tasks.FindIndex(static s => s.IsFree);
        if (slot < 0)
        {
            if (m_Tasks.Count > SlotMask) throw new InvalidOperationException("too many delayed tasks pending at once");
            m_Tasks.Add(new TaskInfo());
            slot = m_Tasks.Count - 1;
        }
        var s = m_Tasks[slot];
        s.m_time = t;
        s.onExecute = task;
        s.dataPacketIdx = dpIdx;
        return (s.generation << SlotBits) | slot;
    }

    public void DelTask(int i)
    {
        var s = Live(i);
        if (s is not null) Free(s);
    }

    public void ResetTime(int idx, float time)
    {
        var s = Live(idx);
        if (s is not null) s.m_time = time;
    }

    /// <summary>Whether the id names a task that has neither run nor been deleted.</summary>
    public bool IsPending(int id) => Live(id) is not null;

    private TaskInfo? Live(int id)
    {
        if (id < 0) return null;
        var slot = id & SlotMask;
        if (slot >= m_Tasks.Count) return null;
        var s = m_Tasks[slot];
        return s.IsFree || s.generation != (id >> SlotBits) ? null : s;
    }

    private void Free(TaskInfo s)
    {
        s.m_time = FreeTime;
        s.onExecute = null;
        s.generation = (s.generation + 1) & GenerationMask;
        var h = s.dataPacketIdx;
        s.dataPacketIdx = 0;
        if (h != 0) releaseHandle(h);
    }

    public void OnUpdate()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < m_Tasks.Count; i++)
        {
            var s = m_Tasks[i];
            if (s.IsFree) continue;
            s.m_time -= dt;
            if (s.m_time > 0) continue;
            var call = s.onExecute;
            var h = s.dataPacketIdx;
            var gen = s.generation;
            try
            {
                call?.Invoke(h);
            }
            catch (Exception e)
            {
                Debuger.LogError(e);
            }
            // The callback may have deleted the task itself; free it only if still this task.
            if (!s.IsFree && s.generation == gen) Free(s);
        }
    }
}
