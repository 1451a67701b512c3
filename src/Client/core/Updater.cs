namespace Client;

/// <summary>
/// The frame-loop hub. Each frame runs, in order: one action handed over by another thread, the
/// system list, the main list, the ghost list, the floating-number list and the notice list; after
/// every component's per-frame call it runs the after-frame list. Main thread only.
/// </summary>
/// <remarks>
/// A failing entry is logged and the pass goes on with the next entry and the later lists, so
/// one entry that throws every frame cannot starve the events, timers, job pump or network
/// dispatch registered after it. The entry stays registered and runs again next frame.
/// </remarks>
public sealed class Updater : Singleton<Updater>
{
    public readonly CallbackList onSysUpdate = new();
    public readonly CallbackList onUpdate = new();
    public readonly CallbackList onGhostUpdate = new();
    public readonly CallbackList onHPFlyNumUpdate = new();
    public readonly CallbackList onNoticeUpdate = new();
    public readonly CallbackList onLateUpdate = new();

    public readonly HashSet<string> setUpdateList = new(StringComparer.Ordinal);
    public readonly HashSet<string> setLateUpdateList = new(StringComparer.Ordinal);

    // Read and cleared by the frame-rate monitor; the passes do not add to them.
    public float totalUpdateTime;
    public float totalGhostUpdateTime;
    public float totalHPFlyNumUpdateTime;
    public float totalNoticeUpdateTime;
    public float totalLastUpdateTime;

    private static readonly Action<Exception> s_logError = static e => Debuger.LogError(e.ToString());

    // ---- named operations ----

    public void AddUpdate(string type, Action action) => AddAction(type, action, setUpdateList, onUpdate);

    public void RemoveUpdate(string type, Action action) => RemoveAction(type, action, setUpdateList, onUpdate);

    public void AddLateUpdate(string type, Action action) => AddAction(type, action, setLateUpdateList, onLateUpdate);

    public void RemoveLateUpdate(string type, Action action) => RemoveAction(type, action, setLateUpdateList, onLateUpdate);

    /// <summary>Adds under a name: ignored for an absent action, an empty name, an absent set or a name already present.</summary>
    public void AddAction(string? type, Action? action, HashSet<string>? set, CallbackList list)
    {
        if (action is null) return;
        if (string.IsNullOrEmpty(type) || set is null || set.Contains(type)) return;
        set.Add(type);
        list.Add(action);
    }

    /// <summary>Forgets the name and removes the last entry equal to the action; nothing when the name is not present.</summary>
    public void RemoveAction(string? type, Action? action, HashSet<string>? set, CallbackList list)
    {
        if (action is null) return;
        if (string.IsNullOrEmpty(type) || set is null || !set.Remove(type)) return;
        list.Remove(action);
    }

    // ---- unnamed operations ----

    public void AddUpdate(Action? action) { if (action is not null) onUpdate.Add(action); }
    public void RemoveUpdate(Action? action) { if (action is not null) onUpdate.Remove(action); }
    public void AddSkillAutoUse(Action? call) => AddUpdate(call);
    public void RemoveSkillAutoUse(Action? call) => RemoveUpdate(call);
    public void AddEffectUpdate(Action? call) => AddUpdate(call);
    public void RemoveEffectUpdate(Action? call) => RemoveUpdate(call);
    public void AddUIEffectUpdate(Action? call) => AddUpdate(call);
    public void RemoveUIEffectUpdate(Action? call) => RemoveUpdate(call);
    public void AddSysCameraUpdate(Action? call) { if (call is not null) onSysUpdate.Add(call); }
    public void RmvSysCameraUpdate(Action? call) { if (call is not null) onSysUpdate.Remove(call); }
    public void AddGhostUpdate(Action? call) { if (call is not null) onGhostUpdate.Add(call); }
    public void RemoveGhostUpdate(Action? call) { if (call is not null) onGhostUpdate.Remove(call); }
    public void AddHPFlyNumUpdate(Action? action) { if (action is not null) onHPFlyNumUpdate.Add(action); }
    public void AddNoticeUpdate(Action? action) { if (action is not null) onNoticeUpdate.Add(action); }
    public void AddEffectLateUpdate(Action? call) { if (call is not null) onLateUpdate.Add(call); }
    public void RemoveEffectLateUpdate(Action? call) { if (call is not null) onLateUpdate.Remove(call); }
    public void AddAutoAttckLateUpdate(Action? call) => AddEffectLateUpdate(call);
    public void RemoveAutoAttckLateUpdate(Action? call) => RemoveEffectLateUpdate(call);

    // ---- fixed adders (no duplicate check; each call adds one more entry) ----

    public void AddGameManager() => onUpdate.Add(GameManager.Instance.OnUpdate);
    public void AddEventMgr() => onUpdate.Add(EventMgr.Instance.OnUpdate);
    public void AddDelayedTaskMgr() => onUpdate.Add(DelayedTaskMgr.Instance.OnUpdate);
    public void AddReadAssetsFile() => onUpdate.Add(WWWManager.Instance.OnUpdate);
    public void RemoveReadAssetsFile() => onUpdate.Remove(WWWManager.Instance.OnUpdate);
    public void AddUnzipLoadFile() => onUpdate.Add(UnzipWWWManager.Instance.OnUpdate);
    public void RemoveUnzipLoadFile() => onUpdate.Remove(UnzipWWWManager.Instance.OnUpdate);
    public void AddNotifyMgrUpdate() { }

    // ---- the passes ----

    /// <summary>One frame's passes; bound to the entry component's per-frame hook.</summary>
    public void OnUpdate()
    {
        try
        {
            ThreadSynchronization.Instance.ThreadSyncUpdate();
        }
        catch (Exception e)
        {
            s_logError(e);
        }
        onSysUpdate.Run(s_logError);
        onUpdate.Run(s_logError);
        onGhostUpdate.Run(s_logError);
        onHPFlyNumUpdate.Run(s_logError);
        onNoticeUpdate.Run(s_logError);
    }

    /// <summary>The after-frame pass; bound to the entry component's after-frame hook.</summary>
    public void OnLateUpdate() => onLateUpdate.Run(s_logError);
}
