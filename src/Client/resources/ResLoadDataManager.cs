using Client.Core;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;

namespace Client.Resources;

/// <summary>
/// The registry of everything loaded from bundles: open bundles by bundle path, the assets taken
/// out of each, which bundles hold which dependencies (host links), which bundles are loading
/// over frames and which are never unloaded. A dependency stays loaded while any bundle that
/// was loaded with it is still loaded. Main thread only.
/// </summary>
public sealed class ResLoadDataManager : Singleton<ResLoadDataManager>
{
    private readonly Dictionary<string, AssetBundle?> m_dicBundle = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> m_dicHostPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, Asset?>> m_dicAllObject = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_setHostLoading = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_setDontUnload = new(StringComparer.Ordinal);

    private static readonly PatchSlot s_addBundle = PatchSlots.Create(typeof(ResLoadDataManager), "AddBundle");

    public void AddBundle(string bundlePath, AssetBundle? bundle)
    {
        if (s_addBundle.Active && s_addBundle.TryCall(this, bundlePath, bundle)) return;
        if (m_dicBundle.ContainsKey(bundlePath)) return;
        if (bundle is null)
        {
            Debuger.LogError("加入了一个空的bundle:" + bundlePath);
            return;
        }
        m_dicBundle[bundlePath] = bundle;
    }

    private static readonly PatchSlot s_hasBundle = PatchSlots.Create(typeof(ResLoadDataManager), "HasBundle");

    public bool HasBundle(string bundlePath) =>
        s_hasBundle.Active && s_hasBundle.TryCall(this, bundlePath, out bool patched) ? patched : m_dicBundle.ContainsKey(bundlePath);

    private static readonly PatchSlot s_removeBundle = PatchSlots.Create(typeof(ResLoadDataManager), "RemoveBundle");

    /// <summary>Forgets the path's assets and bundle entry without destroying or releasing anything.</summary>
    public bool RemoveBundle(string bundlePath)
    {
        if (s_removeBundle.Active && s_removeBundle.TryCall(this, bundlePath, out bool patched)) return patched;
        m_dicAllObject.Remove(bundlePath);
        return m_dicBundle.Remove(bundlePath);
    }

    private static readonly PatchSlot s_hasObject = PatchSlots.Create(typeof(ResLoadDataManager), "HasObject");

    public bool HasObject(string bundlePath, string assetName) =>
        s_hasObject.Active && s_hasObject.TryCall(this, bundlePath, assetName, out bool patched) ? patched :
        m_dicAllObject.TryGetValue(bundlePath, out var map) && map.ContainsKey(assetName);

    private static readonly PatchSlot s_getObject = PatchSlots.Create(typeof(ResLoadDataManager), "GetObject(string,string)");

