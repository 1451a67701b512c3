using Client.Core;
using Client.Scripting;
using Engine.Platform;
using Engine.Scene;

namespace Client.UI;

/// <summary>
/// Reports each turn between the two landscape orientations (event 51390 on the script bus, no
/// payload) while the player lets the game follow the device's rotation (setting 120 is 1 when the
/// component is created). It starts from landscape left whatever the screen shows then, so a
/// listener created in landscape right reports on its first frame. Turns to a portrait orientation
/// are not reported and leave <see cref="CurOri"/> as it was. Placed on object templates.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class ScreenOrientationListener : Behaviour
{
    public const string UpdateName = "ScreenOrientationListener";

    /// <summary>The setting that lets the game follow the device's rotation; 1 is on.</summary>
    public const int FollowRotationSetting = 120;

    public const int EVENT_SCREEN_ORIENTATION_CHANGE = (int)EventNameDefine.EventNameDefineEnum.EVENT_SCREEN_ORIENTATION_CHANGE;

    private ScreenOrientation curScreenOrientation;

    /// <summary>Set at construction and never read.</summary>
    public ScreenOrientation testOri = ScreenOrientation.LandscapeLeft;

    private Action? _onUpdate;

    public int CurOri => (int)curScreenOrientation;

    public ScreenOrientation DeviceOri => Screen.Orientation;

    /// <summary>Whether the listener follows the rotation (setting 120 was on at creation).</summary>
    public bool Listening => _onUpdate is not null;

    protected override void Awake()
    {
        if (SystemSetting.GetInt(FollowRotationSetting, false) != 1) return;
        _onUpdate = OnUpdate;
        Updater.Instance.AddUpdate(UpdateName, _onUpdate);
        curScreenOrientation = ScreenOrientation.LandscapeLeft;
    }

    private void OnUpdate()
    {
        var now = Screen.Orientation;
        if (now == curScreenOrientation || now is not (ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)) return;
        curScreenOrientation = now;
        EventConnLua.Instance.SendEvent(EVENT_SCREEN_ORIENTATION_CHANGE);
    }

    protected override void OnDestroy()
    {
        if (_onUpdate is not null) Updater.Instance.RemoveUpdate(UpdateName, _onUpdate);
    }
}
