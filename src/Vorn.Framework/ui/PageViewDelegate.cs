using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// The data source of a paged view on a <see cref="RecyclingScroller"/> (on the same object): a page holds
/// <c>_pageCellCount</c> cells, a swipe settles on the page before or after the one it began on (never more
/// than one page), pages can be jumped to, and optional page-indicator toggles follow the current page
/// (turning one on jumps to its page). Counts, sizes and cell contents come from script callbacks as in
/// <see cref="ListViewDelegate"/>.
/// </summary>
public sealed class PageViewDelegate : Component, IScrollerDataSource, ICellRefresher, IDragBeginHandler, IDragEndHandler
{
    public delegate int NumberOfCellsDelegate();
    public delegate int CellSizeDelegate(int dataIndex);
    public delegate void CellRefreshDelegate(SceneObject cell, int dataIndex, int cellIndex);
    public delegate int ChangePageDelegate(int page);

    private const float JumpTime = 0.2f;

    private BaseCellView _cellPrefab;
    private int _cellCount;
    private int _pageCellCount = 1;
    /// <summary>Swipe distance in screen pixels beyond which the page changes.</summary>
    private float _touchDelta = 75;
    /// <summary>Swipe speed in screen pixels per second beyond which the page changes.</summary>
    private float _touchSpeed = 150;
    private Toggle[] _pageToggles = [];
    private int _useToggleCount;
    private Action<bool>[] _pageToggleEvents = [];
    private ScrollArea _scrollRect;
    private RecyclingScroller _scroller;
    private float _dragBeginPosition;
    private float _dragBeginTime;
    private int _dragBeginPage;
    private int _pageCount;
    private int _currentPage;
    private Action _resetToggle;

    /// <summary>The template cell the scroller copies.</summary>
    public BaseCellView CellPrefab { get => _cellPrefab; set => _cellPrefab = value; }
    /// <summary>Gives the number of cells; without it the count set last is used.</summary>
    public NumberOfCellsDelegate NumberOfCellsDel { get; set; }
    /// <summary>Gives a cell's length along the scroll axis for a data index.</summary>
    public CellSizeDelegate CellSizeDel { get; set; }
    /// <summary>Fills a cell's scene object for a data index and cell index.</summary>
    public CellRefreshDelegate CellRefreshDel { get; set; }
    /// <summary>Told the page a jump goes to (not for jumps at once).</summary>
    public ChangePageDelegate ChangePageDel { get; set; }

    private bool Horizontal => _scroller?.ScrollDirection == RecyclingScroller.ScrollDirectionType.Horizontal;

    protected override void OnCreated()
    {
        _resetToggle = ResetToggle;
        _scrollRect = GetComponent<ScrollArea>();
        _scroller = GetComponent<RecyclingScroller>();
        if (_scroller is not null) _scroller.DataSource = this;
        if (_pageCellCount <= 0) _pageCellCount = 1;
        _pageToggles ??= [];
        int n = _pageToggles.Length;
        _pageCount = n;
        _useToggleCount = n;
        _pageToggleEvents = new Action<bool>[n];
        for (int i = 0; i < n; i++)
        {
            var toggle = _pageToggles[i];
            if (!IsAlive(toggle)) continue;
            toggle.IsOn = i == _currentPage; // before the listener: setting up calls none
            var listener = ToggleListener(i);
            toggle.OnValueChanged.AddListener(listener);
            _pageToggleEvents[i] = listener;
        }
    }

    private Action<bool> ToggleListener(int page) => isOn =>
    {
        if (isOn) JumpToPage(page);
        else ResetToggle();
    };

    /// <summary>The number of cells: the count callback's answer, else the count set last.</summary>
    public int GetNumberOfCells(RecyclingScroller scroller)
    {
        var del = NumberOfCellsDel;
        if (del is not null) _cellCount = del();
        _pageCount = (_cellCount - 1) / _pageCellCount + 1; // C# division truncates toward zero
        return _cellCount;
    }

