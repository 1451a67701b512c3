using Client.Core;
using System.Numerics;
using Engine.Scene;
using Engine.Tweening;

namespace Client.Widgets;

/// <summary>
/// Tweens the object's "position", "scale" and "rotation" (each optional), in local space while
/// <see cref="local"/> holds (kept from the previous launch when "local" is not given), else in
/// world space; the scale is always the local scale.
/// </summary>
[TemplateComponent]
public class TransformTween : MyTween
{
    public bool local = true;
    private Vector3 _fromPos, _toPos, _fromScale, _toScale;
    private Quaternion _fromRot, _toRot;

    protected override void OnStart()
    {
        local = Optional("local", local);
        _fromPos = local ? Transform.LocalPosition : Transform.Position;
        _fromRot = local ? Transform.LocalRotation : Transform.Rotation;
        _fromScale = Transform.LocalScale;
        _toPos = Optional("position", _fromPos);
        _toScale = Optional("scale", _fromScale);
        _toRot = Optional("rotation", _fromRot);
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        var p = EaseVector3(ease, f, _fromPos, _toPos);
        if (local) Transform.LocalPosition = p; else Transform.Position = p;
        Transform.LocalScale = EaseVector3(ease, f, _fromScale, _toScale);
        var r = EaseQuaternion(ease, f, _fromRot, _toRot);
        if (local) Transform.LocalRotation = r; else Transform.Rotation = r;
    }
}
