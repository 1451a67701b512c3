using Client.Core;
using Engine.Scene;

namespace Client.UI;

/// <summary>The user-interface root. Only the root object, the screen-capture picture and the title root switch are kept here so far.</summary>
public sealed class UIRootManager : Singleton<UIRootManager>
{
    private GameObject? _uiRoot;

    /// <summary>The scene object "UIRoot", found once and kept; absent when the scene has none.</summary>
    public GameObject? mUIRoot
    {
        get
        {
            if (!_uiRoot.IsAlive()) _uiRoot = GameObject.Find("UIRoot");
            return _uiRoot.IsAlive() ? _uiRoot : null;
        }
    }

    /// <summary>The still picture shown in place of the world while a full-screen window is open; absent until the UI root makes it.</summary>
    public GameObject? ScreenCapture;

    /// <summary>Whether the title root is shown.</summary>
    public bool TitleRootVisible { get; private set; } = true;

    public void SetTitleRootState(bool state) => TitleRootVisible = state;
}
