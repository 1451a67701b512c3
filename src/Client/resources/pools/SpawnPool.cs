using System.Collections;
using System.Numerics;
using Client.Core;
using Engine.Assets;
using Engine.Particles;
using Engine.Runtime;
using Engine.Scene;
using Engine.Timing;

namespace Client.Resources;

/// <summary>The spawn of a returned instance whose object was destroyed behind the pool's back.</summary>
public sealed class MissingReferenceException(string message) : InvalidOperationException(message);

/// <summary>
/// A pool component: hands out instances of object templates and takes them back for reuse
/// (<see cref="PrefabPool"/>, one per template), copies of live scene objects (<see cref="ClonePool"/>)
/// and plain objects (<see cref="CachePool"/>), and throws away what has not been reused for a
/// while. The expiry pass runs at the fixed steps, at most every 5 s of wall-clock time
/// (<see cref="WallClock"/>): template instances back for more than 60 s go, copies and plain
/// objects after 30 s, and sub-pools left empty are removed. Template-pool removals lead to an
/// unload of unused assets and, in batches, to a full collection (<see cref="Housekeeping"/>).
/// </summary>
/// <remarks>
/// A template is an <see cref="ObjectTemplate"/> asset; what the pool reads of it as of a scene
/// object is its name, its root tag and its root's local scale (docs/pools.md). Returning or
/// destroying an instance first returns the pooled instances and copies among its descendants;
/// an object tagged "Untagged" is never taken for one, its children are still searched.
/// Main thread only.
/// </remarks>
[TemplateComponent]
public sealed class SpawnPool : Behaviour
{
    public const string strUntagged = "Untagged";
    public const string strUITag = "UI";

    public string poolName = "";
    public bool dontDestroyOnLoad;
    public bool logMessages;
    public readonly List<PrefabPool> _perPrefabPoolOptions = new(16);

    public Transform? group;
    public Transform? cloneGroup;
    internal readonly List<PrefabPool> _prefabPools = new(16);
    internal readonly List<ObjectTemplate> mPrefabAssets = new(16);
    internal readonly List<int> spawned = new(16);
    internal readonly Dictionary<int, PrefabPool> mSpawnedObjectsToPools = new();
    internal readonly Dictionary<int, PrefabPool> mAllObjectsToPools = new();
    internal readonly List<CachePool> mCachePoolList = new(16);
    private bool mbInit;
    internal long mlLastTick;
    public long mlCheckTime = 50_000_000;
    public long mlFreeTime = 600_000_000;
    public long mlCloneFreeTime = 300_000_000;
    internal int miCollectCount;
    internal int miCollectLast;
    internal float mfLastCollectTime;
    public float mfMaxCollectTime = 60;
    internal readonly List<ClonePool> mClonePoolList = new(16);
    internal readonly Dictionary<Transform, ClonePool> mCloneObjects = new();
    internal readonly Dictionary<Transform, ClonePool> mSpawnClones = new();
    private readonly List<Routine> mRoutines = new();

    protected override void Awake()
    {
        if (dontDestroyOnLoad) DontDestroyOnLoad(GameObject);
        CreateRoot();
        if (poolName.Length == 0 && group is not null)
            poolName = group.GameObject.Name.Replace("Pool", "").Replace("(Clone)", "");
        foreach (var p in _perPrefabPoolOptions)
        {
            if (p.prefab is null) continue;
            p.Prepare();
            CreatePrefabPool(p);
        }
        CachePoolManager.Pools.Add(this);
    }

    protected override void OnDestroy()
    {
        DestroyPool();
    }

    /// <summary>Once per pool: the hidden children "ObjectsPool" and "ClonesPool".</summary>
    public void CreateRoot()
    {
        if (mbInit) return;
        mbInit = true;
        group = MakeGroup("ObjectsPool");
        cloneGroup = MakeGroup("ClonesPool");

        Transform MakeGroup(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(Transform, worldPositionStays: false);
            go.SetActive(false);
            return go.Transform;
        }
    }

