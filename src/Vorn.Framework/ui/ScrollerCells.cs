using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>How both scroller adapters hand out a cell: from the scroller's pool or the template, active, refreshed now and refreshable later.</summary>
internal static class ScrollerCells
{
    public static ScrollerCellView Give(ICellRefresher adapter, RecyclingScroller scroller, BaseCellView template, int dataIndex, int cellIndex)
    {
        if (scroller is null) return null;
        if (scroller.GetCellView(template) is not BaseCellView cell) return null; // no template: logged by the scroller
        cell.SceneObject.SetActive(true);
        cell.BindRefresh(adapter, dataIndex, cellIndex);
        adapter.CallCellRefreshDel(cell.SceneObject, dataIndex, cellIndex);
        return cell;
    }
}
