/*
 * Exercises a scroller that shows a long list with only a handful of cell objects, which it reuses
 * as they leave the view. Make builds a 200 × 200 view over a data source with cells of 40, 60 and
 * 80 units and 10 between them, then runs one frame so that cells are showing. Tests move the view
 * by position, jump, fling or reload and compare the data indexes in sight with the positions
 * those sizes give. The source records what it was asked and how many cells were really created,
 * which is how recycling is told from creation. A second source calls back into the scroller while
 * being queried, and the last test has no source at all.
 */
using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

[Collection("Engine")]
public sealed class RecyclingScrollerTests : UiTest
{
    /// <summary>Cells of 40, 60, 80 units in turn, made from one template; records what it was asked.</summary>
    private sealed class Source(ScrollerCellView template, int count) : IScrollerDataSource
    {
        /// <summary>
        /// Can be changed by a test, but the scroller is only expected to follow after a reload.
        /// </summary>
        public int Count = count;
        public int Made;
        public readonly List<int> Asked = new();
        public int GetNumberOfCells(RecyclingScroller scroller) => Count;
        /// <summary>
        /// Indexes 0, 1, 2 give 40, 60, 80 and index 3 starts again at 40, so three cells with
        /// their gaps take 210 units.
        /// </summary>
        public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => 40 + dataIndex % 3 * 20;
        public ScrollerCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
        {
            Asked.Add(dataIndex);
            var v = scroller.GetCellView(template);
            // A fresh copy carries the "(Clone)" suffix. Renaming it at once means the same object
            // is not counted again when it comes back recycled.
            if (v.SceneObject.Name.EndsWith("(Clone)")) { Made++; v.SceneObject.Name = "cell" + Made; }
            return v;
        }
    }

    private (RecyclingScroller Scroller, Source Source) Make(int count, RecyclingScroller.ScrollDirectionType dir = RecyclingScroller.ScrollDirectionType.Vertical)
    {
        var canvas = MakeCanvas();
        var templateRt = MakeRect(canvas.RectTransform, "Template", new Vector2(100, 50));
        var template = Add<ScrollerCellView>(templateRt);
        template.CellIdentifier = "row";
        // The template is only there to be copied; inactive, it does not show on the canvas
        // itself.
        templateRt.SceneObject.SetActive(false);
        var view = MakeRect(canvas.RectTransform, "View", new Vector2(200, 200));
        Add<Image>(view);
        var scroller = Add<RecyclingScroller>(view);
        scroller.ScrollDirection = dir;
        scroller.Spacing = 10;
        var source = new Source(template, count);
        scroller.DataSource = source;
        Frames(1);
        return (scroller, source);
    }

    /// <summary>
    /// Keeps the order of the active list, so comparisons check the order of the cells as well as
    /// which ones are shown.
    /// </summary>
    private static string Shown(RecyclingScroller s) => string.Join(",", s.ActiveCellViews.Select(v => v.DataIndex));

    [Fact]
    public void It_shows_the_cells_in_sight_and_recycles_the_ones_that_leave_it()
    {
        var (s, src) = Make(1000);
        // 40, 60, 80 with 10 between: starts 0, 50, 120, 210 > 200.
        Assert.Equal("0,1,2", Shown(s));
        // This comes to 69,970. The last cell, 999, is divisible by three and therefore 40 long.
        Assert.Equal(999 / 3 * 180 + 40 + 999 * 10 + 180 * 0, s.ContentLength, 1); // 333 groups of (40+60+80) + the last 40 + 999 gaps
        var first = s.ActiveCellViews[0];
        Assert.Equal(new Vector2(0, 0), first.Transform is RectTransform rt ? rt.AnchoredPosition : default);

        // Cell 5 would start at exactly 330, the view's far edge, and does not count as in sight.
        s.ScrollPosition = 130; // view 130..330: cells 2 (120..200), 3 (210..250), 4 (260..320)
        Assert.Equal("2,3,4", Shown(s));
        Assert.Equal(3, src.Made); // the two that left were handed out again
        // The view that showed cell 0 must now serve one of the two that came in; which one is
        // left open.
        Assert.Contains(first.DataIndex, new[] { 3, 4 });
        Assert.True(first.Active && first.SceneObject.ActiveSelf);
        s.ScrollPosition = 0;
        Assert.Equal("0,1,2", Shown(s));
        Assert.All(s.ActiveCellViews, v => Assert.True(v.SceneObject.ActiveSelf));
        Assert.Equal(3, src.Made);

        // Scrolling through the whole list keeps making no more than a view's worth of cells.
        for (float p = 0; p <= s.ScrollSize; p += 37) s.ScrollPosition = p;
        // Four cells can be in sight at once, so at least four are needed. Five cannot, as three
        // whole cells and four gaps already take 180 + 40 = 220 units. The upper bound leaves room
        // for a few spares.
        Assert.InRange(src.Made, 4, 8);
        s.ScrollPosition = 1e9f;
        // A position past the end is clamped to the scroll size, which is the content length less
        // the view's 200.
        Assert.Equal(s.ScrollSize, s.ScrollPosition);
        Assert.Equal(999, s.EndDataIndex);
        Assert.Equal(s.ContentLength - 200, s.ScrollSize, 1);
    }