    /// <summary>A cell's length along the scroll axis.</summary>
    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex)
    {
        var del = CellSizeDel;
        if (del is not null)
        {
            try
            {
                int size = del(dataIndex);
                if (size > 0) return size;
            }
            catch (Exception e) { Log.Exception(e); }
        }
        var own = (Transform as RectTransform)?.Rect ?? default;
        float length = Horizontal ? own.Width : own.Height;
        if (_pageCellCount <= 0) return length;
        float w = length / _pageCellCount;
        if (dataIndex + 1 == _cellCount && (dataIndex + 1) % _pageCellCount != 0)
            return w * (_pageCellCount - _cellCount % _pageCellCount + 1); // the last cell fills the rest of its page
        return w;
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

    /// <summary>Sets the count; with <paramref name="isRefresh"/> the scroller asks for its shown cells again (recycled).</summary>
    public void SetCellCount(int cellCount, bool isRefresh = true)
    {
        _cellCount = cellCount;
        if (isRefresh) _scroller?.ReloadActiveCellViews(true);
    }

    /// <summary>Sets the number of cells a page holds (values below 1 are ignored).</summary>
    public void SetPageCellNumBer(int num)
    {
        if (num > 0) _pageCellCount = num;
    }

    /// <summary>The page the view is on or going to.</summary>
    public int GetCurrentPage() => _currentPage;

    /// <summary>Glides to <paramref name="page"/> (0.2 s, linear) and tells <see cref="ChangePageDel"/>; a page that does not exist is ignored.</summary>
    public void JumpToPage(int page)
    {
        if (_scroller is null || page >= _pageCount || page < 0) return;
        _currentPage = page;
        _scroller.ForceJumpToDataIndex(page * _pageCellCount, 0, 0, false, RecyclingScroller.TweenType.Linear, JumpTime, _resetToggle);
        ChangePageDel?.Invoke(_currentPage);
    }

    /// <summary>Goes to <paramref name="page"/> at once; <see cref="ChangePageDel"/> is not told.</summary>
    public void JumpToPageImmidate(int page)
    {
        if (_scroller is null || page >= _pageCount || page < 0) return;
        _currentPage = page;
        _scroller.JumpToDataIndex(page * _pageCellCount, 0, 0, false, RecyclingScroller.TweenType.Immediate, 0, _resetToggle);
    }

    /// <summary>Notes where, when and on which page a swipe begins.</summary>
    public void OnBeginDrag(PointerEvent eventData)
    {
        _dragBeginPosition = Horizontal ? eventData.Position.X : eventData.Position.Y;
        _dragBeginTime = Time.RealtimeSinceStartup;
        _dragBeginPage = _currentPage;
    }

    /// <summary>Settles on a page: one back or on when the swipe was long or fast enough, else the page it began on.</summary>
    public void OnEndDrag(PointerEvent eventData)
    {
        float d = Horizontal ? eventData.Position.X - _dragBeginPosition : _dragBeginPosition - eventData.Position.Y;
        float t = Time.RealtimeSinceStartup - _dragBeginTime;
        int page = _dragBeginPage;
        if (MathF.Abs(d) > _touchDelta || MathF.Abs(d / t) > _touchSpeed)
        {
            if (d > 0) page = Math.Max(0, _dragBeginPage - 1);
            else if (d < 0) page = Math.Min(_pageCount - 1, _dragBeginPage + 1);
        }
        JumpToPage(page);
    }

    /// <summary>Adds a page-indicator toggle for the next page; its on-state is left as it is.</summary>
    public void AddToggle(Toggle toggle)
    {
        if (!IsAlive(toggle)) return;
        if (_useToggleCount >= _pageToggles.Length)
        {
            Array.Resize(ref _pageToggles, _useToggleCount + 1);
            Array.Resize(ref _pageToggleEvents, _useToggleCount + 1);
        }
        int i = _useToggleCount;
        _pageToggles[i] = toggle;
        var listener = ToggleListener(i);
        _pageToggleEvents[i] = listener;
        toggle.OnValueChanged.AddListener(listener);
        _useToggleCount++;
    }

    /// <summary>Forgets the last page-indicator toggle (its listener stays attached to it).</summary>
    public void RemoveToggle()
    {
        if (_useToggleCount < 1) return;
        _useToggleCount--;
        _pageToggles[_useToggleCount] = null;
        _pageToggleEvents[_useToggleCount] = null;
    }

    /// <summary>Turns on the current page's toggle and the others off, without their listeners hearing it.</summary>
    private void ResetToggle()
    {
        for (int i = 0; i < _useToggleCount && i < _pageToggles.Length; i++)
        {
            var toggle = _pageToggles[i];
            if (!IsAlive(toggle)) continue;
            var listener = i < _pageToggleEvents.Length ? _pageToggleEvents[i] : null;
            toggle.OnValueChanged.RemoveListener(listener);
            toggle.IsOn = i == _currentPage;
            toggle.OnValueChanged.AddListener(listener);
        }
    }

    protected override void OnDestroyed()
    {
        NumberOfCellsDel = null;
        CellSizeDel = null;
        CellRefreshDel = null;
        ChangePageDel = null;
    }
}
