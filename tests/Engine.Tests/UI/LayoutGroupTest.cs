/*
 * Checks how the vertical, horizontal and grid layout groups size and place their children. Each
 * test puts a Panel of known size under a root, adds one group to it, fills it through Children,
 * and runs a frame so that the layout pass sets the rectangles it then reads. The expected numbers
 * follow from panel size, padding, spacing and preferred sizes.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class LayoutGroupTest
{
    /// <summary>
    /// Gives both axes the same preferred size, so one helper serves vertical and horizontal
    /// groups; a grid uses its CellSize instead.
    /// </summary>
    private static List<RectTransform> Children(GameObject parent, int n, float preferred)
    {
        var list = new List<RectTransform>();
        for (var i = 0; i < n; i++)
        {
            var c = UIFactory.Create("C" + i, parent.Transform);
            var le = c.AddComponent<LayoutElement>();
            le.PreferredHeight = preferred;
            le.PreferredWidth = preferred;
            list.Add(c.RectTransform!);
        }
        return list;
    }

    /// <summary>
    /// With anchors, pivot and position all zero, the panel's local origin is its bottom-left
    /// corner, so its top edge lies at y = h. The position checks rely on this.
    /// </summary>
    private static GameObject Panel(GameObject root, float w, float h)
    {
        var p = UIFactory.Create("Panel", root.Transform);
        UIFactory.Place(p, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h));
        return p;
    }

    [Fact]
    public void VerticalGroupStacksFromTheTopWithSpacingAndPadding()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var panel = Panel(root, 300, 500);
        var g = panel.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10;
        // The order is left, right, top, bottom: the width left for children is 300 - 5 - 5 = 290.
        g.Padding = new RectOffset(5, 5, 20, 0);
        g.ChildForceExpandHeight = false;
        var kids = Children(panel, 3, 50);
        kids[1].GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        engine.Frame();
        // Top edges measured down from the panel's top: 20, then 20 + 50 + 10 (the ignored one takes no room).
        Assert.Equal(new Vector2(290, 50), kids[0].Size);
        // LocalPosition locates the child's pivot, so adding the rectangle's own edge gives the
        // edge in panel space whatever the pivot is.
        Assert.Equal(500 - 20, kids[0].Rect.YMax + kids[0].LocalPosition.Y, 2);
        Assert.Equal(500 - 80, kids[2].Rect.YMax + kids[2].LocalPosition.Y, 2);
        Assert.Equal(5, kids[0].Rect.X + kids[0].LocalPosition.X, 2);
        // Top padding, two children and one gap make 130; the ignored child adds neither height
        // nor spacing.
        Assert.Equal(20 + 50 + 10 + 50, g.PreferredHeight, 2);
    }

    [Fact]
    public void HorizontalGroupShareOfSpareRoomGoesToFlexibleChildren()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var panel = Panel(root, 400, 100);
        var g = panel.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var kids = Children(panel, 2, 100);
        kids[1].GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        engine.Frame();
        Assert.Equal(100, kids[0].Size.X, 2);
        // Two preferred widths of 100 leave 200 of the 400 spare, and the only flexible child
        // takes it all: 100 + 200.
        Assert.Equal(300, kids[1].Size.X, 2);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 3, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 2, 4)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 4, 2)]
    public void GridShapeFollowsItsConstraint(GridLayoutGroup.Constraint constraint, int count, int cols, int rows)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var panel = Panel(root, 350, 1000);
        var g = panel.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.ConstraintMode = constraint;
        g.ConstraintCount = count;
        var kids = Children(panel, 8, 10);
        engine.Frame();
        // In the flexible case three columns need 3 * 100 + 2 * 10 = 320 of the 350, and a fourth
        // would need 430. Eight cells then fill three rows, the last one partly.
        Assert.Equal((cols, rows), g.GridShape(8));
        Assert.Equal(new Vector2(100, 50), kids[7].Size);
        // Cell 1 sits one column to the right of cell 0 when rows fill first.
        Assert.Equal(110, kids[1].LocalPosition.X - kids[0].LocalPosition.X, 2);
    }
}
