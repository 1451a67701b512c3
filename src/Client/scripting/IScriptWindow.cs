namespace Client.Scripting;

/// <summary>
/// A window driven wholly by its Lua module (the window classes live above this folder). When a
/// script component runs its file on a scene object that carries one, it first writes the
/// window's preset fields into the new module as strings, in order, and "GetCurIdx", a function
/// answering the window's current tab index.
/// </summary>
public interface IScriptWindow
{
    /// <summary>The window's preset name/value pairs, in list order.</summary>
    IEnumerable<(string? Name, string? Value)> PresetFields { get; }

    /// <summary>The window's current tab index.</summary>
    int GetCurIdx();
}
