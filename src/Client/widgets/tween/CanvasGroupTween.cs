/*
 * Fades a canvas group from the alpha it has when the tween starts, not when the object wakes, to
 * the required target.
 */
using Client.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>Tweens the canvas group's "alpha".</summary>
[TemplateComponent]
public sealed class CanvasGroupTween : MyTween
{
    private CanvasGroup? _group;
    private float _from, _to;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void OnStart()
    {
        // A missing group fails loudly at the start, whereas SetValue skips the write if the group
        // dies during the run.
        if (!_group.IsAlive()) throw new InvalidOperationException("no canvas group");
        _from = _group.Alpha;
        _to = Required<float>("alpha");
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        if (_group.IsAlive()) _group.Alpha = EaseFloat(ease, f, _from, _to);
    }
}
