using System.Numerics;
using Client.Core;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;

namespace Client.Resources;

/// <summary>
/// The static front through which the system and the scripts create and remove scene objects with
/// pooling, keep loaded assets alive in named caches with use counts, keep a pool of name plates
/// for the world's characters and obtain argument packets. Behind it stands one spawn pool, the
/// scene object "_CacheObjects", made on first use and made anew when it has been destroyed.
/// </summary>
/// <remarks>
/// <para>Templates are <see cref="ObjectTemplate"/> assets; an instance is handed out and taken back
/// through its transform or its scene object (docs/pools.md).</para>
/// <para>The counted cache holds each asset once: pushing an asset already counted under a second
/// name is refused (false, logged). Name plates: the two plate templates are loaded once; when
/// either is missing no plate is made and one line is logged, however often plates are asked for.</para>
/// <para>Packets handed back are cleared and kept for the next <see cref="PopDataPacket"/>, at most
/// <see cref="PacketPoolLimit"/> of them; a packet handed back twice is kept once. Main thread only.</para>
/// </remarks>
[Patchable]
public static partial class CacheObjects
{
    // The counted cache's state is one object changed in place: a fresh one stands for the first.
    static CacheObjects() => StaticState.Register(typeof(CacheObjects), static () => s = new State());

    /// <summary>The most packets kept for reuse.</summary>
    public const int PacketPoolLimit = 64;

    public const string PoolName = "_CacheObjects";
    public const string HeadTextPath = "ResFile/UI/UIComponentPrefab/HeadTitleText";
    public const string HeadImagePath = "ResFile/UI/UIComponentPrefab/HeadTitleImage";
    public const int PlatesPerLoad = 30;

    /// <summary>One cache entry.</summary>
    public sealed class CacheInfo
    {
        public EngineObject? oAsset;
        public int iUseTimes;
        public string strFileName = "";
    }

    /// <summary>One name plate: its text and image parts, and the entity it shows for (-1 free).</summary>
    public sealed class HeadTitleObjStruct
    {
        public GameObject? HeadText;
        public GameObject? HeadImage;
        public int ID = -1;
    }

    private sealed class State
    {
        public SpawnPool? mSpawnPool;
        public readonly Dictionary<string, CacheInfo> mForeverCacheMaps = new(StringComparer.Ordinal);
        public readonly Dictionary<string, CacheInfo> mNameToCacheMaps = new(StringComparer.Ordinal);
        public readonly Dictionary<EngineObject, CacheInfo> mObjectToCacheMaps = new(ReferenceEqualityComparer.Instance);
        public readonly List<HeadTitleObjStruct> mTitles = new();
        public ObjectTemplate? HeadImage;
        public ObjectTemplate? HeadText;
        public bool headLoadTried;
        public readonly List<DataPacket> freePackets = new();
    }

    private static State s = new();

    /// <summary>Told when a counted entry is released; settable by scripts.</summary>
    [SetAtRunTime("the scripts")]
    public static Action<EngineObject?>? onremoveObject;

    /// <summary>Told when the counted cache is cleared; settable by scripts.</summary>
    [SetAtRunTime("the scripts")]
    public static Action? onclearObjects;

    /// <summary>Loads a name-plate template by resource path (the resource manager unless a test puts its own in).</summary>
    [TestSeam("the resource loader; tests hand their own templates")]
    internal static Func<string, Asset?> LoadTemplate = path => ResourceManager.Instance.LoadBundle(path, true, true, false);

    // ---- the pool ----

    /// <summary>The pool; made first when there is none or it has been destroyed.</summary>
    [Patched]
    private static SpawnPool spawnPoolCore
    {
        get
        {
            if (!s.mSpawnPool.IsAlive()) InitSpawnPool();
            return s.mSpawnPool!;
        }
    }

    [Patched]
    private static void InitSpawnPoolCore()
    {
        if (s.mSpawnPool.IsAlive()) return;
        var old = GameObject.Find(PoolName);
        if (old.IsAlive()) EngineObject.DestroyImmediate(old);
        s.mSpawnPool = CachePoolManager.Pools.Create(PoolName);
    }

    [Patched]
    private static void ClearSpawnPoolCore() => spawnPool.DestroyPool();

    [Patched]
    private static void ClearSystemCore() => spawnPool.ClearSystem();

    // ---- scene objects ----

    /// <summary>An instance from the pool at position zero, detached to the scene root.</summary>
    [Patched]
    private static GameObject? InstantiatePoolCore(ObjectTemplate? prefab) => InstantiatePool(prefab, Vector3.Zero, Quaternion.Identity);

