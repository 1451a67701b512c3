/*
 * Comes last in ErrorString's RegisteredEnums, so a code that an earlier enumeration shares keeps
 * the earlier name.
 */
namespace Client.Net.Errors;

/// <summary>Server error codes.</summary>
public enum TeamError
{
    TeamIsYouself = 800,
    TeamOperationOverTime = 801,
    Player_GetNoTeam = 802,
    Player_GetTeam = 803,
    TeamMaxMember = 804,
    You_GetTeam = 805,
    Not_Team_Leader = 806,
    PlayerIsInPrison = 807,
    PlayerNotEnoughLvl = 808,
}
