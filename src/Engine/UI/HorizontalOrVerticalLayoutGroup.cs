/*
 * Measures and places children along one line, where MainAxis tells the subclass's direction and
 * the other axis is the cross axis. GetTotal sums sizes on the main axis and takes the largest on
 * the cross axis. ApplyLayout then runs LayCross, which sizes each child against the available
 * room by itself, and LayMain, which shares leftover room between the children and sets them one
 * after another.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>A row or a column of children with spacing; it can size the children to their preferred sizes and stretch them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// Force-expand only acts on an axis whose control flag is on; without control a child keeps
    /// its own size there.
    /// </summary>
    private bool _controlWidth = true, _controlHeight = true, _expandWidth = true, _expandHeight = true;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }
    public bool ChildForceExpandWidth { get => _expandWidth; set => Set(ref _expandWidth, value); }
    public bool ChildForceExpandHeight { get => _expandHeight; set => Set(ref _expandHeight, value); }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    protected override float GetTotal(int axis, bool min)
    {
        var children = RectChildren;
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        float total = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var s = control ? (min ? LayoutUtility.GetMinSize(c, axis) : LayoutUtility.GetPreferredSize(c, axis)) : ChildSize(c, axis);
            // A row of widths 50, 80 and 30 with spacing 10 totals 160 + 20 = 180 plus padding,
            // while its height is that of the tallest child.
            total = axis == MainAxis ? total + s : MathF.Max(total, s);
        }
        if (axis == MainAxis && children.Count > 1) total += Spacing * (children.Count - 1);
        return total + pad;
    }

    internal override void ApplyLayout()
    {
        var children = RectChildren;
        if (children.Count == 0) return;
        // The cross axis goes first, so in a column the widths are already set when LayMain asks
        // for preferred heights.
        LayCross(children, 1 - MainAxis);
        LayMain(children, MainAxis);
    }

    private void LayCross(List<RectTransform> children, int axis)
    {
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var available = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        foreach (var c in children)
        {
            float s;
            if (control)
            {
                var minS = LayoutUtility.GetMinSize(c, axis);
                var pref = LayoutUtility.GetPreferredSize(c, axis);
                var flex = LayoutUtility.GetFlexibleSize(c, axis);
                // A stretched child fills the available room; another takes its preferred size up
                // to that room. The minimum wins over both: with 100 available, a preferred 150
                // becomes 100, but a minimum of 120 gives 120.
                s = expand || flex > 0 ? MathF.Max(minS, available) : MathF.Max(minS, MathF.Min(pref, available));
            }
            else s = ChildSize(c, axis);
            SetChildAlongAxis(c, axis, StartOffset(axis, s), s);
        }
    }

    private void LayMain(List<RectTransform> children, int axis)
    {
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var available = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float required = 0, flexTotal = 0;
        foreach (var c in children)
        {
            required += control ? LayoutUtility.GetPreferredSize(c, axis) : ChildSize(c, axis);
            // Force-expand gives each controlled child a weight of at least 1. The share taken in
            // the second loop must use the same expression, or the shares no longer add up to the
            // surplus.
            if (control) flexTotal += MathF.Max(LayoutUtility.GetFlexibleSize(c, axis), expand ? 1 : 0);
        }
        required += Spacing * (children.Count - 1);
        var surplus = available - required;
        // When the surplus is handed out the children fill the padded area, so they begin at the
        // padding; otherwise the group is aligned as a block of the required length.
        var pos = surplus > 0 && flexTotal > 0 ? (axis == 0 ? Padding.Left : Padding.Top) : StartOffset(axis, required);
        foreach (var c in children)
        {
            float s;
            if (control)
            {
                s = LayoutUtility.GetPreferredSize(c, axis);
                // A surplus of 60 over weights 1 and 2 adds 20 and 40. Without a surplus children
                // keep their preferred sizes and are not shrunk.
                if (surplus > 0 && flexTotal > 0) s += surplus * MathF.Max(LayoutUtility.GetFlexibleSize(c, axis), expand ? 1 : 0) / flexTotal;
            }
            else s = ChildSize(c, axis);
            SetChildAlongAxis(c, axis, pos, s);
            pos += s + Spacing;
        }
    }
}