    [Patched]
    private static GameObject? InstantiatePoolCore(ObjectTemplate? prefab, Vector3 position, Quaternion rotation)
    {
        if (prefab is null || prefab.IsDestroyed) return null;
        var inst = spawnPool.Spawn(prefab, position, rotation);
        if (inst is null) return null;
        inst.SetParent(null, worldPositionStays: true);
        return inst.GameObject;
    }

    /// <summary>A plain engine copy of a scene object.</summary>
    [Patched]
    private static GameObject? InstantiateMonoCore(GameObject? source) => SceneCopy.Copy(source);

    [Patched]
    private static void DestroyMonoCore(EngineObject? obj) => EngineObject.Destroy(obj);

    [Patched]
    private static void DestroyMonoImmediateCore(EngineObject? obj) => EngineObject.DestroyImmediate(obj);

    /// <summary>A copy from the clone pool of the object; not re-parented.</summary>
    [Patched]
    private static GameObject? InstantiateCloneCore(GameObject? source)
    {
        if (!source.IsAlive()) return null;
        return spawnPool.Clone(source.Transform)?.GameObject;
    }

    /// <summary>Returns a copy (or a component's object) to its clone pool; anything else is left alone.</summary>
    [Patched]
    private static void DestroyCloneCore(EngineObject? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        spawnPool.DespawnClone(go.Transform);
    }

    [Patched]
    private static void DestoryPoolObjectCore(EngineObject? obj, bool bOnlyClear)
    {
        if (obj is null) return;
        if (obj is not GameObject go)
        {
            PopCache(obj, false);
            return;
        }
        var pool = spawnPool;
        if (pool.IsPoolObject(go.Transform))
        {
            if (pool.IsSpawnObject(go.Transform)) pool.Despawn(go.Transform, bOnlyClear);
            return;
        }
        EngineObject.Destroy(go);
    }

    [Patched]
    private static void DestoryPoolObjectCore(EngineObject? obj, float delay)
    {
        if (obj is null) return;
        if (obj is not GameObject go)
        {
            PopCache(obj, false);
            return;
        }
        var pool = spawnPool;
        if (pool.IsPoolObject(go.Transform))
        {
            if (pool.IsSpawnObject(go.Transform)) pool.Despawn(go.Transform, false);
            return;
        }
        if (delay <= 0) EngineObject.Destroy(go);
        else pool.StartRoutine(DestroyLater(go, delay));
    }

    [NoPatch("an implementation helper")]
    private static System.Collections.IEnumerator DestroyLater(GameObject go, float delay)
    {
        yield return Wait.Seconds(delay);
        EngineObject.Destroy(go);
    }

    [Patched]
    private static void DestoryPoolObjectImmediateCore(EngineObject? obj)
    {
        if (obj is null) return;
        if (obj is not GameObject go)
        {
            PopCache(obj, false);
            return;
        }
        var pool = spawnPool;
        if (pool.IsPoolObject(go.Transform))
        {
            if (pool.IsSpawnObject(go.Transform)) pool.Despawn(go.Transform, true);
            return;
        }
        EngineObject.DestroyImmediate(go);
    }

    [Patched]
    private static ObjectTemplate? GetObjectPrefabCore(GameObject? instance) =>
        instance.IsAlive() ? spawnPool.GetObjectPrefab(instance.Transform) : null;

    [Patched]
    private static GameObject? GetObjectCloneCore(GameObject? copy) =>
        copy.IsAlive() ? spawnPool.GetObjectClone(copy.Transform)?.GameObject : null;

    [Patched]
    private static void DespawnCacheCore(CacheObject? oCache) => spawnPool.DespawnCache(oCache);

    [Patched]
    private static T SpawnCacheCore<T>() where T : CacheObject, new() => spawnPool.SpawnCache<T>();

    // ---- asset caches ----

    /// <summary>Keeps an asset for the whole run under its name (the start-up's constant preload); a name already kept and an absent asset are ignored.</summary>
    [Patched]
    private static void PushForeverCacheCore(string name, EngineObject? asset)
    {
        if (asset is null || s.mForeverCacheMaps.ContainsKey(name)) return;
        s.mForeverCacheMaps[name] = new CacheInfo { oAsset = asset, iUseTimes = 1 };
    }

