/*
 * Member names here become ErrorString's fallback texts when the scripts have no answer.
 */
namespace Client.Net.Errors;

/// <summary>Server error codes.</summary>
public enum NPCErrorCode
{
    InvalidNPCFunction = 700,
    EventInactive = 701,
    EventIsactive = 702,
    NotEnoughInstancePassport = 703,
}
