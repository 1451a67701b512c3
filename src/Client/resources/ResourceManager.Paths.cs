using Client.Core;
using Engine.Assets;
using Engine.Lua;

namespace Client.Resources;

/// <summary>
/// Path resolution: the bundle and asset of a resource path, the walk up the hot-fix table, the
/// default-resource substitutes and the filter, and whether a resource exists. Reads only memory.
/// </summary>
public sealed partial class ResourceManager
{
    // Asset names seen in requests, so a repeated lookup allocates nothing.
    private readonly Dictionary<string, string> _assetNames = new(StringComparer.Ordinal);

    private const int AssetNameCacheLimit = 8192;

    [Patched]
    private static string GetObjNameCore(string bundlePath)
    {
        var k = bundlePath.LastIndexOf('/');
        return k < 0 ? bundlePath : bundlePath[(k + 1)..];
    }

    [Patched]
    private static string GetDirNameCore(string bundlePath)
    {
        var k = bundlePath.LastIndexOf('/');
        return k < 0 ? bundlePath : bundlePath[..k];
    }

    /// <summary>
    /// The bundle that the local hot-fix table lists for a bundle path (the path itself or the
    /// nearest folder above it, with the suffix), or "" when none is listed. Without a local table
    /// the path is used as it is. Touches no file.
    /// </summary>
    [Patched]
    private string GetBundlePathCore(string bundlePath)
    {
        var local = HotFixFileTableManager.Instance.LocalInfo;
        if (local is null || local.IsContainBundle(bundlePath)) return bundlePath;
        var stem = bundlePath.AsSpan();
        if (stem.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) stem = stem[..^AppConst.ExtName.Length];
        return WalkUp(local, stem, includeSelf: false);
    }

    /// <summary>The first bundle the table lists for the stem (itself when asked, then each folder above it), or "".</summary>
    [Patched("private")]
    private static string WalkUpCore(HotFixFileTableInfo local, ReadOnlySpan<char> stem, bool includeSelf)
    {
        var ext = AppConst.ExtName;
        Span<char> buffer = stem.Length + ext.Length <= 512 ? stackalloc char[stem.Length + ext.Length] : new char[stem.Length + ext.Length];
        if (includeSelf)
        {
            stem.CopyTo(buffer);
            ext.CopyTo(buffer[stem.Length..]);
            if (local.TryFindBundle(buffer[..(stem.Length + ext.Length)], out var self)) return self;
        }
        while (true)
        {
            var k = stem.LastIndexOf('/');
            if (k <= 0) return "";
            stem = stem[..k];
            stem.CopyTo(buffer);
            ext.CopyTo(buffer[k..]);
            if (local.TryFindBundle(buffer[..(k + ext.Length)], out var found)) return found;
        }
    }

    /// <summary>Full resolution of a resource path into the bundle path and the asset name (callers start with an empty asset name).</summary>
    [Patched]
    private void CheckDefaultPathCore(ref string bundlePath, ref string assetName, bool isHotRes)
    {
        var requested = bundlePath;
        if (!isHotRes)
        {
            bundlePath = requested + AppConst.ExtName;
            var k = requested.LastIndexOf('/');
            if (k >= 0) assetName = requested[(k + 1)..];
            return;
        }
        var local = HotFixFileTableManager.Instance.LocalInfo;
        // The walk works on the characters of the request, so a hit allocates only the asset name.
        var r = local is null ? requested + AppConst.ExtName : WalkUp(local, requested, includeSelf: true);
        if (r.Length == 0)
        {
            bundlePath = requested + AppConst.ExtName;
            Debuger.LogError($"HotFix表格不存在{r}路径【{bundlePath}】");
            return;
        }
        assetName = AssetNameOf(requested);
        bundlePath = r;

        var zip = local?.GetZipID(r) ?? -1;
        if (zip <= ZipIDConfig.Instance.MaxZipID) return;
        var rs = r.LastIndexOf('/');
        if (rs < 0) return;
        var substitute = DefaultResTableManager.Instance.FindSubstitute(r.AsSpan(0, rs));
        if (substitute is not null && !substitute.AsSpan().SequenceEqual(r.AsSpan(0, rs)))
        {
            (bundlePath, assetName) = DefaultResTableManager.Instance.Resolved(substitute);
            return;
        }
        if (!FiltrationDebugResTableManager.Instance.CheckIsFiltraRes(r)) Debuger.LogError($"加载资源不存在：{r}");
        bundlePath = "";
        assetName = "";
    }

    [Patched("private")]
    private string AssetNameOfCore(string requested)
    {
        var name = requested.AsSpan(requested.LastIndexOf('/') + 1);
        var lookup = _assetNames.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(name, out var known)) return known;
        if (_assetNames.Count >= AssetNameCacheLimit) _assetNames.Clear();
        var made = name.ToString();
        _assetNames[made] = made;
        return made;
    }

    /// <summary>Whether the checks of a bundle file exist: in the package, or downloaded into the data folder.</summary>
    [Patched]
    private bool CheckResourceExistCore(string bundlePath)
    {
        var name = bundlePath + AppConst.ExtName;
        if (!SafePath.IsSafe(name)) return false;
        return CheckFileExist(AppConst.HotFixDir + name) || File.Exists(SafePath.Combine(AppConst.hotFixBundlePath, name));
    }

    /// <summary>The length of the file in the package folder (the default of <see cref="ResourceHooks.PackageFileLength"/>).</summary>
    [NoPatch("the hook's default")]
    internal static int DefaultPackageFileLength(string path)
    {
        if (string.IsNullOrEmpty(path) || !SafePath.IsSafe(path)) return -1;
        var info = new FileInfo(SafePath.Combine(Engine.Platform.AppInfo.PackagePath, path));
        return info.Exists ? (int)Math.Min(info.Length, int.MaxValue) : 0;
    }

    /// <summary>Whether the package holds a file of that path: its packaged length is above 0.</summary>
    [Patched]
    private bool CheckFileExistCore(string path) => ResourceHooks.PackageFileLength(path) > 0;
}
