namespace Client;

/// <summary>The queued event bus: events from any thread, delivered in the next per-frame pass.</summary>
public sealed class EventMgr : Manager<EventMgr>
{
    /// <summary>Registers the per-frame delivery; does not keep the owner.</summary>
    public override void Init(GameManager manager) => Updater.Instance.AddEventMgr();

    public override void Dispose() { }

    /// <summary>The per-frame delivery pass.</summary>
    public void OnUpdate() { }
}
