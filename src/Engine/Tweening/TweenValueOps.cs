/*
 * Supplies the arithmetic that lets one Tweener class serve several value types. Tweener takes an
 * implementation as a struct type parameter and uses default(TOps), so implementations must work
 * without fields or setup. Startup calls Add for relative ends; Apply calls Subtract, Scale and
 * Add to shift incremental loops, then Lerp, then Snap if asked.
 */
using System.Numerics;
using Engine.Mathx;

namespace Engine.Tweening;

/// <summary>Arithmetic on a tweened value type.</summary>
public interface ITweenValueOps<T>
{
    /// <summary>
    /// Here t is the eased progress, which can leave 0..1 on an overshooting curve, so
    /// implementations extrapolate instead of clamping.
    /// </summary>
    T Lerp(in T a, in T b, float t);
    T Add(in T a, in T b);
    /// <summary>
    /// Must undo Add in this order: Add(b, Subtract(a, b)) gives a. Incremental loops rely on it to
    /// start each loop where the previous one ended.
    /// </summary>
    T Subtract(in T a, in T b);
    T Scale(in T a, int times);
    T Snap(in T a);
}

public struct FloatOps : ITweenValueOps<float>
{
    /// <summary>
    /// From 10 to 20, t = 1.1 gives 21.
    /// </summary>
    public readonly float Lerp(in float a, in float b, float t) => a + (b - a) * t;
    public readonly float Add(in float a, in float b) => a + b;
    public readonly float Subtract(in float a, in float b) => a - b;
    public readonly float Scale(in float a, int times) => a * times;
    /// <summary>
    /// MathF.Round sends exact halves to the even neighbour: 0.5 becomes 0 and 1.5 becomes 2.
    /// </summary>
    public readonly float Snap(in float a) => MathF.Round(a);
}

public struct Vector2Ops : ITweenValueOps<Vector2>
{
    public readonly Vector2 Lerp(in Vector2 a, in Vector2 b, float t) => a + (b - a) * t;
    public readonly Vector2 Add(in Vector2 a, in Vector2 b) => a + b;
    public readonly Vector2 Subtract(in Vector2 a, in Vector2 b) => a - b;
    public readonly Vector2 Scale(in Vector2 a, int times) => a * times;
    public readonly Vector2 Snap(in Vector2 a) => new(MathF.Round(a.X), MathF.Round(a.Y));
}

public struct Vector3Ops : ITweenValueOps<Vector3>
{
    public readonly Vector3 Lerp(in Vector3 a, in Vector3 b, float t) => a + (b - a) * t;
    public readonly Vector3 Add(in Vector3 a, in Vector3 b) => a + b;
    public readonly Vector3 Subtract(in Vector3 a, in Vector3 b) => a - b;
    public readonly Vector3 Scale(in Vector3 a, int times) => a * times;
    public readonly Vector3 Snap(in Vector3 a) => new(MathF.Round(a.X), MathF.Round(a.Y), MathF.Round(a.Z));
}

/// <summary>Colours are eased channel by channel, without clamping (an overshooting curve may leave 0..1 for a moment).</summary>
public struct ColorOps : ITweenValueOps<Color>
{
    public readonly Color Lerp(in Color a, in Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public readonly Color Add(in Color a, in Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public readonly Color Subtract(in Color a, in Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public readonly Color Scale(in Color a, int times) => new(a.R * times, a.G * times, a.B * times, a.A * times);
    /// <summary>
    /// Returned unchanged, so snapping has no effect on colours.
    /// </summary>
    public readonly Color Snap(in Color a) => a;
}

/// <summary>Rotations take the shortest way (spherical interpolation).</summary>
public struct QuaternionOps : ITweenValueOps<Quaternion>
{
    public readonly Quaternion Lerp(in Quaternion a, in Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public readonly Quaternion Add(in Quaternion a, in Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, b));
    /// <summary>
    /// Applies the inverse of b, then a: the turn that leads from b to a. The order matters because
    /// rotations do not commute.
    /// </summary>
    public readonly Quaternion Subtract(in Quaternion a, in Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Inverse(b), a));
    public readonly Quaternion Scale(in Quaternion a, int times)
    {
        var r = Quaternion.Identity;
        // Repeats the turn instead of multiplying: 90 degrees three times gives 270. Zero times
        // leaves the identity, and the work grows with the loop number.
        for (var i = 0; i < times; i++) r = Quaternion.Concatenate(r, a);
        return r;
    }
    public readonly Quaternion Snap(in Quaternion a) => a;
}
