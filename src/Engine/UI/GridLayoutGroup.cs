/*
 * Arranges child rectangles in a grid of equal cells and reports how much room that grid needs.
 * Both jobs start from GridShape, which turns a child count into columns and rows, so measuring
 * and placing agree as long as the count and size stay the same. In the flexible mode the shape is
 * read from the rectangle's current size, so a total height measured there depends on the width at
 * that moment. GetTotal adds padding to the cells and gaps, while ApplyLayout asks StartOffset for
 * the first cell's place and steps from there.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places its children in cells of one size: rows filled left to right from the top (or columns
/// top to bottom), with the number of columns or rows fixed or as many as fit.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }
    /// <summary>
    /// Flexible ignores ConstraintCount and fits cells into the current size along StartAxis; the
    /// fixed modes ignore the size.
    /// </summary>
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Axis _startAxis;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Axis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public Constraint ConstraintMode { get => _constraint; set => Set(ref _constraint, value); }
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, value); }

    /// <summary>Columns and rows for <paramref name="count"/> children at the current size.</summary>
    public (int Columns, int Rows) GridShape(int count)
    {
        if (count == 0) return (0, 0);
        // A count below 1 acts as 1, which also keeps the divisions below away from zero.
        var k = Math.Max(1, ConstraintCount);
        int cols, rows;
        switch (ConstraintMode)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Min(k, count);
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (count + k - 1) / k;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Min(k, count);
                cols = (count + k - 1) / k;
                break;
            default:
                var width = RectTransform.Size.X - Padding.Horizontal;
                var height = RectTransform.Size.Y - Padding.Vertical;
                if (StartAxis == Axis.Horizontal)
                {
                    // n cells need n * cell + (n - 1) * gap, so n is at most (width + gap) / (cell
                    // + gap): 320 wide with cells of 100 and gaps of 10 gives 330 / 110 = 3. The
                    // 0.001 keeps rounding from losing a column that just fits. Count is at least
                    // 1 here, which Clamp needs.
                    cols = Math.Clamp((int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)), 1, count);
                    rows = (count + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Clamp((int)MathF.Floor((height + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)), 1, count);
                    cols = (count + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    protected override float GetTotal(int axis, bool min)
    {
        var n = RectChildren.Count;
        var (cols, rows) = GridShape(n);
        // The minimum width is a single column, since a flexible grid can wrap down to that; the
        // preferred width keeps the columns that fit now.
        if (ConstraintMode == Constraint.Flexible && axis == 0 && StartAxis == Axis.Horizontal) cols = min ? 1 : cols;
        var count = axis == 0 ? cols : rows;
        var cell = axis == 0 ? CellSize.X : CellSize.Y;
        var gap = axis == 0 ? Spacing.X : Spacing.Y;
        return (axis == 0 ? Padding.Horizontal : Padding.Vertical) + count * cell + Math.Max(0, count - 1) * gap;
    }

    internal override void ApplyLayout()
    {
        var children = RectChildren;
        var (cols, rows) = GridShape(children.Count);
        if (cols == 0) return;
        var x0 = StartOffset(0, cols * CellSize.X + (cols - 1) * Spacing.X);
        var y0 = StartOffset(1, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            // With 3 columilns, child 4 lands in column 1 of row 1; filling downwards with 2 rows,
            // child 3 lands in row 1 of column 1.
            if (StartAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            SetChildAlongAxis(children[i], 0, x0 + col * (CellSize.X + Spacing.X), CellSize.X);
            SetChildAlongAxis(children[i], 1, y0 + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}
