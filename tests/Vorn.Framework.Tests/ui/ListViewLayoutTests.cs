/*
 * Checks how a ListView creates its content and pool, fills and trims its run of live cells,
 * places them and reacts to size changes. Every test builds its own ListHarness, which starts the
 * engine and is disposed when the test ends. The usual path is to set a cell count, run a frame so
 * that the stored request is carried out, then compare cell edges read from world corners with
 * hand-worked positions. Unless a test says otherwise the view is 600 long and 400 across and
 * cells are 100 long, so expected numbers follow from those sizes, the padding and the spacing.
 */
using System.Numerics;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;
using static LibVorn.ListView;

namespace Vorn.Framework.Tests;

/// <summary>Creation, the cell pool, filling and trimming the live run, cell positions and size changes.</summary>
[Collection("Engine")]
public sealed class ListViewLayoutTests
{
    // Padding left 10, right 20, top 30, bottom 40: every side differs, so a wrong side shows.
    private static readonly EdgeInsets Pad = new(10, 20, 30, 40);

    /// <summary>The padding before the first cell, per direction.</summary>
    private static float LeadPad(ScrollDirectionEnum d) => d switch
    {
        ScrollDirectionEnum.TopToDown => 30, ScrollDirectionEnum.DownToTop => 40, ScrollDirectionEnum.LeftToRight => 10, _ => 20,
    };

    /// <summary>The view side the list grows from: top (Max) going down, bottom (Min) going up, and so on.</summary>
    public static AnchorType LeadingAnchor(ScrollDirectionEnum d)
        => d is ScrollDirectionEnum.TopToDown or ScrollDirectionEnum.RightToLeft ? AnchorType.Max : AnchorType.Min;