    [Fact]
    public void Jumps_place_a_cell_at_once_or_glide_and_then_complete()
    {
        var (s, _) = Make(1000);
        int done = 0;
        var tweening = new List<bool>();
        s.OnTweeningChanged.AddListener(tweening.Add);

        Assert.True(s.JumpToDataIndex(500, jumpComplete: () => done++));
        Assert.Equal(s.GetCellStart(500) - 10, s.ScrollPosition, 1); // with the spacing before it
        // The view begins in the gap, exactly where cell 499 ends, so 500 is the first one in
        // sight.
        Assert.Equal(500, s.StartDataIndex);
        // A jump without a tween completes inside the call.
        Assert.Equal(1, done);

        s.JumpToDataIndex(10, scrollerOffset: 0.5f, cellOffset: 0.5f, useSpacing: false, tweenType: RecyclingScroller.TweenType.Linear,
            tweenTime: 0.5f, jumpComplete: () => done++);
        // The offsets put the cell's middle on the view's middle. Cell 10 starts at 3 × 210 + 50 =
        // 680 and is 60 long, so the target is 680 + 30 - 100 = 610.
        float target = s.GetCellStart(10) + s.GetCellSize(10) / 2 - 100;
        Assert.True(s.IsTweening);
        Frames(15);
        float mid = s.ScrollPosition;
        // The bounds are one unit inside the start and the end of the glide, so standing still or
        // having arrived both fail.
        Assert.InRange(mid, target + 1, s.GetCellStart(500) - 11); // on its way
        Assert.Equal(1, done);
        Frames(30);
        Assert.Equal(target, s.ScrollPosition, 1);
        Assert.Equal(2, done);
        // Only the glide raises the event, once at its start and once at its end; the immediate
        // jump raises nothing.
        Assert.Equal([true, false], tweening);

        // A drag stops a glide; a plain jump waits out a drag, a forced one lets go of it.
        s.JumpToDataIndex(900, tweenType: RecyclingScroller.TweenType.Linear, tweenTime: 1);
        Frames(2);
        s.OnBeginDrag(new PointerEvent());
        Assert.False(s.IsTweening);
        // The call above stops the glide; this one makes the scroll rectangle itself take up a
        // drag.
        s.ScrollRect.OnBeginDrag(new PointerEvent { Position = ScreenCenter((RectTransform)s.Transform) });
        Assert.True(s.IsDragging);
        Assert.False(s.JumpToDataIndex(0));
        s.ForceJumpToDataIndex(0);
        Assert.False(s.IsDragging);
        Assert.Equal(0, s.ScrollPosition);
        Assert.Equal(2, done); // the stopped glide never completed
    }

    [Fact]
    public void Reloading_places_the_view_at_a_fraction_and_refreshing_keeps_or_recycles_the_cells()
    {
        var (s, src) = Make(100, RecyclingScroller.ScrollDirectionType.Horizontal);
        var rt = (RectTransform)s.ActiveCellViews[1].Transform;
        // Cell 1 starts after 40 units and one gap of 10, here along x.
        Assert.Equal(new Vector2(50, 0), rt.AnchoredPosition);
        Assert.Equal(60, rt.Rect.Width, 1);
        s.ReloadData(0.5f);
        Assert.Equal(s.ScrollSize / 2, s.ScrollPosition, 1);
        // Scrolling forward moves the container the opposite way, hence the minus sign.
        Assert.Equal(-s.ScrollSize / 2, s.Container.AnchoredPosition.X, 1);

        float at = s.ScrollPosition;
        // Copied, because the active list may change during a reload.
        var before = s.ActiveCellViews.ToList();
        src.Asked.Clear();
        s.ReloadActiveCellViews(false);
        Assert.Equal(at, s.ScrollPosition, 1);
        Assert.Equal(before, s.ActiveCellViews);
        Assert.Empty(src.Asked);
        s.ReloadActiveCellViews(true);
        // Recycling asks again for each shown index in order, while the call with false asked for
        // none.
        Assert.Equal(before.Select(v => v.DataIndex), src.Asked);

        src.Count = 3; // fewer cells: the place is kept within the new size
        s.ReloadActiveCellViews(false);
        // Three cells and two gaps take 180 + 20 = 200, exactly the view, which leaves nothing to
        // scroll.
        Assert.Equal(0, s.ScrollPosition);
        Assert.Equal("0,1,2", Shown(s));
    }

