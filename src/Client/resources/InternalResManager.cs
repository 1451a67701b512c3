using Client.Core;
using Engine.Assets;
using Engine.Lua;
using Engine.Platform;

namespace Client.Resources;

/// <summary>
/// Loads the start-up bundles under "InternalRes/" before the hot-fix and dependency tables
/// exist: directly, without dependencies, a downloaded copy preferred over the package's. They
/// are registered under their file location. Main thread only.
/// </summary>
public sealed class InternalResManager : Singleton<InternalResManager>
{
    private readonly Dictionary<string, string> dicInternalResPath = new(StringComparer.Ordinal);

    private static readonly PatchSlot s_getInternalResPath = PatchSlots.Create(typeof(InternalResManager), "GetInternalResPath");

    /// <summary>The file location of a start-up bundle name, decided once per name; other names come back unchanged.</summary>
    public string GetInternalResPath(string strBundle)
    {
        if (s_getInternalResPath.Active && s_getInternalResPath.TryCall(this, strBundle, out string? patched) && patched is not null) return patched;
        if (!strBundle.Contains(AppConst.InternalResDirName, StringComparison.Ordinal)) return strBundle;
        if (dicInternalResPath.TryGetValue(strBundle, out var known)) return known;
        if (!SafePath.IsSafe(strBundle))
        {
            Debuger.LogError($"InternalRes: refused \"{strBundle}\": {SafePath.Problem(strBundle)}");
            return strBundle;
        }
        var local = SafePath.Combine(AppConst.hotFixBundlePath, strBundle);
        var location = File.Exists(local) ? local : SafePath.Combine(AppInfo.PackagePath, strBundle);
        dicInternalResPath[strBundle] = location;
        return location;
    }

    private static readonly PatchSlot s_getBundleName = PatchSlots.Create(typeof(InternalResManager), "GetBundleName");

    public void GetBundleName(ref string bundlePath, ref string assetName, int layer)
    {
        if (s_getBundleName.Active && s_getBundleName.CallRaw(this, bundlePath, assetName, layer) is [string patchedBundle, string patchedAsset])
        {
            (bundlePath, assetName) = (patchedBundle, patchedAsset);
            return;
        }
        bundlePath = bundlePath.Replace('\\', '/');
        var k = bundlePath.LastIndexOf('/');
        if (k < 0)
        {
            assetName = bundlePath;
            return;
        }
        assetName = bundlePath[(k + 1)..];
        var path = bundlePath;
        for (var i = 0; i < layer; i++)
        {
            var s = path.LastIndexOf('/');
            if (s < 0) break;
            path = path[..s];
        }
        bundlePath = GetInternalResPath(path + AppConst.ExtName);
    }

    private static readonly PatchSlot s_loadBundle = PatchSlots.Create(typeof(InternalResManager), "LoadBundle");

    public Asset? LoadBundle(string bundlePath, int layer, bool onlyLoadBundle, bool isCompUnload)
    {
        if (s_loadBundle.Active && s_loadBundle.TryCall(this, bundlePath, layer, onlyLoadBundle, isCompUnload, out Asset? patched)) return patched;
        var assetName = "";
        GetBundleName(ref bundlePath, ref assetName, layer);
        var data = ResLoadDataManager.Instance;
        if (!data.HasBundle(bundlePath)) data.AddBundle(bundlePath, LoadBundleMediator.GetAssetBundleFromFile(bundlePath, bundlePath));
        if (onlyLoadBundle) return null;
        var asset = data.GetObject(bundlePath, assetName);
        if (isCompUnload) data.Unload(bundlePath, false);
        return asset;
    }

    private static readonly PatchSlot s_setDontUnload = PatchSlots.Create(typeof(InternalResManager), "SetDontUnload");

    public void SetDontUnload(string bundlePath)
    {
        if (s_setDontUnload.Active && s_setDontUnload.TryCall(this, bundlePath)) return;
        ResLoadDataManager.Instance.SetDontUnload(GetInternalResPath(bundlePath + AppConst.ExtName), true);
    }

    private static readonly PatchSlot s_unload = PatchSlots.Create(typeof(InternalResManager), "Unload");

    public void Unload(string bundlePath)
    {
        if (s_unload.Active && s_unload.TryCall(this, bundlePath)) return;
        ResLoadDataManager.Instance.Unload(GetInternalResPath(bundlePath + AppConst.ExtName), true);
    }
}
