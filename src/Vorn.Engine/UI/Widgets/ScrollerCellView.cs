namespace Vorn.Engine.UI;

/// <summary>
/// A cell of a <see cref="RecyclingScroller"/>: the component on a cell's root object. Cells made from one
/// template share its identifier, and the scroller pools idle cells by it. The scroller sets the indexes
/// and the active flag when it shows or parks the cell.
/// </summary>
public class ScrollerCellView : Component
{
    /// <summary>Which pool the cell goes back to (cells of one template share it).</summary>
    public string CellIdentifier = "";
    /// <summary>The scroller's own index of the cell (the same as the data index: the scroller does not loop).</summary>
    public int CellIndex = -1;
    /// <summary>The index in the data source's data the cell shows.</summary>
    public int DataIndex = -1;
    /// <summary>True while the cell is shown, false while it waits in the pool.</summary>
    public bool Active;

    /// <summary>Called when the scroller is asked to refresh its shown cells; does nothing unless a cell type says what.</summary>
    public virtual void RefreshCellView() { }
}
