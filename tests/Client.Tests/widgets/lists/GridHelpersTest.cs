/*
 * Checks the layout helper extensions for grids and scroll views by running one named case at a
 * time and comparing a short array of floats. Cases maps a name to its expected numbers,
 * GridHelpers passes the name to Run, and Run picks one of the small runners, which build a scene
 * with Grid, call the helper and read the numbers back. The name is the only link between table
 * and switch, so a new case needs an entry in both. What the array positions mean depends on the
 * runner. Two further tests cover the culling variant and absent objects.
 */
using System.Numerics;
using Client.Widgets;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets.Lists;

public class GridHelpersTest
{
    /// <summary>A 400 × 500 scroll view holding a grid content with <paramref name="children"/> cells of 100 × 100 and spacing 10 (the first <paramref name="inactive"/> inactive).</summary>
    private static (GridLayoutGroup Grid, ScrollRect Scroll, RectTransform Content) Grid(int children, GridLayoutGroup.Axis axis = GridLayoutGroup.Axis.Horizontal, int inactive = 0, Vector2? viewSize = null)
    {
        var root = ListScene.Root();
        var scroll = ListScene.View(root.Transform, viewSize ?? new Vector2(400, 500), horizontal: false);
        // Keeps the scroll view from pulling the content back inside its bounds, so the position a
        // helper sets is the one read afterwards.
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var content = UIFactory.Create("Content", scroll.Transform);
        // Anchors and pivot are all central, so the anchored position is the distance between the
        // centres of content and view. Content that is 55 taller than a 500 view has its top edge
        // aligned at y = -27.5.
        UIFactory.Place(content, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 500));
        scroll.Content = content.RectTransform;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.StartAxis = axis;
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        for (var i = 0; i < children; i++)
        {
            var c = UIFactory.Create("Item" + i, content.Transform);
            UIFactory.Place(c, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            // The inactive children come first, so with one inactive, child 1 is the first active
            // item.
            if (i < inactive) c.SetActive(false);
        }
        return (grid, scroll, content.RectTransform!);
    }

    /// <summary>
    /// For the adjust cases, per-row 4 and 20 items make 5 rows: 110 × 5 + 5 = 555, and y = -(555 -
    /// 500) / 2 = -27.5. Index 15 moves that by 400, four cell heights without spacing. Twelve
    /// items need only 335, so size 500 and position 0 stay. Per-row 0 counts as 1: 110 × 20 + 5 =
    /// 2205.
    /// </summary>
    public static TheoryData<string, float[]> Cases => new()
    {
        // EX_AdjustHight: extent 110 × ⌈20 / 4⌉ + 5 along y, offset by the cell height alone.
        { "adjust 500 4 3 20 0", [555, -27.5f] },
        { "adjust 500 4 3 20 15", [555, 372.5f] },
        { "adjust 500 4 3 12 0", [500, 0] },
        { "adjust 500 4 3 5 children", [555, -27.5f] },
        { "adjust sideways 500 4 3 20 14", [775, -162.5f] },
        { "adjust 500 0 0 20 0", [2205, -852.5f] },
        { "adjust stops the view", [0] },
        // Ex_VericalAjustHight: rows of 3, the parent's height when taller; x by anchor numbering.
        { "vertical 7", [330, 330, 165, -165] },
        { "vertical 6", [330, 220, 165, -110] },
        { "vertical 6 tall parent", [330, 800, 165, -400] },
        { "vertical centre", [330, 330, 200, -165] },
        { "vertical right", [330, 330, -130, -165] },
        { "vertical other", [330, 330, 0, -165] },
        { "vertical constraint 0", [110, 770, 55, -385] },
        // SetScorllRectStay: 7 active items in rows of 3.
        { "stay last forward", [1] },
        { "stay last back", [0] },
        { "stay first forward", [0] },
        { "stay first back", [1] },
        { "stay middle forward", [2 / 3f] },
        { "stay colnum 0", [4 / 7f] },
        // Ex_ChangeSliderState
        { "slider equal", [0, 0, 0] },
        { "slider taller", [1, 1, 1] },
        { "slider taller at bottom", [1, 0, 1] },
        // EX_ShowLeftFirst (horizontal content 1200 wide in a 400 view, pitch 110: 3 fit)
        { "left first 2", [1, 380, -250] },
        { "left first near end", [1, -200, -250] },
        { "left first all inactive", [0, 0, 0] },
    };

