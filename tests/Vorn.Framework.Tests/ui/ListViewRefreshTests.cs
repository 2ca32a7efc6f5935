/*
 * Drives a ListView through ListHarness and checks where its cells land after count changes,
 * refreshes, jumps and timed scrolls. Each test builds a list, mostly with Filled, calls it
 * directly, steps frames where the work is deferred, and reads positions back. Lead is a cell's
 * leading edge measured from the view's leading edge, Trail its trailing edge measured from the
 * view's far edge, so a negative Trail lies inside the view. Unless a test sets other sizes, the
 * view is 600 long and cells are 100, so a list at its head keeps cells 0 to 6 live.
 */
using System.Numerics;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;
using static LibVorn.ListView;

namespace Vorn.Framework.Tests;

/// <summary>Cell counts, refreshes, jumps and timed scrolls to a cell or an end, and the boundary correction.</summary>
[Collection("Engine")]
public sealed class ListViewRefreshTests
{
    /// <summary>
    /// Four different values, so that reading the wrong side fails a test. LeadPad and TrailPad
    /// take them as left 10, right 20, top 30 and bottom 40.
    /// </summary>
    private static readonly EdgeInsets Pad = new(10, 20, 30, 40);

    /// <summary>
    /// The gap before the first cell when the list rests at its head. The side depends on the
    /// direction: the top for TopToDown, so 30, and the right for RightToLeft, so 20.
    /// </summary>
    private static float LeadPad(ScrollDirectionEnum d) => d switch
    {
        ScrollDirectionEnum.TopToDown => 30, ScrollDirectionEnum.DownToTop => 40, ScrollDirectionEnum.LeftToRight => 10, _ => 20,
    };

    /// <summary>
    /// The gap after the last cell when the list rests at its tail, on the side opposite to
    /// LeadPad. Tests expect it as a negative Trail, because the cell ends before the view's far
    /// edge.
    /// </summary>
    private static float TrailPad(ScrollDirectionEnum d) => d switch
    {
        ScrollDirectionEnum.TopToDown => 40, ScrollDirectionEnum.DownToTop => 30, ScrollDirectionEnum.LeftToRight => 20, _ => 10,
    };

    /// <summary>A list of <paramref name="count"/> cells after its first frame step.</summary>
    private static ListHarness Filled(ScrollDirectionEnum dir = ScrollDirectionEnum.TopToDown, int count = 20, EdgeInsets padding = default,
        Action<ListView> configure = null, Func<int, float> lengths = null)
    {
        // The lengths are set before the frame step that makes the cells, so the first layout
        // already uses them.
        var l = new ListHarness(dir, padding: padding, configure: configure) { Lengths = lengths };
        l.List.SetCellCount(count, false);
        l.Frame();
        // Forgets the first fill, so that a test sees only the refreshes it causes itself.
        l.Refreshed.Clear();
        return l;
    }

    /// <summary>
    /// Only one refresh is pending at a time: a later request replaces both type and anchor, and a
    /// resize replaces them with New and Middle.
    /// </summary>
    [Fact]
    public void The_last_request_before_a_frame_step_wins_and_a_size_change_turns_it_into_new_cells_at_rest()
    {
        using var l = Filled();
        l.List.SetCellCount(50, false, AnchorType.Min, true);
        l.List.SetCellCount(30, false, AnchorType.Max, false);
        Assert.Equal(30, l.List.cellCount);
        Assert.Equal(RefreshType.New, l.List.refreshType);
        Assert.Equal(AnchorType.Max, l.List.refreshAnchorType);
        l.Frame();
        Assert.Empty(l.Refreshed); // New: the live cells keep what they show
        Assert.Equal(0, l.Lead(0), 3);

        // Asks for the Min end, the tail in this direction. If it survived the resize below, the
        // frame would scroll to 3000 - 600 = 2400 and cell 0 would no longer be at 0.
        l.List.SetCellCount(30, false, AnchorType.Min, true);
        l.View.SizeDelta = new Vector2(420, 600); // across only: the handler runs from the rectangle's notice
        Assert.Equal(RefreshType.New, l.List.refreshType);
        Assert.Equal(AnchorType.Middle, l.List.refreshAnchorType);
        l.Frame();
        Assert.Empty(l.Refreshed);
        Assert.Equal(0, l.Lead(0), 3); // not sent to the Min end

        // Nothing replaces this request, so it waits for the frame step and then brings the last
        // cell onto the view's far edge.
        l.List.RefreshAll(false, AnchorType.Min);
        Assert.Empty(l.Refreshed);
        l.Frame();
        Assert.Equal(0, l.Trail(29), 3);
    }

