using System.Numerics;
using Client.Core;
using Client.Resources;
using Engine.Scene;
using Engine.Timing;

namespace Client.World;

/// <summary>
/// The effect manager: a component and singleton on its scene object, the owner of the one
/// <see cref="EffectPool"/> (slot life 60 s), whose step it runs once a frame after the frame
/// (<see cref="Updater.AddEffectLateUpdate"/>). When it wakes it installs
/// <see cref="CallbackEffectExhausted"/> as the timed destruction's finished callback and builds the
/// path table from the scripts. It ends effects (<see cref="DestroyEffect(GameObject?)"/>, owner
/// <see cref="Cleanup"/>) and sets their playing speed; a speed ratio of 0 or less (an endless or
/// instant lifetime) is ignored and logged. So far what the pool reports
/// (<see cref="EchoToHostEffectReady"/>) is parented under the manager and handed to
/// <see cref="Delivered"/>; description requests, following and shakes come next.
/// </summary>
public sealed class EffectMgr : Behaviour, IEffectPoolHost
{
    public const float SlotLife = 60f;

    public static EffectMgr? Instance { get; private set; }

    public EffectPool Pool { get; } = new(SlotLife);

    /// <summary>The playing-speed ratio last set; also the speed of shake clips.</summary>
    public float m_fAttackSpeedRatio = 1f;

    /// <summary>The pending-load records.</summary>
    public ParamPool m_ParamPool { get; } = new();

    /// <summary>Told of every effect the pool reports ready: object (may be none), request index, user-interface flag.</summary>
    public Action<GameObject?, int, bool>? Delivered;

    private Action? _poolStep;

    protected override void Awake()
    {
        Instance = this;
        EffectPool.Host = this;
        DestroyForTime.SetDestroyEffect(CallbackEffectExhausted, false);
        EffectPathTable.InitTable();
        _poolStep = Pool.UpdatePool;
        Updater.Instance.AddEffectLateUpdate(_poolStep);
    }

