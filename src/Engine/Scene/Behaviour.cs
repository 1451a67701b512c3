using System.Collections;

namespace Engine.Scene;

/// <summary>
/// A component with lifecycle calls. The engine calls them in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component exists on an active object (at once when
/// added to an active object, else when the object first becomes active).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes live (enabled on an active object).</item>
/// <item><see cref="Start"/>: once, at the beginning of the first frame in which it is live.</item>
/// <item>each frame: <see cref="FixedUpdate"/> (zero or more fixed steps), <see cref="Update"/>,
/// routines, then, after every component's per-frame call, <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/>: each time it stops being live.</item>
/// <item><see cref="OnDestroy"/>: once, when it or its object is destroyed (only if it was awoken).</item>
/// </list>
/// <see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/> and <see cref="OnApplicationQuit"/>
/// reach every awoken behaviour when the host reports them. A failure in any call is logged and contained.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal int FixedSlot = -1;
    internal List<Routine>? Routines;

    /// <summary>Whether the component takes part in the frame; setting it calls OnEnable/OnDisable as needed.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) SceneGraph.Refresh(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // The engine calls the hooks through these, so subclasses in any assembly override them as protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Starts a routine that runs across frames. It runs to its first yield inside this call.
    /// It dies when this behaviour is disabled, its object deactivated, or either destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => RoutineScheduler.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Host == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }
}
