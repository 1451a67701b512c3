using Client.Core;
using Engine.Timing;
using Engine.Tweening;

namespace Client.Widgets;

/// <summary>
/// Tweens the engine's time scale to "Scale". It runs on unscaled time: paced by the scale it
/// sets, a tween towards 0 would slow itself to a stop and never end nor run its action.
/// </summary>
[TemplateComponent]
public sealed class TimeScaleTween : MyTween
{
    private float _from, _to;

    public override ETweenTimeType TweenTimeType => ETweenTimeType.unscaledTime;

    protected override void OnStart()
    {
        _from = Time.TimeScale;
        _to = Required<float>("Scale");
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f) => Time.TimeScale = MathF.Max(0, EaseFloat(ease, f, _from, _to));
}
