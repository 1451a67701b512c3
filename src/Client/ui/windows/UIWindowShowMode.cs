using Client.Core;

namespace Client.UI;

/// <summary>
/// How an opening treats the back stack and the other shown windows. The mode a window was last
/// opened with also decides, when a window closes, what is shown again.
/// </summary>
[ScriptVisible]
public enum UIWindowShowMode
{
    /// <summary>Stack untouched, others stay.</summary>
    DoNothing = 0,

    /// <summary>The number and everything above it leave the stack, then it is pushed; others are hidden.</summary>
    HideOther = 1,

    /// <summary>Stack untouched, others stay (unlike <see cref="DoNothing"/>, its window may be shown again from the stack).</summary>
    NoNeedBack = 2,

    /// <summary>Stack untouched, others are hidden.</summary>
    NoNeedBack_HideOther = 3,

    /// <summary>Every other shown window but the main screen (3) is closed; the main screen is opened when it is not shown.</summary>
    Only_InGame = 4,

    /// <summary>As <see cref="HideOther"/>, without recording the show parameters.</summary>
    HideOther_DontRecParam = 5,
}
