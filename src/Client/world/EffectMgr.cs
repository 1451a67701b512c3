using System.Numerics;
using Client.Core;
using Client.Resources;
using Engine.Animations;
using Engine.Assets;
using Engine.Scene;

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
[TemplateComponent]
[ScriptVisible]
public sealed class EffectMgr : Behaviour, IEffectPoolHost
{
    static EffectMgr() => StaticState.Register(typeof(EffectMgr));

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
    private Action? _followStep;

    /// <summary>The camera object on which shake clips play; set from outside.</summary>
    public GameObject? m_MainCamera;

    /// <summary>The draws of random offsets, yaws and variants (a test seeds its own).</summary>
    public Random Random { get; set; } = new();

    protected override void Awake()
    {
        Instance = this;
        DestroyForTime.SetDestroyEffect(CallbackEffectExhausted, false);
        EffectPathTable.InitTable();
        _poolStep = Pool.UpdatePool;
        _followStep = Follow;
        Updater.Instance.AddEffectUpdate(_followStep);
        Updater.Instance.AddEffectLateUpdate(_poolStep);
    }

    protected override void OnDestroy()
    {
        if (_poolStep is not null) Updater.Instance.RemoveEffectLateUpdate(_poolStep);
        if (_followStep is not null) Updater.Instance.RemoveEffectUpdate(_followStep);
        if (ReferenceEquals(Instance, this)) Instance = null;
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

    // ---- playing ----

    /// <summary>Plays every effect of a description for the owner; a failure (a bad description) is logged and nothing of it plays.</summary>
    public void PlayEffect(string? description, GameObject? owner, bool isOtherEffects, float castTime,
        Action<GameObject?, int>? loadCompAction, int dataPacketIndex, Action<List<GameObject?>>? loadCompAction2)
    {
        try
        {
            var ret = new List<GameObject?>();
            var records = SyntaxParser.ParseEffect(description);
            for (var i = 0; i < records.Count; i++)
            {
                var d = records[i];
                var offset = d.isRandOff
                    ? new Vector3(Draw(-d.randOffset, d.randOffset), 0, Draw(-d.randOffset, d.randOffset))
                    : Vector3.Zero;
                var rot = d.isRandDir ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, Random.Next(0, 360) * MathF.PI / 180) : Quaternion.Identity;
                if (d.owner.IsAlive() && owner.IsAlive()) d.owner = owner;
                else if (d.owner is null) d.owner = GameObject;
                if (d.boundingBone.Length > 0 && owner.IsAlive() && BoneSearch(owner.Transform, d.boundingBone, false, true) is { } bone)
                    d.bone = bone.GameObject;
                if (i < records.Count - 1 && dataPacketIndex != 0) DataPacketPool.retainDataPacket(dataPacketIndex);
                var listCallback = i == records.Count - 1 ? loadCompAction2 : null;
                if (d.deltaTime > 0)
                    DelayedTaskMgr.Instance.AddTask(d.deltaTime, _ => CreateEffect(false, ret, d, Transform, offset, rot, Vector3.One, castTime, isOtherEffects, loadCompAction, dataPacketIndex, listCallback), 0);
                else
                    CreateEffect(false, ret, d, Transform, offset, rot, Vector3.One, castTime, isOtherEffects, loadCompAction, dataPacketIndex, listCallback);
            }
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message);
        }
    }

    /// <summary>Plays one user-interface effect by name under a parent at a local placement.</summary>
    public void PlayEffect(string name, GameObject? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale,
        Action<GameObject?, int>? loadCompAction, int dataPacketIdx)
    {
        try
        {
            var d = new SyntaxParser.EffectDetails { name = name };
            CreateEffect(true, null, d, parent.IsAlive() ? parent.Transform : null, localPosition, localRotation, localScale, 0, false, loadCompAction, dataPacketIdx, null);
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message);
        }
    }

    private float Draw(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    private void CreateEffect(bool isUIEffect, List<GameObject?>? ret, SyntaxParser.EffectDetails d, Transform? parent, Vector3 position, Quaternion rotation,
        Vector3 scale, float castTime, bool isOtherEffects, Action<GameObject?, int>? loadCompAction, int dataPacketIndex, Action<List<GameObject?>>? loadCompAction2)
    {
        var index = m_ParamPool.PopParam(ret, d, parent, position, rotation, scale, castTime, isOtherEffects, loadCompAction, dataPacketIndex, loadCompAction2);
        var name = d.isRandName ? string.Format("{0}~{1}", d.name, d.randRange > 1 ? Random.Next(0, d.randRange) : 0) : d.name;
        Pool.CreateEffect(false, isUIEffect, name, index);
    }

    /// <summary>The pool's report that an instance (or none) is ready for the load record of that index.</summary>
    public void EchoToHostEffectReady(GameObject? effect, int idx, bool isUIEffect)
    {
        var r = m_ParamPool.GetParam(idx);
        m_ParamPool.PushParam(idx);
        Delivered?.Invoke(effect, idx, isUIEffect);
        if (r is null)
        {
            // a request made straight to the pool: the instance is only kept under the manager
            if (effect.IsAlive()) effect.Transform.SetParent(Transform, worldPositionStays: true);
            return;
        }
        var d = r.info;
        if (!effect.IsAlive() || d is null || !r.parent.IsAlive() || !d.owner.IsAlive())
        {
            Callbacks(r, effect);
            if (effect.IsAlive()) DestroyEffect(effect);
            return;
        }
        effect.Transform.SetParent(r.parent, worldPositionStays: true);
        r.ret?.Add(effect);
        var timed = effect.GetComponent<DestroyForTime>();
        if (timed is null)
        {
            timed = effect.AddComponent<DestroyForTime>();
            timed.time = 100_000_000f;
        }
        if (r.castTime != 0) timed.time = r.castTime;
        var info = effect.GetOrAddComponent<EffectDetailInfo>();
        info.setInfo(d);
        info.position = info.posBackup = r.position;
        info.rotation = info.rotBackup = r.rotation;
        info.scale = info.scaBackup = r.scale;
        var o = d.owner.Transform;
        effect.Transform.LocalPosition = (info.isMove ? o.Position : Vector3.Zero) + r.position;
        effect.Transform.LocalRotation = (info.isRot ? o.Rotation : Quaternion.Identity) * r.rotation;
        effect.Transform.LocalScale = (info.isScale ? o.LocalScale : Vector3.One) * r.scale;
        if (!isUIEffect) SetLayer(effect.Transform, LayerNames.NameToLayer("TransparentFX"));
        var yaw = GlbReader.ToEuler(effect.Transform.Rotation).Y;
        effect.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        if (info.isShake) Shake(info.shakeName);
        Callbacks(r, effect);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    private static void Callbacks(ParamPool.ParamInfo r, GameObject? effect)
    {
        try
        {
            r.loadCompAction?.Invoke(effect, r.dataPacketIndex);
            if (r.ret is not null) r.loadCompAction2?.Invoke(r.ret);
        }
        catch (Exception e)
        {
            Debuger.LogError(string.Format("特效回调出错:{0}", e.StackTrace) + "\n" + string.Format("{0}:{1}", e.Message, effect.IsAlive() ? effect.Name : ""));
        }
        finally
        {
            if (r.dataPacketIndex != 0) DataPacketPool.destroyDataPacket(r.dataPacketIndex);
        }
    }

    /// <summary>
    /// Plays the shake clip "ResFile/Animations/Shake/" + name on the main camera, at the playing-speed
    /// ratio. A camera that already has a clip player reuses it with the new clip under "shake", so
    /// every shake plays, not only the first.
    /// </summary>
    public void Shake(string clipName)
    {
        if (!m_MainCamera.IsAlive()) return;
        var clip = ResourceManager.Instance.LoadBundle("ResFile/Animations/Shake/" + clipName, true, true, false) as AnimationClip;
        if (clip is null) return;
        var player = m_MainCamera.GetOrAddComponent<Animation>();
        player.RemoveClip("shake");
        player.AddClip(clip, "shake");
        if (player["shake"] is { } state) state.Speed = m_fAttackSpeedRatio;
        player.Play("shake");
    }

    // ---- following ----

    /// <summary>
    /// The bone search of the bounding bones and the chains' hit positions: the full search by
    /// name (<see cref="SyntaxParser.FindBone_old"/>). The scripts' <see cref="SyntaxParser.FindBone"/>
    /// answers no bone, which would leave every chain without its ends.
    /// </summary>
    [TestSeam("the bone search; tests make it fail")]
    public static Func<Transform?, string, bool, bool, Transform?> BoneSearch = SyntaxParser.FindBone_old;

    private readonly List<EffectStatus> _followSlots = new();

    /// <summary>
    /// Each frame: effects whose owner is gone end (unless independent); effects on a bone or bounding
    /// follow their owner. A slot that fails is logged and the others still follow.
    /// </summary>
    public void Follow()
    {
        // Ending an effect may change the slot set: walk a copy, kept between frames so a frame allocates nothing.
        _followSlots.Clear();
        _followSlots.AddRange(Pool.GetAllEffect());
        foreach (var slot in _followSlots)
        {
            if (slot.isFree || slot.EffectDetail is not EffectDetailInfo d || !slot.eff.IsAlive()) continue;
            try
            {
                FollowOne(slot.eff.Transform, d);
            }
            catch (Exception e)
            {
                Debuger.LogError(e.Message);
            }
        }
    }

    private void FollowOne(Transform t, EffectDetailInfo d)
    {
        if (!d.Owner.IsAlive())
        {
            if (!d.isIndependant) DestroyEffect(t.GameObject);
            return;
        }
        if (d.bone.IsAlive())
        {
            var b = d.bone.Transform;
            t.LocalPosition = (d.isMove ? b.Position : Vector3.Zero) + d.position;
            t.LocalRotation = (d.isRot ? b.Rotation : Quaternion.Identity) * d.rotation;
            t.LocalScale = (d.isScale ? b.LocalScale : Vector3.One) * d.scale;
            return;
        }
        if (!d.isBounding) return;
        var o = d.Owner.Transform;
        if (d.Target.IsAlive())
        {
            d.targetHitPos ??= BoneSearch(d.Target.Transform, "hitpos", true, true);
            d.ownerHitPos ??= BoneSearch(o, "hitpos", true, true);
            if (d.targetHitPos is null || d.ownerHitPos is null) return;
            var dir = d.ownerHitPos.Position - d.targetHitPos.Position;
            var look = o.Position != d.Target.Transform.Position && dir.LengthSquared() > 0 ? LookRotation(dir) : Quaternion.Identity;
            t.LocalRotation = look * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            var len = Vector3.Distance(d.ownerHitPos.Position, d.targetHitPos.Position);
            t.LocalScale = new Vector3(len * d.scale.X, d.scale.Y, len * d.scale.Z * 0.5f);
            d.position = d.ownerHitPos.Position - o.Position;
        }
        else
        {
            t.LocalRotation = (d.isRot ? o.Rotation : Quaternion.Identity) * d.rotation;
            t.LocalScale = (d.isScale ? o.LocalScale : Vector3.One) * d.scale;
        }
        t.LocalPosition = (d.isMove ? o.Position : Vector3.Zero) + d.position;
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var pitch = -MathF.Asin(Math.Clamp(forward.Y, -1, 1));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>Replaces an effect's offsets (relative to the backups); bounding ones apply from the next frame, others at once.</summary>
    public void SetTransform(GameObject? instance, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (!instance.IsAlive() || instance.GetComponent<EffectDetailInfo>() is not { } d) return;
        try
        {
            d.position = d.posBackup;
            d.rotation = d.rotBackup;
            d.scale = d.scaBackup;
            var p = position + d.posBackup;
            var r = rotation * d.rotBackup;
            var s = scale * d.scaBackup;
            if (!d.Owner.IsAlive()) return;
            if (d.isBounding)
            {
                d.position = p;
                d.rotation = r;
                d.scale = s;
            }
            else
            {
                instance.Transform.LocalPosition = p;
                instance.Transform.LocalRotation = r;
                instance.Transform.LocalScale = s;
            }
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message + "   " + instance.Name);
        }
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
[TemplateComponent]
[ScriptVisible]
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
[ScriptVisible]
public static class EffectPathTable
{
    static EffectPathTable() => StaticState.Register(typeof(EffectPathTable));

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
