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
[Patchable]
public sealed partial class ResLoadDataManager : Singleton<ResLoadDataManager>
{
    private readonly Dictionary<string, AssetBundle?> m_dicBundle = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> m_dicHostPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, Asset?>> m_dicAllObject = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_setHostLoading = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_setDontUnload = new(StringComparer.Ordinal);

    [Patched]
    private void AddBundleCore(string bundlePath, AssetBundle? bundle)
    {
        if (m_dicBundle.ContainsKey(bundlePath)) return;
        if (bundle is null)
        {
            Debuger.LogError("加入了一个空的bundle:" + bundlePath);
            return;
        }
        m_dicBundle[bundlePath] = bundle;
    }

    [Patched]
    private bool HasBundleCore(string bundlePath) => m_dicBundle.ContainsKey(bundlePath);

    /// <summary>Forgets the path's assets and bundle entry without destroying or releasing anything.</summary>
    [Patched]
    private bool RemoveBundleCore(string bundlePath)
    {
        m_dicAllObject.Remove(bundlePath);
        return m_dicBundle.Remove(bundlePath);
    }

    [Patched]
    private bool HasObjectCore(string bundlePath, string assetName) =>
        m_dicAllObject.TryGetValue(bundlePath, out var map) && map.ContainsKey(assetName);

    /// <summary>The asset, taken from the registry or out of the registered bundle; a missing asset is remembered as null.</summary>
    [Patched]
    private Asset? GetObjectCore(string bundlePath, string assetName)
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

    [Patched]
    private T? GetObjectCore<T>(string bundlePath, string assetName) where T : Asset
    {
        if (m_dicAllObject.TryGetValue(bundlePath, out var map) && map.TryGetValue(assetName, out var known)) return known as T;
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle) || bundle is null) return null;
        var asset = bundle.LoadAsset<T>(assetName);
        Store(bundlePath, assetName, asset);
        return asset;
    }

    /// <summary>Takes every asset of a registered bundle into its asset map; false when not registered or empty.</summary>
    [Patched]
    private bool LoadAllObjectCore(string bundlePath)
    {
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle) || bundle is null) return false;
        var all = bundle.LoadAllAssets();
        if (all.Length == 0) return false;
        foreach (var a in all) Store(bundlePath, a.Name, a);
        return true;
    }

    /// <summary>Records that <paramref name="hostRes"/> depends on <paramref name="relyRes"/>.</summary>
    [Patched]
    private void SetHostResCore(string relyRes, string hostRes)
    {
        if (!m_dicHostPath.TryGetValue(relyRes, out var hosts)) m_dicHostPath[relyRes] = hosts = new HashSet<string>(StringComparer.Ordinal);
        hosts.Add(hostRes);
    }

    [Patched]
    private bool HasHostCore(string bundlePath) => m_dicHostPath.ContainsKey(bundlePath);

    [Patched]
    private void AddHostLoadingCore(string hostRes)
    {
        m_setHostLoading.Add(hostRes);
    }

    [Patched]
    private void RemoveHostLoadingCore(string hostRes)
    {
        m_setHostLoading.Remove(hostRes);
    }

    [Patched]
    private bool IsDontUnloadCore(string bundlePath) => m_setDontUnload.Contains(bundlePath);

    /// <summary>Marks the dependencies of <paramref name="hostRes"/> (all the way down) never-unload, and the bundle itself when asked. Each bundle is visited once, so a cycle in the table ends.</summary>
    [Patched]
    private void SetDontUnloadCore(string hostRes, bool includeHost)
    {
        var visited = new HashSet<string>(StringComparer.Ordinal);
        MarkDontUnload(hostRes, includeHost, visited);
    }

    [Patched("private")]
    private void MarkDontUnloadCore(string bundle, bool include, HashSet<string> visited)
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
    [Patched]
    private void UnloadCore(string hostRes, bool unloadRelyRes)
    {
        if (m_setHostLoading.Contains(hostRes) || m_dicHostPath.ContainsKey(hostRes)) return;
        UnloadBundleOnly(hostRes);
        if (!unloadRelyRes) return;
        ResourceManager.Instance.UnloadStep(hostRes);
        UnloadAllRely(hostRes);
    }

    [Patched]
    private void UnloadBundleOnlyCore(string bundlePath)
    {
        if (m_setDontUnload.Contains(bundlePath)) return;
        if (!m_dicBundle.TryGetValue(bundlePath, out var bundle)) return;
        bundle?.Unload(false);
        m_dicBundle.Remove(bundlePath);
    }

    /// <summary>Releases the bundle with its assets, then every dependency whose last host it was; each bundle is visited once.</summary>
    [Patched]
    private void UnloadAllRelyCore(string hostRes)
    {
        UnloadAllRely(hostRes, new HashSet<string>(StringComparer.Ordinal));
    }

    [Patched("private")]
    private void UnloadAllRelyCore(string hostRes, HashSet<string> visited)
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

    [Patched]
    private void UnloadAssetObjectCore(string bundlePath)
    {
        if (m_setDontUnload.Contains(bundlePath)) return;
        if (!m_dicAllObject.TryGetValue(bundlePath, out var map)) return;
        foreach (var a in map.Values)
            if (a is not null) EngineObject.DestroyImmediate(a);
        map.Clear();
        m_dicAllObject.Remove(bundlePath);
    }

    /// <summary>Releases every open bundle that no host holds (and, unless <paramref name="unloadConst"/>, that is not never-unload), then the assets nothing uses.</summary>
    [Patched]
    private void ClearBundleCore(bool unloadAsset, bool unloadConst)
    {
        var collected = new List<string>();
        foreach (var path in m_dicBundle.Keys)
        {
            if (!unloadConst && m_setDontUnload.Contains(path)) continue;
            if (m_dicHostPath.ContainsKey(path)) continue;
            collected.Add(path);
        }
        foreach (var path in collected) Unload(path, unloadAsset);
        ClearAllResLogManager.Instance.PrintLog();
        AssetBundle.UnloadUnusedAssets();
    }

    [Patched]
    private Dictionary<string, AssetBundle?> GetAllBundleCore() => m_dicBundle;

    [Patched]
    private Dictionary<string, Dictionary<string, Asset?>> GetAllObjectCore() => m_dicAllObject;

    [Patched("private")]
    private void StoreCore(string bundlePath, string assetName, Asset? asset)
    {
        if (!m_dicAllObject.TryGetValue(bundlePath, out var map)) m_dicAllObject[bundlePath] = map = new Dictionary<string, Asset?>(StringComparer.Ordinal);
        map.TryAdd(assetName, asset);
    }
}
