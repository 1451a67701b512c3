namespace Client.Net.Errors;

/// <summary>Server error codes that the built-in table leaves to the scripts' texts.</summary>
public enum CombatErrorCode
{
    Combat_Failed = 300,
    Combat_OutOfMana = 301,
    Combat_NotInRange = 302,
    Combat_InvalidSkill = 303,
    Combat_InCoolDown = 305,
    Combat_PlayerIsDaze = 306,
    Combat_LessMinRange = 307,
    Combat_Skill_duplicate = 310,
    Combat_Skill_LevelNotEnough = 311,
    Combat_Skill_Totem = 320,
    Combat_Skill_No_Entity = 321,
}
