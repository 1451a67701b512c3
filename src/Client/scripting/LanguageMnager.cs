using Client.Core;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>
/// The user-visible text of a numeric language id, from "LanguageMnager"."Get" in Lua; the empty
/// text while the scripts lack it. The function is looked up on each call until found, then held
/// for the run.
/// </summary>
public static class LanguageMnager
{
    private sealed class Held : Singleton<Held>
    {
        public DefineLuaDelegate.FuncStringWithInt? get;
    }

    /// <summary>The text of <paramref name="id"/>; the empty text off the main thread, where Lua is never touched.</summary>
    public static string Get(int id)
    {
        if (!SceneGraph.IsMainThread) return "";
        var h = Held.Instance;
        if (h.get is null) DefineLuaDelegate.GetFunc("LanguageMnager", "Get", out h.get);
        return h.get?.Invoke(id) ?? "";
    }
}
