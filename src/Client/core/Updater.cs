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
[Patchable]
public sealed partial class Updater : Singleton<Updater>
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
    [Patched]
    private void AddUpdateCore(string type, Action action)
    {
        AddAction(type, action, setUpdateList, onUpdate);
    }

    [Patched]
    private void RemoveUpdateCore(string type, Action action)
    {
        RemoveAction(type, action, setUpdateList, onUpdate);
    }

    [Patched]
    private void AddLateUpdateCore(string type, Action action)
    {
        AddAction(type, action, setLateUpdateList, onLateUpdate);
    }

    [Patched]
    private void RemoveLateUpdateCore(string type, Action action)
    {
        RemoveAction(type, action, setLateUpdateList, onLateUpdate);
    }

    /// <summary>Adds under a name: ignored for an absent action, an empty name, an absent set or a name already present.</summary>
    [Patched]
    private void AddActionCore(string? type, Action? action, HashSet<string>? set, CallbackList list)
    {
        if (action is null) return;
        if (string.IsNullOrEmpty(type) || set is null || set.Contains(type)) return;
        set.Add(type);
        list.Add(action);
    }

    /// <summary>Forgets the name and removes the last entry equal to the action; nothing when the name is not present.</summary>
    [Patched]
    private void RemoveActionCore(string? type, Action? action, HashSet<string>? set, CallbackList list)
    {
        if (action is null) return;
        if (string.IsNullOrEmpty(type) || set is null || !set.Remove(type)) return;
        list.Remove(action);
    }

    // ---- unnamed operations ----
    [Patched]
    private void AddUpdateCore(Action? action)
    {
        if (action is not null) onUpdate.Add(action);
    }

    [Patched]
    private void RemoveUpdateCore(Action? action)
    {
        if (action is not null) onUpdate.Remove(action);
    }

    [Patched]
    private void AddSkillAutoUseCore(Action? call)
    {
        AddUpdate(call);
    }

    [Patched]
    private void RemoveSkillAutoUseCore(Action? call)
    {
        RemoveUpdate(call);
    }

    [Patched]
    private void AddEffectUpdateCore(Action? call)
    {
        AddUpdate(call);
    }

    [Patched]
    private void RemoveEffectUpdateCore(Action? call)
    {
        RemoveUpdate(call);
    }

    [Patched]
    private void AddUIEffectUpdateCore(Action? call)
    {
        AddUpdate(call);
    }

    [Patched]
    private void RemoveUIEffectUpdateCore(Action? call)
    {
        RemoveUpdate(call);
    }

    [Patched]
    private void AddSysCameraUpdateCore(Action? call)
    {
        if (call is not null) onSysUpdate.Add(call);
    }

    [Patched]
    private void RmvSysCameraUpdateCore(Action? call)
    {
        if (call is not null) onSysUpdate.Remove(call);
    }

    [Patched]
    private void AddGhostUpdateCore(Action? call)
    {
        if (call is not null) onGhostUpdate.Add(call);
    }

    [Patched]
    private void RemoveGhostUpdateCore(Action? call)
    {
        if (call is not null) onGhostUpdate.Remove(call);
    }

    [Patched]
    private void AddHPFlyNumUpdateCore(Action? action)
    {
        if (action is not null) onHPFlyNumUpdate.Add(action);
    }

    [Patched]
    private void AddNoticeUpdateCore(Action? action)
    {
        if (action is not null) onNoticeUpdate.Add(action);
    }

    [Patched]
    private void AddEffectLateUpdateCore(Action? call)
    {
        if (call is not null) onLateUpdate.Add(call);
    }

    [Patched]
    private void RemoveEffectLateUpdateCore(Action? call)
    {
        if (call is not null) onLateUpdate.Remove(call);
    }

    [Patched]
    private void AddAutoAttckLateUpdateCore(Action? call)
    {
        AddEffectLateUpdate(call);
    }

    [Patched]
    private void RemoveAutoAttckLateUpdateCore(Action? call)
    {
        RemoveEffectLateUpdate(call);
    }

    // ---- fixed adders (no duplicate check; each call adds one more entry) ----
    [Patched]
    private void AddGameManagerCore()
    {
        onUpdate.Add(GameManager.Instance.OnUpdate);
    }

    [Patched]
    private void AddEventMgrCore()
    {
        onUpdate.Add(EventMgr.Instance.OnUpdate);
    }

    [Patched]
    private void AddDelayedTaskMgrCore()
    {
        onUpdate.Add(DelayedTaskMgr.Instance.OnUpdate);
    }

    [Patched]
    private void AddReadAssetsFileCore()
    {
        if (CoreHooks.ReadAssetsFilePass?.Invoke() is { } pass) onUpdate.Add(pass);
    }

    [Patched]
    private void RemoveReadAssetsFileCore()
    {
        if (CoreHooks.ReadAssetsFilePass?.Invoke() is { } pass) onUpdate.Remove(pass);
    }

    [Patched]
    private void AddUnzipLoadFileCore()
    {
        if (CoreHooks.UnzipLoadFilePass?.Invoke() is { } pass) onUpdate.Add(pass);
    }

    [Patched]
    private void RemoveUnzipLoadFileCore()
    {
        if (CoreHooks.UnzipLoadFilePass?.Invoke() is { } pass) onUpdate.Remove(pass);
    }

    [Patched]
    private void AddNotifyMgrUpdateCore()
    {
    }

    // ---- the passes ----

    /// <summary>One frame's passes; bound to the entry component's per-frame hook.</summary>
    [Patched]
    private void OnUpdateCore()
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
    [Patched]
    private void OnLateUpdateCore()
    {
        onLateUpdate.Run(s_logError);
    }
}
