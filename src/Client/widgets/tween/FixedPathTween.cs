using Client.Core;
using Engine.Scene;
using Engine.Tweening;

namespace Client.Widgets;

/// <summary>
/// Moves the object along "Frames" (an array of <see cref="FixedPathFrame"/>) on unscaled time:
/// it takes frame 0's pose at the start, the run lasts the sum of the later frames' times, and
/// the final step sets the last frame's pose exactly, so the object never stops short of it.
/// The frames' transforms are read at every step, so a frame that moves moves the path.
/// </summary>
[TemplateComponent]
public sealed class FixedPathTween : MyTween
{
    /// <summary>One pose of the path: the transform's world position and rotation, reached <see cref="time"/> seconds after the previous frame.</summary>
    public sealed class FixedPathFrame
    {
        public Transform? transform;
        public float time;
    }

    private readonly List<FixedPathFrame?> _frames = new();

    public override ETweenTimeType TweenTimeType => ETweenTimeType.unscaledTime;

    protected override void OnStart()
    {
        _frames.Clear();
        _frames.AddRange(Required<FixedPathFrame?[]>("Frames"));
        if (_frames.Count > 0)
        {
            var total = 0f;
            for (var i = 1; i < _frames.Count; i++) total += _frames[i]?.time ?? 0;
            ChangeTime = total;
            if (_frames[0]?.transform is { } first && first.IsAlive())
            {
                Transform.Position = first.Position;
                Transform.Rotation = first.Rotation;
            }
        }
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        if (_frames.Count == 0) return;
        if (runningTime >= ChangeTime)
        {
            // The final step: the last pose exactly, whatever the frame's overshoot.
            var last = _frames[^1]?.transform;
            if (last.IsAlive())
            {
                Transform.Position = last.Position;
                Transform.Rotation = last.Rotation;
            }
            return;
        }
        var r = runningTime;
        for (var k = 0; k + 1 < _frames.Count; k++)
        {
            var next = _frames[k + 1];
            var span = next?.time ?? 0;
            if (r <= span)
            {
                Between(ease, _frames[k], next, span > 0 ? r / span : 1);
                return;
            }
            r -= span;
        }
    }

    private void Between(Ease ease, FixedPathFrame? a, FixedPathFrame? b, float t)
    {
        if (a?.transform is not { } ta || b?.transform is not { } tb || !ta.IsAlive() || !tb.IsAlive()) return;
        Transform.Position = EaseVector3(ease, t, ta.Position, tb.Position);
        Transform.Rotation = EaseQuaternion(ease, t, ta.Rotation, tb.Rotation);
    }
}
