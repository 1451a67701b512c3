using Engine.Scene;

namespace Client;

/// <summary>The user-interface root. Only the screen-capture picture and the title root switch are kept here so far.</summary>
public sealed class UIRootManager : Singleton<UIRootManager>
{
    /// <summary>The still picture shown in place of the world while a full-screen window is open; absent until the UI root makes it.</summary>
    public GameObject? ScreenCapture;

    /// <summary>Whether the title root is shown.</summary>
    public bool TitleRootVisible { get; private set; } = true;

    public void SetTitleRootState(bool state) => TitleRootVisible = state;
}
