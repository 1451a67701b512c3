using Client.Resources;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Platform;

namespace Client.Scripting;

/// <summary>
/// Reads a script from its bundle without the resource manager: the bundle of a resource path
/// "a/b/c.lua" is the first of "a/b/c.lua.resbin", "a/b.resbin", "a.resbin" found in the data
/// folder's "hot_fix_file/" (downloaded copies) or else in the package's "hot_fix_file/"; the asset
/// is the last element of the path ("c.lua"). The bundle file may be scrambled (either bundle
/// layout) and the text may carry the text signature; both are undone with the static key.
/// </summary>
public sealed class BundleScriptTextSource : IScriptTextSource
{
    public const string BundleFolder = "hot_fix_file/";

    public string? ReadText(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) return null;
        var slash = resourcePath.LastIndexOf('/');
        var assetName = slash >= 0 ? resourcePath[(slash + 1)..] : resourcePath;
        for (var bundle = resourcePath; bundle.Length > 0; bundle = Parent(bundle))
        {
            var file = Find(bundle + ".resbin");
            if (file is null) continue;
            return ReadFrom(file, assetName);
        }
        return null;
    }

    private static string Parent(string path)
    {
        var k = path.LastIndexOf('/');
        return k <= 0 ? "" : path[..k];
    }

    private static string? Find(string bundleName)
    {
        if (!SafePath.IsSafe(bundleName)) return null;
        foreach (var root in new[] { AppInfo.DataPath, AppInfo.PackagePath })
        {
            if (string.IsNullOrEmpty(root)) continue;
            var full = Path.Combine(root, BundleFolder, bundleName);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static string? ReadFrom(string file, string assetName)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (IOException e)
        {
            EngineLog.Error($"script bundle {file} could not be read: {e.Message}");
            return null;
        }
        var bundle = AssetBundle.LoadFromMemory(FileDecrypt.DecryptForABBytes(bytes), file);
        if (bundle is null) return null;
        try
        {
            var text = bundle.LoadAsset<TextAsset>(assetName);
            return text is null ? null : FileDecrypt.DecryptForChat(text.Text.ToCharArray(), FileDecrypt.StaticKey);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
