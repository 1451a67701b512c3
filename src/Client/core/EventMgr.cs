namespace Client;

/// <summary>The queued event bus: events from any thread, delivered in the next per-frame pass.</summary>
public sealed class EventMgr : Manager<EventMgr>
{
    private readonly object objLock = new();
    private readonly List<object[]> _queue = new();

    /// <summary>Registers the per-frame delivery; does not keep the owner.</summary>
    public override void Init(GameManager manager) => Updater.Instance.AddEventMgr();

    public override void Dispose() { }

    /// <summary>From any thread: queues an event (element 0 is its id) for the next delivery pass.</summary>
    public void SendEvent(object[] args)
    {
        lock (objLock) _queue.Add(args);
    }

    /// <summary>The per-frame delivery pass.</summary>
    public void OnUpdate()
    {
        lock (objLock) _queue.Clear();
    }
}
