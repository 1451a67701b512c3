/*
 * Numbers the kinds of notice and pairs a kind with its argument array and a delay in a plain
 * mutable holder that checks none of them.
 */
using Client.Core;

namespace Client.UI;

/// <summary>The kinds of notice.</summary>
[ScriptVisible]
public enum NotifyType
{
    RollNum = 0,
    System = 1,
    MapName = 2,
    BossWarning = 3,
    Function = 4,
    Exp = 5,
    SP = 6,
    TempPropChanged = 7,
    ActivityTip = 8,
    BUFF = 9,
    System_Second = 10,
    Barrage = 11,
    NotifyType_End = 12,
}

/// <summary>One delayed notice.</summary>
public sealed class NotifyData
{
    public NotifyType type;
    public object?[]? param;
    public float delay;
}