    /// <summary>
    /// Counts one more use of the name (a new entry when it is not cached). False for a null asset,
    /// an empty name, a template the pool is using, and an asset already counted under another name.
    /// </summary>
    [Patched]
    private static bool PushCacheCore(string strName, EngineObject? oAsset)
    {
        if (oAsset is null || string.IsNullOrEmpty(strName)) return false;
        if (oAsset is ObjectTemplate t && spawnPool.IsPrefabUsing(t)) return false;
        if (s.mNameToCacheMaps.TryGetValue(strName, out var info))
        {
            info.iUseTimes++;
            return true;
        }
        if (s.mObjectToCacheMaps.TryGetValue(oAsset, out var other))
        {
            Debuger.LogError($"CacheObjects.PushCache: {strName} is already cached as {other.strFileName}");
            return false;
        }
        info = new CacheInfo { iUseTimes = 1, strFileName = strName, oAsset = oAsset };
        s.mNameToCacheMaps[strName] = info;
        s.mObjectToCacheMaps[oAsset] = info;
        return true;
    }

    [Patched]
    private static CacheInfo? GetCacheObjectCore(string name)
    {
        if (s.mForeverCacheMaps.TryGetValue(name, out var f)) return f;
        return s.mNameToCacheMaps.TryGetValue(name, out var c) ? c : null;
    }

    /// <summary>The cached asset of a name (the never-released cache first), or null.</summary>
    [Patched]
    private static EngineObject? GetCachedCore(string name) => GetCacheObject(name)?.oAsset;

    /// <summary>Whether a name is in the never-released cache.</summary>
    [Patched]
    private static bool IsForeverCachedCore(string name) => s.mForeverCacheMaps.ContainsKey(name);

    /// <summary>Releases one use of a counted asset; a template the pool uses is released whatever its count. The flag has no effect.</summary>
    [Patched]
    private static void PopCacheCore(EngineObject? oAsset, bool flag)
    {
        if (oAsset is null) return;
        if (oAsset is ObjectTemplate t && spawnPool.IsPrefabUsing(t))
        {
            if (s.mObjectToCacheMaps.TryGetValue(oAsset, out var used)) Release(used);
            return;
        }
        if (!s.mObjectToCacheMaps.TryGetValue(oAsset, out var info)) return;
        if (info.iUseTimes < 2) Release(info);
        else info.iUseTimes--;
    }

    [Patched]
    private static void PopCachePrefabCore(EngineObject? oAsset)
    {
        if (oAsset is null || !s.mObjectToCacheMaps.TryGetValue(oAsset, out var info)) return;
        if (info.iUseTimes < 2) Release(info);
        else info.iUseTimes--;
    }

    [NoPatch("an implementation helper")]
    private static void Release(CacheInfo info)
    {
        s.mNameToCacheMaps.Remove(info.strFileName);
        onremoveObject?.Invoke(info.oAsset);
        if (info.oAsset is not null) s.mObjectToCacheMaps.Remove(info.oAsset);
    }

    [Patched]
    private static void ClearAllCacheCore()
    {
        onclearObjects?.Invoke();
        foreach (var info in s.mNameToCacheMaps.Values)
            if (info.oAsset.IsAlive()) info.oAsset = null;
        foreach (var info in s.mObjectToCacheMaps.Values)
            if (info.oAsset.IsAlive()) info.oAsset = null;
        s.mNameToCacheMaps.Clear();
        s.mObjectToCacheMaps.Clear();
    }

    [Patched]
    private static void PrintCore() => spawnPool.PrintLog();

    /// <summary>How many uses the counted cache records for the name (0 when not cached).</summary>
    [NoPatch("diagnostics")]
    public static int CachedUseCount(string name) => s.mNameToCacheMaps.TryGetValue(name, out var i) ? i.iUseTimes : 0;

    // ---- name plates ----

    [Patched]
    private static void PreCreateHeadTitleCore(short count)
    {
        LoadpreHeadObj();
        OnLoadHeadTitle(count);
    }

    /// <summary>Loads the two plate templates (once) and, when both are there, makes 30 plates.</summary>
    [Patched]
    private static void LoadpreHeadObjCore()
    {
        if (s.headLoadTried) return;
        s.headLoadTried = true;
        s.HeadText = LoadTemplate(HeadTextPath) as ObjectTemplate;
        s.HeadImage = LoadTemplate(HeadImagePath) as ObjectTemplate;
        if (!HasHeadTemplates)
        {
            Debuger.LogError("CacheObjects: the name-plate templates do not load; no plates are made");
            return;
        }
        OnLoadHeadTitle(PlatesPerLoad);
    }

    [NoPatch("an implementation helper")]
    private static bool HasHeadTemplates => s.HeadText.IsAlive() && s.HeadImage.IsAlive();

    [Patched]
    private static void OnLoadHeadTitleCore(short count)
    {
        for (var i = 0; i < count; i++)
            if (CreateHeadTitleObj() is null) return;
    }

