/*
 * Moves a slider from its first-step value to the launch value, on MyTween's clock.
 */
using Client.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>Tweens the slider's "value".</summary>
[TemplateComponent]
public sealed class SliderTween : MyTween
{
    private Slider? _slider;
    private float _from, _to;

    protected override void Awake() => _slider = GetComponent<Slider>();

    protected override void OnStart()
    {
        if (!_slider.IsAlive()) throw new InvalidOperationException("no slider");
        _from = _slider.Value;
        // A double, long or int converts to float; a missing key kills the tween without running
        // its action.
        _to = Required<float>("value");
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        if (_slider.IsAlive()) _slider.Value = EaseFloat(ease, f, _from, _to);
    }
}
