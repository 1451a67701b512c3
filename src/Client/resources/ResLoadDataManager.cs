using Engine.Assets;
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

    public void AddBundle(string bundlePath, AssetBundle? bundle)
    {
        if (m_dicBundle.ContainsKey(bundlePath)) return;
        if (bundle is null)
        {
            Debuger.LogError("加入了一个空的bundle:" + bundlePath);
            return;
        }
        m_dicBundle[bundlePath] = bundle;
    }

    public bool HasBundle(string bundlePath) => m_dicBundle.ContainsKey(bundlePath);

    /// <summary>Forgets the path's assets and bundle entry without destroying or releasing anything.</summary>
    public bool RemoveBundle(string bundlePath)
    {
        m_dicAllObject.Remove(bundlePath);
        return m_dicBundle.Remove(bundlePath);
    }

    public bool HasObject(string bundlePath, string assetName) =>
        m_dicAllObject.TryGetValue(bundlePath, out var map) && map.ContainsKey(assetName);

    /// <summary>The asset, taken from the registry or out of the registered bundle; a missing asset is remembered as null.</summary>
    public Asset? GetObject(string bundlePath, string assetName)
    {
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

    public T? GetObject<T>(string bundlePath, string assetName) where T : Asset
    {
        if (m_dicAllObject.TryGetValue(bundlePath, out var map) && map.TryGetValue(assetName, out var known)) return known as T;
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle) || bundle is null) return null;
        var asset = bundle.LoadAsset<T>(assetName);
        Store(bundlePath, assetName, asset);
        return asset;
    }

    /// <summary>Takes every asset of a registered bundle into its asset map; false when not registered or empty.</summary>
    public bool LoadAllObject(string bundlePath)
    {
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle) || bundle is null) return false;
        var all = bundle.LoadAllAssets();
        if (all.Length == 0) return false;
        foreach (var a in all) Store(bundlePath, a.Name, a);
        return true;
    }

    /// <summary>Records that <paramref name="hostRes"/> depends on <paramref name="relyRes"/>.</summary>
    public void SetHostRes(string relyRes, string hostRes)
    {
        if (!m_dicHostPath.TryGetValue(relyRes, out var hosts)) m_dicHostPath[relyRes] = hosts = new HashSet<string>(StringComparer.Ordinal);
        hosts.Add(hostRes);
    }

    public bool HasHost(string bundlePath) => m_dicHostPath.ContainsKey(bundlePath);

    public void AddHostLoading(string hostRes) => m_setHostLoading.Add(hostRes);

    public void RemoveHostLoading(string hostRes) => m_setHostLoading.Remove(hostRes);

    public bool IsDontUnload(string bundlePath) => m_setDontUnload.Contains(bundlePath);

    /// <summary>Marks the dependencies of <paramref name="hostRes"/> (all the way down) never-unload, and the bundle itself when asked. Each bundle is visited once, so a cycle in the table ends.</summary>
    public void SetDontUnload(string hostRes, bool includeHost)
    {
        var visited = new HashSet<string>(StringComparer.Ordinal);
        MarkDontUnload(hostRes, includeHost, visited);
    }

    private void MarkDontUnload(string bundle, bool include, HashSet<string> visited)
    {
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

    /// <summary>Releases one bundle unless it is loading or held by a host; with <paramref name="unloadRelyRes"/> also its assets and the dependencies nothing else holds.</summary>
    public void Unload(string hostRes, bool unloadRelyRes)
    {
        if (m_setHostLoading.Contains(hostRes) || m_dicHostPath.ContainsKey(hostRes)) return;
        UnloadBundleOnly(hostRes);
        if (!unloadRelyRes) return;
        ResourceManager.Instance.UnloadStep(hostRes);
        UnloadAllRely(hostRes);
    }

    public void UnloadBundleOnly(string bundlePath)
    {
        if (m_setDontUnload.Contains(bundlePath)) return;
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle)) return;
        bundle?.Unload(false);
        m_dicBundle.Remove(bundlePath);
    }

    /// <summary>Releases the bundle with its assets, then every dependency whose last host it was; each bundle is visited once.</summary>
    public void UnloadAllRely(string hostRes) => UnloadAllRely(hostRes, new HashSet<string>(StringComparer.Ordinal));

    private void UnloadAllRely(string hostRes, HashSet<string> visited)
    {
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

    public void UnloadAssetObject(string bundlePath)
    {
        if (m_setDontUnload.Contains(bundlePath)) return;
        if (!m_dicAllObject.TryGetValue(bundlePath, out var map)) return;
        foreach (var a in map.Values)
            if (a is not null) EngineObject.DestroyImmediate(a);
        map.Clear();
        m_dicAllObject.Remove(bundlePath);
    }

    /// <summary>Releases every open bundle that no host holds (and, unless <paramref name="unloadConst"/>, that is not never-unload), then the assets nothing uses.</summary>
    public void ClearBundle(bool unloadAsset, bool unloadConst)
    {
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

    public Dictionary<string, AssetBundle?> GetAllBundle() => m_dicBundle;

    public Dictionary<string, Dictionary<string, Asset?>> GetAllObject() => m_dicAllObject;

    private void Store(string bundlePath, string assetName, Asset? asset)
    {
        if (!m_dicAllObject.TryGetValue(bundlePath, out var map)) m_dicAllObject[bundlePath] = map = new Dictionary<string, Asset?>(StringComparer.Ordinal);
        map.TryAdd(assetName, asset);
    }
}
