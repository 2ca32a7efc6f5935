using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// A virtualised list on a UI rectangle (the view): scripts say how many cells it has and fill each one in
/// <see cref="RefreshDel"/>; only the cells in or near the view are alive, all copies of one template cell,
/// and cells that leave the view are parked in a pool and re-used for cells that enter it. Cells may differ
/// in length: the list reads a cell's size after the script has filled it.
/// This file holds the data model, creation, the cell pool, filling and trimming the live run, cell
/// positions and the size-change handler; ListView.Refresh.cs the refresh and positioning requests;
/// ListView.Motion.cs dragging, inertia and the spring back at the ends.
/// </summary>
public sealed partial class ListView : Component, IDragBeginHandler, IDragMoveHandler, IDragEndHandler, IRectSizeListener
{
    public enum ScrollDirectionEnum { TopToDown = 0, DownToTop = 1, LeftToRight = 2, RightToLeft = 3 }

    /// <summary>A side of the view: bottom or left (Min), centre, top or right (Max).</summary>
    public enum AnchorType { Min = 0, Middle = 1, Max = 2 }

    public enum RefreshType { None = 0, All = 1, New = 2 }

    public enum MoveStateEnum { Static = 0, Drag = 1, Scroll = 2, Elastic = 3 }

    /// <summary>Fills the cell <paramref name="rect"/> for data index <paramref name="index"/> (0 = first cell).</summary>
    public delegate void RefreshDelegate(RectTransform rect, int index);

    public delegate void ScrollingChangedDelegate(ListView listView, bool isScrolling);

    /// <summary>Told the displacement (axis units) just applied to the content.</summary>
    public delegate void ScrolledDelegate(ListView listView, float offset);

    /// <summary>Margin (units) beyond each end of the view within which cells stay alive.</summary>
    private const float VisibleMargin = 20f;

    // ---- fields, in the order of the data model ----

    private RefreshDelegate _refreshDel;
    /// <summary>Set while the refresh callback runs: further refresh callbacks are skipped meanwhile.</summary>
    public bool isRefreshDelCalling;
    private ScrollingChangedDelegate _scrollingChangedDel;
    /// <summary>The last value told to <see cref="ScrollingChangedDel"/>.</summary>
    public bool isScrolling;
    private ScrolledDelegate _scrolledDel;
    /// <summary>Seconds a spring-back lasts; 0 or less turns the elastic ends off.</summary>
    public float elasticity = 0.3f;
    /// <summary>Divisor of the glide's deceleration; 0 or less turns gliding off.</summary>
    public float decelerationRate = 1f;
    public ScrollDirectionEnum scrollDirection = ScrollDirectionEnum.TopToDown;
    public EdgeInsets padding;
    public float spacing;
    /// <summary>Keep the tail end in place when the view changes size.</summary>
    public bool isTailAnchor;
    /// <summary>The template cell: copied, never moved or changed.</summary>
    public RectTransform itemCell;
    /// <summary>The corner of the view the content is anchored at.</summary>
    public Vector2 pivot;
    public RectTransform viewRect;
    /// <summary>The view length the last frame step saw.</summary>
    public float lastViewRectSize;
    public SceneObject content;
    public RectTransform contentRect;
    /// <summary>The inactive child that holds the pooled cells (so they are hidden).</summary>
    public SceneObject recycle;
    public RefreshType refreshType = RefreshType.None;
    public AnchorType refreshAnchorType = AnchorType.Middle;
    public int cellCount;
    /// <summary>Data index of the first live cell.</summary>
    public int startIndex;
    /// <summary>The live cells in list order: the i-th shows data index startIndex + i.</summary>
    public SmallList<RectTransform> activeCells = new();
    /// <summary>Idle cells, ready for re-use.</summary>
    public SmallList<RectTransform> recycleCells = new();
    public MoveStateEnum moveState = MoveStateEnum.Static;
    /// <summary>Axis units per second.</summary>
    public float speed;
    /// <summary>Axis units per second squared.</summary>
    public float acceleration;
    /// <summary>Width of the elastic band as a fraction of the view length, and the drag's resistance inside it.</summary>
    public float elasticBoundary = 0.4f;
    public Vector2 lastDragPos;
    /// <summary>A timed scroll to a cell is under way.</summary>
    public bool isScrollTarget;
    /// <summary>What is left of the current timed movement or spring-back.</summary>
    public float scrollOffset;
    public int scrollCellIndex;
    public float scrollCellOffset;
    public AnchorType scrollAnchorType = AnchorType.Max;
    /// <summary>Displacement and duration of the last closed velocity sample.</summary>
    public float dragOffset;
    public float dragTime;
    /// <summary>Displacement and time gathered for the next sample.</summary>
    public float dragOffsetCache;
    public float dragTimeCache;
    /// <summary>Game-clock time of the last drag event.</summary>
    public float dragTimeLast;

