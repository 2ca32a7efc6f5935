using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the rectangle's width (at least one).</summary>
    Flexible,
    /// <summary><see cref="GridLayoutGroup.constraintCount"/> columns.</summary>
    FixedColumnCount,
    /// <summary><see cref="GridLayoutGroup.constraintCount"/> rows; the columns follow from the number of children.</summary>
    FixedRowCount,
}

/// <summary>
/// Lays its children out in a grid of equal cells from the top-left corner: every child gets
/// <see cref="cellSize"/>. <see cref="startAxis"/> horizontal fills rows first, vertical fills columns first.
/// The whole block sits inside the padding by the alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>The width and height every child gets.</summary>
    public Vector2 cellSize = new(100, 100);
    /// <summary>Room between columns (x) and between rows (y).</summary>
    public Vector2 spacing;
    /// <summary>Horizontal: fill a row, then the next; vertical: fill a column, then the next.</summary>
    public RectAxis startAxis = RectAxis.Horizontal;
    /// <summary>How the number of columns is decided.</summary>
    public GridConstraint constraint = GridConstraint.Flexible;
    /// <summary>The fixed number of columns or rows (at least 1) for the fixed constraints.</summary>
    public int constraintCount = 2;

    /// <summary>Columns and rows for <paramref name="count"/> children in a rectangle <paramref name="width"/> wide.</summary>
    public (int Columns, int Rows) GridShape(int count, float width)
    {
        if (count == 0) return (0, 0);
        int fixedCount = Math.Max(1, constraintCount);
        int columns = constraint switch
        {
            GridConstraint.FixedColumnCount => fixedCount,
            GridConstraint.FixedRowCount => (count + fixedCount - 1) / fixedCount,
            _ => Math.Max(1, (int)MathF.Floor((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X))),
        };
        columns = Math.Min(columns, count);
        int rows = constraint == GridConstraint.FixedRowCount ? Math.Min(fixedCount, count) : (count + columns - 1) / columns;
        return (columns, rows);
    }

    protected override void Arrange(Vector2 size, List<RectTransform> children)
    {
        int n = children.Count;
        var (columns, rows) = GridShape(n, size.X);
        if (n == 0) return;
        float blockW = columns * cellSize.X + (columns - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float x0 = padding.left + (size.X - padding.Horizontal - blockW) * AlignX;
        float y0 = padding.top + (size.Y - padding.Vertical - blockH) * AlignY;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (startAxis == RectAxis.Horizontal) { col = i % columns; row = i / columns; }
            else { row = i % rows; col = i / rows; }
            Place(children[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }

    protected override float Preferred(RectAxis axis, List<RectTransform> children)
    {
        var (columns, rows) = GridShape(children.Count, RectTransform.Size.X);
        return axis == RectAxis.Horizontal
            ? padding.Horizontal + columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X
            : padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }
}
