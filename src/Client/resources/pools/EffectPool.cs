using Client.Core;
using Engine.Assets;
using Engine.Scene;
using Engine.Timing;

namespace Client.Resources;

/// <summary>
/// What the effect pool asks of the effect manager above it (the composition root installs it): the
/// manager's object, the delivery of a ready effect, the effect path table and the effect
/// objects' timed-destroy component. The neutral host has no object, delivers nowhere, answers
/// "Effect/" + name and finds no timed-destroy component.
/// </summary>
public interface IEffectPoolHost
{
    /// <summary>The effect manager's object, under which every effect is kept; null when there is none.</summary>
    Transform? Root { get; }

    /// <summary>Hands a ready effect (or none) to the request of that index.</summary>
    void EchoToHostEffectReady(GameObject? effect, int idx, bool isUIEffect);

    /// <summary>"Effect/" + the table's path of the name at the quality level.</summary>
    string EffectPath(string name, int lod);

    /// <summary>Gives a new effect object its timed-destroy component (1,000,000 s) and its detail component when it lacks them.</summary>
    void Prepare(GameObject effect);

    /// <summary>The object's timed-destroy component, or null.</summary>
    Component? TimedDestroyOf(GameObject effect);

    /// <summary>The object's effect-detail component, or null.</summary>
    Component? DetailOf(GameObject effect);

    /// <summary>Restarts a timed-destroy component: not removed, started now, multiplier 1.</summary>
    void Restart(Component timedDestroy);

    /// <summary>Destroys the component's object without its finish callback.</summary>
    void DestroyWithoutCallback(Component timedDestroy);
}

/// <summary>One slot of the effect pool: the object, free or in use, its life left while free.</summary>
[ScriptVisible]
public sealed class EffectStatus
{
    public GameObject? eff;
    public bool isFree;
    public float lifeTime;
    public bool isResident;
    private Component? _desForTime;
    private Component? _effectDetail;

    public EffectStatus(GameObject? eff, bool isFree, float lifeTime)
    {
        this.eff = eff;
        this.isFree = isFree;
        this.lifeTime = lifeTime;
    }

    /// <summary>The object's timed-destroy component, looked up on first use; null when the object is gone or has none.</summary>
    public Component? DesForTime
    {
        get
        {
            if (!eff.IsAlive()) return null;
            if (!_desForTime.IsAlive()) _desForTime = EffectPool.Host.TimedDestroyOf(eff);
            return _desForTime;
        }
    }

    /// <summary>The object's effect-detail component, looked up on first use and again once it is gone.</summary>
    public Component? EffectDetail
    {
        get
        {
            if (!eff.IsAlive()) return null;
            if (!_effectDetail.IsAlive()) _effectDetail = EffectPool.Host.DetailOf(eff);
            return _effectDetail;
        }
    }
}

/// <summary>
/// The effect objects of the effect manager: loads an effect by name, hands it to the manager and,
/// once it has finished, keeps it hidden under the manager's object for the next request of the
/// name. A free object not reused within its slot life is destroyed; <see cref="UpdatePool"/> destroys
/// at most one a frame. Effects asked for as user-interface effects are loaded but never pooled.
/// Main thread only.
/// </summary>
[ScriptVisible]
public sealed class EffectPool
{
    static EffectPool() => StaticState.Register(typeof(EffectPool));

    public const float m_RresidentLife = 99999f;
    public const string NotFoundText = "找不到资源";

    private sealed class NeutralHost : IEffectPoolHost
    {
        public Transform? Root => null;
        public void EchoToHostEffectReady(GameObject? effect, int idx, bool isUIEffect) { }
        public string EffectPath(string name, int lod) => "Effect/" + name;
        public void Prepare(GameObject effect) { }
        public Component? TimedDestroyOf(GameObject effect) => null;
        public Component? DetailOf(GameObject effect) => null;
        public void Restart(Component timedDestroy) { }
        public void DestroyWithoutCallback(Component timedDestroy) => EngineObject.Destroy(timedDestroy.GameObject);
    }

    public static readonly IEffectPoolHost Neutral = new NeutralHost();

    /// <summary>The effect manager's side; <see cref="Neutral"/> until the composition root installs the live manager's.</summary>
    public static IEffectPoolHost Host { get; set; } = Neutral;

    public float m_fSlotMaxLife;
    private readonly Dictionary<string, List<EffectStatus>> m_EffectPool = new(StringComparer.Ordinal);
    private readonly HashSet<EffectStatus> m_EffectStatus = new();
    private readonly HashSet<string> mEffectNames = new(StringComparer.Ordinal);
    private string key = "";
    private int idx;

    public EffectPool(float slotMaxLife = 60f) => m_fSlotMaxLife = slotMaxLife;

