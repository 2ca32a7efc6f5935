using LibVorn;
using static LibVorn.ListView;

namespace Vorn.Framework.Tests;

/// <summary>
/// The 20-unit margins beyond the view are inclusive: a cell stays (or is made) live while its trailing edge
/// is at or after the view's leading edge minus 20 and its leading edge at or before the far edge plus 20.
/// </summary>
[Collection("Engine")]
public sealed class ListViewMarginTests
{
    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown)]
    [InlineData(ScrollDirectionEnum.DownToTop)]
    [InlineData(ScrollDirectionEnum.LeftToRight)]
    [InlineData(ScrollDirectionEnum.RightToLeft)]
    public void A_cell_exactly_on_a_margin_is_live_and_half_a_unit_past_it_is_not(ScrollDirectionEnum dir)
    {
        // 100-long cells in a 600 view; scrolled forward by V the run keeps [V - 20, V + 620].
        using var l = new ListHarness(dir);
        l.List.SetCellCount(20, false);
        l.Frame();
        l.Begin();
        l.DragBy(l.Forward(120)); // trailing edge of 0 at 100 = V - 20; leading edge of 7 at 700 <= 740
        Assert.Equal(Enumerable.Range(0, 8), l.LiveIndices);
        l.DragBy(l.Forward(0.5f)); // 100 < 100.5: cell 0 leaves
        Assert.Equal(Enumerable.Range(1, 7), l.LiveIndices);
        l.DragBy(l.Forward(59.5f)); // V = 180: cell 8's leading edge 800 = V + 620 comes in
        Assert.Equal(Enumerable.Range(1, 8), l.LiveIndices);
        l.DragBy(l.Forward(-0.5f)); // 800 > 799.5: cell 8 leaves
        Assert.Equal(Enumerable.Range(1, 7), l.LiveIndices);
        l.DragBy(l.Forward(-60)); // V = 119.5: cell 0's trailing edge 100 >= 99.5 comes back at the front
        Assert.Equal(Enumerable.Range(0, 8), l.LiveIndices);
        Assert.Equal(-119.5f, l.Lead(0), 3);
    }
}