    protected override void OnDestroy()
    {
        if (_poolStep is not null) Updater.Instance.RemoveEffectLateUpdate(_poolStep);
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(EffectPool.Host, this)) EffectPool.Host = EffectPool.Neutral;
    }

    public EffectPool GetEffectPool() => Pool;

    /// <summary>The finished callback of timed destruction: an effect instance goes back to the pool, anything else is destroyed.</summary>
    public void CallbackEffectExhausted(GameObject instance, bool force)
    {
        if (instance.GetComponent<EffectDetailInfo>() is not null) Pool.DestroyEffect(instance);
        else Destroy(instance);
    }

    /// <summary>Ends an effect now: through its timed destruction's finish step, else straight back to the pool.</summary>
    public void DestroyEffect(GameObject? instance)
    {
        if (!instance.IsAlive()) return;
        if (instance.GetComponent<DestroyForTime>() is { } d) Finish(d);
        else Pool.DestroyEffect(instance);
    }

    public void DestroyEffect(List<GameObject?>? instances)
    {
        if (instances is null) return;
        foreach (var i in instances.ToArray())
            if (i.IsAlive()) DestroyEffect(i);
        instances.Clear();
    }

    public void DestroyEffect(EffectStatus? slot)
    {
        if (slot is null) return;
        if (slot.DesForTime is DestroyForTime d) Finish(d);
        else Pool.DestroyEffect(slot.eff);
    }

    private static void Finish(DestroyForTime d)
    {
        d.fStartTime = -1_000_000_000f;
        d.timeMultiplier = 1;
        d.Finish();
    }

    /// <summary>Ends every effect of the owner that is not independent (direct children of the manager).</summary>
    public void Cleanup(GameObject? owner)
    {
        if (!owner.IsAlive()) return;
        var ending = new List<GameObject>();
        foreach (var child in Transform.Children)
        {
            var info = child.GameObject.GetComponent<EffectDetailInfo>();
            if (info is null || info.isIndependant || !info.Owner.IsAlive() || !ReferenceEquals(info.Owner, owner)) continue;
            ending.Add(child.GameObject);
        }
        foreach (var e in ending) DestroyEffect(e);
    }

    /// <summary>
    /// Sets the playing-speed ratio: the instance's lifetime factor becomes 1 / ratio. A ratio of 0
    /// or less (an endless or instant lifetime) is ignored with one error line.
    /// </summary>
    public void SetEffectPlayingSpeedRatio(GameObject? instance, float ratio)
    {
        if (!(ratio > 0) || float.IsInfinity(ratio))
        {
            Debuger.LogError($"EffectMgr.SetEffectPlayingSpeedRatio: the ratio {ratio} is ignored (it must be above 0)");
            return;
        }
        m_fAttackSpeedRatio = ratio;
        if (instance.IsAlive() && instance.GetComponent<DestroyForTime>() is { } d) d.timeMultiplier = 1f / ratio;
    }

    /// <summary>Whether a direct child of the manager carries an effect of that name for that owner.</summary>
    public static bool IsOwnerAlreadyHasThisEffect(string name, GameObject? owner)
    {
        var mgr = Instance;
        if (!mgr.IsAlive()) return false;
        foreach (var child in mgr.Transform.Children)
            if (child.GameObject.GetComponent<EffectDetailInfo>() is { } info && info.effectName == name && ReferenceEquals(info.Owner, owner)) return true;
        return false;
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

    Component? IEffectPoolHost.DetailOf(GameObject effect) => effect.GetComponent<EffectDetailInfo>();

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

/// <summary>
/// The detail component on each effect instance: a copy of its description (all public, so the
/// scripts may read and write it), the offsets on top of its owner and the offsets first placed.
/// Setting another owner or target forgets the cached hit position of that side.
/// </summary>
public sealed class EffectDetailInfo : Behaviour
{
    public string effectName = "";
    public float deltaTime;
    public bool isBounding;
    public string boundingBone = "";
    public GameObject? bone;
    public bool isRandOff;
    public bool isRandDir;
    public bool isRandName;
    public float randOffset = 2.5f;
    public int randRange;
    public bool isIndependant;
    public bool isMove = true;
    public bool isRot = true;
    public bool isScale = true;
    public bool isShake;
    public string shakeName = "";
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public Vector3 posBackup;
    public Quaternion rotBackup = Quaternion.Identity;
    public Vector3 scaBackup = Vector3.One;
    public Transform? ownerHitPos;
    public Transform? targetHitPos;
    private GameObject? owner;
    private GameObject? target;

    public GameObject? Owner
    {
        get => owner;
        set
        {
            if (!ReferenceEquals(owner, value)) ownerHitPos = null;
            owner = value;
        }
    }

    public GameObject? Target
    {
        get => target;
        set
        {
            if (!ReferenceEquals(target, value)) targetHitPos = null;
            target = value;
        }
    }

    /// <summary>Copies the description, takes its owner and puts the offsets and their backups back to none.</summary>
    public void setInfo(SyntaxParser.EffectDetails d)
    {
        effectName = d.name;
        deltaTime = d.deltaTime;
        isBounding = d.isBounding;
        boundingBone = d.boundingBone;
        bone = d.bone;
        isRandOff = d.isRandOff;
        isRandDir = d.isRandDir;
        isRandName = d.isRandName;
        randOffset = d.randOffset;
        randRange = d.randRange;
        isIndependant = d.isIndependant;
        isMove = d.isMove;
        isRot = d.isRot;
        isScale = d.isScale;
        isShake = d.isShake;
        shakeName = d.shakeName;
        Owner = d.owner;
        position = posBackup = Vector3.Zero;
        rotation = rotBackup = Quaternion.Identity;
        scale = scaBackup = Vector3.One;
    }
}

/// <summary>The records of effect loads under way: a record's index is its handle; freed records are reused first.</summary>
public sealed class ParamPool
{
    public sealed class ParamInfo
    {
        public bool m_bIsUsed;
        public List<GameObject?>? ret;
        public SyntaxParser.EffectDetails? info;
        public Transform? parent;
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
        public float castTime;
        public bool isOtherEffects;
        public Action<GameObject?, int>? loadCompAction;
        public int dataPacketIndex;
        public Action<List<GameObject?>>? loadCompAction2;
    }

    public readonly List<ParamInfo> m_Params = new();

    public int PopParam(List<GameObject?>? ret, SyntaxParser.EffectDetails? info, Transform? parent, Vector3 position, Quaternion rotation, Vector3 scale,
        float castTime, bool isOtherEffects, Action<GameObject?, int>? loadCompAction, int dataPacketIndex, Action<List<GameObject?>>? loadCompAction2)
    {
        var index = m_Params.FindIndex(p => !p.m_bIsUsed);
        if (index < 0)
        {
            m_Params.Add(new ParamInfo());
            index = m_Params.Count - 1;
        }
        var r = m_Params[index];
        r.ret = ret;
        r.info = info;
        r.parent = parent;
        r.position = position;
        r.rotation = rotation;
        r.scale = scale;
        r.castTime = castTime;
        r.isOtherEffects = isOtherEffects;
        r.loadCompAction = loadCompAction;
        r.dataPacketIndex = dataPacketIndex;
        r.loadCompAction2 = loadCompAction2;
        r.m_bIsUsed = true;
        return index;
    }

    public void PushParam(int index)
    {
        if (index >= 0 && index < m_Params.Count) m_Params[index].m_bIsUsed = false;
    }

    public ParamInfo? GetParam(int index) => index >= 0 && index < m_Params.Count ? m_Params[index] : null;
}

/// <summary>Static effect calls for the scripts.</summary>
public static class EffectFacade
{
    /// <summary>Adds a finished callback to the effect's timed destruction, when it has one.</summary>
    public static void SetEffectDestroyCallBack(GameObject? effect, DestroyForTime.OnDestroyEffect? callback)
    {
        if (effect.IsAlive() && effect.GetComponent<DestroyForTime>() is { } d) d.SetDestroyEffectCallBack(callback);
    }
}

/// <summary>Effect name to resource path per detail level (three per name), filled from the scripts.</summary>
public static class EffectPathTable
{
    public const int stride = 3;

    private static readonly Dictionary<string, string[]> s_table = new(StringComparer.Ordinal);

    /// <summary>Sets the three paths of a name.</summary>
    public static void Set(string name, string low, string middle, string high) => s_table[name] = [low, middle, high];

    public static void Clear() => s_table.Clear();

    /// <summary>
    /// Builds the table from the scripts: "GetEffectIndexCount" gives n, then "GetEffectIndexData"(i)
    /// for i = 1 to n gives a name and its three paths; the first entry of a name wins; no answer
    /// leaves the table empty (or skips that entry).
    /// </summary>
    public static void InitTable()
    {
        s_table.Clear();
        var count = ScriptBridge.Query("GetEffectIndexCount");
        if (count is null) return;
        var n = PacketCells.GetInt(count, 0);
        for (var i = 1; i <= n; i++)
        {
            var row = ScriptBridge.Query("GetEffectIndexData", p => p.SetInt(i));
            if (row is null) continue;
            var name = row.GetString(0) ?? "";
            s_table.TryAdd(name, [row.GetString(1) ?? "", row.GetString(2) ?? "", row.GetString(3) ?? ""]);
        }
    }

    /// <summary>"Effect/" + the path at level min(lod, 2) when the table has the name, else "Effect/" + name.</summary>
    public static string GetEffectPathFromNameIndex(string name, int lod)
    {
        if (s_table.TryGetValue(name, out var paths)) return "Effect/" + paths[Math.Clamp(lod, 0, stride - 1)];
        return "Effect/" + name;
    }
}
