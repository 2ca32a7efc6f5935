using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>Layout groups and the content size fitter, worked out by hand.</summary>
[Collection("Engine")]
public sealed class LayoutGroupTests : UiTest
{
    /// <summary>A child's rectangle as (left, top, width, height) from its parent's top-left corner, y downward.</summary>
    private static (float X, float Y, float W, float H) Box(RectTransform child)
    {
        var parent = ((RectTransform)child.Parent).Rect;
        var r = child.Rect;
        var p = child.LocalPosition;
        return (p.X + r.XMin - parent.XMin, parent.YMax - (p.Y + r.YMax), r.Width, r.Height);
    }

    private static void AssertBox((float X, float Y, float W, float H) want, RectTransform child, string because = "")
    {
        var got = Box(child);
        Assert.True(MathF.Abs(got.X - want.X) < 0.01f && MathF.Abs(got.Y - want.Y) < 0.01f
                    && MathF.Abs(got.W - want.W) < 0.01f && MathF.Abs(got.H - want.H) < 0.01f,
            $"{because} {child.SceneObject.Name}: wanted {want}, got {got}");
    }

    // A row 400 × 100 with padding left 10, right 20, top 5, bottom 5 (inside: 370 × 90) and spacing 10.
    // Child A is 50 × 30 and shows a 60 × 20 sprite (its preferred size); child B is 80 × 40 with no graphic
    // (its preferred size is its own). Expected boxes: A then B, as (left, top, width, height).
    public static TheoryData<string, TextAnchor, bool, bool, bool, bool, float[]> RowCases => new()
    {
        { "upper left, sizes kept", TextAnchor.UpperLeft, false, false, false, false, [10, 5, 50, 30, 70, 5, 80, 40] },
        // Free room 370 - 140 = 230: half of it before the row; each child centred in the 90 high inside.
        { "middle centre", TextAnchor.MiddleCenter, false, false, false, false, [125, 35, 50, 30, 185, 30, 80, 40] },
        { "lower right", TextAnchor.LowerRight, false, false, false, false, [240, 65, 50, 30, 300, 55, 80, 40] },
        { "sizes controlled: preferred sizes", TextAnchor.UpperLeft, true, true, false, false, [10, 5, 60, 20, 80, 5, 80, 40] },
        // Controlled widths 60 + 80 + 10 = 150: the 220 left over is shared, 110 each.
        { "width controlled and expanded", TextAnchor.UpperLeft, true, false, true, false, [10, 5, 170, 30, 190, 5, 190, 40] },
        { "height controlled and expanded", TextAnchor.UpperLeft, false, true, false, true, [10, 5, 50, 90, 70, 5, 80, 90] },
        // Cells of 165 and 195 (the 230 shared, 115 each); the children keep their widths and sit in their cells' middles.
        { "expanded, not controlled", TextAnchor.MiddleCenter, false, false, true, false, [67.5f, 35, 50, 30, 242.5f, 30, 80, 40] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_row_places_and_sizes_its_children(string name, TextAnchor align, bool controlW, bool controlH,
        bool expandW, bool expandH, float[] want)
    {
        var canvas = MakeCanvas();
        var row = MakeRect(canvas.RectTransform, "Row", new Vector2(400, 100));
        var g = Add<HorizontalLayoutGroup>(row);
        g.Padding = new EdgeInsets(10, 20, 5, 5);
        g.Spacing = 10;
        g.ChildAlignment = align;
        g.ChildControlWidth = controlW;
        g.ChildControlHeight = controlH;
        g.ChildForceExpandWidth = expandW;
        g.ChildForceExpandHeight = expandH;
        var a = MakeRect(row, "A", new Vector2(50, 30), pivot: new Vector2(0.3f, 0.8f));
        Add<Image>(a).Sprite = Sprite.Create(new Texture2D(60, 20));
        var b = MakeRect(row, "B", new Vector2(80, 40));
        Frames(1);
        AssertBox((want[0], want[1], want[2], want[3]), a, name);
        AssertBox((want[4], want[5], want[6], want[7]), b, name);
    }

    [Fact]
    public void A_column_stacks_downward_and_an_inactive_child_takes_no_room()
    {
        var canvas = MakeCanvas();
        var col = MakeRect(canvas.RectTransform, "Column", new Vector2(100, 400));
        var g = Add<VerticalLayoutGroup>(col);
        g.Padding = new EdgeInsets(10, 20, 5, 5);
        g.Spacing = 10;
        g.ChildAlignment = TextAnchor.UpperCenter;
        var a = MakeRect(col, "A", new Vector2(50, 30));
        var hidden = MakeRect(col, "Hidden", new Vector2(50, 100));
        hidden.SceneObject.SetActive(false);
        var b = MakeRect(col, "B", new Vector2(70, 40));
        Frames(1);
        // Inside 70 wide from x 10: A centred at 10 + 10, B fills it.
        AssertBox((20, 5, 50, 30), a);
        AssertBox((10, 45, 70, 40), b);
        Assert.Equal(5 + 30 + 10 + 40 + 5, g.PreferredHeight, 3);
        Assert.Equal(10 + 70 + 20, g.PreferredWidth, 3);
    }

    // A grid 330 × 300, cells 100 × 50, spacing 10 × 5, five children. Expected: columns, rows and the box of child 3 (0-based).
    public static TheoryData<string, GridConstraint, int, RectAxis, TextAnchor, int, int, float, float> GridCases => new()
    {
        { "as many columns as fit", GridConstraint.Flexible, 0, RectAxis.Horizontal, TextAnchor.UpperLeft, 3, 2, 0, 55 },
        { "two columns", GridConstraint.FixedColumnCount, 2, RectAxis.Horizontal, TextAnchor.UpperLeft, 2, 3, 110, 55 },
        { "two rows, rows first", GridConstraint.FixedRowCount, 2, RectAxis.Horizontal, TextAnchor.UpperLeft, 3, 2, 0, 55 },
        { "two rows, columns first", GridConstraint.FixedRowCount, 2, RectAxis.Vertical, TextAnchor.UpperLeft, 3, 2, 110, 55 },
        // The 320 × 105 block centred: it starts at (5, 97.5).
        { "centred block", GridConstraint.Flexible, 0, RectAxis.Horizontal, TextAnchor.MiddleCenter, 3, 2, 5, 152.5f },
        { "more columns than children", GridConstraint.FixedColumnCount, 9, RectAxis.Horizontal, TextAnchor.UpperLeft, 5, 1, 330, 0 },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_places_its_cells(string name, GridConstraint constraint, int count, RectAxis start, TextAnchor align,
        int columns, int rows, float x3, float y3)
    {
        var canvas = MakeCanvas();
        var area = MakeRect(canvas.RectTransform, "Grid", new Vector2(330, 300));
        var g = Add<GridLayoutGroup>(area);
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        g.StartAxis = start;
        g.ChildAlignment = align;
        var cells = Enumerable.Range(0, 5).Select(i => MakeRect(area, "Cell" + i, new Vector2(7, 7))).ToArray();
        Frames(1);
        var shape = g.GridShape(5, 330);
        Assert.True(shape == (columns, rows), $"{name}: wanted {columns} × {rows}, got {shape}");
        AssertBox((x3, y3, 100, 50), cells[3], name);
    }

    [Fact]
    public void A_fitted_list_grows_and_shrinks_with_its_children_and_keeps_its_top_edge()
    {
        var canvas = MakeCanvas();
        var list = MakeRect(canvas.RectTransform, "List", new Vector2(200, 10), new Vector2(0, 300), pivot: new Vector2(0.5f, 1));
        var g = Add<VerticalLayoutGroup>(list);
        g.Padding = new EdgeInsets(0, 0, 4, 6);
        g.Spacing = 2;
        var fitter = Add<ContentSizeFitter>(list);
        fitter.VerticalFit = SizeFit.PreferredSize;
        var rows = new[] { 20f, 35f, 50f }.Select((h, i) => MakeRect(list, "Row" + i, new Vector2(200, h))).ToList();
        Frames(1);
        Assert.Equal(4 + 20 + 2 + 35 + 2 + 50 + 6, list.Size.Y, 3);
        Assert.Equal(200, list.Size.X, 3); // the unfitted axis is left alone
        float top = list.LocalPosition.Y + list.Rect.YMax;
        AssertBox((0, 4 + 20 + 2 + 35 + 2, 200, 50), rows[2]);

        rows[1].SceneObject.SetActive(false);
        rows.Add(MakeRect(list, "Row3", new Vector2(200, 80)));
        Frames(1);
        Assert.Equal(4 + 20 + 2 + 50 + 2 + 80 + 6, list.Size.Y, 3);
        Assert.Equal(top, list.LocalPosition.Y + list.Rect.YMax, 3);
        AssertBox((0, 4 + 20 + 2 + 50 + 2, 200, 80), rows[3]);
    }

    [Fact]
    public void Nested_fitted_groups_are_measured_inside_out()
    {
        // An outer column of two inner rows; each inner row fits its width to its children.
        var canvas = MakeCanvas();
        var outer = MakeRect(canvas.RectTransform, "Outer", new Vector2(10, 10));
        Add<VerticalLayoutGroup>(outer).Spacing = 5;
        var outerFit = Add<ContentSizeFitter>(outer);
        outerFit.HorizontalFit = outerFit.VerticalFit = SizeFit.PreferredSize;
        for (int r = 0; r < 2; r++)
        {
            var inner = MakeRect(outer, "Inner" + r, new Vector2(1, 1));
            Add<HorizontalLayoutGroup>(inner).Spacing = 1;
            var fit = Add<ContentSizeFitter>(inner);
            fit.HorizontalFit = fit.VerticalFit = SizeFit.PreferredSize;
            for (int c = 0; c <= r; c++) MakeRect(inner, $"Cell{r}{c}", new Vector2(30, 20 + 10 * r));
        }
        Frames(1);
        Assert.Equal(new Vector2(61, 20 + 5 + 30), outer.Size);
        Assert.Equal(new Vector2(61, 30), ((RectTransform)outer.GetChild(1)).Size);
    }
}
