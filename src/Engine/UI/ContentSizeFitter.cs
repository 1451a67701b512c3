using Engine.Scene;

namespace Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its layout elements ask for (a scroll view's content that grows with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal == value) return; _horizontal = value; UIInvalidation.LayoutInput(this); } }
    public FitMode VerticalFit { get => _vertical; set { if (_vertical == value) return; _vertical = value; UIInvalidation.LayoutInput(this); } }

    internal void Apply()
    {
        if (GameObject.RectTransform is not { } rt) return;
        // The group computes its size from its children; lay them out on the width first so text wraps right.
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var current = axis == 0 ? rt.Size.X : rt.Size.Y;
        if (MathF.Abs(current - size) > 0.001f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