    /// <summary>
    /// The lengths are compared first, so a missing or extra number fails clearly instead of going
    /// unnoticed in the loop.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void GridHelpers(string name, float[] expected)
    {
        using var client = new TestClient();
        var got = Run(name);
        Assert.Equal(expected.Length, got.Length);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 3);
    }

    private static float[] Run(string name)
    {
        switch (name)
        {
            case "adjust 500 4 3 20 0": return Adjust(g => g.EX_AdjustHight(500, 4, 3, 20, 0));
            case "adjust 500 4 3 20 15": return Adjust(g => g.EX_AdjustHight(500, 4, 3, 20, 15));
            case "adjust 500 4 3 12 0": return Adjust(g => g.EX_AdjustHight(500, 4, 3, 12));
            // No item count is passed and 10 of the 20 children are inactive. The expected 555 is
            // still the height for 20 items, so inactive children count too; 10 items would need
            // only 3 rows and leave 500.
            case "adjust 500 4 3 5 children": return Adjust(g => g.EX_AdjustHight(500, 4, 3), inactive: 10);
            case "adjust 500 0 0 20 0": return Adjust(g => g.EX_AdjustHight(500, 0, 0, 20, 0));
            case "adjust sideways 500 4 3 20 14":
            {
                var (grid, _, content) = Grid(20, GridLayoutGroup.Axis.Vertical);
                grid.EX_AdjustHight(500, 4, 3, 20, 14); // a = 3; E = 110 × ⌈20 / 3⌉ + 5
                return [content.Size.X, content.AnchoredPosition.X];
            }
            case "adjust stops the view":
            {
                var (grid, scroll, _) = Grid(20);
                // A running scroll is set up first, so the expected 0 proves that the helper
                // stopped it.
                scroll.Velocity = new Vector2(0, 900);
                grid.EX_AdjustHight(500, 4, 3, 20, 0);
                return [scroll.Velocity.Y];
            }
            case "vertical 7": return Vertical(7, 0);
            case "vertical 6": return Vertical(6, 0);
            case "vertical 6 tall parent": return Vertical(6, 0, parentHeight: 800);
            case "vertical centre": return Vertical(7, 1);
            case "vertical right": return Vertical(7, 2);
            case "vertical other": return Vertical(7, 5);
            case "vertical constraint 0": return Vertical(7, 0, constraint: 0);
            case "stay last forward": return Stay(7, true, 3);
            case "stay last back": return Stay(7, false, 3);
            case "stay first forward": return Stay(1, true, 3);
            case "stay first back": return Stay(1, false, 3);
            case "stay middle forward": return Stay(4, true, 3);
            case "stay colnum 0": return Stay(4, true, 0);
            case "slider equal": return Slider(500, 0);
            case "slider taller": return Slider(900, 1);
            case "slider taller at bottom": return Slider(900, 0);
            case "left first 2": return LeftFirst(2, 0);
            case "left first near end": return LeftFirst(9, 0);
            case "left first all inactive": return LeftFirst(3, 4);
        }
        // Reached when a name in Cases has no branch above, so a mistyped case fails instead of
        // passing empty.
        throw new ArgumentException(name);
    }

    /// <summary>
    /// Returns the content's height and y. Twenty children are always built; a count passed in the
    /// call takes their place in the calculation.
    /// </summary>
    private static float[] Adjust(Action<GridLayoutGroup> call, int inactive = 0)
    {
        var (grid, _, content) = Grid(20, inactive: inactive);
        call(grid);
        return [content.Size.Y, content.AnchoredPosition.Y];
    }

    /// <summary>
    /// Returns width, height, x and y. Seven items in rows of 3 give 3 × 110 = 330 wide and 3 rows
    /// × 110 = 330 high. A parent taller than the rows sets the height instead: 800 with y = -400.
    /// A constraint of 0 counts as 1 and gives 110 by 770.
    /// </summary>
    private static float[] Vertical(int count, int anchor, float parentHeight = 200, int constraint = 3)
    {
        var (grid, _, content) = Grid(0, viewSize: new Vector2(400, parentHeight));
        grid.ConstraintCount = constraint;
        grid.Ex_VericalAjustHight(count, anchor);
        // With this anchor and pivot the position is the content's centre seen from the parent's
        // top left corner, so at anchor 0 it is half the size: 165 and -165.
        Assert.Equal(new Vector2(0, 1), content.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), content.Pivot);
        return [content.Size.X, content.Size.Y, content.AnchoredPosition.X, content.AnchoredPosition.Y];
    }

    /// <summary>Child <paramref name="index"/> of 8 children, the first one inactive: 7 active, child 7 on the last row.</summary>
    private static float[] Stay(int index, bool forward, int colnum)
    {
        var (_, scroll, content) = Grid(8, inactive: 1, viewSize: new Vector2(400, 300));
        // Switched off so that the layout group takes no part while the size is set by hand.
        content.GameObject.GetComponent<GridLayoutGroup>()!.Enabled = false;
        // 1300 in a view of 300 leaves 1000 to scroll, so the normalized position has a real
        // range. Child 4 has three active items before it, which is row 1 of 3, and 1 - 1/3 = 2/3.
        // A colnum of 0 counts as 1: 1 - 3/7 = 4/7.
        content.SizeDelta = new Vector2(400, 1300);
        content.GetChild(index).GameObject.SetScorllRectStay(forward, colnum);
        return [scroll.VerticalNormalizedPosition];
    }

    /// <summary>
    /// Returns whether scrolling is on, whether the arrow shows and whether the content is away
    /// from (0, 0). Content of 500 fits the view, so all three are 0; content of 900 scrolls, and
    /// the arrow goes off at the bottom.
    /// </summary>
    private static float[] Slider(float contentHeight, float normalized)
    {
        var (grid, scroll, content) = Grid(0);
        grid.Enabled = false;
        content.SizeDelta = new Vector2(400, contentHeight);
        // A starting offset of 12 makes it visible whether the helper put the content back.
        content.AnchoredPosition = new Vector2(0, 12);
        // Content that fits has no scroll range, so the normalized position is set only for the
        // taller one.
        if (contentHeight > 500) scroll.VerticalNormalizedPosition = normalized;
        var arrow = UIFactory.Create("Arrow", scroll.Transform.Parent);
        var image = arrow.AddComponent<Image>();
        scroll.GameObject.Ex_ChangeSliderState(arrow);
        // The third value: 0 when the content was put back at (0, 0).
        return [scroll.Enabled ? 1 : 0, image.Enabled ? 1 : 0, content.AnchoredPosition == Vector2.Zero ? 0 : 1];
    }

    /// <summary>
    /// Returns the number of callbacks, x and y. For index 2, x = 1200 / 2 - 2 × 110 = 380. For
    /// index 9 that sum would be -390, but the content may scroll only 1200 - 400 = 800, so x stops
    /// at 600 - 800 = -200. With the first 4 children inactive, index 3 names an inactive one: no
    /// callback and no move.
    /// </summary>
    private static float[] LeftFirst(int index, int inactive)
    {
        var (grid, _, content) = Grid(11, inactive: inactive, viewSize: new Vector2(400, 300));
        grid.Enabled = false;
        content.SizeDelta = new Vector2(1200, 500);
        var called = 0;
        content.EX_ShowLeftFirst(index, () => called++);
        return [called, content.AnchoredPosition.X, content.AnchoredPosition.Y];
    }

    [Fact]
    public void EnhanceGivesEveryActiveItemACullerThatHidesItsChildrenFarFromTheView()
    {
        using var client = new TestClient();
        var (grid, _, content) = Grid(6, inactive: 1);
        grid.EX_AdjustHight_Enhance(300, 3, 1);
        // Child 0 is the inactive one and must not get a culler.
        Assert.Null(content.GetChild(0).GameObject.GetComponent<GridLayoutGroupItem>());
        var item = content.GetChild(5).GameObject.GetComponent<GridLayoutGroupItem>()!;
        Assert.Equal(300, item.ViewHeight);
        // 150 is half the view height of 300 and 55 is half the pitch of 110.
        Assert.Equal(55 + 150, item.MaxHeight);
    }

    [Fact]
    public void TheHelpersRefuseAbsentObjectsAndAContentWithoutAGrid()
    {
        using var client = new TestClient();
        var plain = new GameObject("Plain", ui: true);
        Assert.Throws<InvalidOperationException>(() => plain.Transform.EX_ShowLeftFirst(0, null));
        // The casts give null a static type, so that the extension methods can be called on it and
        // their own argument checks are reached.
        Assert.Throws<ArgumentNullException>(() => ((GridLayoutGroup?)null).Ex_VericalAjustHight(3, 0));
        Assert.Throws<ArgumentNullException>(() => ((GameObject?)null).SetScorllRectStay(true, 1));
        ((GridLayoutGroup?)null).EX_AdjustHight(500, 4, 3, 20, 0); // an absent group does nothing
    }
}
