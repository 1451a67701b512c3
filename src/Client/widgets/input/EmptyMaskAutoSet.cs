using Client.Core;
using Engine.Scene;
using Engine.Timing;

namespace Client.Widgets;

/// <summary>
/// The full-screen click blocker of the user-interface root: while <see cref="flag"/> is set it
/// counts frame time, and once more than <see cref="autoDeactiveTime"/> has passed it deactivates
/// its object and goes idle. The window manager activates the object and sets the flag at every
/// window opening, so taps are swallowed while a window opens. The time counted is unscaled: a
/// paused or slowed game (time scale 0) must not leave the screen blocked.
/// </summary>
[TemplateComponent]
public sealed class EmptyMaskAutoSet : Behaviour
{
    public float autoDeactiveTime = 0.4f;

    public float _timing;

    /// <summary>Set by the window manager; setting it again while counting does not restart the count.</summary>
    public bool flag;

    protected override void Update()
    {
        if (!flag) return;
        _timing += Time.UnscaledDeltaTime;
        if (_timing <= autoDeactiveTime) return;
        _timing = 0;
        flag = false;
        GameObject.SetActive(false);
    }
}
