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
        // The content is a child of the view: the view's local space maps to the content's by the
        // inverse of the content's own matrix, the same as going through world space, at a fraction of the cost.
        if (!Matrix4x4.Invert(content.LocalMatrix, out var toContent)) return false;
        var half = view.Size / 2;
        topLeft = Vector3.Transform(new Vector3(-half.X, half.Y, 0), toContent);
        bottomRight = Vector3.Transform(new Vector3(half.X, -half.Y, 0), toContent);
        return true;
    }
}
