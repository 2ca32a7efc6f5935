using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// The cell view the scroller adapters hand out: a scroller cell that a script can have refreshed again
/// later through <see cref="refreshCell"/>, which the adapter sets when it hands the cell out.
/// </summary>
public class BaseCellView : ScrollerCellView
{
    public delegate void RefreshCellDelegate();

    /// <summary>Called by <see cref="RefreshCellView"/>; none is skipped.</summary>
    public RefreshCellDelegate refreshCell;

    private ICellRefresher _refresher;
    private int _boundDataIndex, _boundCellIndex;
    private RefreshCellDelegate _boundRefresh;

    public override void RefreshCellView() => refreshCell?.Invoke();

    /// <summary>
    /// Sets <see cref="refreshCell"/> to call the adapter's refresh for this cell with the indexes it is handed
    /// out with now. The delegate is made once per cell and reads the indexes kept here.
    /// </summary>
    internal void BindRefresh(ICellRefresher refresher, int dataIndex, int cellIndex)
    {
        _refresher = refresher;
        _boundDataIndex = dataIndex;
        _boundCellIndex = cellIndex;
        refreshCell = _boundRefresh ??= CallBoundRefresh;
    }

    private void CallBoundRefresh() => _refresher?.CallCellRefreshDel(SceneObject, _boundDataIndex, _boundCellIndex);
}
