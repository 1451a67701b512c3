using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Conversions between screen pixels (from the bottom-left), world positions and a rectangle's local space.</summary>
public static class RectTransformUtility
{
    /// <summary>World to screen through <paramref name="camera"/>; null means an overlay canvas, where world positions are pixels.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (!camera.IsAlive()) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The point of the rectangle's plane under a screen point, in its local space. False (and zero)
    /// when the rectangle has no area on screen, such as a hidden window scaled to 0 on an axis.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        var toScreen = rect.LocalToWorld * (camera.IsAlive() ? camera.WorldToScreenMatrix : Matrix4x4.Identity);
        var det = toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21;
        if (!(MathF.Abs(det) > 1e-12f)) return false;
        if (!Matrix4x4.Invert(toScreen, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(screen, 0), inv);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The screen point in world space on the rectangle's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        world = default;
        if (!ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local)) return false;
        world = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screen, camera, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }

    /// <summary>The rectangle's corners on screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public static void GetScreenCorners(RectTransform rect, Camera? camera, Span<Vector2> corners)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        rect.GetWorldCorners(w);
        for (var i = 0; i < 4; i++) corners[i] = WorldToScreenPoint(camera, w[i]);
    }
}
