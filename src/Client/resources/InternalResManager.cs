/*
 * Resolves a start-up bundle name to a file location, opens the bundle through LoadBundleMediator
 * and registers it with ResLoadDataManager under that same location. Loading splits a resource
 * path into bundle and asset name, then maps the bundle through GetInternalResPath; pinning and
 * unloading repeat only the mapping. All three must therefore arrive at an identical string, or
 * they address different registrations.
 */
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
[Patchable]
public sealed partial class InternalResManager : Singleton<InternalResManager>
{
    /// <summary>
    /// Keeps the first decision for a name, so a copy downloaded later doesn't move a bundle away
    /// from the key it was registered under.
    /// </summary>
    private readonly Dictionary<string, string> dicInternalResPath = new(StringComparer.Ordinal);

    /// <summary>The file location of a start-up bundle name, decided once per name; other names come back unchanged.</summary>
    [Patched]
    private string GetInternalResPathCore(string strBundle)
    {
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

    /// <summary>
    /// With layer 0, "InternalRes/Text/a" gives asset "a" and bundle "InternalRes/Text/a" plus the
    /// extension; layer 1 gives the same asset from "InternalRes/Text" plus the extension. A path
    /// without a slash gets neither extension nor mapping.
    /// </summary>
    [Patched]
    private void GetBundleNameCore(ref string bundlePath, ref string assetName, int layer)
    {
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

    [Patched]
    private Asset? LoadBundleCore(string bundlePath, int layer, bool onlyLoadBundle, bool isCompUnload)
    {
        var assetName = "";
        GetBundleName(ref bundlePath, ref assetName, layer);
        var data = ResLoadDataManager.Instance;
        if (!data.HasBundle(bundlePath)) data.AddBundle(bundlePath, LoadBundleMediator.GetAssetBundleFromFile(bundlePath, bundlePath));
        // Returning here also skips the unload below, so isCompUnload has no effect when only the
        // bundle is wanted.
        if (onlyLoadBundle) return null;
        var asset = data.GetObject(bundlePath, assetName);
        if (isCompUnload) data.Unload(bundlePath, false);
        return asset;
    }

    /// <summary>
    /// Takes the bundle's path without extension, after any layers have been removed.
    /// </summary>
    [Patched]
    private void SetDontUnloadCore(string bundlePath)
    {
        ResLoadDataManager.Instance.SetDontUnload(GetInternalResPath(bundlePath + AppConst.ExtName), true);
    }

    [Patched]
    private void UnloadCore(string bundlePath)
    {
        ResLoadDataManager.Instance.Unload(GetInternalResPath(bundlePath + AppConst.ExtName), true);
    }
}
