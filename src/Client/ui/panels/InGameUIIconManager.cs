using Client.Core;
using System.Numerics;
using Client.Scripting;

namespace Client.UI;

/// <summary>Main-window icon positions by name ("LanguageMnager"."GetItemPosByName"); cached once found.</summary>
[ScriptVisible]
public static class InGameUIIconManager
{
    static InGameUIIconManager() => StaticState.Register(typeof(InGameUIIconManager));

    [SetAtRunTime("the scripts")]
    public static DefineLuaDelegate.FuncVector2WithString? m_GetItemPosByName;

    /// <summary>The point the scripts give; (0, 0) while they lack the function.</summary>
    public static Vector2 GetItemPosByName(string name)
    {
        if (m_GetItemPosByName is null) DefineLuaDelegate.GetFunc("LanguageMnager", "GetItemPosByName", out m_GetItemPosByName);
        return m_GetItemPosByName?.Invoke(name) ?? Vector2.Zero;
    }
}