    /// <summary>
    /// The rows give pivot x and y, content position x and y, then content width and height. Only
    /// the cross padding shrinks the content: a vertical list gets 400 - 10 - 20 = 370 wide, a
    /// horizontal one 400 - 30 - 40 = 330 high, and the length along the axis stays 600.
    /// </summary>
    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown, 0, 1, 10, 0, 370, 600)]
    [InlineData(ScrollDirectionEnum.DownToTop, 0, 0, 10, 0, 370, 600)]
    [InlineData(ScrollDirectionEnum.LeftToRight, 0, 0, 0, 40, 600, 330)]
    [InlineData(ScrollDirectionEnum.RightToLeft, 1, 0, 0, 40, 600, 330)]
    public void Creation_makes_the_content_at_the_direction_corner_and_a_hidden_pool(ScrollDirectionEnum dir,
        float px, float py, float x, float y, float w, float h)
    {
        using var l = new ListHarness(dir, padding: Pad);
        var content = l.List.contentRect;
        Assert.Equal("content", content.SceneObject.Name);
        Assert.Same(l.View, content.Parent);
        Assert.Equal(new Vector2(px, py), l.List.pivot);
        Assert.Equal(new Vector2(px, py), content.Pivot);
        // Pivot and both anchors share one corner, so the anchored position below is simply the
        // offset from that corner of the view.
        Assert.Equal(new Vector2(px, py), content.AnchorMin);
        Assert.Equal(new Vector2(px, py), content.AnchorMax);
        // The leading padding is absent here: top-down expects y 0, not -30. It shows up in the
        // position of the first cell instead, while the cross padding (left 10 or bottom 40) does
        // move the content.
        Assert.Equal(new Vector2(x, y), content.AnchoredPosition);
        Assert.Equal(new Vector2(w, h), content.Size);
        Assert.Equal("recycle", l.List.recycle.Name);
        Assert.Same(l.View, l.List.recycle.Transform.Parent);
        Assert.False(l.List.recycle.ActiveSelf);
        Assert.Equal(0, l.Live);
    }

    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown)]
    [InlineData(ScrollDirectionEnum.DownToTop)]
    [InlineData(ScrollDirectionEnum.LeftToRight)]
    [InlineData(ScrollDirectionEnum.RightToLeft)]
    public void The_first_frame_step_fills_the_view_and_its_margin_from_the_leading_padding(ScrollDirectionEnum dir)
    {
        using var l = new ListHarness(dir, padding: Pad);
        l.List.SetCellCount(20, false);
        // With false as second argument the count is only stored as a pending request; the cells
        // appear in the frame that follows.
        Assert.Equal(RefreshType.All, l.List.refreshType);
        l.Frame();

        // The view length differs from the 0 seen before: the size-change handler turned the request into New/Middle.
        Assert.Equal(600, l.List.lastViewRectSize);
        Assert.Equal(RefreshType.None, l.List.refreshType);
        // Cells from the leading padding, one after another, while their leading edge is within view + 40.
        float lead = LeadPad(dir);
        // Counts the leading edges lead + 100 * i that are no greater than 640. For DownToTop,
        // (640 - 40) / 100 + 1 = 7, and cell 6 starts at exactly 640, so the limit itself still
        // counts as inside.
        int expected = (int)((640 - lead) / 100) + 1;
        Assert.Equal(Enumerable.Range(0, expected), l.LiveIndices);
        Assert.Equal(Enumerable.Range(0, expected), l.Refreshed);
        for (int i = 0; i < expected; i++) Assert.Equal(lead + 100 * i, l.Lead(i), 3);
        // Across the axis the cells fill the content: the view minus the cross padding.
        var (from, to) = l.CrossSpan(0);
        // From the bottom padding 40 the 330 high content reaches 370; in the vertical case it
        // runs from 10 over 370 to 380.
        if (l.Horizontal) { Assert.Equal(40, from, 3); Assert.Equal(370, to, 3); }
        else { Assert.Equal(10, from, 3); Assert.Equal(380, to, 3); }
        // The template is copied, never moved.
        Assert.Equal(new Vector2(3000, 3000), l.Template.AnchoredPosition);
        Assert.Null(l.Template.Parent);
        Assert.Equal("Cell(Clone)", l.Cell(0).SceneObject.Name);
        Assert.Empty(l.Errors);
    }

    /// <summary>
    /// The list sits on an object without a RectTransform, so it has no view to work in. The
    /// harness only supplies the running engine, a template and the error log.
    /// </summary>
    [Fact]
    public void Without_a_view_rectangle_the_list_stays_inert()
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown);
        var plain = new SceneObject("Plain");
        var list = plain.AddComponent<ListView>();
        list.itemCell = l.Template;
        int calls = 0;
        list.RefreshDel = (_, _) => calls++;
        // Even a request for an immediate refresh stays pending here, as the refresh type checked
        // after three frames shows.
        list.SetCellCount(5, true);
        list.ScrollToIndex(3);
        list.OnBeginDrag(new PointerEvent());
        list.OnDrag(new PointerEvent { Position = new Vector2(0, 50) });
        list.OnEndDrag(new PointerEvent());
        l.Frame(3);

        Assert.Null(list.viewRect);
        Assert.Null(list.content);
        Assert.Equal(0, plain.Transform.ChildCount);
        Assert.Equal(0, calls);
        Assert.Equal(RefreshType.All, list.refreshType); // waits for a view that never comes
        Assert.Equal(0f, list.GetBoundaryOffset(AnchorType.Max));
        Assert.Empty(l.Errors);
    }

    /// <summary>
    /// Zero and a negative count must end in the same state: no live cells, first index 0 and
    /// nothing pending.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_count_of_zero_or_less_parks_every_cell_in_the_pool(int count)
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown);
        l.List.SetCellCount(20, false);
        l.Frame();
        Assert.Equal(7, l.Live);

        // True applies the count inside the call, so the checks below hold before another frame
        // has run.
        l.List.SetCellCount(count, true);
        Assert.Equal(0, l.Live);
        Assert.Equal(7, l.Pooled);
        Assert.Equal(0, l.FirstIndex);
        Assert.Equal(RefreshType.None, l.List.refreshType);
        // Take limits the walk to the entries that the pool's count covers.
        foreach (var c in l.List.recycleCells.data.Take(l.Pooled))
        {
            Assert.Same(l.List.recycle.Transform, c.Parent);
            Assert.False(c.SceneObject.ActiveInHierarchy); // hidden
        }
        // Scrolling an empty list must neither bring cells back nor leave a request that a later
        // frame would act on.
        l.List.ScrollToIndex(3);
        Assert.Equal(0f, l.List.GetBoundaryOffset(AnchorType.Min));
        l.Frame(2);
        Assert.Equal(0, l.Live);

        // The pool is re-used, not grown.
        l.List.SetCellCount(20, true);
        // Seven cells are needed again and seven are pooled, so an empty pool afterwards means
        // that all of them were taken back out.
        Assert.Equal(7, l.Live);
        Assert.Equal(0, l.Pooled);
    }

    /// <summary>
    /// Three cells cover 300 of the 600 units. They lie at 0, 100 and 200 from the bottom edge, and
    /// the rest of the view stays empty.
    /// </summary>
    [Fact]
    public void A_list_shorter_than_the_view_has_every_cell_live_and_rests_at_its_head()
    {
        using var l = new ListHarness(ScrollDirectionEnum.DownToTop);
        l.List.SetCellCount(3, false);
        l.Frame();
        Assert.Equal(new[] { 0, 1, 2 }, l.LiveIndices);
        Assert.Equal(0, l.Lead(0), 3);
        Assert.Equal(200, l.Lead(2), 3);
    }

    /// <summary>
    /// Trimming stops at the last live cell, so the list keeps one cell whose position it can work
    /// from.
    /// </summary>
    [Fact]
    public void A_cell_far_outside_the_view_stays_live_when_it_is_the_only_one()
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown, configure: v => v.elasticity = 0);
        l.List.SetCellCount(3, false);
        l.Frame();
        l.List.Move(5000); // the content goes 5000 up: all three cells are far above the view

        // Cells 0 and 1 went to the pool. Cell 2 started at 200 and now lies at 200 - 5000 =
        // -4800.
        Assert.Equal(new[] { 2 }, l.LiveIndices);
        Assert.Equal(200 - 5000, l.Lead(2), 3);
        Assert.Equal(2, l.Pooled);
    }

    [Fact]
    public void Changing_the_spacing_moves_the_live_cells_at_once_and_leaves_the_gap_to_the_next_movement()
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown, spacing: 20);
        l.List.SetCellCount(20, false);
        l.Frame();
        Assert.Equal(Enumerable.Range(0, 6), l.LiveIndices); // 0, 120, ... 600; the next would start at 720
        Assert.Equal(600, l.Lead(5), 3);

        // Clearing the record makes the later checks see only cells refreshed after the spacing
        // change.
        l.Refreshed.Clear();
        l.List.Spacing = 0;
        Assert.Equal(0f, l.List.Spacing);
        Assert.Equal(Enumerable.Range(0, 6), l.LiveIndices);
        // Cell 5 moves from 5 * 120 = 600 to 5 * 100 = 500 and ends at 600. Cell 6 would fit
        // within the 640 limit, yet setting the spacing alone does not add it.
        Assert.Equal(500, l.Lead(5), 3);
        Assert.Empty(l.Refreshed); // the gap from 600 on stays empty

        l.FrameBegin();
        // One unit forward is enough to trigger filling: cell 6 is placed at 600 and carried to
        // 599.
        l.FrameDrag(1);
        Assert.Equal(new[] { 6 }, l.Refreshed);
        Assert.Equal(599, l.Lead(6), 3);
    }

    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown)]
    [InlineData(ScrollDirectionEnum.DownToTop)]
    [InlineData(ScrollDirectionEnum.LeftToRight)]
    [InlineData(ScrollDirectionEnum.RightToLeft)]
    public void Cells_take_the_content_cross_size_also_after_the_view_changes(ScrollDirectionEnum dir)
    {
        using var l = new ListHarness(dir, padding: Pad);
        l.List.SetCellCount(20, false);
        l.Frame();
        Assert.Equal(l.Horizontal ? 330 : 370, l.SizeOf(0).Across, 3); // not the template's 77

        // The view grows across the axis: content and live cells follow, the along-axis layout stays.
        l.View.SizeDelta = l.Horizontal ? new Vector2(600, 500) : new Vector2(500, 600);
        // Checked before a frame runs, so the cross size must follow the view change directly.
        // Using i as a data index works because the first live index is still 0.
        for (int i = 0; i < l.Live; i++)
            Assert.Equal(l.Horizontal ? 430 : 470, l.SizeOf(i).Across, 3);
        l.Frame();
        var (from, to) = l.CrossSpan(3);
        if (l.Horizontal) { Assert.Equal(40, from, 3); Assert.Equal(470, to, 3); }
        else { Assert.Equal(10, from, 3); Assert.Equal(480, to, 3); }
        Assert.Equal(LeadPad(dir) + 300, l.Lead(3), 3);
    }

    /// <summary>
    /// The view grows by 100. With the head kept, cell 5 stays at distance 0 from the leading edge;
    /// with the tail anchor the added room opens on the leading side, so the same cell ends up 100
    /// away from it.
    /// </summary>
    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown, false, 0)]
    [InlineData(ScrollDirectionEnum.TopToDown, true, 100)]
    [InlineData(ScrollDirectionEnum.DownToTop, false, 0)]
    [InlineData(ScrollDirectionEnum.DownToTop, true, 100)]
    [InlineData(ScrollDirectionEnum.LeftToRight, false, 0)]
    [InlineData(ScrollDirectionEnum.LeftToRight, true, 100)]
    [InlineData(ScrollDirectionEnum.RightToLeft, false, 0)]
    [InlineData(ScrollDirectionEnum.RightToLeft, true, 100)]
    public void A_growing_view_keeps_the_head_in_place_or_with_the_tail_anchor_the_tail(ScrollDirectionEnum dir, bool tail, float lead5)
    {
        using var l = new ListHarness(dir, configure: v => v.isTailAnchor = tail);
        l.List.SetCellCount(20, false);
        l.Frame();
        l.List.ScrollToIndex(5, 0, 0, LeadingAnchor(dir)); // cell 5 at the leading edge, mid-list: neither end known
        Assert.Equal(0, l.Lead(5), 3);

        l.View.SizeDelta = l.Horizontal ? new Vector2(700, 400) : new Vector2(400, 700);
        l.Frame();
        Assert.Equal(lead5, l.Lead(5), 3);
        Assert.Equal(700, l.List.lastViewRectSize);
    }

    [Fact]
    public void With_the_tail_anchor_the_newest_cell_stays_at_the_bottom_as_the_view_grows()
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown, configure: v => v.isTailAnchor = true);
        l.List.SetCellCount(20, false);
        l.Frame();
        // Going top-down, Min is the bottom edge, so the last cell ends flush with it. Cells 14 to
        // 19 fill the 600 units and cell 13 is kept just above the view.
        l.List.ScrollToBoundary(0, AnchorType.Min);
        Assert.Equal(0, l.Trail(19), 3);
        Assert.Equal(13, l.FirstIndex);

        l.View.SizeDelta = new Vector2(400, 700);
        Assert.Equal(0, l.Trail(19), 3); // moved with the view's bottom edge right away
        l.Refreshed.Clear();
        l.Frame();
        Assert.Equal(0, l.Trail(19), 3);
        Assert.Equal(new[] { 12 }, l.Refreshed); // the new room at the top is filled
        // In the 700 long view cells 13 to 19 fill the space exactly, which puts cell 12 directly
        // above the top edge.
        Assert.Equal(-100, l.Lead(12), 3);
    }

    [Fact]
    public void Copies_of_the_template_keep_its_look_and_its_references_inside_it()
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown);
        var label = new SceneObject("Label", typeof(RectTransform));
        label.Transform.SetParent(l.Template, false);
        var text = label.AddComponent<Text>();
        text.Content = "template";
        text.FontSize = 31;
        var button = l.Template.SceneObject.AddComponent<Button>();
        button.TargetGraphic = text;
        button.OnClick.AddListener(() => { });
        // The template must be complete by now, because the cells are copied from it during the
        // next frame.
        l.List.SetCellCount(2, false);
        l.Frame();

        var cell = l.Cell(1);
        var copyText = cell.Find("Label").SceneObject.GetComponent<Text>();
        Assert.NotSame(text, copyText);
        Assert.Equal("template", copyText.Content);
        Assert.Equal(31, copyText.FontSize);
        var copyButton = cell.SceneObject.GetComponent<Button>();
        Assert.Same(copyText, copyButton.TargetGraphic); // points into the copy, not at the template
        // The template's button has one listener, so a count of zero shows that listeners added in
        // code do not reach the copies.
        Assert.Equal(0, copyButton.OnClick.ListenerCount); // events are not shared
        Assert.Equal("template", text.Content);
    }
}