    public void CreateEffect(bool isStepLoad, bool isUIEffect, string? name, int requestIdx)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (mEffectNames.Contains(name))
        {
            if (isUIEffect)
            {
                Debuger.LogError(string.Format("{0}在特效管理器中有缓存，但它却以UI特效的方式被调用，这是错误的行为！由于这个原因，这次创建特效的行为被视为无效，予以取消！", name));
                return;
            }
            var go = getEffectFromList(name);
            if (go is not null)
            {
                Host.EchoToHostEffectReady(go, requestIdx, false);
                return;
            }
        }
        newEffect(false, isUIEffect, name, requestIdx);
    }

    public GameObject? getEffectFromList(string name)
    {
        if (!m_EffectPool.TryGetValue(name, out var list)) return null;
        foreach (var slot in list)
        {
            if (!slot.isFree) continue;
            if (!slot.eff.IsAlive())
            {
                Debuger.LogError(string.Format("特效管理器中发现名为{0}的特效，其实例为null但isFree为true，这一定是未经管理器的删除接口而私自删特效的罪证！", name));
                continue;
            }
            slot.isFree = false;
            ResetEffect(slot.eff);
            slot.eff.SetActive(true);
            slot.lifeTime = m_fSlotMaxLife;
            return slot.eff;
        }
        return null;
    }

    public void newEffect(bool isStepLoad, bool isUIEffect, string name, int requestIdx)
    {
        var path = Host.EffectPath(name, SystemSetting.GetConfigInt(1, false));
        var handle = DataPacketPool.newDataPacket();
        DataPacketPool.SetString(handle, name);
        DataPacketPool.SetInt(handle, requestIdx);
        DataPacketPool.SetBool(handle, isUIEffect);
        if (!ResourceManager.Instance.StepLoadBundle("ResFile/" + path, onEffectLoaded, handle, true, false))
            onEffectLoaded(null, handle);
    }

    public void onEffectLoaded(Asset? obj, int dataPacketIdx)
    {
        var name = DataPacketPool.GetString(dataPacketIdx, 0) ?? "";
        var requestIdx = DataPacketPool.GetInt(dataPacketIdx, 1);
        var isUIEffect = DataPacketPool.GetBool(dataPacketIdx, 2);
        DataPacketPool.destroyDataPacket(dataPacketIdx);
        GameObject? go = null;
        if (obj is ObjectTemplate template && !template.IsDestroyed && template.Instantiate() is { } made)
        {
            go = made;
            go.Name = name;
            go.Layer = LayerNames.NameToLayer(isUIEffect ? "UI" : "TransparentFX");
            Host.Prepare(go);
        }
        else
        {
            Debuger.LogError(NotFoundText + "Effect/" + name);
        }
        if (!isUIEffect) AddEffect(name, new EffectStatus(go, false, m_fSlotMaxLife));
        Host.EchoToHostEffectReady(go, requestIdx, isUIEffect);
    }

    public void DestroyEffect(GameObject? go)
    {
        if (go is null) return;
        var root = Host.Root;
        if (root.IsAlive() && go.IsAlive()) go.Transform.SetParent(root, worldPositionStays: true);
        if (!mEffectNames.Contains(go.Name))
        {
            EngineObject.Destroy(go);
            return;
        }
        var slot = FindThisEff(go);
        if (slot is null) return;
        slot.isFree = true;
        slot.lifeTime = slot.isResident ? m_RresidentLife : m_fSlotMaxLife;
        go.SetActive(false);
    }

    /// <summary>Once a frame: free slots lose the frame time; the first expired one (or the first empty name) is removed.</summary>
    public void UpdatePool()
    {
        key = "";
        idx = 0;
        var dt = Time.DeltaTime;
        foreach (var (name, list) in m_EffectPool)
        {
            if (list.Count == 0)
            {
                RemoveEffect(name);
                return;
            }
            for (var i = 0; i < list.Count; i++)
            {
                var slot = list[i];
                if (!slot.isFree) continue;
                slot.lifeTime -= dt;
                if (slot.lifeTime > 0) continue;
                key = name;
                idx = i;
                break;
            }
            if (key.Length > 0) break;
        }
        if (key.Length == 0) return;
        var expired = GetEffectStatus(key, idx);
        if (expired?.DesForTime is { } timed) Host.DestroyWithoutCallback(timed);
        RemoveEffectByIdx(key, idx);
    }

    /// <summary>Restarts the object's timed-destroy component, when it has one.</summary>
    public static void ResetEffect(GameObject? go)
    {
        if (!go.IsAlive()) return;
        var timed = Host.TimedDestroyOf(go);
        if (timed is not null) Host.Restart(timed);
    }

    public void AddEffect(string? name, EffectStatus slot)
    {
        if (string.IsNullOrEmpty(name)) return;
        mEffectNames.Add(name);
        if (!m_EffectPool.TryGetValue(name, out var list)) m_EffectPool[name] = list = new List<EffectStatus>();
        list.Add(slot);
        m_EffectStatus.Add(slot);
    }

    public void RemoveEffect(string? name)
    {
        if (string.IsNullOrEmpty(name) || !m_EffectPool.TryGetValue(name, out var list)) return;
        foreach (var slot in list) m_EffectStatus.Remove(slot);
        list.Clear();
        m_EffectPool.Remove(name);
        mEffectNames.Remove(name);
        UnloadBundle(name);
    }

    public void RemoveEffectByIdx(string name, int index)
    {
        if (!m_EffectPool.TryGetValue(name, out var list) || index < 0 || index >= list.Count) return;
        m_EffectStatus.Remove(list[index]);
        list.RemoveAt(index);
    }

    public void UnloadBundle(string name)
    {
        var data = ResLoadDataManager.Instance;
        if (data.HasBundle(name)) data.Unload(name, false);
    }

    public EffectStatus? GetEffectStatus(string name, int index) =>
        m_EffectPool.TryGetValue(name, out var list) && index >= 0 && index < list.Count ? list[index] : null;

    public List<EffectStatus>? GetEffectList(string? name) =>
        !string.IsNullOrEmpty(name) && m_EffectPool.TryGetValue(name, out var list) ? list : null;

    public EffectStatus? FindThisEff(GameObject? go)
    {
        if (go is null || !m_EffectPool.TryGetValue(go.Name, out var list)) return null;
        foreach (var slot in list)
            if (ReferenceEquals(slot.eff, go)) return slot;
        return null;
    }

    public bool isEffectExistInTheDictionary(string name) => mEffectNames.Contains(name);

    public int GetEffectCount() => m_EffectStatus.Count;

    public HashSet<EffectStatus> GetAllEffect() => m_EffectStatus;

    public Dictionary<string, List<EffectStatus>> GetEffectDictionary() => m_EffectPool;
}
