using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Net;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The network wait indicator (window 50 in the sample windows): a pulsing, turning icon (the
/// first child, with a canvas group). Shown with a time-out in seconds (slot 0, any object whose text
/// is a number); when the wait outlasts it, the connection is dropped and event 20007 is queued on
/// <see cref="EventMgr"/>. The indicator stays shown until it is closed; a hide before the time-out
/// does nothing more than stop the timer.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class WaitPanelUI : BaseUI
{
    public const string Timer = "WaitStartCounterInterval";
    public const int EVENT_SOCKET_CONNECTION_TIME_OUT = (int)EventNameDefine.EventNameDefineEnum.EVENT_SOCKET_CONNECTION_TIME_OUT;
    public const float DegreesPerFrame = 3f;

    private TimerStruct.TimeInterval? _reconnect;
    private Tween? _fade;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.NotifyLv3;

    private Transform? Icon => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    private CanvasGroup? IconGroup => Icon?.GameObject.GetComponent<CanvasGroup>();

    /// <summary>Slot 0: the time-out in seconds; a show without a number fails with a format error.</summary>
    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        var text = param is { Length: > 0 } ? Convert.ToString(param[0], CultureInfo.InvariantCulture) : null;
        var timeout = float.Parse(text ?? throw new FormatException("the wait indicator needs a time-out (slot 0)"), NumberStyles.Float, CultureInfo.InvariantCulture);
        _fade?.Kill();
        _fade = IconGroup?.DOFade(0.5f, 1f).SetLoops(-1, LoopType.Yoyo);
        TimeMgr.Instance.AddTimeInterval(Timer, new TimerStruct(timeout, false, _reconnect ??= ReConnect, -1));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (Icon is { } icon) icon.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -DegreesPerFrame * MathF.PI / 180f);
    }

    /// <summary>The time-out: the connection is dropped and [20007] is queued.</summary>
    public void ReConnect(string name, float time)
    {
        NetManager.Instance?.ClearConnect();
        EventMgr.Instance.SendEvent(EVENT_SOCKET_CONNECTION_TIME_OUT);
    }

    /// <summary>Does nothing.</summary>
    public void OpenLogPanel() { }

    public override void OnHide()
    {
        base.OnHide();
        if (TimeMgr.Instance.CheckHasTimeInterval(Timer)) TimeMgr.Instance.RmvTimeInterval(Timer);
        _fade?.Kill();
        _fade = null;
        if (IconGroup is { } g) g.Alpha = 1;
        if (Icon is { } icon) icon.LocalRotation = Quaternion.Identity;
    }
}
