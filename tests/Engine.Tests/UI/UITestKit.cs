/*
 * Sets up a canvas with images at known places for the user-interface tests, then reads back where
 * they land and what a point hits. Root comes first, since the boxes are placed under a parent;
 * ScreenRect and the two hit helpers then query the laid-out scene in screen coordinates.
 */
using System.Numerics;
using Engine.Mathx;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders shared by the user-interface tests.</summary>
internal static class UITestKit
{
    public static GameObject Root(int width, int height, Vector2? reference = null)
    {
        // The screen gets its size before the root is created, so the canvas starts out on a
        // screen of that size.
        Screen.SetSize(width, height);
        return UIFactory.CreateRoot("UIRoot", reference ?? new Vector2(720, 1280));
    }

    /// <summary>An image at a canvas-unit rectangle measured from the parent's lower-left corner.</summary>
    public static Image Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = UIFactory.Create(name, parent);
        UIFactory.Place(go, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return go.AddComponent<Image>();
    }

    /// <summary>The rectangle's bounding box on screen, in pixels from the bottom-left.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        RectTransformUtility.GetScreenCorners(rt, UISystem.FindCanvas(rt)?.EventCamera, c);
        // Taking all four corners makes their order irrelevant and encloses a rotated rectangle:
        // (5,0), (10,5), (5,10), (0,5) give a 10 by 10 box at (0,0).
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Gives null when nothing is hit, so a miss can be asserted directly.
    /// </summary>
    public static string? TopHit(Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(screen, hits);
        return hits.Count > 0 ? hits[0].GameObject!.Name : null;
    }

    /// <summary>
    /// Keeps the order in which RaycastAll lists the hits; a miss gives an empty array.
    /// </summary>
    public static string[] AllHits(Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(screen, hits);
        return hits.Select(h => h.GameObject!.Name).ToArray();
    }
}
