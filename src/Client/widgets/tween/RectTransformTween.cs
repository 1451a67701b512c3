/*
 * Resizes a layout rectangle in the same eased step that moves, scales and rotates it, so one
 * launch and one progress value drive both.
 */
using Client.Core;
using System.Numerics;
using Engine.Scene;
using Engine.Tweening;

namespace Client.Widgets;

/// <summary>Tweens the layout rectangle's "sizedelta" (optional), then what <see cref="TransformTween"/> tweens.</summary>
[TemplateComponent]
public sealed class RectTransformTween : TransformTween
{
    private RectTransform? _rect;
    private Vector2 _from, _to;

    protected override void Awake() => _rect = GameObject.RectTransform;

    protected override void OnStart()
    {
        if (!_rect.IsAlive()) throw new InvalidOperationException("no layout rectangle");
        _from = _rect.SizeDelta;
        // Without the key, end equals start, so each step writes the starting size back over any
        // change made meanwhile.
        _to = Optional("sizedelta", _from);
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        if (!_rect.IsAlive()) return;
        _rect.SizeDelta = EaseVector2(ease, f, _from, _to);
        base.SetValue(ease, f);
    }
}
