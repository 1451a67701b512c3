/*
 * Answers what size an object wants by scanning its components for active ILayoutElement ones. The
 * public getters differ only in the Kind they pass to Get, where the highest priority wins; axis 0
 * is width and any other value is height.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>Reads the sizes a rectangle's layout elements ask for.</summary>
public static class LayoutUtility
{
    private enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Min, 0);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(Get(rt, axis, Kind.Min, 0), Get(rt, axis, Kind.Preferred, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Flexible, 0);

    /// <summary>Whether the rectangle is left out of its parent's layout.</summary>
    public static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.GameObject.ComponentList;
        // A disabled LayoutElement has no say, so its rectangle stays in the layout.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement e && e.IsActiveAndEnabled && e.IgnoreLayout) return true;
        return false;
    }

    private static float Get(RectTransform rt, int axis, Kind kind, float fallback)
    {
        // Returned when no element gives a value of zero or more.
        var best = fallback;
        var bestPriority = int.MinValue;
        var comps = rt.GameObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || (comps[i] is Behaviour b && !b.IsActiveAndEnabled)) continue;
            var v = (kind, axis) switch
            {
                (Kind.Min, 0) => e.MinWidth,
                (Kind.Min, _) => e.MinHeight,
                (Kind.Preferred, 0) => e.PreferredWidth,
                (Kind.Preferred, _) => e.PreferredHeight,
                (Kind.Flexible, 0) => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            // Skipped before the priority is looked at, so an unset value cannot hide a
            // lower-priority one.
            if (v < 0) continue;
            var p = e.LayoutPriority;
            // Priority beats size: 64 at priority 1 wins over 200 at priority 0. At equal priority
            // the larger value wins.
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}
