/*
 * Eases a raw image's four colour channels from their first-step values to the launch colour, with
 * timing, looping and ending left to MyTween.
 */
using Client.Core;
using Engine.Mathx;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>Tweens the raw-image control's "color".</summary>
[TemplateComponent]
public sealed class RawImageTween : MyTween
{
    private RawImage? _image;
    private Color _from, _to;

    protected override void Awake() => _image = GetComponent<RawImage>();

    protected override void OnStart()
    {
        // Throwing here makes the base Update log the error and mark the tween dead.
        if (!_image.IsAlive()) throw new InvalidOperationException("no raw image");
        _from = _image.Color;
        _to = Required<Color>("color");
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        if (_image.IsAlive()) _image.Color = EaseColor(ease, f, _from, _to);
    }
}
