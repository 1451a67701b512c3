/*
 * ErrorString reads these members by reflection and uses each name as the fallback text, so a
 * rename changes what is shown.
 */
namespace Client.Net.Errors;

/// <summary>Server error codes.</summary>
public enum QuestErrorCode
{
    InvalidQuestID = 500,
    InvalidQuestState = 501,
    CantRemoveQuest = 502,
    CantFindQuest = 503,
    questsiddifferent = 504,
    ToMaxStar = 505,
    NotExpectedState = 506,
    QuestGetEnoughItem = 510,
    ItemNotThisQuest = 511,
    LevelNotEnough = 512,
}