    // ---- script-visible properties ----

    /// <summary>Callback slot: called with a cell's rectangle and its index (from 0) when the cell must show that item.</summary>
    public RefreshDelegate RefreshDel { get => _refreshDel; set => _refreshDel = value; }
    /// <summary>Callback slot: called with the list and true when it starts moving, false when it stops.</summary>
    public ScrollingChangedDelegate ScrollingChangedDel { get => _scrollingChangedDel; set => _scrollingChangedDel = value; }
    /// <summary>Callback slot: called with the list and its scroll offset after the list moved.</summary>
    public ScrolledDelegate ScrolledDel { get => _scrolledDel; set => _scrolledDel = value; }
    /// <summary>Vertical (0) or horizontal (1), as set on the component.</summary>
    public ScrollDirectionEnum ScrollDirection => scrollDirection;

    /// <summary>Setting it re-fits the content to the view (the size-change handler).</summary>
    public EdgeInsets Padding
    {
        get => padding;
        set { padding = value; OnRectSizeChanged(); }
    }

    /// <summary>Setting it lays the live cells out again at once; gaps fill at the next movement or refresh.</summary>
    public float Spacing
    {
        get => spacing;
        set { spacing = value; SortPos(); }
    }

    /// <summary>The scroll direction as an axis: which coordinate the list runs along and which way it grows.</summary>
    private ListAxis Axis => ListAxis.Of(scrollDirection);
    private bool HasTemplate => EngineObject.IsAlive(itemCell);

    // ---- creation and destruction ----

    protected override void OnCreated()
    {
        viewRect = Transform as RectTransform;
        if (viewRect is null) return; // inert for the rest of its life

        content = new SceneObject("content", typeof(RectTransform));
        content.Transform.SetParent(Transform, false);
        contentRect = (RectTransform)content.Transform;

        var axis = Axis;
        pivot = axis.Pivot;
        contentRect.Pivot = pivot;
        contentRect.AnchorMin = pivot;
        contentRect.AnchorMax = pivot;
        contentRect.AnchoredPosition = axis.ContentStart(padding);
        FitContentToView(axis);

        recycle = new SceneObject("recycle", typeof(RectTransform));
        recycle.Transform.SetParent(Transform, false);
        recycle.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        _refreshDel = null;
        _scrollingChangedDel = null;
        _scrolledDel = null;
    }

    // ---- the cell pool ----

    /// <summary>A cell from the pool or a new copy of the template, attached to the content; none without a template.</summary>
    private RectTransform NewCell()
    {
        if (!HasTemplate || contentRect is null) return null;
        RectTransform cell = null;
        // A pooled cell a script destroyed is dropped.
        while (cell is null && recycleCells.Count > 0)
        {
            cell = recycleCells.RemoveEnd();
            if (!EngineObject.IsAlive(cell)) cell = null;
        }
        if (cell is not null) cell.SetParent(contentRect, false);
        else
        {
            // The copy keeps the template's active flag: the list never changes a cell's.
            cell = (RectTransform)SceneObjectCopy.Instantiate(itemCell.SceneObject, contentRect).Transform;
        }
        cell.AnchorMin = pivot;
        cell.AnchorMax = pivot;
        var axis = Axis;
        cell.SetSizeKeepingAnchors(axis.AcrossAxis, axis.Across(contentRect.Size));
        return cell;
    }

