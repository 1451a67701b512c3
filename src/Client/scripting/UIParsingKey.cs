namespace Client.Scripting;

/// <summary>The keys of the UI data providers of <see cref="UIParsing"/>.</summary>
public enum UIParsingKey
{
    SkillSPShow = 10,
    DuplicateModule = 11,
    PlayerAddProp = 12,
    SoulTrailInfo = 13,
    HeadTitleFunc = 14,
    GeneDataFunc = 15,
    HorseWindow = 16,
    MapWindow = 17,
    GodPopWindow = 18,
    TreasureHunter = 19,
}
