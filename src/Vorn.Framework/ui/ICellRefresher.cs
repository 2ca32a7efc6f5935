using Vorn.Engine;

namespace LibVorn;

/// <summary>What a scroller adapter does to refresh one of its cells.</summary>
internal interface ICellRefresher
{
    void CallCellRefreshDel(SceneObject cell, int dataIndex, int cellIndex);
}