    /// <summary>A new free plate appended to the list; null when the templates are missing.</summary>
    [Patched]
    private static HeadTitleObjStruct? CreateHeadTitleObjCore()
    {
        if (!HasHeadTemplates) LoadpreHeadObj();
        if (!HasHeadTemplates) return null;
        var plate = new HeadTitleObjStruct { HeadText = GetShowObj(1), HeadImage = GetShowObj(2), ID = -1 };
        s.mTitles.Add(plate);
        return plate;
    }

    [Patched]
    private static GameObject? GetShowObjCore(short kind)
    {
        if (!HasHeadTemplates) LoadpreHeadObj();
        var template = kind switch { 1 => s.HeadText, 2 => s.HeadImage, _ => null };
        if (!template.IsAlive()) return null;
        var go = template.Instantiate();
        if (go is null) return null;
        go.Transform.Position = new Vector3(1000, 1000, 1000);
        go.Transform.Rotation = Quaternion.Identity;
        var root = GetTransRoot(kind);
        if (root is not null) go.Transform.SetParent(root, worldPositionStays: true);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The holder "Text" (kind 1) or "Image" (kind 2) of the plates. The UI roots keep no title root
    /// (it is always none), so the holders stand at the scene's top level; made when missing.
    /// </summary>
    [Patched]
    private static RectTransform? GetTransRootCore(short kind)
    {
        var name = kind switch { 1 => "Text", 2 => "Image", _ => null };
        if (name is null) return null;
        foreach (var r in SceneGraph.Roots)
            if (r.IsAlive() && r.GameObject.Name == name && r is RectTransform rt) return rt;
        var go = new GameObject(name, ui: true);
        var made = go.RectTransform!;
        made.LocalScale = Vector3.One;
        made.LocalPosition = Vector3.Zero;
        made.OffsetMin = Vector2.Zero;
        made.OffsetMax = Vector2.Zero;
        return made;
    }

    /// <summary>The free plate nearest the end of the list (a new one when none is free), shown for the id; null without templates.</summary>
    [Patched]
    private static HeadTitleObjStruct? PopHeadTitleObjCore(int id)
    {
        HeadTitleObjStruct? plate = null;
        for (var i = s.mTitles.Count - 1; i >= 0; i--)
            if (s.mTitles[i].ID == -1) { plate = s.mTitles[i]; break; }
        plate ??= CreateHeadTitleObj();
        if (plate is null) return null;
        plate.ID = id;
        SetHeadTitleState(plate, true);
        return plate;
    }

    [Patched]
    private static void SetHeadTitleStateCore(HeadTitleObjStruct? plate, bool state)
    {
        if (plate is null) return;
        if (plate.HeadText.IsAlive()) plate.HeadText.SetActive(state);
        if (plate.HeadImage.IsAlive()) plate.HeadImage.SetActive(state);
    }

    [Patched]
    private static void PushHeadTitleObjCore(int id)
    {
        foreach (var p in s.mTitles)
            if (p.ID == id)
            {
                p.ID = -1;
                SetHeadTitleState(p, false);
            }
    }

    [Patched]
    private static void ChangeHeadTitleEidCore(int oldId, int newId)
    {
        foreach (var p in s.mTitles)
            if (p.ID == oldId) p.ID = newId;
    }

    [Patched]
    private static void PushHeadTitleObjsCore()
    {
        foreach (var p in s.mTitles)
            if (p.ID != -1)
            {
                p.ID = -1;
                SetHeadTitleState(p, false);
            }
    }

    /// <summary>How many plates exist, free or in use.</summary>
    [NoPatch("diagnostics")]
    public static int HeadTitleCount => s.mTitles.Count;

    // ---- argument packets ----

    /// <summary>An empty packet: one handed back earlier, else a new one.</summary>
    [Patched]
    private static DataPacket PopDataPacketCore()
    {
        var free = s.freePackets;
        var n = free.Count;
        if (n == 0) return new DataPacket();
        var p = free[n - 1];
        free.RemoveAt(n - 1);
        return p;
    }

    /// <summary>Hands a packet back for reuse (cleared); ignored for null, a packet already handed back, or a full pool.</summary>
    [Patched]
    private static void PushDataPacketCore(DataPacket? packet)
    {
        if (packet is null) return;
        var free = s.freePackets;
        if (free.Count >= PacketPoolLimit) return;
        for (var i = 0; i < free.Count; i++)
            if (ReferenceEquals(free[i], packet)) return;
        packet.Clear();
        free.Add(packet);
    }

    /// <summary>How many packets are kept for reuse.</summary>
    [NoPatch("diagnostics")]
    public static int FreePacketCount => s.freePackets.Count;
}
