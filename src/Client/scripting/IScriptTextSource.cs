namespace Client.Scripting;

/// <summary>
/// Where the bridge reads the text of a Lua module that lives in a resource bundle. The default
/// (<see cref="BundleScriptTextSource"/>) goes through the resource manager's bundle lookup;
/// tests and tools set <see cref="LuaRequireManager.TextSource"/> to serve texts from elsewhere.
/// </summary>
public interface IScriptTextSource
{
    /// <summary>
    /// The plain text of the module at <paramref name="resourcePath"/> ("ResFile/Lua/" + the module
    /// path, ".lua" included), unscrambled; null when no bundle holds it. The bundle is released
    /// again before the call returns.
    /// </summary>
    string? ReadText(string resourcePath);
}
