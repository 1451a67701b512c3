/*
 * Builds an "Assets/" path by appending the suffix that SuffixName picks from fragments of the
 * resource path. Folder rules are tried in order and the first match wins; a path matching none is
 * looked for on disk by FoundOnDisk. The finished path goes to ExecuteEditorLoad, whose body here
 * yields null.
 */
using Client.Core;
using Engine.Assets;
using Engine.Lua;
using Engine.Platform;

namespace Client.Resources;

/// <summary>Maps a resource path to its source file in the authoring environment; the shipped app loads nothing through it.</summary>
[Patchable]
public sealed partial class ResEditorLoadManager : Singleton<ResEditorLoadManager>
{
    public readonly Dictionary<string, Asset> dicEditorObj = new(StringComparer.Ordinal);

    /// <summary>
    /// "ResFile/Sounds/hit" becomes "Assets/ResFile/Sounds/hit.ogg". The suffix is worked out
    /// before the call, including any disk search.
    /// </summary>
    [Patched]
    private T? EditorLoadCore<T>(string path) where T : Asset => ExecuteEditorLoad<T>("Assets/" + path + SuffixName(path));

    [Patched]
    private T? ExecuteEditorLoadCore<T>(string path) where T : Asset => null;

    /// <summary>The source file's extension for a resource path (T template, A data asset, N animation, F font, R render texture, M material).</summary>
    [Patched]
    private string SuffixNameCore(string path)
    {
        bool Has(string s) => path.Contains(s, StringComparison.Ordinal);
        // The trailing slashes matter: "ResFile/UI/" doesn't match "ResFile/UIMaterials/", which
        // has its own rule further down.
        if (Has("ResFile/UI/") || Has("ResFile/Effect/") || Has("ResFile/Model/") || Has("ResFile/Bluenoise64/") || Has("ResFile/Images/"))
            return Has("_PostProcessing") ? "A" : "T";
        if (Has("ResFile/Animations/")) return "N";
        if (Has("ResFile/Sounds") || Has("InternalRes/Sounds") || Has("ResFile/Sounds/Bgm")) return ".ogg";
        if (Has("ResFile/Font/")) return "F";
        if (Has("RenderTexture/")) return "R";
        if (Has("ResFile/FakeTimeline/")) return "N";
        if (Has("ResFile/UIMaterials/")) return "M";
        if (Has("ResFile/Scenes/"))
        {
            if (Has("Prefab/")) return "T";
            if (Has("/Lightmap/LightingData")) return "A";
            if (Has("/Lightmap/Lightmap")) return ".exr";
            if (Has("_PostProcessing")) return "A";
            // Only the last segment is tested, because the folder "ResFile/Scenes/" itself
            // contains "Scene" and would otherwise turn every remaining scene path into ".bytes".
            var last = path[(path.LastIndexOf('/') + 1)..];
            if (last.Contains("height", StringComparison.Ordinal) || last.Contains("AStar", StringComparison.Ordinal)
                || last.Contains("Scene", StringComparison.Ordinal) || last.Contains("Region", StringComparison.Ordinal)) return ".bytes";
            return "T";
        }
        if (Has("ResFile/Textures/") || Has("Res/UI/BigImage/")) return ".png";
        if (Has("Res/Code/")) return ".bytes";
        if (Has("Res/Config/")) return "A";
        if (Has("InternalRes/Text")) return ".txt";
        return FoundOnDisk(path);
    }

    /// <summary>
    /// Finds a file with the same path plus a dot and returns the rest of its name: "icon" matches
    /// "icon.png" and gives ".png", while "icon2.png" is passed over. An unsafe path, a missing
    /// folder, no match or a caught file error gives "T".
    /// </summary>
    [Patched("private")]
    private static string FoundOnDiskCore(string path)
    {
        try
        {
            if (!SafePath.IsSafe(path)) return "T";
            var full = SafePath.Combine(AppInfo.DataPath, path);
            var dir = Path.GetDirectoryName(full);
            if (dir is null || !Directory.Exists(dir)) return "T";
            foreach (var f in Directory.EnumerateFiles(dir))
                if (f.StartsWith(full + ".", StringComparison.Ordinal)) return f[full.Length..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
        return "T";
    }
}
