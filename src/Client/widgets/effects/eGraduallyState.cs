using Client.Core;

namespace Client.Widgets;

/// <summary>The phase of a <see cref="FadeOutGradually"/> blink.</summary>
[ScriptVisible]
public enum eGraduallyState
{
    Pause = 0,
    Show = 1,
    Hide = 2,
    Stop = 3,
}
