using Client.Core;
using Client.Resources;
using Client.Scripting;

namespace Client.Startup;

/// <summary>The resource lists the scripts give: one text, entries separated by ";", trimmed, empty ones dropped, duplicates merged (first order kept).</summary>
public static class ResList
{
    public static List<string> Parse(string? text)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(text)) return list;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in text.Split(';'))
        {
            var name = part.Trim();
            if (name.Length > 0 && seen.Add(name)) list.Add(name);
        }
        return list;
    }

    /// <summary>
    /// Whether a resource path can be loaded at all: without a local hot-fix table every path is
    /// tried; with one, the table must list its bundle (or a folder's above it). A load of an
    /// unlisted path would never complete, so the preload refuses to start it.
    /// </summary>
    public static bool Listed(string resourcePath) =>
        HotFixFileTableManager.Instance.LocalInfo is null || ResourceManager.Instance.GetBundlePath(resourcePath + AppConst.ExtName).Length > 0;

    /// <summary>The list the Lua data function of that name answers (string cell 0), empty when it answers nothing.</summary>
    public static List<string> FromLua(string function)
    {
        var answer = GameDataLoad.Instance.GetDataForLua(function);
        return Parse(answer is { Count: > 0 } ? answer.GetString(0) : null);
    }
}
