using Client.Core;
using Engine.Assets;
using Engine.Platform;

namespace Client.Resources;

/// <summary>
/// The app's own built-in resources, beside the bundle tables: a path "P/N" is the asset N of the
/// bundle "P/N.resbin" in the package folder. Used before (and besides) the hot-fix tables, for
/// the logo window and the agreement texts. A bundle stays open once read, like the start-up
/// bundles; <see cref="Release"/> closes it.
/// </summary>
public static class AppResources
{
    /// <summary>The bundle file of a built-in path; empty when the path is not a safe relative path.</summary>
    public static string FileOf(string path)
    {
        var name = path.Replace('\\', '/') + AppConst.ExtName;
        if (!SafePath.IsSafe(name))
        {
            Debuger.LogError($"built-in resource refused \"{path}\": {SafePath.Problem(name)}");
            return "";
        }
        return SafePath.Combine(AppInfo.PackagePath, name);
    }

    /// <summary>The asset of a built-in path, or null when the bundle or the asset is missing.</summary>
    public static Asset? Load(string path)
    {
        var file = FileOf(path);
        if (file.Length == 0 || !File.Exists(file)) return null;
        var data = ResLoadDataManager.Instance;
        if (!data.HasBundle(file)) data.AddBundle(file, LoadBundleMediator.GetAssetBundleFromFile(file, file));
        var k = path.LastIndexOf('/');
        return data.GetObject(file, k < 0 ? path : path[(k + 1)..]);
    }

    public static void Release(string path)
    {
        var file = FileOf(path);
        if (file.Length > 0) ResLoadDataManager.Instance.Unload(file, false);
    }
}
