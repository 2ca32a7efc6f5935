namespace Vorn.Engine.UI;

/// <summary>What a <see cref="RecyclingScroller"/> asks of its data: the number of cells, each one's length along the scroll axis, and the view of each cell it shows.</summary>
public interface IScrollerDataSource
{
    int GetNumberOfCells(RecyclingScroller scroller);

    float GetCellViewSize(RecyclingScroller scroller, int dataIndex);

    /// <summary>The view for a cell that comes into sight, usually from <see cref="RecyclingScroller.GetCellView"/>, filled for <paramref name="dataIndex"/>.</summary>
    ScrollerCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex);
}