    [Fact]
    public void A_fling_moves_the_cells_and_snapping_settles_one_at_the_view_centre()
    {
        var (s, _) = Make(1000);
        s.Snapping = true;
        var scrolled = new List<float>();
        s.OnScrolled.AddListener(scrolled.Add);
        // Starts at an index no cell has, so a positive value later proves that the event fired.
        int snapped = -1;
        s.OnSnapped.AddListener(i => snapped = i);
        s.Velocity = 3000;
        Frames(200);
        Assert.True(s.ScrollPosition > 1000, $"{s.ScrollPosition}");
        Assert.True(scrolled.Count > 10);
        Assert.True(snapped > 0);
        float centre = s.GetCellStart(snapped) + s.GetCellSize(snapped) / 2;
        // 100 is half of the view's length.
        Assert.Equal(centre, s.ScrollPosition + 100, 1);
        Assert.Equal(0, s.Velocity);
    }

    /// <summary>A data source that scrolls the view and reloads from inside its own answers.</summary>
    private sealed class RestlessSource(ScrollerCellView template) : IScrollerDataSource
    {
        public int GetNumberOfCells(RecyclingScroller scroller) => 500;
        public float GetCellViewSize(RecyclingScroller scroller, int dataIndex)
        {
            // Each pass over the sizes gets here again, so a scroller that ran the nested reload
            // on the spot would recurse without end.
            if (dataIndex == 100) scroller.ReloadData(); // while the sizes are being read
            return 50;
        }
        public ScrollerCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
        {
            if (dataIndex == 2) scroller.ScrollPosition = 1000; // while the cells are being shown
            return scroller.GetCellView(template);
        }
    }

    [Fact]
    public void A_data_source_that_moves_or_reloads_the_scroller_from_its_answers_leaves_it_consistent()
    {
        var canvas = MakeCanvas();
        var templateRt = MakeRect(canvas.RectTransform, "Template", new Vector2(100, 50));
        var template = Add<ScrollerCellView>(templateRt);
        var s = Add<RecyclingScroller>(MakeRect(canvas.RectTransform, "View", new Vector2(200, 200)));
        s.DataSource = new RestlessSource(template);
        Frames(2);
        s.ReloadData(); // checked before a frame could tidy up
        Assert.Empty(Errors());
        Assert.Equal(500, s.NumberOfCells);
        Assert.Equal(1000, s.ScrollPosition);
        // Cells of 50 with no spacing put index 1000 / 50 = 20 first, and four of them fill the
        // 200 units.
        Assert.Equal("20,21,22,23", Shown(s));
        // Nested updates must not list one view twice or leave the lookup by index disagreeing
        // with the list.
        Assert.Equal(s.ActiveCellViews.Count, s.ActiveCellViews.Distinct().Count());
        Assert.All(s.ActiveCellViews, v => Assert.Equal(v, s.GetCellViewAtDataIndex(v.DataIndex)));
    }

    [Fact]
    public void Without_a_data_source_it_shows_nothing_and_warns_once()
    {
        var canvas = MakeCanvas();
        var view = MakeRect(canvas.RectTransform, "View", new Vector2(200, 200));
        var s = Add<RecyclingScroller>(view);
        Frames(5);
        Assert.Empty(s.ActiveCellViews);
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("no data source"));
        // A jump with nothing to show must simply return without throwing.
        s.JumpToDataIndex(5);
        Assert.Null(s.GetCellView(null));
        Assert.Null(s.GetCellView(null));
        Assert.Single(Errors(), e => e.Contains("without a template")); // once, not per cell
    }
}