    /// <summary>The asset, taken from the registry or out of the registered bundle; a missing asset is remembered as null.</summary>
    public Asset? GetObject(string bundlePath, string assetName)
    {
        if (s_getObject.Active && s_getObject.TryCall(this, bundlePath, assetName, out Asset? patched)) return patched;
        if (m_dicAllObject.TryGetValue(bundlePath, out var map) && map.TryGetValue(assetName, out var known)) return known;
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle)) return null;
        if (bundle is null)
        {
            Debuger.LogError($"获取assetObject出错，bundlePath={bundlePath},assetName={assetName}");
            return null;
        }
        var asset = bundle.LoadAsset(assetName);
        Store(bundlePath, assetName, asset);
        return asset;
    }

    private static readonly PatchSlot s_getObjectT = PatchSlots.Create(typeof(ResLoadDataManager), "GetObject<T>(string,string)");

    public T? GetObject<T>(string bundlePath, string assetName) where T : Asset
    {
        if (s_getObjectT.Active && s_getObjectT.CallRaw(this, bundlePath, assetName) is [T patched, ..]) return patched;
        if (m_dicAllObject.TryGetValue(bundlePath, out var map) && map.TryGetValue(assetName, out var known)) return known as T;
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle) || bundle is null) return null;
        var asset = bundle.LoadAsset<T>(assetName);
        Store(bundlePath, assetName, asset);
        return asset;
    }

    private static readonly PatchSlot s_loadAllObject = PatchSlots.Create(typeof(ResLoadDataManager), "LoadAllObject");

    /// <summary>Takes every asset of a registered bundle into its asset map; false when not registered or empty.</summary>
    public bool LoadAllObject(string bundlePath)
    {
        if (s_loadAllObject.Active && s_loadAllObject.TryCall(this, bundlePath, out bool patched)) return patched;
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle) || bundle is null) return false;
        var all = bundle.LoadAllAssets();
        if (all.Length == 0) return false;
        foreach (var a in all) Store(bundlePath, a.Name, a);
        return true;
    }

    private static readonly PatchSlot s_setHostRes = PatchSlots.Create(typeof(ResLoadDataManager), "SetHostRes");

    /// <summary>Records that <paramref name="hostRes"/> depends on <paramref name="relyRes"/>.</summary>
    public void SetHostRes(string relyRes, string hostRes)
    {
        if (s_setHostRes.Active && s_setHostRes.TryCall(this, relyRes, hostRes)) return;
        if (!m_dicHostPath.TryGetValue(relyRes, out var hosts)) m_dicHostPath[relyRes] = hosts = new HashSet<string>(StringComparer.Ordinal);
        hosts.Add(hostRes);
    }

    private static readonly PatchSlot s_hasHost = PatchSlots.Create(typeof(ResLoadDataManager), "HasHost");

    public bool HasHost(string bundlePath) =>
        s_hasHost.Active && s_hasHost.TryCall(this, bundlePath, out bool patched) ? patched : m_dicHostPath.ContainsKey(bundlePath);

    private static readonly PatchSlot s_addHostLoading = PatchSlots.Create(typeof(ResLoadDataManager), "AddHostLoading");

    public void AddHostLoading(string hostRes)
    {
        if (s_addHostLoading.Active && s_addHostLoading.TryCall(this, hostRes)) return;
        m_setHostLoading.Add(hostRes);
    }

    private static readonly PatchSlot s_removeHostLoading = PatchSlots.Create(typeof(ResLoadDataManager), "RemoveHostLoading");

    public void RemoveHostLoading(string hostRes)
    {
        if (s_removeHostLoading.Active && s_removeHostLoading.TryCall(this, hostRes)) return;
        m_setHostLoading.Remove(hostRes);
    }

    private static readonly PatchSlot s_isDontUnload = PatchSlots.Create(typeof(ResLoadDataManager), "IsDontUnload");

    public bool IsDontUnload(string bundlePath) =>
        s_isDontUnload.Active && s_isDontUnload.TryCall(this, bundlePath, out bool patched) ? patched : m_setDontUnload.Contains(bundlePath);

    private static readonly PatchSlot s_setDontUnload = PatchSlots.Create(typeof(ResLoadDataManager), "SetDontUnload");

    /// <summary>Marks the dependencies of <paramref name="hostRes"/> (all the way down) never-unload, and the bundle itself when asked. Each bundle is visited once, so a cycle in the table ends.</summary>
    public void SetDontUnload(string hostRes, bool includeHost)
    {
        if (s_setDontUnload.Active && s_setDontUnload.TryCall(this, hostRes, includeHost)) return;
        var visited = new HashSet<string>(StringComparer.Ordinal);
        MarkDontUnload(hostRes, includeHost, visited);
    }

    private static readonly PatchSlot s_markDontUnload = PatchSlots.Create(typeof(ResLoadDataManager), "MarkDontUnload");

    private void MarkDontUnload(string bundle, bool include, HashSet<string> visited)
    {
        if (s_markDontUnload.Active && s_markDontUnload.TryCall(this, bundle, include, visited)) return;
        if (!visited.Add(bundle))
        {
            if (include) m_setDontUnload.Add(bundle);
            return;
        }
        var deps = AssetBundleRelyTableManager.Instance.GetAllRelyPath(bundle);
        if (deps is not null)
            foreach (var d in deps) MarkDontUnload(d, true, visited);
        if (include) m_setDontUnload.Add(bundle);
    }

    private static readonly PatchSlot s_unload = PatchSlots.Create(typeof(ResLoadDataManager), "Unload");

    /// <summary>Releases one bundle unless it is loading or held by a host; with <paramref name="unloadRelyRes"/> also its assets and the dependencies nothing else holds.</summary>
    public void Unload(string hostRes, bool unloadRelyRes)
    {
        if (s_unload.Active && s_unload.TryCall(this, hostRes, unloadRelyRes)) return;
        if (m_setHostLoading.Contains(hostRes) || m_dicHostPath.ContainsKey(hostRes)) return;
        UnloadBundleOnly(hostRes);
        if (!unloadRelyRes) return;
        ResourceManager.Instance.UnloadStep(hostRes);
        UnloadAllRely(hostRes);
    }

    private static readonly PatchSlot s_unloadBundleOnly = PatchSlots.Create(typeof(ResLoadDataManager), "UnloadBundleOnly");

    public void UnloadBundleOnly(string bundlePath)
    {
        if (s_unloadBundleOnly.Active && s_unloadBundleOnly.TryCall(this, bundlePath)) return;
        if (m_setDontUnload.Contains(bundlePath)) return;
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle)) return;
        bundle?.Unload(false);
        m_dicBundle.Remove(bundlePath);
    }

    private static readonly PatchSlot s_unloadAllRely = PatchSlots.Create(typeof(ResLoadDataManager), "UnloadAllRely(string)");

    /// <summary>Releases the bundle with its assets, then every dependency whose last host it was; each bundle is visited once.</summary>
    public void UnloadAllRely(string hostRes)
    {
        if (s_unloadAllRely.Active && s_unloadAllRely.TryCall(this, hostRes)) return;
        UnloadAllRely(hostRes, new HashSet<string>(StringComparer.Ordinal));
    }

    private static readonly PatchSlot s_unloadAllRelyVisited = PatchSlots.Create(typeof(ResLoadDataManager), "UnloadAllRely(string,HashSet<string>)");

    private void UnloadAllRely(string hostRes, HashSet<string> visited)
    {
        if (s_unloadAllRelyVisited.Active && s_unloadAllRelyVisited.TryCall(this, hostRes, visited)) return;
        if (!visited.Add(hostRes)) return;
        if (m_setDontUnload.Contains(hostRes)) return;
        UnloadBundleOnly(hostRes);
        UnloadAssetObject(hostRes);
        var deps = AssetBundleRelyTableManager.Instance.GetAllRelyPath(hostRes);
        if (deps is null) return;
        foreach (var d in deps.ToArray())
        {
            if (!m_dicHostPath.TryGetValue(d, out var hosts)) continue;
            hosts.Remove(hostRes);
            if (hosts.Count > 0) continue;
            m_dicHostPath.Remove(d);
            UnloadAllRely(d, visited);
        }
    }

    private static readonly PatchSlot s_unloadAssetObject = PatchSlots.Create(typeof(ResLoadDataManager), "UnloadAssetObject");

    public void UnloadAssetObject(string bundlePath)
    {
        if (s_unloadAssetObject.Active && s_unloadAssetObject.TryCall(this, bundlePath)) return;
        if (m_setDontUnload.Contains(bundlePath)) return;
        if (!m_dicAllObject.TryGetValue(bundlePath, out var map)) return;
        foreach (var a in map.Values)
            if (a is not null) EngineObject.DestroyImmediate(a);
        map.Clear();
        m_dicAllObject.Remove(bundlePath);
    }

    private static readonly PatchSlot s_clearBundle = PatchSlots.Create(typeof(ResLoadDataManager), "ClearBundle");

    /// <summary>Releases every open bundle that no host holds (and, unless <paramref name="unloadConst"/>, that is not never-unload), then the assets nothing uses.</summary>
    public void ClearBundle(bool unloadAsset, bool unloadConst)
    {
        if (s_clearBundle.Active && s_clearBundle.TryCall(this, unloadAsset, unloadConst)) return;
        var collected = new List<string>();
        foreach (var path in m_dicBundle.Keys)
        {
            if (!unloadConst && m_setDontUnload.Contains(path)) continue;
            if (m_dicHostPath.ContainsKey(path)) continue;
            collected.Add(path);
        }
        foreach (var path in collected) Unload(path, unloadAsset);
        AssetBundle.UnloadUnusedAssets();
    }

    private static readonly PatchSlot s_getAllBundle = PatchSlots.Create(typeof(ResLoadDataManager), "GetAllBundle");

    public Dictionary<string, AssetBundle?> GetAllBundle() =>
        s_getAllBundle.Active && s_getAllBundle.TryCall(this, out Dictionary<string, AssetBundle?>? patched) && patched is not null ? patched : m_dicBundle;

    private static readonly PatchSlot s_getAllObject = PatchSlots.Create(typeof(ResLoadDataManager), "GetAllObject");

    public Dictionary<string, Dictionary<string, Asset?>> GetAllObject() =>
        s_getAllObject.Active && s_getAllObject.TryCall(this, out Dictionary<string, Dictionary<string, Asset?>>? patched) && patched is not null ? patched : m_dicAllObject;

    private static readonly PatchSlot s_store = PatchSlots.Create(typeof(ResLoadDataManager), "Store");

    private void Store(string bundlePath, string assetName, Asset? asset)
    {
        if (s_store.Active && s_store.TryCall(this, bundlePath, assetName, asset)) return;
        if (!m_dicAllObject.TryGetValue(bundlePath, out var map)) m_dicAllObject[bundlePath] = map = new Dictionary<string, Asset?>(StringComparer.Ordinal);
        map.TryAdd(assetName, asset);
    }
}
