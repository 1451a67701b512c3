using Client.Core;

namespace Client.Resources;

/// <summary>
/// Owner of the table-parse job: tables waiting, tables parsed, and each tracked table's progress,
/// all under <see cref="ThreadManager.LockObject"/>. Completion callbacks run on the main thread,
/// outside the lock, from the per-frame check.
/// </summary>
public sealed class ThreadTableParseEventHelper : BaseThreadEventHelper<ThreadTableParseEvent, ThreadTableParseEventHelper>
{
    private readonly Queue<TableParseEventData> queWaitEvents = new();
    private readonly Queue<TableParseEventData> queComp = new();
    private readonly Dictionary<string, float> dicCompProgress = new(StringComparer.Ordinal);

    /// <summary>Queues a parse; false (and nothing queued) while a parse of the same name is still tracked.</summary>
    public bool AddParseData(string strName, string content, eTableParseType type, Action<string, object[]?>? callback)
    {
        lock (ThreadManager.LockObject)
        {
            if (dicCompProgress.ContainsKey(strName)) return false;
            dicCompProgress[strName] = 0;
            queWaitEvents.Enqueue(new TableParseEventData { strName = strName, content = content, type = type, callback = callback });
            return true;
        }
    }

    /// <summary>Queues a parse of a text given as UTF-8 bytes, which the job decodes off the main thread.</summary>
    public bool AddParseData(string strName, byte[] contentBytes, eTableParseType type, Action<string, object[]?>? callback)
    {
        lock (ThreadManager.LockObject)
        {
            if (dicCompProgress.ContainsKey(strName)) return false;
            dicCompProgress[strName] = 0;
            queWaitEvents.Enqueue(new TableParseEventData { strName = strName, contentBytes = contentBytes, type = type, callback = callback });
            return true;
        }
    }

    public TableParseEventData? GetParseData()
    {
        lock (ThreadManager.LockObject) return queWaitEvents.Count > 0 ? queWaitEvents.Dequeue() : null;
    }

    public bool HasWaitData()
    {
        lock (ThreadManager.LockObject) return queWaitEvents.Count > 0;
    }

    public bool HasParsingData()
    {
        lock (ThreadManager.LockObject) return dicCompProgress.Count > 0;
    }

    public bool HasCompData()
    {
        lock (ThreadManager.LockObject) return queComp.Count > 0;
    }

    public void AddCompData(TableParseEventData data)
    {
        lock (ThreadManager.LockObject) queComp.Enqueue(data);
    }

    public void ClearCompData()
    {
        List<TableParseEventData>? done = null;
        lock (ThreadManager.LockObject)
        {
            while (queComp.Count > 0)
            {
                var d = queComp.Dequeue();
                dicCompProgress.Remove(d.strName);
                (done ??= new()).Add(d);
            }
        }
        if (done is null) return;
        foreach (var d in done) d.callback?.Invoke(d.strName, d.param);
    }

    public void SetProgress(string strName, float progressValue)
    {
        lock (ThreadManager.LockObject)
            if (dicCompProgress.ContainsKey(strName)) dicCompProgress[strName] = progressValue;
    }

    /// <summary>The tracked progress, or 100 for a name never queued or already delivered.</summary>
    public float GetProgress(string strName)
    {
        lock (ThreadManager.LockObject) return dicCompProgress.TryGetValue(strName, out var v) ? v : 100;
    }

    public override bool OnUpdateCheck()
    {
        ClearCompData();
        return HasParsingData();
    }

    public override void Remove()
    {
        lock (ThreadManager.LockObject)
        {
            queWaitEvents.Clear();
            queComp.Clear();
            dicCompProgress.Clear();
        }
        base.Remove();
    }
}