    [Fact]
    public void Shrinking_the_count_recycles_from_the_end_and_moves_the_run_back_onto_the_last_cell()
    {
        using var l = Filled(count: 50);
        // The tail is at scroll 5000 - 600 = 4400. Cell 43 ends exactly there, within the 20-unit
        // margin; cell 42 ends at 4300 and is out.
        l.List.ScrollToBoundary(0, AnchorType.Min);
        Assert.Equal(Enumerable.Range(43, 7), l.LiveIndices);
        Assert.Equal(-100, l.Lead(43), 3);

        l.Refreshed.Clear();
        // 46 cells are 4600 long, so the scroll falls back from 4400 to 4000. The run still needs
        // seven cells, and each is filled again with an index four lower.
        l.List.SetCellCount(46, true);
        Assert.Equal(Enumerable.Range(39, 7), l.LiveIndices); // the same cells, now showing 39..45
        Assert.Equal(Enumerable.Range(39, 7), l.Refreshed);
        Assert.Equal(-100, l.Lead(39), 3);
        Assert.Equal(0, l.Trail(45), 3);

        int pooled = l.Pooled;
        // Three of the seven live cells are enough; the other four go to the pool.
        l.List.SetCellCount(3, true);
        Assert.Equal(new[] { 0, 1, 2 }, l.LiveIndices);
        Assert.Equal(pooled + 4, l.Pooled);
        Assert.Equal(0, l.Lead(0), 3); // a short list rests at its head
    }

