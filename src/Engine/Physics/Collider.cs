using System.Numerics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A shape that rays hit. It takes part while live (enabled on an active object) and sits on its
/// object's layer. The shape follows the object's transform: position, rotation and scale.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int Slot = -1;

    /// <summary>The layer of the object, which a layer mask picks.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>
    /// The nearest entry of the ray into the shape within <paramref name="maxDistance"/>. A ray that
    /// starts inside the shape does not hit it.
    /// </summary>
    public bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        if (!Intersect(ray, out var distance, out var point, out var normal) || distance > maxDistance) return false;
        hit = new RaycastHit(this, point, normal, distance);
        return true;
    }

    /// <summary>The world-space entry of the ray into the shape; false when it misses or starts inside.</summary>
    protected abstract bool Intersect(in Ray ray, out float distance, out Vector3 point, out Vector3 normal);

    protected override void OnEnable() => Physics.Add(this);

    protected override void OnDisable() => Physics.Remove(this);
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override bool Intersect(in Ray ray, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        point = normal = default;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Vector3.Abs(Size) / 2;
        var min = Center - half;
        var max = Center + half;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            var t0 = (min[i] - oi) / di;
            var t1 = (max[i] - oi) / di;
            var s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            if (t0 > tEnter)
            {
                tEnter = t0;
                axis = i;
                sign = s;
            }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0) return false;
        var localPoint = o + d * tEnter;
        point = Vector3.Transform(localPoint, toWorld);
        distance = Vector3.Distance(ray.Origin, point);
        var localNormal = Vector3.Zero;
        localNormal[axis] = sign;
        // normals go through the inverse transpose
        normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    protected override bool Intersect(in Ray ray, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        point = normal = default;
        var c = WorldCenter;
        var r = WorldRadius;
        var m = ray.Origin - c;
        var b = Vector3.Dot(m, ray.Direction);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false;
        if (b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        point = ray.GetPoint(distance);
        normal = r > 0 ? (point - c) / r : -ray.Direction;
        return true;
    }
}

/// <summary>
/// A body moved by code (a tween, a script), never by forces: <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/> place its object, and its colliders follow.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
}
