/*
 * Runs ListViewDelegate and PageViewDelegate against a real RecyclingScroller under one UiFixture
 * root. A test builds a scroller, adds the adapter to the same scene object, gives it a template
 * cell and then sets the cell count, which makes the scroller ask the adapter for sizes and cells.
 * Callbacks record what the adapter reports, and scroll positions and cell sizes show what the
 * scroller made of it. The fixture and the engine's realtime source are the shared state, and both
 * are released after each test case.
 */
using System.Numerics;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

/// <summary>The list and paged adapters on a recycling scroller, driven from C# as the scroller and the pointer drive them.</summary>
[Collection("Engine")]
public sealed class ScrollerAdapterTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose()
    {
        // The realtime source is static, so a clock substituted by a test would otherwise outlive
        // it and reach later tests.
        Time.SetRealtimeSource(null);
        _ui.Dispose();
    }

    private BaseCellView Template(float w, float h)
    {
        var rt = UiFixture.Rect(_ui.Root, "Row", w, h);
        var cell = rt.SceneObject.AddComponent<BaseCellView>();
        // The row only serves as a source for clones, hence the "Row(Clone)" names seen by the
        // refresh callback, so it is switched off itself.
        rt.SceneObject.SetActive(false);
        return cell;
    }

    private RecyclingScroller Scroller(string name, float w, float h, RecyclingScroller.ScrollDirectionType dir)
    {
        var view = UiFixture.Rect(_ui.Root, name, w, h);
        var s = view.SceneObject.AddComponent<RecyclingScroller>();
        s.ScrollDirection = dir;
        return s;
    }

    [Fact]
    public void The_list_adapter_gives_callback_sizes_unchanged_and_falls_back_to_the_template()
    {
        var s = Scroller("List", 300, 400, RecyclingScroller.ScrollDirectionType.Vertical);
        var list = s.SceneObject.AddComponent<ListViewDelegate>();
        // Adding the adapter to the scroller's own object is enough to connect the two; the other
        // tests rely on this and never assign DataSource.
        Assert.Same(list, s.DataSource);
        Assert.Equal(10, list.GetCellViewSize(s, 0)); // no template rectangle

        list.CellPrefab = Template(120, 70);
        Assert.Equal(70, list.GetCellViewSize(s, 0));
        s.ScrollDirection = RecyclingScroller.ScrollDirectionType.Horizontal;
        Assert.Equal(120, list.GetCellViewSize(s, 0));

        // Zero and negative sizes pass through here, whereas the paged adapter replaces them by
        // its page rule.
        foreach (int size in new[] { 0, -5, 33 })
        {
            list.CellSizeDel = _ => size;
            Assert.Equal(size, list.GetCellViewSize(s, 3));
        }
        // A throwing callback is logged and the template's size is used; the scroller is still
        // horizontal, so that is the width of 120, not the height of 70.
        list.CellSizeDel = _ => throw new InvalidOperationException("size boom");
        Assert.Equal(120, list.GetCellViewSize(s, 3));
        Assert.Contains(_ui.Engine.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("size boom"));

        list.NumberOfCellsDel = () => 42;
        Assert.Equal(42, list.GetNumberOfCells(s));
        list.NumberOfCellsDel = null;
        Assert.Equal(42, list.GetNumberOfCells(s)); // the last count the callback gave
    }

    [Fact]
    public void Cells_are_refreshed_when_handed_out_and_again_through_refreshCell_with_their_indexes()
    {
        var s = Scroller("List", 300, 400, RecyclingScroller.ScrollDirectionType.Vertical);
        var list = s.SceneObject.AddComponent<ListViewDelegate>();
        list.CellPrefab = Template(300, 100);
        var calls = new List<string>();
        // The call is recorded before the throw, so the failing cell 2 still appears in the list.
        list.CellRefreshDel = (cell, data, index) =>
        {
            calls.Add($"{cell.Name}:{data}/{index}");
            if (data == 2) throw new InvalidOperationException("refresh boom");
        };
        // Cells of 100 in a view of 400 give exactly four, 0 to 3.
        list.SetCellCount(1000);
        Assert.Equal(["Row(Clone):0/0", "Row(Clone):1/1", "Row(Clone):2/2", "Row(Clone):3/3"], calls);
        Assert.Equal(4, s.ActiveCellViews.Count); // the failing refresh still gave its cell
        Assert.Contains(_ui.Engine.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("refresh boom"));

        // This holds a view object, not an index: scrolling later gives the same object to another
        // cell.
        var second = (BaseCellView)s.GetCellViewAtDataIndex(1);
        calls.Clear();
        second.RefreshCellView();
        Assert.Equal(["Row(Clone):1/1"], calls);

        s.ScrollPosition = 5000; // cells 50..53: the parked views are handed out for other indexes
        calls.Clear();
        second.RefreshCellView();
        Assert.Single(calls);
        // Which cell the view received is left open; the callback must get the view's present
        // indexes rather than the 1/1 it had before.
        Assert.Equal($"Row(Clone):{second.DataIndex}/{second.CellIndex}", calls[0]);
        Assert.InRange(second.DataIndex, 50, 53);
    }

    [Theory]
    [InlineData(RecyclingScroller.ScrollDirectionType.Vertical, true)]
    [InlineData(RecyclingScroller.ScrollDirectionType.Horizontal, false)]
    public void A_negative_factor_keeps_the_place_of_a_vertical_list_only(RecyclingScroller.ScrollDirectionType dir, bool kept)
    {
        var s = Scroller("List", 300, 300, dir);
        var list = s.SceneObject.AddComponent<ListViewDelegate>();
        list.CellPrefab = Template(100, 100);
        list.SetCellCount(100);
        s.ScrollPosition = 2500;
        list.SetCellCount(120, true, -1);
        // With -1 the vertical list stays at 2500, while the horizontal one returns to its start.
        Assert.Equal(kept ? 2500 : 0, s.ScrollPosition, 1);
        list.SetCellCount(120, true, 1);
        // A factor of 1 goes to the end: 12000 of content less the view of 300 is 11700.
        Assert.Equal(120 * 100 - 300, s.ScrollPosition, 1);
        list.RefreshCell(50, false, -1); // fewer cells: the place is kept within them
        // The old place of 11700 lies beyond 50 cells, so it is cut to the new end, 5000 - 300 =
        // 4700, in both directions.
        Assert.Equal(50 * 100 - 300, s.ScrollPosition, 1);
    }

    private PageViewDelegate Pages(int cells, int perPage, float width = 300)
    {
        var s = Scroller("Pages", width, 200, RecyclingScroller.ScrollDirectionType.Horizontal);
        var pages = s.SceneObject.AddComponent<PageViewDelegate>();
        pages.CellPrefab = Template(50, 50);
        // The cells per page are set before the count, so the cells are laid out with the right
        // page share: 300 / 3 = 100, whatever the template's width of 50.
        pages.SetPageCellNumBer(perPage);
        pages.SetCellCount(cells, false);
        _ui.Frames(1);
        return pages;
    }

    /// <summary>
    /// With 7 cells the third page holds only one, which takes all 300; with 8 it holds two, 100
    /// and 200; 6 cells fill their two pages evenly.
    /// </summary>
    [Theory]
    [InlineData(7, "100,100,100,100,100,100,300")]
    [InlineData(8, "100,100,100,100,100,100,100,200")]
    [InlineData(6, "100,100,100,100,100,100")]
    public void Three_cells_share_a_page_and_the_last_one_fills_the_rest_of_its_page(int cells, string sizes)
    {
        var pages = Pages(cells, 3);
        var s = pages.GetComponent<RecyclingScroller>();
        Assert.Equal(sizes, string.Join(",", Enumerable.Range(0, cells).Select(i => s.GetCellSize(i))));
        // Integer division rounds the pages up: (7 + 2) / 3 = 3 pages, 900 long.
        Assert.Equal((cells + 2) / 3 * 300, s.ContentLength, 1);

        // A size callback's value wins when positive; 0, negative or failing values fall back to the page rule.
        pages.CellSizeDel = i => i == 0 ? 40 : i == 1 ? 0 : i == 2 ? -3 : throw new InvalidOperationException("x");
        Assert.Equal("40,100,100,100", string.Join(",", Enumerable.Range(0, 4).Select(i => pages.GetCellViewSize(s, i))));
    }

    /// <summary>
    /// The counts match (cells - 1) / perPage + 1 in integer division, which truncates toward zero.
    /// No cells with one per page give -1 + 1 = 0 pages, but with two per page -1 / 2 is 0, which
    /// leaves one page.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, 2, 1)]
    [InlineData(0, 3, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(6, 3, 2)]
    [InlineData(7, 3, 3)]
    public void The_page_count_truncates_and_jumps_beyond_it_are_ignored(int cells, int perPage, int pageCount)
    {
        var pages = Pages(cells, perPage);
        var told = new List<int>();
        pages.ChangePageDel = p => { told.Add(p); return 0; };
        // Counting down from 5 to -1 crosses both limits; only the existing pages reach the
        // callback, and with a single page even a jump to the current one is told.
        for (int p = 5; p >= -1; p--) pages.JumpToPage(p);
        Assert.Equal(Enumerable.Range(0, pageCount).Reverse(), told);
        pages.JumpToPageImmidate(pageCount);
        Assert.Equal(0, pages.GetCurrentPage());
    }

    /// <summary>
    /// Distance and speed each suffice to turn a page: 76 units turn it at a slow pace, and 20
    /// units do so at 200 per second, while 50 in a full second do neither.
    /// </summary>
    [Theory]
    // distance, seconds, begin page → page
    [InlineData(50, 1.0, 2, 2)]   // short and slow: back to where it began
    [InlineData(76, 1.0, 2, 1)]   // long toward the right: one page back
    [InlineData(-76, 1.0, 2, 3)]  // long toward the left: one page on
    [InlineData(-20, 0.1, 2, 3)]  // short but fast (200 px/s)
    [InlineData(-600, 0.2, 4, 4)] // never past the last page
    [InlineData(900, 0.2, 0, 0)]  // nor before the first
    public void A_swipe_moves_at_most_one_page_beyond_the_thresholds(float distance, double seconds, int begin, int expected)
    {
        var pages = Pages(5, 1);
        var s = pages.GetComponent<RecyclingScroller>();
        pages.JumpToPageImmidate(begin);
        double now = 100;
        // The lambda reads the variable, so advancing it between the two events sets the swipe's
        // duration exactly.
        Time.SetRealtimeSource(() => now);
        pages.OnBeginDrag(new PointerEvent { Position = new Vector2(300, 400) });
        now += seconds;
        pages.OnEndDrag(new PointerEvent { Position = new Vector2(300 + distance, 420) });
        // The page is decided on release, before the content has glided there.
        Assert.Equal(expected, pages.GetCurrentPage());
        _ui.Frames(20); // the 0.2 s glide
        Assert.Equal(expected * 300, s.ScrollPosition, 1);
    }

    [Fact]
    public void A_vertical_swipe_toward_the_bottom_goes_back_a_page()
    {
        var s = Scroller("VPages", 200, 300, RecyclingScroller.ScrollDirectionType.Vertical);
        var pages = s.SceneObject.AddComponent<PageViewDelegate>();
        pages.CellPrefab = Template(50, 50);
        pages.SetCellCount(4, false);
        _ui.Frames(1);
        pages.JumpToPageImmidate(2);
        pages.OnBeginDrag(new PointerEvent { Position = new Vector2(100, 500) });
        // No clock is substituted here: the 200 units moved are far enough to turn the page
        // however long the calls take.
        pages.OnEndDrag(new PointerEvent { Position = new Vector2(100, 300) });
        Assert.Equal(1, pages.GetCurrentPage());
    }

    [Fact]
    public void Toggles_jump_to_their_page_and_follow_the_current_page_without_starting_jumps()
    {
        var pages = Pages(9, 3);
        var told = new List<int>();
        pages.ChangePageDel = p => { told.Add(p); return 0; };
        var toggles = Enumerable.Range(0, 3).Select(i => UiFixture.Rect(_ui.Root, "T" + i, 20, 20).SceneObject.AddComponent<Toggle>()).ToArray();
        foreach (var t in toggles) pages.AddToggle(t);
        Assert.All(toggles, t => Assert.True(t.IsOn)); // adding leaves the on-state alone

        // Switching a toggle off starts no jump but brings the whole set back in line with the
        // current page, so toggle 1 goes off as well.
        toggles[2].IsOn = false; // off: the indicators follow page 0
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));
        Assert.Empty(told);

        toggles[1].IsOn = true; // on: jump there; after the glide the indicators follow
        // The jump is reported at once, before any frame of the glide has run.
        Assert.Equal([1], told);
        _ui.Frames(20);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.Equal([1], told); // resetting the toggles started no jump
        Assert.Equal(300, pages.GetComponent<RecyclingScroller>().ScrollPosition, 1);

        // Without an argument this drops the toggle added last. Toggles 0 and 1 stay followed,
        // which is why toggle 1 goes off at page 2 while toggle 2 does not come on.
        pages.RemoveToggle();
        pages.JumpToPageImmidate(2);
        Assert.False(toggles[2].IsOn); // no longer followed
        Assert.Equal(new[] { false, false }, toggles.Take(2).Select(t => t.IsOn));
    }
}
