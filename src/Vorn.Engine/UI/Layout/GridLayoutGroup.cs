using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Lays its children out in a grid of equal cells from the top-left corner: every child gets
/// <see cref="CellSize"/>. <see cref="StartAxis"/> horizontal fills rows first, vertical fills columns first.
/// The whole block sits inside the padding by the alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>The width and height every child gets.</summary>
    public Vector2 CellSize = new(100, 100);
    /// <summary>Room between columns (x) and between rows (y).</summary>
    public Vector2 Spacing;
    /// <summary>Horizontal: fill a row, then the next; vertical: fill a column, then the next.</summary>
    public RectAxis StartAxis = RectAxis.Horizontal;
    /// <summary>How the number of columns is decided.</summary>
    public GridConstraint Constraint = GridConstraint.Flexible;
    /// <summary>The fixed number of columns or rows (at least 1) for the fixed constraints.</summary>
    public int ConstraintCount = 2;

    /// <summary>Columns and rows for <paramref name="count"/> children in a rectangle <paramref name="width"/> wide.</summary>
    public (int Columns, int Rows) GridShape(int count, float width)
    {
        if (count == 0) return (0, 0);
        int fixedCount = Math.Max(1, ConstraintCount);
        int columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => fixedCount,
            GridConstraint.FixedRowCount => (count + fixedCount - 1) / fixedCount,
            _ => Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
        };
        columns = Math.Min(columns, count);
        int rows = Constraint == GridConstraint.FixedRowCount ? Math.Min(fixedCount, count) : (count + columns - 1) / columns;
        return (columns, rows);
    }

    protected override void Arrange(Vector2 size, List<RectTransform> children)
    {
        int n = children.Count;
        var (columns, rows) = GridShape(n, size.X);
        if (n == 0) return;
        float blockW = columns * CellSize.X + (columns - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * AlignX;
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * AlignY;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (StartAxis == RectAxis.Horizontal) { col = i % columns; row = i / columns; }
            else { row = i % rows; col = i / rows; }
            Place(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }

    protected override float Preferred(RectAxis axis, List<RectTransform> children)
    {
        var (columns, rows) = GridShape(children.Count, RectTransform.Size.X);
        return axis == RectAxis.Horizontal
            ? Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }
}
