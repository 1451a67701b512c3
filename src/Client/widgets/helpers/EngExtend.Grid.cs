using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Grid and scroll layout helpers: size the content of a scroll view that holds an ordinary grid
/// layout group for its item count, bring an item into view, align a vertical grid in its parent
/// and switch scrolling off when everything fits. Counts and divisors from the scripts below 1
/// read as 1.
/// </summary>
public static partial class EngExtend
{
    /// <summary>
    /// Scrolls a horizontal grid so the selected cell is at the view's left edge, or the content's
    /// right end at the view's right edge when fewer cells follow than fit; then calls <paramref name="action"/>.
    /// </summary>
    public static void EX_ShowLeftFirst(this Transform? content, int nSelectIndex, Action? action)
    {
        if (!content.IsAlive()) return;
        var grid = content.GameObject.GetComponent<GridLayoutGroup>() ?? throw new InvalidOperationException($"\"{content.GameObject.Name}\" has no grid layout group");
        if (content.Parent is not RectTransform view || view.GameObject.GetComponent<ScrollRect>() is null) return;
        if (content.ChildCount < nSelectIndex || content is not RectTransform rt) return;
        int count = 0, pos = -1;
        for (var i = 0; i < content.ChildCount; i++)
        {
            if (!content.GetChild(i).GameObject.ActiveSelf) continue;
            count++;
            if (i <= nSelectIndex) pos++;
        }
        if (pos < 0) return;
        var w = view.Size.X;
        var c = rt.Size.X;
        var h = rt.Size.Y;
        var pitch = grid.CellSize.X + grid.Spacing.X;
        var fit = pitch > 0 ? (int)(w / pitch) : 0;
        var x = count - 1 - pos < fit ? w - c / 2 : c / 2 - pitch * pos;
        rt.AnchoredPosition = new Vector2(x, -h / 2);
        action?.Invoke();
    }

    /// <summary>The five-argument form with <c>curCount</c> = the group's number of children (active or not).</summary>
    public static void EX_AdjustHight(this GridLayoutGroup? group, float height, int mainCount_x, int mainCount_y)
    {
        if (!group.IsAlive()) return;
        EX_AdjustHight(group, height, mainCount_x, mainCount_y, group.Transform.ChildCount, 0);
    }

    /// <summary>The six-argument form with <c>Index</c> 0.</summary>
    public static void EX_AdjustHight(this GridLayoutGroup? group, float height, int mainCount_x, int mainCount_y, int curCount) =>
        EX_AdjustHight(group, height, mainCount_x, mainCount_y, curCount, 0);

    /// <summary>
    /// Resizes the grid's rectangle along its growing direction for <paramref name="curCount"/> items
    /// (<paramref name="x"/> × <paramref name="y"/> fit in the view) and offsets it to the row or
    /// column of <paramref name="Index"/>, then stops the enclosing scroll view.
    /// </summary>
    public static void EX_AdjustHight(this GridLayoutGroup? group, float height, int x, int y, int curCount, int Index)
    {
        if (!group.IsAlive() || group.GameObject.RectTransform is not { } rt) return;
        x = Math.Max(1, x);
        y = Math.Max(1, y);
        var children = group.Transform.ChildCount;
        var a = Math.Max(0, Math.Min(Index + 1 - x * y, children - 1));
        var cell = group.CellSize;
        var spacing = group.Spacing;
        var many = x * y < curCount;
        if (group.StartAxis == GridLayoutGroup.Axis.Vertical)
        {
            var e = many ? (cell.X + spacing.X) * CeilDiv(curCount, y) + 5 : height;
            ListLayout.SetSize(rt, new Vector2(e, rt.Size.Y));
            rt.AnchoredPosition = new Vector2((e - height) / 2 - cell.X * a, 0);
        }
        else
        {
            var e = many ? (cell.Y + spacing.Y) * CeilDiv(curCount, x) + 5 : height;
            ListLayout.SetSize(rt, new Vector2(rt.Size.X, e));
            rt.AnchoredPosition = new Vector2(0, (height - e) / 2 + cell.Y * a);
        }
        group.GameObject.EX_GetComponentInParent<ScrollRect>(true)?.StopMovement();
    }

