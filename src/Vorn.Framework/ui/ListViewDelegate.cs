using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// The data source of a plain scrolling list on a <see cref="RecyclingScroller"/> (on the same object):
/// the number of cells, each cell's length and each cell's content come from script callbacks. Cells are
/// copies of one template cell, handed out and pooled by the scroller.
/// </summary>
public sealed class ListViewDelegate : Component, IScrollerDataSource, ICellRefresher
{
    public delegate int NumberOfCellsDelegate();
    public delegate int CellSizeDelegate(int dataIndex);
    public delegate void CellRefreshDelegate(SceneObject cell, int dataIndex, int cellIndex);

    private BaseCellView _cellPrefab;
    /// <summary>The count used without a count callback; also the last count the callback gave.</summary>
    private int _cellCount;
    private RecyclingScroller _scroller;
    private RectTransform _cellPrefabRect;

    /// <summary>The template cell the scroller copies.</summary>
    public BaseCellView CellPrefab
    {
        get => _cellPrefab;
        set { _cellPrefab = value; _cellPrefabRect = value?.Transform as RectTransform; }
    }

    /// <summary>Gives the number of cells; without it the count set last is used.</summary>
    public NumberOfCellsDelegate NumberOfCellsDel { get; set; }
    /// <summary>Gives a cell's length along the scroll axis for a data index.</summary>
    public CellSizeDelegate CellSizeDel { get; set; }
    /// <summary>Fills a cell's scene object for a data index and cell index.</summary>
    public CellRefreshDelegate CellRefreshDel { get; set; }

    protected override void OnCreated()
    {
        _scroller = GetComponent<RecyclingScroller>();
        if (_scroller is not null) _scroller.DataSource = this; // also asks it to reload
        _cellPrefabRect = _cellPrefab?.Transform as RectTransform;
    }

    /// <summary>The number of cells: the count callback's answer, else the count set last.</summary>
    public int GetNumberOfCells(RecyclingScroller scroller)
    {
        var del = NumberOfCellsDel;
        if (del is null) return _cellCount;
        _cellCount = del();
        return _cellCount;
    }

    /// <summary>A cell's length along the scroll axis.</summary>
    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex)
    {
        var del = CellSizeDel;
        if (del is not null)
        {
            try { return del(dataIndex); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (!IsAlive(_cellPrefabRect)) return 10;
        var size = _cellPrefabRect.Rect;
        return scroller?.ScrollDirection == RecyclingScroller.ScrollDirectionType.Horizontal ? size.Width : size.Height;
    }

    /// <summary>A cell view from the template or the pool, active and filled by the refresh callback.</summary>
    public ScrollerCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
        => ScrollerCells.Give(this, scroller, _cellPrefab, dataIndex, cellIndex);

    /// <summary>Calls <see cref="CellRefreshDel"/>; its failure is logged and the cell is still used.</summary>
    public void CallCellRefreshDel(SceneObject cell, int dataIndex, int cellIndex)
    {
        var del = CellRefreshDel;
        if (del is null) return;
        try { del(cell, dataIndex, cellIndex); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Sets the count; with <paramref name="isRefresh"/> the scroller reloads at <paramref name="scrollPositionFactor"/> (a negative one keeps a vertical list's place).</summary>
    public void SetCellCount(int cellCount, bool isRefresh = true, float scrollPositionFactor = 0)
    {
        _cellCount = cellCount;
        if (!isRefresh || _scroller is null) return;
        float p = _scroller.ScrollPosition;
        _scroller.ReloadData(scrollPositionFactor);
        if (scrollPositionFactor < 0 && _scroller.ScrollDirection == RecyclingScroller.ScrollDirectionType.Vertical)
            _scroller.ScrollPosition = p;
    }

    /// <summary>Sets the count and has the scroller ask for its shown cells again.</summary>
    public void RefreshCell(int cellCount, bool recycleCells = false, float scrollPositionFactor = 0)
    {
        _cellCount = cellCount;
        _scroller?.ReloadActiveCellViews(recycleCells, scrollPositionFactor);
    }

    protected override void OnDestroyed()
    {
        NumberOfCellsDel = null;
        CellSizeDel = null;
        CellRefreshDel = null;
    }
}
