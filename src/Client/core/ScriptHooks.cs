using Client.Scripting;
using Engine.Scene;

namespace Client.Core;

/// <summary>
/// The core's calls into the script side, gathered in one place: data queries by function name,
/// global Lua functions, language texts and coloured texts. Each defaults to the bridge (or to a
/// neutral answer while the bridge has none) and can be replaced, which is how tests watch them.
/// Kept as a singleton so that a fresh client starts with the defaults again.
/// </summary>
public sealed class ScriptHooks : Singleton<ScriptHooks>
{
    /// <summary>Asks the call-by-name module: (function name, the argument packet) → its answer or null (always null off the main thread, where Lua is never touched).</summary>
    public Func<string, DataPacket, DataPacket?> DataQuery = static (name, _) => SceneGraph.IsMainThread ? GameDataLoad.Instance.GetDataForLua(name) : null;

    /// <summary>Calls a global Lua function: (name, arguments) → its results (tables as <see cref="IScriptTable"/>), or null when it is missing.</summary>
    public Func<string, object?[], object?[]?> CallGlobal = static (name, args) => SceneGraph.IsMainThread ? LuaScriptTable.Wrap(LuaComponent.CallGlobalLuaFunction(name, args)) : null;

    /// <summary>The text of a numeric language id ("LanguageMnager"."Get"); empty while the scripts supply none.</summary>
    public Func<int, string> LanguageText = static id => LanguageMnager.Get(id);

    /// <summary>A text wrapped in the colour of a colour index ("ColorManager"."StringAddColor"); unchanged while the scripts supply none.</summary>
    public Func<string, int, string> AddColor = static (text, c) => SceneGraph.IsMainThread ? LuaColorManager.StringAddColor(text, c) : text;

    /// <summary>Fills the shared argument packet of the call-by-name module and asks <paramref name="funcName"/>.</summary>
    public static DataPacket? Query(string funcName, Action<DataPacket>? fill = null)
    {
        var args = GameDataLoad.Data;
        PacketCells.Fresh(args);
        fill?.Invoke(args);
        return Instance.DataQuery(funcName, args);
    }

    public static string Language(int id) => Instance.LanguageText(id) ?? "";
}

/// <summary>A Lua table as the core sees it: functions called by name when the table has them.</summary>
public interface IScriptTable
{
    /// <summary>Calls the table's function <paramref name="name"/>; false (and nothing called) when it has none.</summary>
    bool CallIfPresent(string name, params object?[] args);
}
