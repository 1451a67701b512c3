using System.Globalization;
using System.Text;
using Client.Core;
using Engine.Lua;
using Engine.Storage;

namespace Client.Resources;

/// <summary>
/// A diagnostic writer of the resources in memory around a scene change: a text file in a folder
/// under the data root named by language text 89824, its headings from texts 89825 to 89831.
/// </summary>
/// <remarks>
/// The texts come from the downloaded language table, so the folder name must be one plain name
/// (no separators, no "..", not empty): otherwise nothing is written and one line is logged. A
/// heading text that is not a valid format is written as it stands. Main thread only.
/// </remarks>
[Patchable]
public sealed partial class ClearAllResLogManager : Singleton<ClearAllResLogManager>
{
    /// <summary>The previous and the current scene id: the scene manager writes them at every scene change (0 before the first).</summary>
    public int oldSceneID;
    public int newSceneID;

    /// <summary>The clock of the file name and the first heading (local time; a test puts its own in).</summary>
    internal Func<DateTime> Now = static () => DateTime.Now;

    [Patched]
    private void PrintLogCore()
    {
    }

    /// <summary>Writes the file; returns its path, or null when nothing was written.</summary>
    [Patched]
    private string? SaveCore(string bundleExists, string assetObjectExists)
    {
        var folderName = ScriptBridge.Language(89824);
        if (!IsPlainName(folderName))
        {
            Debuger.LogError("ClearAllResLogManager: the diagnostic folder name \"" + folderName + "\" is not one plain name; nothing written");
            return null;
        }
        var folder = Path.Combine(AppConst.LoaclDataPath, folderName);
        Directory.CreateDirectory(folder);
        var t = Now();
        var file = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "{0}.{1}({2:D2}.{3:D2}.{4:D2})({5}-{6}).txt",
            t.Month, t.Day, t.Hour, t.Minute, t.Second, oldSceneID, newSceneID));
        var scene = oldSceneID != 0
            ? ScriptBridge.Language(89827) + oldSceneID + ScriptBridge.Language(89828) + newSceneID
            : ScriptBridge.Language(89826) + newSceneID;
        var sb = new StringBuilder();
        sb.Append(SafeFormat(ScriptBridge.Language(89825), t.Month, t.Day, t.Hour, t.Minute, t.Second, scene));
        sb.Append(SafeFormat(ScriptBridge.Language(89829), GC.GetTotalMemory(false) / 1024, ScriptBridge.LuaMemoryKb()));
        sb.Append(ScriptBridge.Language(89830)).Append(bundleExists);
        sb.Append(ScriptBridge.Language(89831)).Append(assetObjectExists);
        var bom = Encoding.UTF8.GetPreamble();
        var body = Encoding.UTF8.GetBytes(sb.ToString());
        var bytes = new byte[bom.Length + body.Length];
        bom.CopyTo(bytes, 0);
        body.CopyTo(bytes, bom.Length);
        AtomicFile.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>One path component: not empty, not "." or "..", no separator, drive colon or control character.</summary>
    [NoPatch("an implementation helper")]
    internal static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or "..") return false;
        foreach (var c in name)
            if (c < ' ' || c is '/' or '\\' or ':' || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0) return false;
        return true;
    }

    [NoPatch("an implementation helper")]
    private static string SafeFormat(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