    /// <summary>Parks a cell under "recycle" (hidden) for re-use.</summary>
    private void Recycle(RectTransform cell)
    {
        cell.SetParent(recycle.Transform, false);
        recycleCells.Add(cell);
    }

    /// <summary>Recycles every live cell; the run starts again at data index 0.</summary>
    private void ClearAll()
    {
        while (activeCells.Count > 0) Recycle(activeCells.RemoveEnd());
        startIndex = 0;
    }

    /// <summary>Calls the refresh callback unless one is running already (a script changing the list from inside it).</summary>
    private void RefreshDelCall(RectTransform rect, int index)
    {
        if (_refreshDel is null || isRefreshDelCalling) return;
        isRefreshDelCalling = true;
        try { _refreshDel(rect, index); }
        finally { isRefreshDelCalling = false; }
    }

    // ---- filling and trimming the live run ----

    /// <summary>Creates the missing cells at both ends of the live run, so that it covers the view and 20 units beyond.</summary>
    private void Supplement()
    {
        if (viewRect is null) return;
        float L = GetSize(viewRect);
        float a = GetViewMin() - VisibleMargin;

        // Front: cells before the first live one, while their trailing edge reaches the margin.
        if (startIndex > 0 && activeCells.Count > 0)
        {
            float p = GetCellPos(activeCells.First()) - spacing;
            int n = startIndex;
            for (int i = 0; i < n && p >= a; i++)
            {
                var cell = NewCell();
                if (cell is null) break;
                startIndex -= 1;
                activeCells.Insert(cell, 0);
                SetCellPos(cell, p - GetSize(cell)); // placed already, should the callback fail
                RefreshDelCall(cell, startIndex);
                float s = GetSize(cell);
                SetCellPos(cell, p - s);
                p -= s + spacing;
            }
        }

        // Tail: cells after the last live one, while their leading edge lies within the margin.
        if (startIndex + activeCells.Count >= cellCount) return;
        float c = a + L + 2 * VisibleMargin;
        float pos;
        if (activeCells.Count > 0)
        {
            var last = activeCells.Last();
            pos = GetCellPos(last) + GetSize(last) + spacing;
        }
        else
        {
            startIndex = 0;
            contentRect.AnchoredPosition = Axis.ContentStart(padding);
            pos = Axis.LeadingPadding(padding);
            c = L + 2 * VisibleMargin;
        }
        int index = startIndex + activeCells.Count;
        while (pos <= c && index < cellCount)
        {
            var cell = NewCell();
            if (cell is null) break;
            activeCells.Add(cell);
            SetCellPos(cell, pos); // placed already, should the callback fail
            RefreshDelCall(cell, index);
            SetCellPos(cell, pos);
            pos += GetSize(cell) + spacing;
            index += 1;
        }
    }

    /// <summary>Recycles the cells that have left the view and its margins; at least one cell stays alive.</summary>
    private void RemoveInvisible()
    {
        if (viewRect is null) return;
        float a = GetViewMin() - VisibleMargin;
        float c = a + GetSize(viewRect) + 2 * VisibleMargin;
        while (activeCells.Count > 1 && GetCellPos(activeCells.Last()) > c)
            Recycle(activeCells.RemoveEnd());
        while (activeCells.Count > 1 && GetCellPos(activeCells.First()) + GetSize(activeCells.First()) < a)
        {
            Recycle(activeCells.RemoveStart());
            startIndex += 1;
        }
        if (activeCells.Count == 0) startIndex = 0;
    }

    /// <summary>Moves the content by <paramref name="offset"/> along the axis, then trims (unless told not to) and fills the run.</summary>
    internal void Move(float offset, bool isChangeVisible = true)
    {
        AddPos(contentRect, offset);
        if (isChangeVisible) RemoveInvisible();
        Supplement();
    }

