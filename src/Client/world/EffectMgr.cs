using Client.Core;
using Client.Resources;
using Engine.Scene;
using Engine.Timing;

namespace Client.World;

/// <summary>
/// The effect manager: a component and singleton on its scene object, the owner of the one
/// <see cref="EffectPool"/> (slot life 60 s), whose step it runs once a frame after the frame
/// (<see cref="Updater.AddEffectLateUpdate"/>). So far it only receives what the pool reports
/// (<see cref="EchoToHostEffectReady"/>: the object is parented under the manager and handed to
/// <see cref="Delivered"/>); effect requests, following and shakes come with the effect layer.
/// </summary>
public sealed class EffectMgr : Behaviour, IEffectPoolHost
{
    public const float SlotLife = 60f;

    public static EffectMgr? Instance { get; private set; }

    public EffectPool Pool { get; } = new(SlotLife);

    /// <summary>Told of every effect the pool reports ready: object (may be none), request index, user-interface flag.</summary>
    public Action<GameObject?, int, bool>? Delivered;

    private Action? _poolStep;

    protected override void Awake()
    {
        Instance = this;
        EffectPool.Host = this;
        _poolStep = Pool.UpdatePool;
        Updater.Instance.AddEffectLateUpdate(_poolStep);
    }

    protected override void OnDestroy()
    {
        if (_poolStep is not null) Updater.Instance.RemoveEffectLateUpdate(_poolStep);
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(EffectPool.Host, this)) EffectPool.Host = EffectPool.Neutral;
    }

    Transform? IEffectPoolHost.Root => this.IsAlive() ? Transform : null;

    public void EchoToHostEffectReady(GameObject? effect, int idx, bool isUIEffect)
    {
        if (effect.IsAlive() && this.IsAlive()) effect.Transform.SetParent(Transform, worldPositionStays: true);
        Delivered?.Invoke(effect, idx, isUIEffect);
    }

    string IEffectPoolHost.EffectPath(string name, int lod) => EffectPathTable.GetEffectPathFromNameIndex(name, lod);

    void IEffectPoolHost.Prepare(GameObject effect)
    {
        if (effect.GetComponent<DestroyForTime>() is null) effect.AddComponent<DestroyForTime>().time = 1_000_000f;
        effect.GetOrAddComponent<EffectDetailInfo>();
    }

    Component? IEffectPoolHost.TimedDestroyOf(GameObject effect) => effect.GetComponent<DestroyForTime>();

    void IEffectPoolHost.Restart(Component timedDestroy)
    {
        if (timedDestroy is not DestroyForTime d) return;
        d.Reset();
    }

    void IEffectPoolHost.DestroyWithoutCallback(Component timedDestroy)
    {
        if (timedDestroy is DestroyForTime d) d.DestroyWithoutCallback();
        else EngineObject.Destroy(timedDestroy.GameObject);
    }
}

/// <summary>The detail component every pooled effect object carries; its fields come with the effect layer.</summary>
public sealed class EffectDetailInfo : Behaviour
{
}

/// <summary>Effect name to resource path per detail level (three per name), filled by the scripts.</summary>
public static class EffectPathTable
{
    public const int stride = 3;

    private static readonly Dictionary<string, string[]> s_table = new(StringComparer.Ordinal);

    /// <summary>Sets the three paths of a name.</summary>
    public static void Set(string name, string low, string middle, string high) => s_table[name] = [low, middle, high];

    public static void Clear() => s_table.Clear();

    /// <summary>"Effect/" + the path at level min(lod, 2) when the table has the name, else "Effect/" + name.</summary>
    public static string GetEffectPathFromNameIndex(string name, int lod)
    {
        if (s_table.TryGetValue(name, out var paths)) return "Effect/" + paths[Math.Clamp(lod, 0, stride - 1)];
        return "Effect/" + name;
    }
}
