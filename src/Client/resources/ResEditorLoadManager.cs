using Client.Core;
using Engine.Assets;
using Engine.Lua;
using Engine.Platform;

namespace Client.Resources;

/// <summary>Maps a resource path to its source file in the authoring environment; the shipped app loads nothing through it.</summary>
public sealed class ResEditorLoadManager : Singleton<ResEditorLoadManager>
{
    public readonly Dictionary<string, Asset> dicEditorObj = new(StringComparer.Ordinal);

    private static readonly PatchSlot s_editorLoad = PatchSlots.Create(typeof(ResEditorLoadManager), "EditorLoad");

    public T? EditorLoad<T>(string path) where T : Asset =>
        s_editorLoad.Active && s_editorLoad.CallRaw(this, path) is [T patched, ..] ? patched : ExecuteEditorLoad<T>("Assets/" + path + SuffixName(path));

    private static readonly PatchSlot s_executeEditorLoad = PatchSlots.Create(typeof(ResEditorLoadManager), "ExecuteEditorLoad");

    public T? ExecuteEditorLoad<T>(string path) where T : Asset =>
        s_executeEditorLoad.Active && s_executeEditorLoad.CallRaw(this, path) is [T patched, ..] ? patched : null;

    private static readonly PatchSlot s_suffixName = PatchSlots.Create(typeof(ResEditorLoadManager), "SuffixName");

    /// <summary>The source file's extension for a resource path (T template, A data asset, N animation, F font, R render texture, M material).</summary>
    public string SuffixName(string path)
    {
        if (s_suffixName.Active && s_suffixName.TryCall(this, path, out string? patched) && patched is not null) return patched;
        bool Has(string s) => path.Contains(s, StringComparison.Ordinal);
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

    private static readonly PatchSlot s_foundOnDisk = PatchSlots.Create(typeof(ResEditorLoadManager), "FoundOnDisk");

    private static string FoundOnDisk(string path)
    {
        if (s_foundOnDisk.Active && s_foundOnDisk.TryCall(null, path, out string? patched) && patched is not null) return patched;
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