    /// <summary>Lays the live cells out one after another from the first one's position.</summary>
    private void SortPos()
    {
        if (activeCells.Count == 0) return;
        float p = GetCellPos(activeCells.First());
        for (int i = 0; i < activeCells.Count; i++)
        {
            var cell = activeCells[i];
            SetCellPos(cell, p);
            p += GetSize(cell) + spacing;
        }
    }

    // ---- size changes ----

    /// <summary>
    /// The view (or the padding) changed size: a refresh of the new cells is due at the next frame step, the
    /// content is re-fitted to the view and, with <see cref="isTailAnchor"/>, moved so that the tail keeps its place.
    /// </summary>
    public void OnRectSizeChanged()
    {
        refreshType = RefreshType.New;
        refreshAnchorType = AnchorType.Middle;
        if (viewRect is null || contentRect is null) return;
        var axis = Axis;
        if (isTailAnchor)
        {
            float d = GetSize(viewRect) - GetSize(contentRect);
            contentRect.AnchoredPosition = axis.AddAlong(contentRect.AnchoredPosition, axis.Sign * d);
        }
        FitContentToView(axis);
        float across = axis.Across(contentRect.Size);
        for (int i = 0; i < activeCells.Count; i++) FitAcross(activeCells[i], across);
    }

    /// <summary>Gives the content the view's length along the axis and the view's size inside the padding across it.</summary>
    private void FitContentToView(ListAxis axis)
    {
        var size = viewRect.Size;
        var contentSize = axis.Make(axis.Along(size), axis.AcrossInside(size, padding));
        contentRect.SetSizeKeepingAnchors(RectAxis.Horizontal, contentSize.X);
        contentRect.SetSizeKeepingAnchors(RectAxis.Vertical, contentSize.Y);
    }

    /// <summary>
    /// Gives a live cell the content's cross size and puts its cross edge back on the content's corner
    /// (a resize keeps the pivot in place, which would shift a cell whose pivot is not on that edge).
    /// </summary>
    private void FitAcross(RectTransform cell, float size)
    {
        var axis = Axis;
        float along = axis.Along(cell.AnchoredPosition);
        cell.SetSizeKeepingAnchors(axis.AcrossAxis, size);
        cell.AnchoredPosition = axis.Make(along, axis.Across(cell.Pivot) * size);
    }

    // ---- coordinates ----

    /// <summary>The rectangle's length along the scroll axis.</summary>
    private float GetSize(RectTransform r) => Axis.Along(r.Size);

    /// <summary>The distance along the direction of growth from the content's corner to the cell's leading edge.</summary>
    internal float GetCellPos(RectTransform cell)
    {
        var axis = Axis;
        return axis.Sign * axis.LeadingEdge(cell);
    }

    /// <summary>Puts the cell's leading edge at list position <paramref name="p"/>; its cross edge on the content's corner.</summary>
    private void SetCellPos(RectTransform cell, float p) => SetPos(cell, Axis.Sign * p);

    /// <summary>Puts the cell's leading edge at content coordinate <paramref name="e"/> (its top edge going down, its right edge going left); its cross edge on the content's corner.</summary>
    private void SetPos(RectTransform cell, float e)
    {
        var axis = Axis;
        var pv = cell.Pivot;
        var s = cell.Size;
        cell.AnchoredPosition = axis.Make(e + axis.Sign * axis.LeadToPivot(cell) * axis.Along(s), axis.Across(pv) * axis.Across(s));
    }

    /// <summary>The list position at the view's leading edge.</summary>
    private float GetViewMin()
    {
        var axis = Axis;
        return -axis.Sign * axis.Along(contentRect.AnchoredPosition);
    }

    /// <summary>Moves the rectangle along the axis; positive is right or up.</summary>
    private void AddPos(RectTransform r, float d) => r.AnchoredPosition = Axis.AddAlong(r.AnchoredPosition, d);
}
