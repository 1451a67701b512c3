using Client.Core;

namespace Client.UI;

/// <summary>The data sets of <see cref="UIServer"/>.</summary>
[ScriptVisible]
public enum UIDataKey
{
    SkillSP = 10,
    DuplicateModule = 11,
    PlayerAddProp = 12,
    SoulTrailInfo = 13,
}
