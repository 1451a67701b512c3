using Client.Core;

namespace Client.World;

/// <summary>The numbered steps of a map load, in the order the map loader runs them.</summary>
[ScriptVisible]
public enum LoadStep
{
    UnloadScene = 0,
    DoNothing = 1,
    PreLoadMonster = 2,
    PreLoadNpc = 3,
    LoadScene = 4,
    LoadHit = 5,
    LoadHeight = 6,
    LoadNav = 7,
    LoadRegion = 8,
    LoadPortal = 9,
    LoadCamera = 10,
    LoadSceneComplete = 11,
    GC = 12,
    Count = 13,
}

/// <summary>How the current scene change runs.</summary>
[ScriptVisible]
public enum SwitchSceneMode
{
    NoSwitch = 0,
    NormalSwitch = 1,
    FastSwitch = 2,
}