    /// <summary>The four-argument <see cref="EX_AdjustHight(GridLayoutGroup, float, int, int)"/>, then every child active itself hides its contents while far outside the view.</summary>
    public static void EX_AdjustHight_Enhance(this GridLayoutGroup? group, float height, int mainCount_x, int mainCount_y)
    {
        if (!group.IsAlive()) return;
        EX_AdjustHight(group, height, mainCount_x, mainCount_y);
        var t = group.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf) child.GetOrAddComponent<GridLayoutGroupItem>().Init(group, height);
        }
    }

    /// <summary>Sizes a vertical grid for <paramref name="Count"/> items and places it in its parent (0 upper left, 1 upper centre, 2 upper right).</summary>
    public static void Ex_VericalAjustHight(this GridLayoutGroup? group, int Count, int eGroupRelativeParent)
    {
        if (!group.IsAlive()) throw new ArgumentNullException(nameof(group));
        if (group.GameObject.RectTransform is not { } rt) return;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var n = Math.Max(1, group.ConstraintCount);
        var rows = CeilDiv(Count, n);
        var parent = rt.Parent is RectTransform p ? p.Size : Vector2.Zero;
        var h = MathF.Max((group.CellSize.Y + group.Spacing.Y) * rows, parent.Y);
        var w = (group.CellSize.X + group.Spacing.X) * n;
        rt.SizeDelta = new Vector2(w, h);
        var x = eGroupRelativeParent switch
        {
            0 => w / 2,
            1 => parent.X / 2,
            2 => parent.X / 2 - w,
            _ => 0f,
        };
        rt.AnchoredPosition = new Vector2(x, -h / 2);
    }

    /// <summary>Sets the enclosing scroll view's vertical position from the row of <paramref name="item"/> among its active siblings.</summary>
    public static void SetScorllRectStay(this GameObject? item, bool forward, int colnum)
    {
        if (!item.IsAlive()) throw new ArgumentNullException(nameof(item));
        var parent = item.Transform.Parent;
        if (parent is null) return;
        var scroll = parent.GameObject.EX_GetComponentInParent<ScrollRect>(true);
        if (scroll is null) return;
        colnum = Math.Max(1, colnum);
        int n = 0, k = -1;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i).GameObject;
            if (!c.IsAlive() || !c.ActiveSelf) continue;
            if (c == item) k = n;
            n++;
        }
        if (n == 0) return;
        var rows = CeilDiv(n, colnum);
        var r = CeilDiv(k + 1, colnum);
        var p = r == rows ? 1f : r == 1 ? 0f : (float)r / rows;
        scroll.VerticalNormalizedPosition = forward ? p : 1 - p;
    }

    /// <summary>Turns scrolling on only when the content is taller than the view; the arrow's image shows while the view is not at the bottom.</summary>
    public static void Ex_ChangeSliderState(this GameObject? go, GameObject? arrow)
    {
        if (!go.IsAlive() || go.GetComponent<ScrollRect>() is not { } scroll) return;
        var content = scroll.Content;
        var own = go.RectTransform;
        var taller = content is not null && own is not null && content.Size.Y > own.Size.Y;
        scroll.Enabled = taller;
        if (!taller && content is not null) content.AnchoredPosition = Vector2.Zero;
        if (arrow.IsAlive() && arrow.GetComponent<Image>() is { } image) image.Enabled = scroll.VerticalNormalizedPosition >= 0.05f;
    }

    /// <summary>⌈a / b⌉ for b ≥ 1 (a negative a rounds towards zero).</summary>
    private static int CeilDiv(int a, int b) => a <= 0 ? a / b : (a + b - 1) / b;
}
