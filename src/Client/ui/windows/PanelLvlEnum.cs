using Client.Core;

namespace Client.UI;

/// <summary>
/// The layers of the user-interface root a window is placed in; a layer's number is its index
/// plus one in the window manager's layer list. <see cref="SecondUI"/> has no object: a window the
/// scripts put there goes to the top level of the scene.
/// </summary>
[ScriptVisible]
public enum PanelLvlEnum
{
    FirstUI = 1,
    NotifyLv1 = 2,
    SecondUI = 3,
    NotifyLv2 = 4,
    PopWindowUI = 5,
    NotifyLv3 = 6,
    LoadUI = 7,
}