    // ---- template pools ----

    public void CreatePrefabPool(PrefabPool prefabPool)
    {
        if (prefabPool.prefab is not null && GetPrefab(prefabPool.prefab) is null)
        {
            prefabPool.spawnPool = this;
            _prefabPools.Add(prefabPool);
            mPrefabAssets.Add(prefabPool.prefab);
        }
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>An instance of the template at position zero and identity rotation.</summary>
    public Transform? Spawn(ObjectTemplate? prefab) => Spawn(prefab, Vector3.Zero, Quaternion.Identity);

    public Transform? Spawn(ObjectTemplate? prefab, Vector3 pos, Quaternion rot)
    {
        if (prefab is null) return null;
        foreach (var pool in _prefabPools)
        {
            if (!ReferenceEquals(pool.prefab, prefab)) continue;
            var inst = pool.SpawnInstance(pos, rot);
            if (inst is null) return null;
            Register(inst, pool);
            inst.LocalScale = prefab.LocalScale;
            return inst;
        }
        var made = new PrefabPool(prefab);
        CreatePrefabPool(made);
        var fresh = made.SpawnInstance(pos, rot);
        if (fresh is not null) Register(fresh, made);
        return fresh;
    }

    /// <summary>Spawns the template and watches its particle system; the instance goes back once no particle is left.</summary>
    public ParticleSystem? SpawnParticles(ObjectTemplate? prefab, Vector3 pos, Quaternion rot)
    {
        var inst = Spawn(prefab, pos, rot);
        var ps = inst?.GameObject.GetComponent<ParticleSystem>();
        if (ps is null) return null;
        Track(StartRoutine(WatchParticles(ps)));
        return ps;
    }

    private IEnumerator WatchParticles(ParticleSystem ps)
    {
        yield return Wait.Seconds(ps.StartDelay + 0.25f);
        while (true)
        {
            if (ps.IsDestroyed || ps.GameObject.IsDestroyed) yield break;
            if (!ps.IsAlive(withChildren: true))
            {
                Despawn(ps.Transform, false);
                yield break;
            }
            if (!ps.GameObject.ActiveInHierarchy)
            {
                ps.Clear(true);
                yield break;
            }
            yield return null;
        }
    }

    private void Register(Transform inst, PrefabPool pool)
    {
        var id = inst.InstanceId;
        spawned.Add(id);
        mSpawnedObjectsToPools[id] = pool;
        mAllObjectsToPools.TryAdd(id, pool);
    }

    public void Despawn(Transform? xform, bool bOnlyClear)
    {
        if (xform is null) return;
        var id = xform.InstanceId;
        if (mSpawnedObjectsToPools.TryGetValue(id, out var pool)) pool.DespawnInstance(xform, bOnlyClear);
        spawned.Remove(id);
        mSpawnedObjectsToPools.Remove(id);
    }

    /// <summary>Returns the instance after <paramref name="seconds"/> of game time, without the only-clear flag.</summary>
    public void Despawn(Transform? xform, float seconds)
    {
        if (xform is null) return;
        Track(StartRoutine(Later()));

        IEnumerator Later()
        {
            yield return Wait.Seconds(seconds);
            Despawn(xform, false);
        }
    }

    private void Track(Routine r)
    {
        mRoutines.RemoveAll(x => x.IsDone);
        if (!r.IsDone) mRoutines.Add(r);
    }

    /// <summary>Adopts an instance made elsewhere into the template pool whose template has that name.</summary>
    public void Add(Transform instance, string prefabName, bool despawn, bool parent)
    {
        PrefabPool? found = null;
        foreach (var p in _prefabPools)
        {
            if (p.prefab is null)
            {
                if (logMessages) break;
                continue;
            }
            if (p.prefab.Name == prefabName)
            {
                found = p;
                break;
            }
        }
        if (found is null) return;
        found.AddUnpooled(instance, despawn);
        if (parent && group is not null) instance.SetParent(group, worldPositionStays: true);
        if (!despawn) Register(instance, found);
    }

    public bool IsPrefabUsing(ObjectTemplate? prefab)
    {
        if (prefab is null) return false;
        foreach (var p in mPrefabAssets)
            if (ReferenceEquals(p, prefab)) return true;
        return false;
    }

    public bool IsSpawnObject(Transform? xform) => xform is not null && mSpawnedObjectsToPools.ContainsKey(xform.InstanceId);

    public bool IsPoolObject(Transform? xform) => xform is not null && mAllObjectsToPools.ContainsKey(xform.InstanceId);

    public bool IsSpawned(Transform? xform) => xform is not null && spawned.Contains(xform.InstanceId);

    public ObjectTemplate? GetObjectPrefab(Transform? xform) =>
        xform is not null && mSpawnedObjectsToPools.TryGetValue(xform.InstanceId, out var p) ? p.prefab : null;

    public ObjectTemplate? GetPrefab(ObjectTemplate? prefab)
    {
        if (prefab is null) return null;
        foreach (var p in _prefabPools)
            if (ReferenceEquals(p.prefab, prefab)) return p.prefab;
        return null;
    }

    /// <summary>A new map of the template pools by template name.</summary>
    public Dictionary<string, PrefabPool> prefabPools
    {
        get
        {
            var map = new Dictionary<string, PrefabPool>(StringComparer.Ordinal);
            foreach (var p in _prefabPools)
                if (p.prefab is not null) map[p.prefab.Name] = p;
            return map;
        }
    }

    public int Count => spawned.Count;

    public void Add(Transform item) => throw new NotImplementedException("Use SpawnPool.Spawn() to properly add items to the pool.");

    public void Remove(Transform item) => throw new NotImplementedException("Use Despawn() to properly manage items that should remain in the pool but be deactivated.");

    public bool Contains(Transform item) => throw new NotImplementedException("Use IsSpawned(Transform instance) instead.");

    // ---- clones ----

    public Transform? Clone(Transform? oTrans)
    {
        if (oTrans is null) return null;
        if (mCloneObjects.TryGetValue(oTrans, out var existing)) return existing.SpawnInstance();
        if (oTrans.GameObject.Tag == strUntagged) oTrans.GameObject.Tag = strUITag;
        var pool = new ClonePool(oTrans, this);
        mClonePoolList.Add(pool);
        mCloneObjects[oTrans] = pool;
        return pool.SpawnInstance();
    }

    public void DespawnClone(Transform? trans)
    {
        if (trans is null) return;
        if (mSpawnClones.TryGetValue(trans, out var pool)) pool.DespawnInstance(trans);
    }

    public bool IsSpawnClone(Transform? trans) => trans is not null && mSpawnClones.ContainsKey(trans);

    public Transform? GetObjectClone(Transform? trans) =>
        trans is not null && mSpawnClones.TryGetValue(trans, out var pool) ? pool.oClone : null;

    // ---- plain objects ----

    public T SpawnCache<T>() where T : CacheObject, new()
    {
        CachePool? pool = null;
        foreach (var p in mCachePoolList)
            if (p.oType == typeof(T)) { pool = p; break; }
        if (pool is null)
        {
            pool = new CachePool(typeof(T));
            mCachePoolList.Add(pool);
        }
        return (T)pool.Spawn(static () => new T());
    }

    public void DespawnCache(CacheObject? oCache)
    {
        if (oCache is null) return;
        foreach (var p in mCachePoolList)
            if (p.Despawn(oCache)) return;
    }

    // ---- expiry and clearing ----

    protected override void FixedUpdate()
    {
        var now = WallClock.Ticks;
        if (now - mlLastTick < mlCheckTime) return;
        mlLastTick = now;
        OptimizePool(now, mlFreeTime);
    }

    public void OptimizePool(long lTickNow, long lFreeTime)
    {
        var removed = 0;
        var onlyClearRemoved = false;
        for (var i = 0; i < _prefabPools.Count; i++)
        {
            var p = _prefabPools[i];
            p.OptimizePool(lTickNow, lFreeTime);
            var onlyClear = p.mbOnlyClear && p.spawned.Count == 0;
            if (!onlyClear && p.totalCount != 0) continue;
            p.SelfDestruct();
            _prefabPools.RemoveAt(i);
            mPrefabAssets.RemoveAt(i);
            i--;
            removed++;
            if (onlyClear) onlyClearRemoved = true;
        }
        for (var i = 0; i < mClonePoolList.Count; i++)
        {
            var c = mClonePoolList[i];
            c.OptimizeClonePool(lTickNow, mlCloneFreeTime);
            if (c.Total != 0) continue;
            if (c.oClone is not null) mCloneObjects.Remove(c.oClone);
            c.SelfDestruct();
            mClonePoolList.RemoveAt(i);
            i--;
        }
        for (var i = 0; i < mCachePoolList.Count; i++)
        {
            var c = mCachePoolList[i];
            c.OptimizeCachePool(lTickNow, mlCloneFreeTime);
            if (c.Total != 0) continue;
            c.SelfDestruct();
            mCachePoolList.RemoveAt(i);
            i--;
        }
        if (removed == 0) return;
        miCollectLast += removed;
        var realNow = (float)Time.RealTimeSinceStartup;
        if (miCollectLast >= 20 && realNow - mfLastCollectTime > mfMaxCollectTime)
        {
            mfLastCollectTime = realNow;
            miCollectCount += miCollectLast;
            miCollectLast = 0;
            if (miCollectCount > 200)
            {
                miCollectCount = 0;
                Housekeeping.FullCollect();
            }
            Housekeeping.UnloadUnusedAssets();
        }
        else if (onlyClearRemoved)
        {
            Housekeeping.UnloadUnusedAssets();
        }
    }

    /// <summary>Destroys everything the pool holds; the pool object and its groups stay.</summary>
    public void DestroyPool()
    {
        CachePoolManager.Pools.Remove(this);
        foreach (var r in mRoutines) StopRoutine(r);
        mRoutines.Clear();
        foreach (var p in _prefabPools.ToArray()) p.SelfDestruct();
        foreach (var c in mClonePoolList.ToArray()) c.SelfDestruct();
        foreach (var c in mCachePoolList.ToArray()) c.SelfDestruct();
        mCloneObjects.Clear();
        mClonePoolList.Clear();
        spawned.Clear();
        mSpawnedObjectsToPools.Clear();
        mAllObjectsToPools.Clear();
        mSpawnClones.Clear();
        _prefabPools.Clear();
        mPrefabAssets.Clear();
        mCachePoolList.Clear();
    }

    /// <summary>Forgets unused engine assets, then a full collection.</summary>
    public void ClearSystem()
    {
        Housekeeping.UnloadUnusedAssets();
        Housekeeping.FullCollect();
    }

    public void PrintLog()
    {
    }

    /// <summary>
    /// Restarts an object on the layer "Effect" or "UIEffect": its particle systems (inactive ones
    /// too) stopped, cleared and played from time 0, its clip players back at 0 on their default clip.
    /// </summary>
    public static void ResetEffect(GameObject? go)
    {
        if (!go.IsAlive()) return;
        var layer = LayerNames.LayerToName(go.Layer);
        if (layer != "Effect" && layer != "UIEffect") return;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.Stop(false, true);
            ps.Clear(false);
            ps.Play(false);
        }
        foreach (var anim in go.GetComponentsInChildren<Engine.Animations.Animation>(true))
        {
            anim.Rewind();
            anim.Play();
        }
    }
}
