using Engine.Scene;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its rectangle (those not ignoring layout). The user-interface
/// pass runs groups top-down each frame, before drawing; a group is itself a layout element whose
/// size is what its children need.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private readonly List<RectTransform> _children = new();
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => _padding; set => Set(ref _padding, value); }

    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    /// <summary>Stores a setting; a change lays the group out again at the next pass.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIInvalidation.LayoutInput(this);
    }

    public RectTransform RectTransform => GameObject.RectTransform ?? throw new InvalidOperationException("a layout group needs a RectTransform");

    /// <summary>The children this group places, in sibling order.</summary>
    protected List<RectTransform> RectChildren
    {
        get
        {
            _children.Clear();
            var t = Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                if (t.GetChild(i) is RectTransform rt && rt.GameObject.ActiveSelf && !LayoutUtility.IgnoresLayout(rt)) _children.Add(rt);
            }
            return _children;
        }
    }

    public virtual float MinWidth => GetTotal(0, min: true);
    public virtual float PreferredWidth => GetTotal(0, min: false);
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => GetTotal(1, min: true);
    public virtual float PreferredHeight => GetTotal(1, min: false);
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    /// <summary>The size the children need along an axis, padding included.</summary>
    protected abstract float GetTotal(int axis, bool min);

    /// <summary>Places the children.</summary>
    internal abstract void ApplyLayout();

    /// <summary>Where a block of <paramref name="required"/> starts along an axis for the group's alignment.</summary>
    protected float StartOffset(int axis, float required)
    {
        var size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var pad = axis == 0 ? Padding.Left : Padding.Top;
        var available = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var surplus = available - required;
        var align = axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;
        return pad + surplus * align;
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the group's left (x) or top (y) edge, <paramref name="size"/> long.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            min.X = max.X = 0;
            sd.X = size;
            ap.X = pos + size * pivot.X;
        }
        else
        {
            min.Y = max.Y = 1;
            sd.Y = size;
            ap.Y = -pos - size * (1 - pivot.Y);
        }
        child.SetLayout(min, max, ap, sd);
    }

    protected static float ChildSize(RectTransform child, int axis) => axis == 0 ? child.Size.X : child.Size.Y;
}