    /// <summary>
    /// AnchorType names a side of the view, not an end of the list: Max is the top or right, Min
    /// the bottom or left. The last column says whether the first cell belongs on that side in the
    /// given direction.
    /// </summary>
    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown, AnchorType.Max, true)]
    [InlineData(ScrollDirectionEnum.TopToDown, AnchorType.Min, false)]
    [InlineData(ScrollDirectionEnum.DownToTop, AnchorType.Max, false)]
    [InlineData(ScrollDirectionEnum.DownToTop, AnchorType.Min, true)]
    [InlineData(ScrollDirectionEnum.LeftToRight, AnchorType.Max, false)]
    [InlineData(ScrollDirectionEnum.LeftToRight, AnchorType.Min, true)]
    [InlineData(ScrollDirectionEnum.RightToLeft, AnchorType.Max, true)]
    [InlineData(ScrollDirectionEnum.RightToLeft, AnchorType.Min, false)]
    public void A_refresh_anchored_at_an_end_of_the_view_shows_that_end_of_the_list_inside_its_padding(
        ScrollDirectionEnum dir, AnchorType anchor, bool head)
    {
        using var l = Filled(dir, padding: Pad);
        l.List.ScrollToIndex(9); // somewhere in the middle first
        l.List.RefreshAll(true, anchor);
        if (head) Assert.Equal(LeadPad(dir), l.Lead(0), 3);
        else Assert.Equal(-TrailPad(dir), l.Trail(19), 3);
        // The offset is measured to the end including its padding: for TopToDown at Max it is 0
        // although cell 0 starts 30 inside the view. Middle is no end and gives 0.
        Assert.Equal(0f, l.List.GetBoundaryOffset(anchor), 3);
        Assert.NotEqual(0f, l.List.GetBoundaryOffset(anchor == AnchorType.Max ? AnchorType.Min : AnchorType.Max));
        Assert.Equal(0f, l.List.GetBoundaryOffset(AnchorType.Middle));

        // A list shorter than the view: the correction brings it back to rest at its head either way...
        l.List.SetCellCount(3, true, anchor);
        Assert.Equal(LeadPad(dir), l.Lead(0), 3);
    }

    /// <summary>
    /// An elasticity of 0 switches the boundary correction off. Three cells with their padding are
    /// at most 370 long in a 600 view, so aligning the tail leaves the head away from its own edge,
    /// and nothing moves it back.
    /// </summary>
    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown, AnchorType.Min)]
    [InlineData(ScrollDirectionEnum.DownToTop, AnchorType.Max)]
    [InlineData(ScrollDirectionEnum.LeftToRight, AnchorType.Max)]
    [InlineData(ScrollDirectionEnum.RightToLeft, AnchorType.Min)]
    public void Without_the_correction_a_short_list_stays_aligned_at_its_tail(ScrollDirectionEnum dir, AnchorType tailAnchor)
    {
        using var l = Filled(dir, count: 3, padding: Pad, configure: v => v.elasticity = 0);
        l.List.RefreshAll(true, tailAnchor);
        Assert.Equal(-TrailPad(dir), l.Trail(2), 3);
        Assert.Equal(MoveStateEnum.Static, l.List.moveState);
    }

    [Fact]
    public void Refreshing_one_cell_fills_it_only_when_live_and_moves_the_others_only_when_its_size_changed()
    {
        using var l = Filled();
        // Cell 15 is outside the live run of 0 to 6, so there is no cell to fill and the callback
        // is not called.
        l.List.RefreshCell(15);
        Assert.Empty(l.Refreshed);

        l.List.RefreshCell(2);
        Assert.Equal(new[] { 2 }, l.Refreshed);
        Assert.Equal(300, l.Lead(3), 3);

        // The first live cell grows (its pivot is in its centre): it keeps its leading edge, the rest move on.
        l.Lengths = i => i == 0 ? 150 : 100;
        // Cell 6 is pushed from 600 to 650, past the 620 where the margin ends, yet all seven
        // cells stay live: this refresh moves the neighbours without recycling them.
        l.List.RefreshCell(0);
        Assert.Equal(0, l.Lead(0), 3);
        Assert.Equal(150, l.Lead(1), 3);
        Assert.Equal(650, l.Lead(6), 3);
        Assert.Equal(7, l.Live);
    }

    /// <summary>
    /// Cell 19 keeps its leading edge and shrinks from 100 to 50, so the list ends 50 short of the
    /// view's far edge. With elasticity on, the call itself closes the gap, without a frame step or
    /// a spring back.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(0f, -50)]
    public void A_cell_that_shrinks_at_the_end_is_pulled_back_to_the_edge_only_with_the_correction_on(float elasticity, float trail)
    {
        using var l = Filled(configure: v => v.elasticity = elasticity);
        l.List.ScrollToBoundary(0, AnchorType.Min);
        Assert.Equal(0, l.Trail(19), 3);

        l.Lengths = i => i == 19 ? 50 : 100;
        l.List.RefreshCell(19);
        Assert.Equal(trail, l.Trail(19), 3);
        Assert.Equal(MoveStateEnum.Static, l.List.moveState);
    }

    [Fact]
    public void A_jump_far_outside_the_live_run_recycles_it_and_fills_the_target_first_then_its_neighbours()
    {
        using var l = Filled(count: 1000, lengths: i => i % 3 == 0 ? 150 : 100);
        // Cells 0 to 5 start at 0, 150, 250, 350, 500 and 600; cell 6 would start at 700, past the
        // 620 limit.
        Assert.Equal(Enumerable.Range(0, 6), l.LiveIndices);
        var old = Enumerable.Range(0, 6).Select(l.Cell).ToList();

        l.List.ScrollToIndex(600);
        // The target comes first because its neighbours can be placed only once its real length is
        // known: 601 starts at 150, not at the template's 100.
        Assert.Equal(new[] { 600, 599, 601, 602, 603, 604, 605 }, l.Refreshed);
        Assert.Equal(Enumerable.Range(599, 7), l.LiveIndices);
        Assert.Equal(0, l.Lead(600), 3); // measured on the filled cell, which is longer than the template
        Assert.Equal(-100, l.Lead(599), 3);
        // Seven cells are needed and six were live, so all six come back from the pool and one
        // more is made, which leaves the pool empty.
        Assert.All(old, c => Assert.Same(l.List.contentRect, c.Parent)); // re-used from the pool
        Assert.Equal(0, l.Pooled);

        // Centred, shifted 25 toward the top: (600 - 150) / 2 - 25 from the top.
        l.List.ScrollToIndex(300, 25, 0, AnchorType.Middle);
        Assert.Equal(200, l.Lead(300), 3);
        Assert.Equal(MoveStateEnum.Static, l.List.moveState);
        Assert.Empty(l.Errors);
    }

    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown)]
    [InlineData(ScrollDirectionEnum.DownToTop)]
    [InlineData(ScrollDirectionEnum.LeftToRight)]
    [InlineData(ScrollDirectionEnum.RightToLeft)]
    public void A_jump_to_a_live_cell_is_measured_on_that_cell_not_on_the_template(ScrollDirectionEnum dir)
    {
        // Cells 600 and 603 are 150 long, the template 100: a jump to live cell 603 must not guess its size
        // or its neighbour's from the template.
        using var l = Filled(dir, count: 1000, lengths: i => i % 3 == 0 ? 150 : 100);
        // The side on which each direction starts, so that a jump anchored there ends with a Lead
        // of 0.
        var leading = dir is ScrollDirectionEnum.TopToDown or ScrollDirectionEnum.RightToLeft ? AnchorType.Max : AnchorType.Min;
        l.List.ScrollToIndex(600, 0, 0, leading);
        Assert.Equal(Enumerable.Range(599, 7), l.LiveIndices);
        var cell603 = l.Cell(603);

        // Cell 603 is live at 350, after 600 with 150 and two cells of 100. Counting three
        // template lengths would give 300 and miss by 50.
        l.List.ScrollToIndex(603, 0, 0, leading);
        Assert.Same(cell603, l.Cell(603)); // moved to, not re-made
        Assert.Equal(0, l.Lead(603), 3);
        Assert.Equal(150, l.Lead(604), 3);
    }

    [Fact]
    public void A_jump_inside_the_live_run_moves_the_content_and_an_index_outside_the_list_moves_nothing()
    {
        using var l = Filled();
        var cell3 = l.Cell(3);
        l.List.ScrollToIndex(3);
        Assert.Same(cell3, l.Cell(3));
        Assert.Equal(0, l.Lead(3), 3);
        Assert.Equal(300, l.Scroll, 3);
        // At scroll 300 the run keeps cells that end at 280 or later and start at 920 or earlier,
        // so 2 to 9. Cells 2 to 6 stay as they are and are not filled again.
        Assert.Equal(new[] { 7, 8, 9 }, l.Refreshed);

        // One before the first cell, one past the last, and the largest int. The request is timed,
        // so an accepted one would show in moveState and isScrollTarget at once.
        foreach (int bad in new[] { -1, 20, int.MaxValue })
        {
            l.List.ScrollToIndex(bad, 0, 0.5f);
            Assert.Equal(300, l.Scroll, 3);
            Assert.Equal(MoveStateEnum.Static, l.List.moveState);
            Assert.False(l.List.isScrollTarget);
        }
        // Frames are stepped as well, to show that no scroll was left pending.
        l.Frame(3);
        Assert.Equal(300, l.Scroll, 3);
    }

    [Fact]
    public void A_timed_scroll_glides_to_the_cell_in_about_its_duration_without_a_correction_on_the_way()
    {
        using var l = Filled(count: 1000);
        // Pulled 50 past the head, then asked to scroll: nothing jumps back at the call.
        l.FrameBegin();
        l.FrameDrag(-50);
        Assert.Equal(-50, l.Scroll, 3);
        // The drag has not been ended; the call itself takes the list from Drag to Scroll.
        l.List.ScrollToIndex(10, 0, 0.5f);
        Assert.Equal(MoveStateEnum.Scroll, l.List.moveState);
        Assert.True(l.List.isScrollTarget);
        Assert.Equal(-50, l.Scroll, 3);
        // The way runs from -50 to 1000, so 1050 units. Slowing evenly to rest covers half of
        // speed times duration, which gives a starting speed of 4200, falling by 8400 per second
        // to reach 0 after 0.5 s.
        Assert.Equal(2 * 1050 / 0.5f, l.List.speed, 2);
        Assert.Equal(-2 * 1050 / 0.25f, l.List.acceleration, 1);

        var seen = new List<float>();
        int frames = 0;
        while (l.List.moveState != MoveStateEnum.Static && frames < 100) { l.Frame(); frames++; seen.Add(l.Scroll); }
        Assert.InRange(frames, 24, 34); // 0.5 s is 32 frames; the stepped glide arrives a little early
        Assert.Equal(0, l.Lead(10), 3);
        // A correction toward the head would show up here as a step back.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"went back at frame {i}");
        Assert.Equal(new[] { true, false }, l.ScrollingChanges.Skip(l.ScrollingChanges.Count - 2));
    }

    [Fact]
    public void A_timed_scroll_aims_again_as_cells_of_other_sizes_pass()
    {
        using var l = Filled(count: 1000, lengths: i => i % 3 == 0 ? 150 : 100);
        // Cell 30 is not live yet, so its distance is partly an estimate. A glide that kept to the
        // first plan would stop 400 short.
        l.List.ScrollToIndex(30, 0, 0.5f);
        float first = l.List.scrollOffset; // planned with template-sized cells in between
        int frames = 0;
        while (l.List.moveState != MoveStateEnum.Static && frames < 200) { l.Frame(); frames++; }
        Assert.InRange(frames, 20, 40);
        Assert.InRange(l.Lead(30), -0.1f, 0.1f);
        // The real way is longer than the first plan (from cell 5): eight cells of 150 instead of 100 on the way.
        Assert.Equal(3100, first, 2);
        Assert.Equal(3500, l.Scroll, 0);
    }

    [Fact]
    public void A_timed_scroll_stops_at_an_end_when_its_goal_lies_past_it()
    {
        using var l = Filled();
        l.List.ScrollToIndex(19, 0, 0.5f, AnchorType.Max); // the last cell at the top: 500 past the end
        // The furthest scroll is kept over the frames, because a glide that overshot and sprang
        // back would also end at 1400.
        float max = 0;
        for (int i = 0; i < 60; i++) { l.Frame(); max = Math.Max(max, l.Scroll); }
        Assert.Equal(MoveStateEnum.Static, l.List.moveState);
        Assert.Equal(1400, l.Scroll, 2);
        Assert.True(max <= 1400.001f, $"passed the end: {max}");
        Assert.Equal(0, l.Trail(19), 2);
    }

    /// <summary>
    /// The offset is the signed way left to scroll to that end. With 2000 - 600 = 1400 to scroll in
    /// all, a list at cell 2 is 200 back from the head (-200) and 1200 short of the tail.
    /// </summary>
    [Fact]
    public void The_boundary_offset_tells_how_far_the_list_is_from_an_end()
    {
        using var l = Filled();
        Assert.Equal(0f, l.List.GetBoundaryOffset(AnchorType.Max), 3);
        Assert.Equal(1400f, l.List.GetBoundaryOffset(AnchorType.Min), 3);
        l.List.ScrollToIndex(2);
        Assert.Equal(-200f, l.List.GetBoundaryOffset(AnchorType.Max), 3);
        Assert.Equal(1200f, l.List.GetBoundaryOffset(AnchorType.Min), 3);
        Assert.Equal(0f, l.List.GetBoundaryOffset(AnchorType.Middle));
        l.List.ScrollToBoundary(0, AnchorType.Middle); // no end in the middle: nothing happens
        Assert.Equal(200, l.Scroll, 3);
    }

    [Fact]
    public void With_spacing_the_ends_and_the_offsets_to_them_count_the_gaps()
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown, spacing: 10);
        l.List.SetCellCount(20, false);
        l.Frame();
        l.List.ScrollToBoundary(0, AnchorType.Min);
        Assert.Equal(0, l.Trail(19), 3);
        // Each of the first 19 cells takes 110 with its gap and the last only 100, as no gap
        // follows it: 2090 + 100 - 600 = 1590.
        Assert.Equal(19 * 110 + 100 - 600, l.Scroll, 3); // 1590
        Assert.Equal(-1590f, l.List.GetBoundaryOffset(AnchorType.Max), 2);
        l.List.ScrollToBoundary(0, AnchorType.Max);
        Assert.Equal(0, l.Lead(0), 3);
        Assert.Equal(110, l.Lead(1), 3);
    }

    [Fact]
    public void A_refresh_callback_that_changes_the_list_is_never_called_again_from_inside_itself()
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown);
        int depth = 0, maxDepth = 0;
        bool changed = false, guardSeen = false;
        l.OnRefresh = (rect, i) =>
        {
            depth++;
            maxDepth = Math.Max(maxDepth, depth);
            guardSeen |= l.List.isRefreshDelCalling;
            // Asked once, in the middle of the first fill. Both calls normally fill cells on the
            // spot, which would re-enter this handler; while isRefreshDelCalling is set the list
            // takes the new count but makes no nested callback.
            if (i == 3 && !changed) { changed = true; l.List.SetCellCount(10, true); l.List.RefreshCell(1); }
            depth--;
        };
        l.List.SetCellCount(20, false);
        l.Frame();

        Assert.True(changed);
        Assert.Equal(1, maxDepth);
        Assert.True(guardSeen);
        Assert.False(l.List.isRefreshDelCalling);
        Assert.Equal(10, l.List.cellCount);
        Assert.Empty(l.Errors);

        // The next full refresh fills every live cell with its own index once.
        l.Refreshed.Clear();
        l.List.RefreshAll(true);
        Assert.Equal(l.LiveIndices, l.Refreshed);
    }

    [Fact]
    public void A_failing_refresh_callback_is_logged_by_the_frame_and_the_list_carries_on()
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown);
        bool failing = true;
        l.OnRefresh = (rect, i) => { if (failing && i == 2) throw new InvalidOperationException("refresh broke"); };
        l.List.SetCellCount(20, false);
        l.Frame();
        Assert.Contains(l.Errors, e => e.Contains("refresh broke"));
        // The flag must be cleared even when the callback throws, or later refreshes would be
        // taken for nested ones.
        Assert.False(l.List.isRefreshDelCalling);
        Assert.Equal(RefreshType.New, l.List.refreshType); // still pending

        // From a script's call the failure reaches the caller.
        Assert.Throws<InvalidOperationException>(() => l.List.RefreshAll(true));
        Assert.False(l.List.isRefreshDelCalling);

        failing = false;
        // No new request is made after the failures: the next frame step completes the fill by
        // itself.
        l.Frame();
        Assert.Equal(RefreshType.None, l.List.refreshType);
        Assert.Equal(Enumerable.Range(0, 7), l.LiveIndices);
        for (int i = 0; i < 7; i++) Assert.Equal(100 * i, l.Lead(i), 3);
    }

    [Fact]
    public void Without_a_template_the_count_is_refused_with_a_warning_and_refreshes_wait()
    {
        using var l = new ListHarness(ScrollDirectionEnum.TopToDown);
        l.List.itemCell = null;
        l.List.SetCellCount(20, true);
        Assert.Contains("ListView itemCell null : List", l.Engine.Texts(LogLevel.Warning));
        Assert.Equal(0, l.List.cellCount);
        // With no template and no cells, neither the refresh nor the timed scroll can start; the
        // frames below must leave the list at rest and empty.
        l.List.RefreshAll(false);
        l.List.ScrollToIndex(0, 0, 1);
        l.Frame(2);
        Assert.Equal(RefreshType.New, l.List.refreshType); // the frame's size change, still waiting
        Assert.Equal(MoveStateEnum.Static, l.List.moveState);
        Assert.Equal(0, l.Live);

        l.List.itemCell = l.Template;
        // The refused count was not remembered, so it has to be set again once the template is
        // back.
        l.List.SetCellCount(20, false);
        l.Frame();
        Assert.Equal(7, l.Live);
        Assert.Empty(l.Errors);
    }

    [Fact]
    public void A_cell_resized_inside_its_refresh_is_laid_out_with_its_new_size()
    {
        using var l = Filled(lengths: i => 40 + 10 * i);
        // Leading edges 0, 40, 90, 150, 220, 300, 390, 490, 600; the next (720) is past view + 40.
        Assert.Equal(Enumerable.Range(0, 9), l.LiveIndices);
        // Cell i starts after lengths 40, 50, 60 and so on, which add up to 40i + 5i(i - 1): for
        // cell 8 that is 320 + 280 = 600. Placed by the template they would lie at 100i.
        for (int i = 0; i < 9; i++) Assert.Equal(40 * i + 5 * i * (i - 1), l.Lead(i), 3);
    }

    [Fact]
    public void A_view_resized_to_nothing_keeps_one_cell_and_fills_again_when_it_grows()
    {
        using var l = Filled();
        l.View.SizeDelta = new Vector2(400, 0);
        l.Frame();
        // In a view of length 0 the margins still keep what lies between -20 and 20: cell 0 does,
        // cell 1 at 100 does not.
        Assert.Equal(new[] { 0 }, l.LiveIndices);
        // The drag, the release and the timed scroll only have to run without errors in a view of
        // no length; where they leave the list is not checked.
        l.FrameBegin();
        l.FrameDrag(30);
        l.FrameEnd();
        l.Frame(40);
        l.List.ScrollToIndex(5, 0, 0.2f);
        l.Frame(40);
        Assert.Empty(l.Errors);

        l.View.SizeDelta = new Vector2(400, 600);
        // Returns the list to a known place, since the motion above may have left it elsewhere, so
        // that the run can be compared after the frame step.
        l.List.ScrollToIndex(0);
        l.Frame();
        Assert.Equal(Enumerable.Range(0, 7), l.LiveIndices);
        Assert.Equal(0, l.Lead(0), 3);
        Assert.Empty(l.Errors);
    }
}
