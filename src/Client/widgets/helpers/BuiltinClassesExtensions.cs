using System.Numerics;

namespace Client.Widgets;

/// <summary>Component-wise products of vectors.</summary>
public static class BuiltinClassesExtensions
{
    public static Vector3 mul(this Vector3 v, Vector3 a) => new(v.X * a.X, v.Y * a.Y, v.Z * a.Z);

    /// <summary>The product of <paramref name="a"/> and <paramref name="b"/>; <paramref name="v"/> only selects this form.</summary>
    public static Vector3 mul(this Vector3 v, Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}
