using Client.Core;
using Client.Resources;
using Engine.Assets;

namespace Client.Scripting;

/// <summary>
/// Reads a script from its bundle through the resource manager, so that scripts take the same
/// road as every other resource: <see cref="ResourceManager.LoadBundle{T}"/> with the
/// downloadable-resource lookup on. The local hot-fix file table names the bundle (the
/// resource path's own bundle, else the nearest folder above it that the table lists), a
/// bundle whose pack is not downloaded yet gives way to its substitute, the dependencies load
/// first, and each file comes from the data folder's "hot_fix_file/" when downloaded there, else
/// from the package; a file on disk that the table does not list is never read. Bundle files in
/// a scrambled layout are unscrambled by the resources layer; the text asset (the last element
/// of the path, ".lua" included) is unscrambled with the static key when it carries the text
/// signature. The bundle the lookup chose is then released with its dependencies
/// (<see cref="ResLoadDataManager.Unload"/>), whether or not it held the text.
/// </summary>
public sealed class BundleScriptTextSource : IScriptTextSource
{
    public string? ReadText(string resourcePath)
    {
        if (!SafePath.IsSafe(resourcePath + AppConst.ExtName))
        {
            Debuger.LogError($"Lua文件路径不合法:{resourcePath} ({SafePath.Problem(resourcePath + AppConst.ExtName)})");
            return null;
        }
        // An unresolved path has been logged by the lookup and is not loaded.
        if (Locate(resourcePath) is not var (bundle, assetName)) return null;
        try
        {
            var text = ResourceManager.Instance.LoadBundle<TextAsset>(resourcePath, true, false);
            if (text is null)
            {
                Debuger.LogError($"Lua文件不存在:{resourcePath}，资源包{bundle}中没有{assetName}");
                return null;
            }
            return TextOf(text);
        }
        finally
        {
            ResLoadDataManager.Instance.Unload(bundle, true);
        }
    }

    /// <summary>
    /// The bundle the downloadable-resource lookup answers for a script's resource path, and the
    /// entry in it; null when the path resolves to none (the lookup logs why).
    /// </summary>
    public static (string Bundle, string Asset)? Locate(string resourcePath)
    {
        var bundle = resourcePath;
        var asset = "";
        ResourceManager.Instance.CheckDefaultPath(ref bundle, ref asset, true);
        return bundle.Length == 0 || asset.Length == 0 ? null : (bundle, asset);
    }

    /// <summary>The script text of a loaded text asset, unscrambled with the static key when it carries the text signature.</summary>
    public static string TextOf(TextAsset text) => FileDecrypt.DecryptForChat(text.Text.ToCharArray(), FileDecrypt.StaticKey);

    /// <summary>Releases the bundle the lookup answers for a script's resource path, with its dependencies.</summary>
    public static void Release(string resourcePath)
    {
        if (Locate(resourcePath) is var (bundle, _)) ResLoadDataManager.Instance.Unload(bundle, true);
    }
}
