using System.Numerics;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>Small rectangle steps shared by the recycling lists.</summary>
internal static class ListLayout
{
    /// <summary>Gives the rectangle that size, whatever its anchors; nothing is touched when it already has it.</summary>
    public static void SetSize(RectTransform rt, Vector2 size)
    {
        var parent = rt.Parent is RectTransform p ? p.Size : Vector2.Zero;
        var delta = size - parent * (rt.AnchorMax - rt.AnchorMin);
        if (delta != rt.SizeDelta) rt.SizeDelta = delta;
    }

    /// <summary>
    /// The view's top-left and bottom-right corners (the parent's rectangle, centred on its origin)
    /// in the content's local space, from where the view is now.
    /// </summary>
    public static bool ViewInContent(Transform content, out Vector3 topLeft, out Vector3 bottomRight)
    {
        topLeft = bottomRight = default;
        if (content.Parent is not RectTransform view) return false;
        var half = view.Size / 2;
        topLeft = content.InverseTransformPoint(view.TransformPoint(new Vector3(-half.X, half.Y, 0)));
        bottomRight = content.InverseTransformPoint(view.TransformPoint(new Vector3(half.X, -half.Y, 0)));
        return true;
    }
}
