using Client.Core;
using System.Numerics;
using Engine.Mathx;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>Scales the object to (s, s, 1) towards "Size" and tweens its image towards "Color" (the glow of a level button).</summary>
[TemplateComponent]
public sealed class LevelBtnLightTween : MyTween
{
    private Image? _image;
    private float _fromSize, _toSize;
    private Color _from, _to;

    protected override void OnStart()
    {
        _image = GetComponent<Image>() ?? throw new InvalidOperationException("no image");
        _fromSize = Transform.LocalScale.X;
        _from = _image.Color;
        _toSize = Required<float>("Size");
        _to = Required<Color>("Color");
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        if (!_image.IsAlive()) return;
        var s = EaseFloat(ease, f, _fromSize, _toSize);
        Transform.LocalScale = new Vector3(s, s, 1);
        _image.Color = EaseColor(ease, f, _from, _to);
    }
}
