using Client.Core;
using System.Numerics;
using Client.UI;
using Engine.Graphics;
using Engine.Platform;

namespace Client.Widgets;

/// <summary>Maps a camera's screen points into the units of the user-interface root (floating numbers, scripts).</summary>
[ScriptVisible]
public static class BuiltinClassExtension
{
    /// <summary>The camera's screen point of <paramref name="world"/> in the root's units, z 0; zero when the root has no layout rectangle.</summary>
    public static Vector3 EX_WorldToScreenPoint(this Camera camera, Vector3 world)
    {
        if (RootSize() is not Vector2 root) return Vector3.Zero;
        var p = camera.WorldToScreenPoint(world);
        return new Vector3(p.X * root.X / Screen.Width, p.Y * root.Y / Screen.Height, 0);
    }

    /// <summary>The screen point in the root's units; unchanged when the root has no layout rectangle.</summary>
    public static Vector2 EX_ScreenPositionConverter(Vector2 point)
    {
        if (RootSize() is not Vector2 root) return point;
        return new Vector2(point.X * root.X / Screen.Width, point.Y * root.Y / Screen.Height);
    }

    private static Vector2? RootSize()
    {
        var rt = UIRootManager.Instance.UIRootRectTransform;
        return rt is null || rt.IsDestroyed ? null : rt.Size;
    }
}
