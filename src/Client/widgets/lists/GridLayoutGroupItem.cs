using Client.Core;
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// On an item of a grid-layout list: switches the item's children off while the item lies more
/// than <see cref="MaxHeight"/> from the view's centre along the scrolling axis, and back to their
/// recorded states when it returns. The item itself stays active and keeps its place in the layout.
/// </summary>
[TemplateComponent]
public sealed class GridLayoutGroupItem : Behaviour
{
    public GridLayoutGroup? parent;
    public RectTransform? ParentRectTrans;
    public RectTransform? MyRectTrans;

    /// <summary>Per child (by object instance id): its active state when last recorded.</summary>
    public Dictionary<int, bool> dic = new();

    private bool show = true;

    /// <summary>The view's height in the content's unscaled units.</summary>
    public float ViewHeight { get; private set; }

    /// <summary>The largest distance from the view's centre at which the item still shows.</summary>
    public float MaxHeight { get; private set; }

    public void Init(GridLayoutGroup? group, float Height)
    {
        parent = group;
        ParentRectTrans = group?.GameObject.RectTransform;
        MyRectTrans = GameObject.RectTransform;
        if (MyRectTrans is not null) MyRectTrans.Pivot = new Vector2(0.5f, 0.5f);
        if (group is null || ParentRectTrans is null) return;
        var scale = ParentRectTrans.LocalScale;
        ViewHeight = Height / scale.Y;
        var half = group.StartAxis == GridLayoutGroup.Axis.Vertical
            ? (group.CellSize.X / 2 + group.Spacing.X / 2) / scale.X
            : (group.CellSize.Y / 2 + group.Spacing.Y / 2) / scale.Y;
        MaxHeight = half + ViewHeight / 2;
        ResetInfo();
    }

    /// <summary>Shows the children and records their states anew.</summary>
    public void ResetInfo()
    {
        Show = true;
        dic.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            dic[go.InstanceId] = go.ActiveSelf;
        }
    }

    /// <summary>Hides every child, or gives each its recorded state (active when unrecorded).</summary>
    public bool Show
    {
        get => show;
        set
        {
            if (show == value) return;
            show = value;
            var t = Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var go = t.GetChild(i).GameObject;
                go.SetActive(value && dic.GetValueOrDefault(go.InstanceId, true));
            }
        }
    }

    protected override void Update()
    {
        if (parent is null || ParentRectTrans is null || MyRectTrans is null) return;
        var c = ParentRectTrans;
        var scale = c.LocalScale;
        var d = parent.StartAxis == GridLayoutGroup.Axis.Vertical
            ? c.Size.X / 2 - c.AnchoredPosition.X - MyRectTrans.AnchoredPosition.X * scale.X
            : c.Size.Y / 2 + c.AnchoredPosition.Y + MyRectTrans.AnchoredPosition.Y * scale.Y;
        Show = MathF.Abs(d) <= MaxHeight;
    }
}
