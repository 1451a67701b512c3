using Engine.Lua;

namespace Client.Core;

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

    private static readonly PatchSlot s_addUpdate0 = PatchSlots.Create(typeof(Updater), "AddUpdate(string,Action)");

    public void AddUpdate(string type, Action action)
    {
        if (s_addUpdate0.Active && s_addUpdate0.TryCall(this, type, action)) return;
        AddAction(type, action, setUpdateList, onUpdate);
    }

    private static readonly PatchSlot s_removeUpdate0 = PatchSlots.Create(typeof(Updater), "RemoveUpdate(string,Action)");

    public void RemoveUpdate(string type, Action action)
    {
        if (s_removeUpdate0.Active && s_removeUpdate0.TryCall(this, type, action)) return;
        RemoveAction(type, action, setUpdateList, onUpdate);
    }

    private static readonly PatchSlot s_addLateUpdate = PatchSlots.Create(typeof(Updater), "AddLateUpdate");

    public void AddLateUpdate(string type, Action action)
    {
        if (s_addLateUpdate.Active && s_addLateUpdate.TryCall(this, type, action)) return;
        AddAction(type, action, setLateUpdateList, onLateUpdate);
    }

    private static readonly PatchSlot s_removeLateUpdate = PatchSlots.Create(typeof(Updater), "RemoveLateUpdate");

    public void RemoveLateUpdate(string type, Action action)
    {
        if (s_removeLateUpdate.Active && s_removeLateUpdate.TryCall(this, type, action)) return;
        RemoveAction(type, action, setLateUpdateList, onLateUpdate);
    }

    private static readonly PatchSlot s_addAction = PatchSlots.Create(typeof(Updater), "AddAction");

    /// <summary>Adds under a name: ignored for an absent action, an empty name, an absent set or a name already present.</summary>
    public void AddAction(string? type, Action? action, HashSet<string>? set, CallbackList list)
    {
        if (s_addAction.Active && s_addAction.TryCall(this, type, action, set, list)) return;
        if (action is null) return;
        if (string.IsNullOrEmpty(type) || set is null || set.Contains(type)) return;
        set.Add(type);
        list.Add(action);
    }

    private static readonly PatchSlot s_removeAction = PatchSlots.Create(typeof(Updater), "RemoveAction");

    /// <summary>Forgets the name and removes the last entry equal to the action; nothing when the name is not present.</summary>
    public void RemoveAction(string? type, Action? action, HashSet<string>? set, CallbackList list)
    {
        if (s_removeAction.Active && s_removeAction.TryCall(this, type, action, set, list)) return;
        if (action is null) return;
        if (string.IsNullOrEmpty(type) || set is null || !set.Remove(type)) return;
        list.Remove(action);
    }

    // ---- unnamed operations ----

    private static readonly PatchSlot s_addUpdate1 = PatchSlots.Create(typeof(Updater), "AddUpdate(Action)");

    public void AddUpdate(Action? action)
    {
        if (s_addUpdate1.Active && s_addUpdate1.TryCall(this, action)) return;
        if (action is not null) onUpdate.Add(action);
    }
    private static readonly PatchSlot s_removeUpdate1 = PatchSlots.Create(typeof(Updater), "RemoveUpdate(Action)");

    public void RemoveUpdate(Action? action)
    {
        if (s_removeUpdate1.Active && s_removeUpdate1.TryCall(this, action)) return;
        if (action is not null) onUpdate.Remove(action);
    }
    private static readonly PatchSlot s_addSkillAutoUse = PatchSlots.Create(typeof(Updater), "AddSkillAutoUse");

    public void AddSkillAutoUse(Action? call)
    {
        if (s_addSkillAutoUse.Active && s_addSkillAutoUse.TryCall(this, call)) return;
        AddUpdate(call);
    }
    private static readonly PatchSlot s_removeSkillAutoUse = PatchSlots.Create(typeof(Updater), "RemoveSkillAutoUse");

    public void RemoveSkillAutoUse(Action? call)
    {
        if (s_removeSkillAutoUse.Active && s_removeSkillAutoUse.TryCall(this, call)) return;
        RemoveUpdate(call);
    }
    private static readonly PatchSlot s_addEffectUpdate = PatchSlots.Create(typeof(Updater), "AddEffectUpdate");

    public void AddEffectUpdate(Action? call)
    {
        if (s_addEffectUpdate.Active && s_addEffectUpdate.TryCall(this, call)) return;
        AddUpdate(call);
    }
    private static readonly PatchSlot s_removeEffectUpdate = PatchSlots.Create(typeof(Updater), "RemoveEffectUpdate");

    public void RemoveEffectUpdate(Action? call)
    {
        if (s_removeEffectUpdate.Active && s_removeEffectUpdate.TryCall(this, call)) return;
        RemoveUpdate(call);
    }
    private static readonly PatchSlot s_addUIEffectUpdate = PatchSlots.Create(typeof(Updater), "AddUIEffectUpdate");

    public void AddUIEffectUpdate(Action? call)
    {
        if (s_addUIEffectUpdate.Active && s_addUIEffectUpdate.TryCall(this, call)) return;
        AddUpdate(call);
    }
    private static readonly PatchSlot s_removeUIEffectUpdate = PatchSlots.Create(typeof(Updater), "RemoveUIEffectUpdate");

    public void RemoveUIEffectUpdate(Action? call)
    {
        if (s_removeUIEffectUpdate.Active && s_removeUIEffectUpdate.TryCall(this, call)) return;
        RemoveUpdate(call);
    }
    private static readonly PatchSlot s_addSysCameraUpdate = PatchSlots.Create(typeof(Updater), "AddSysCameraUpdate");

    public void AddSysCameraUpdate(Action? call)
    {
        if (s_addSysCameraUpdate.Active && s_addSysCameraUpdate.TryCall(this, call)) return;
        if (call is not null) onSysUpdate.Add(call);
    }
    private static readonly PatchSlot s_rmvSysCameraUpdate = PatchSlots.Create(typeof(Updater), "RmvSysCameraUpdate");

    public void RmvSysCameraUpdate(Action? call)
    {
        if (s_rmvSysCameraUpdate.Active && s_rmvSysCameraUpdate.TryCall(this, call)) return;
        if (call is not null) onSysUpdate.Remove(call);
    }
    private static readonly PatchSlot s_addGhostUpdate = PatchSlots.Create(typeof(Updater), "AddGhostUpdate");

    public void AddGhostUpdate(Action? call)
    {
        if (s_addGhostUpdate.Active && s_addGhostUpdate.TryCall(this, call)) return;
        if (call is not null) onGhostUpdate.Add(call);
    }
    private static readonly PatchSlot s_removeGhostUpdate = PatchSlots.Create(typeof(Updater), "RemoveGhostUpdate");

    public void RemoveGhostUpdate(Action? call)
    {
        if (s_removeGhostUpdate.Active && s_removeGhostUpdate.TryCall(this, call)) return;
        if (call is not null) onGhostUpdate.Remove(call);
    }
    private static readonly PatchSlot s_addHPFlyNumUpdate = PatchSlots.Create(typeof(Updater), "AddHPFlyNumUpdate");

    public void AddHPFlyNumUpdate(Action? action)
    {
        if (s_addHPFlyNumUpdate.Active && s_addHPFlyNumUpdate.TryCall(this, action)) return;
        if (action is not null) onHPFlyNumUpdate.Add(action);
    }
    private static readonly PatchSlot s_addNoticeUpdate = PatchSlots.Create(typeof(Updater), "AddNoticeUpdate");

    public void AddNoticeUpdate(Action? action)
    {
        if (s_addNoticeUpdate.Active && s_addNoticeUpdate.TryCall(this, action)) return;
        if (action is not null) onNoticeUpdate.Add(action);
    }
    private static readonly PatchSlot s_addEffectLateUpdate = PatchSlots.Create(typeof(Updater), "AddEffectLateUpdate");

    public void AddEffectLateUpdate(Action? call)
    {
        if (s_addEffectLateUpdate.Active && s_addEffectLateUpdate.TryCall(this, call)) return;
        if (call is not null) onLateUpdate.Add(call);
    }
    private static readonly PatchSlot s_removeEffectLateUpdate = PatchSlots.Create(typeof(Updater), "RemoveEffectLateUpdate");

    public void RemoveEffectLateUpdate(Action? call)
    {
        if (s_removeEffectLateUpdate.Active && s_removeEffectLateUpdate.TryCall(this, call)) return;
        if (call is not null) onLateUpdate.Remove(call);
    }
    private static readonly PatchSlot s_addAutoAttckLateUpdate = PatchSlots.Create(typeof(Updater), "AddAutoAttckLateUpdate");

    public void AddAutoAttckLateUpdate(Action? call)
    {
        if (s_addAutoAttckLateUpdate.Active && s_addAutoAttckLateUpdate.TryCall(this, call)) return;
        AddEffectLateUpdate(call);
    }
    private static readonly PatchSlot s_removeAutoAttckLateUpdate = PatchSlots.Create(typeof(Updater), "RemoveAutoAttckLateUpdate");

    public void RemoveAutoAttckLateUpdate(Action? call)
    {
        if (s_removeAutoAttckLateUpdate.Active && s_removeAutoAttckLateUpdate.TryCall(this, call)) return;
        RemoveEffectLateUpdate(call);
    }

    // ---- fixed adders (no duplicate check; each call adds one more entry) ----

    private static readonly PatchSlot s_addGameManager = PatchSlots.Create(typeof(Updater), "AddGameManager");

    public void AddGameManager()
    {
        if (s_addGameManager.Active && s_addGameManager.TryCall(this)) return;
        onUpdate.Add(GameManager.Instance.OnUpdate);
    }
    private static readonly PatchSlot s_addEventMgr = PatchSlots.Create(typeof(Updater), "AddEventMgr");

    public void AddEventMgr()
    {
        if (s_addEventMgr.Active && s_addEventMgr.TryCall(this)) return;
        onUpdate.Add(EventMgr.Instance.OnUpdate);
    }
    private static readonly PatchSlot s_addDelayedTaskMgr = PatchSlots.Create(typeof(Updater), "AddDelayedTaskMgr");

    public void AddDelayedTaskMgr()
    {
        if (s_addDelayedTaskMgr.Active && s_addDelayedTaskMgr.TryCall(this)) return;
        onUpdate.Add(DelayedTaskMgr.Instance.OnUpdate);
    }
    private static readonly PatchSlot s_addReadAssetsFile = PatchSlots.Create(typeof(Updater), "AddReadAssetsFile");

    public void AddReadAssetsFile()
    {
        if (s_addReadAssetsFile.Active && s_addReadAssetsFile.TryCall(this)) return;
        if (DownloadPasses.ReadAssetsFile?.Invoke() is { } pass) onUpdate.Add(pass);
    }
    private static readonly PatchSlot s_removeReadAssetsFile = PatchSlots.Create(typeof(Updater), "RemoveReadAssetsFile");

    public void RemoveReadAssetsFile()
    {
        if (s_removeReadAssetsFile.Active && s_removeReadAssetsFile.TryCall(this)) return;
        if (DownloadPasses.ReadAssetsFile?.Invoke() is { } pass) onUpdate.Remove(pass);
    }
    private static readonly PatchSlot s_addUnzipLoadFile = PatchSlots.Create(typeof(Updater), "AddUnzipLoadFile");

    public void AddUnzipLoadFile()
    {
        if (s_addUnzipLoadFile.Active && s_addUnzipLoadFile.TryCall(this)) return;
        if (DownloadPasses.UnzipLoadFile?.Invoke() is { } pass) onUpdate.Add(pass);
    }
    private static readonly PatchSlot s_removeUnzipLoadFile = PatchSlots.Create(typeof(Updater), "RemoveUnzipLoadFile");

    public void RemoveUnzipLoadFile()
    {
        if (s_removeUnzipLoadFile.Active && s_removeUnzipLoadFile.TryCall(this)) return;
        if (DownloadPasses.UnzipLoadFile?.Invoke() is { } pass) onUpdate.Remove(pass);
    }
    private static readonly PatchSlot s_addNotifyMgrUpdate = PatchSlots.Create(typeof(Updater), "AddNotifyMgrUpdate");

    public void AddNotifyMgrUpdate()
    {
        if (s_addNotifyMgrUpdate.Active && s_addNotifyMgrUpdate.TryCall(this)) return;
        
    }

    // ---- the passes ----

    private static readonly PatchSlot s_onUpdate = PatchSlots.Create(typeof(Updater), "OnUpdate");

    /// <summary>One frame's passes; bound to the entry component's per-frame hook.</summary>
    public void OnUpdate()
    {
        if (s_onUpdate.Active && s_onUpdate.TryCall(this)) return;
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

    private static readonly PatchSlot s_onLateUpdate = PatchSlots.Create(typeof(Updater), "OnLateUpdate");

    /// <summary>The after-frame pass; bound to the entry component's after-frame hook.</summary>
    public void OnLateUpdate()
    {
        if (s_onLateUpdate.Active && s_onLateUpdate.TryCall(this)) return;
        onLateUpdate.Run(s_logError);
    }
}
