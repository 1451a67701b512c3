using Client.Core;
using System.Numerics;
using Engine.Scene;
using Engine.Timing;

namespace Client.UI;

/// <summary>Spins its object about the local z axis, <see cref="RotateSpeed"/> degrees per second of frame time.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class UIRotate : Behaviour
{
    public int RotateSpeed = -20;

    /// <summary>None for none; else the object's component, added when missing.</summary>
    public static UIRotate? Get(GameObject? go) => go.IsAlive() ? go.GetOrAddComponent<UIRotate>() : null;

    protected override void Update()
    {
        var radians = RotateSpeed * Time.DeltaTime * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians));
    }
}
