namespace Client.UI;

/// <summary>The first cell of the window message 5000 (<c>EVENT_HANDLE_UI_WINDOW_MESSAGE</c>).</summary>
public enum UIKillWindowMessageType
{
    /// <summary>(0, number): destroy the window; sent by the countdown and the login flow, handled by the window manager.</summary>
    KillRequest = 0,

    /// <summary>(1, number): the window is being destroyed; sent by the window's destroy hook.</summary>
    KillResponse = 1,
}
