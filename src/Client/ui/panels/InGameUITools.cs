using Client.Core;
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>Scene positions as points of the user-interface root.</summary>
[ScriptVisible]
public static class InGameUITools
{
    /// <summary>
    /// The object's world position as a local point of the root's rectangle through the canvas's
    /// camera; (0, 0) for no object, a root without rectangle or canvas, or a failed conversion.
    /// </summary>
    public static Vector2 GetItemPosByObj(GameObject? go)
    {
        if (!go.IsAlive()) return Vector2.Zero;
        var root = UIRootManager.Instance.UIRootRectTransform;
        if (root is null || UISystem.FindCanvas(root) is not { } canvas) return Vector2.Zero;
        var cam = canvas.EventCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, go.Transform.Position);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(root, screen, cam, out var local) ? local : Vector2.Zero;
    }
}
