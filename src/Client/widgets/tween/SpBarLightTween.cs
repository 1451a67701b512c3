/*
 * Eases an image's colour, alpha included, from its first-step value to the launch colour, on the
 * progress MyTween supplies.
 */
using Client.Core;
using Engine.Mathx;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>Tweens the image control's colour to "Color" (the glow of a bar).</summary>
[TemplateComponent]
public sealed class SpBarLightTween : MyTween
{
    private Image? _image;
    private Color _from, _to;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void OnStart()
    {
        if (!_image.IsAlive()) throw new InvalidOperationException("no image");
        _from = _image.Color;
        // Table keys compare ordinally, so "color", the key RawImageTween reads, is not found here
        // and the tween dies.
        _to = Required<Color>("Color");
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        if (_image.IsAlive()) _image.Color = EaseColor(ease, f, _from, _to);
    }
}
