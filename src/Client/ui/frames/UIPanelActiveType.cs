using Client.Core;

namespace Client.UI;

/// <summary>How a window handed over to <see cref="UIController"/> is to end, as the scripts answer "GetUIControllerData".</summary>
[ScriptVisible]
public enum UIPanelActiveType
{
    /// <summary>Recorded; the window waits for a script event and no countdown runs.</summary>
    WaitToEvent = 0,

    /// <summary>Destroyed when its countdown ends.</summary>
    CountDown = 1,
}
