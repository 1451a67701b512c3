using Client.Core;

namespace Client.UI;

/// <summary>Routes window messages from the scripts to the window manager.</summary>
public sealed class UIController : Manager<UIController>
{
    public override void Dispose() { }
}
