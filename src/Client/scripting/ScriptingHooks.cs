using Client.Core;

namespace Client.Scripting;

/// <summary>
/// Every call the scripting bridge makes upwards, in one place: each hook is filled by the
/// composition root (<c>Client.App.ClientComposition</c>) and by nothing else, and each has a
/// neutral default, so the bridge runs (and is tested) on its own. The feature types the scripts
/// may reach are put on the allow-list by the composition root too (<see cref="ScriptTypes.Include"/>).
/// </summary>
public static class ScriptingHooks
{
    static ScriptingHooks() => StaticState.Register(typeof(ScriptingHooks));

    /// <summary>The local player's entity attribute of a type (a property id of <c>FuncIdDefine</c>), as the mediators read it (the team id); unset: 0.</summary>
    public static Func<int, long>? PlayerAttr { get; set; }

    /// <summary>UI data providers of higher folders (the map window's, key 17), registered when <see cref="UIParsing"/> is made; unset: none.</summary>
    public static Func<IEnumerable<(UIParsingKey Key, UIDataParsingBase Provider)>>? HigherUIProviders { get; set; }
}
