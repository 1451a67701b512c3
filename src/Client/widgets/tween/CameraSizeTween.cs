/*
 * Zooms and moves a camera in one run: OnStart records the current size and world position and
 * reads both targets, then SetValue writes the two values from the same ease and progress, so they
 * stay in step.
 */
using Client.Core;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tweening;

namespace Client.Widgets;

/// <summary>Moves the object's camera to an orthographic "Size" and a world "Position".</summary>
[TemplateComponent]
public sealed class CameraSizeTween : MyTween
{
    private float _fromSize, _toSize;
    private Vector3 _fromPos, _toPos;

    protected override void OnStart()
    {
        var cam = GetComponent<Camera>() ?? throw new InvalidOperationException("no camera");
        _fromSize = cam.OrthographicSize;
        _fromPos = cam.Transform.Position;
        _toSize = Required<float>("Size");
        _toPos = Required<Vector3>("Position");
        // Runs last, so both ends of the range are in place before the base start.
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        // Looked up again at each step, so a camera that has gone ends the step quietly instead of
        // throwing.
        var cam = GetComponent<Camera>();
        if (!cam.IsAlive()) return;
        cam.OrthographicSize = EaseFloat(ease, f, _fromSize, _toSize);
        cam.Transform.Position = EaseVector3(ease, f, _fromPos, _toPos);
    }
}
