using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// A scroll view over any number of cells that keeps only the cells in sight alive. It asks its data source
/// for the number of cells, each cell's length along the scroll axis and the view of each cell that comes
/// into sight; views that leave the sight are parked (inactive) in a pool by their identifier and handed out
/// again by <see cref="GetCellView"/>. Dragging, inertia and the elastic ends are those of the
/// <see cref="ScrollArea"/> on the same object (added when missing); the scroller lays the cells out on its
/// content and follows the content's moves. Jumps to a data index glide with a tween or go at once; with
/// snapping on, a glide that slows down settles with a cell at a chosen place of the view.
/// Positions are along the scroll axis from the content's start (top or left): 0 shows the first cell at
/// the start of the view, <see cref="ScrollSize"/> the last one at its end.
/// </summary>
public class RecyclingScroller : Component, IDragBeginHandler
{
    public enum ScrollDirectionType { Vertical = 0, Horizontal = 1 }

    /// <summary>How a jump moves: at once, or a glide with an easing over the jump's time.</summary>
    public enum TweenType { Immediate = 0, Linear = 1, EaseInQuad = 2, EaseOutQuad = 3, EaseInOutQuad = 4, EaseOutBack = 5 }

    public sealed class ScrolledEvent : UiEvent<float> { }
    public sealed class CellVisibilityEvent : UiEvent<ScrollerCellView> { }
    public sealed class TweeningEvent : UiEvent<bool> { }
    public sealed class SnappedEvent : UiEvent<int> { }

    /// <summary>Whether the cells run down (vertical) or to the right (horizontal).</summary>
    public ScrollDirectionType ScrollDirection = ScrollDirectionType.Vertical;
    /// <summary>Units between two cells.</summary>
    public float Spacing;
    /// <summary>Units before the first cell (top or left) and after the last one.</summary>
    public float PaddingStart, PaddingEnd;
    /// <summary>Cells this many units before and after the view are kept alive too.</summary>
    public float LookAheadBefore, LookAheadAfter;
    /// <summary>Set to reload all cells from the data source at the next frame (cleared when done).</summary>
    public bool ReloadPending = true;

    /// <summary>Snap a cell into place when a glide slows below <see cref="SnapVelocityThreshold"/>.</summary>
    public bool Snapping;
    /// <summary>Units per second below which a glide snaps.</summary>
    public float SnapVelocityThreshold = 100;
    /// <summary>The place of the view (0 start, 1 end) whose cell is the one snapped.</summary>
    public float SnapWatchOffset = 0.5f;
    /// <summary>The place of the view (0 start, 1 end) the snapped cell goes to.</summary>
    public float SnapJumpToOffset = 0.5f;
    /// <summary>The point of the snapped cell (0 start, 1 end) put at that place.</summary>
    public float SnapCellCenterOffset = 0.5f;
    /// <summary>Count the spacing before the snapped cell as part of it.</summary>
    public bool SnapUseCellSpacing;
    /// <summary>How a snap moves.</summary>
    public TweenType SnapTweenType = TweenType.EaseOutQuad;
    /// <summary>Seconds a snap's glide takes.</summary>
    public float SnapTweenTime = 0.2f;

    /// <summary>The scroll position after it changed (a drag, a glide, a jump or a write).</summary>
    public ScrolledEvent OnScrolled { get; set; } = new();
    /// <summary>A cell came into sight or left it (its <see cref="ScrollerCellView.Active"/> flag says which).</summary>
    public CellVisibilityEvent OnCellVisibilityChanged { get; set; } = new();
    /// <summary>A jump's glide started (true) or ended (false).</summary>
    public TweeningEvent OnTweeningChanged { get; set; } = new();
    /// <summary>A snap ended with the data index it put in place.</summary>
    public SnappedEvent OnSnapped { get; set; } = new();

    private IScrollerDataSource _dataSource;
    private ScrollArea _scrollArea;
    private RectTransform _content;
    private float[] _sizes = [];
    /// <summary>Start of each cell from the content's start; one more entry: the content's length.</summary>
    private float[] _offsets = [0];
    private int _count;
    private readonly List<ScrollerCellView> _active = new(32);
    private int _activeFirst;
    private readonly Dictionary<string, Stack<ScrollerCellView>> _pool = new(StringComparer.Ordinal);
    private float _lastViewLength = -1;
    private float _lastPosition = float.NaN;
    private FloatTween _tween;
    private Action<float> _tweenSetter;
    private Action _snapComplete;
    private Action _tweenDone;
    private Action _jumpComplete;
    private int _snapIndex;
    private bool _snapArmed;
    private bool _wasDragging;
    private bool _warnedNoDataSource;
    private bool _warnedNoTemplate;
    private bool _loading;
    private bool _refreshing, _refreshAgain;

    /// <summary>Where the scroller gets its cells; setting one reloads at the next frame.</summary>
    public IScrollerDataSource DataSource
    {
        get => _dataSource;
        set { _dataSource = value; ReloadPending = true; }
    }

    /// <summary>The scroll area on the same object that does the dragging, the glide and the elastic ends.</summary>
    public ScrollArea ScrollRect => _scrollArea;
    /// <summary>The rectangle the cells live on; it moves inside the view.</summary>
    public RectTransform Container => _content;
    /// <summary>The number of cells the data source gave at the last reload.</summary>
    public int NumberOfCells => _count;
    /// <summary>Whether a jump is gliding.</summary>
    public bool IsTweening => _tween is { IsActive: true };
    /// <summary>Whether the pointer is dragging the content.</summary>
    public bool IsDragging => _scrollArea is { IsDragging: true };
    /// <summary>The shown cells, in data order.</summary>
    public IReadOnlyList<ScrollerCellView> ActiveCellViews => _active;
    /// <summary>Data index of the first shown cell; -1 when none is shown.</summary>
    public int StartDataIndex => _active.Count > 0 ? _activeFirst : -1;
    /// <summary>Data index of the last shown cell; -1 when none is shown.</summary>
    public int EndDataIndex => _active.Count > 0 ? _activeFirst + _active.Count - 1 : -1;

    private RectTransform View => (RectTransform)Transform;
    private bool Vertical => ScrollDirection == ScrollDirectionType.Vertical;

    /// <summary>The view's length along the scroll axis.</summary>
    public float ViewLength => Vertical ? View.Rect.Height : View.Rect.Width;
    /// <summary>All cells with spacing and padding, along the scroll axis.</summary>
    public float ContentLength => _offsets[_count];
    /// <summary>The largest scroll position: the content's length beyond the view.</summary>
    public float ScrollSize => Math.Max(0, ContentLength - ViewLength);

    /// <summary>Distance from the content's start to the view's start. Writing moves there (kept within 0 … <see cref="ScrollSize"/>).</summary>
    public float ScrollPosition
    {
        get => _content is null ? 0 : Vertical ? _content.AnchoredPosition.Y : -_content.AnchoredPosition.X;
        set => MoveTo(Math.Clamp(value, 0, ScrollSize));
    }

    /// <summary>The scroll position as a fraction of <see cref="ScrollSize"/> (0 at the start, 1 at the end).</summary>
    public float NormalizedScrollPosition
    {
        get { float s = ScrollSize; return s > 0 ? ScrollPosition / s : 0; }
        set => ScrollPosition = value * ScrollSize;
    }

    /// <summary>The glide's speed in scroll-position units per second (positive toward the end).</summary>
    public float Velocity
    {
        get => _scrollArea is null ? 0 : Vertical ? _scrollArea.Velocity.Y : -_scrollArea.Velocity.X;
        set { if (_scrollArea is not null) _scrollArea.Velocity = Vertical ? new Vector2(0, value) : new Vector2(-value, 0); }
    }

    protected internal override void OnCreated()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
        _scrollArea = GetComponent<ScrollArea>() ?? SceneObject.AddComponent<ScrollArea>();
        _content = _scrollArea.Content;
        if (_content is null)
        {
            var o = new SceneObject("Container", typeof(RectTransform)) { Layer = SceneObject.Layer };
            o.Transform.SetParent(Transform, false);
            _content = (RectTransform)o.Transform;
            _scrollArea.Content = _content;
        }
        _tweenSetter = MoveTo;
        _snapComplete = OnSnapEnded;
        _tweenDone = OnTweenDone;
        _scrollArea.OnValueChanged.AddListener(_ => OnContentMoved());
        ApplyDirection();
    }

    protected internal override void OnDestroyed()
    {
        _tween?.Kill();
        _tween = null;
        _dataSource = null;
    }

    /// <summary>Sets the scroll area's axis and the content's anchors for <see cref="ScrollDirection"/>.</summary>
    private void ApplyDirection()
    {
        _scrollArea.Vertical = Vertical;
        _scrollArea.Horizontal = !Vertical;
        if (Vertical) { _content.AnchorMin = new Vector2(0, 1); _content.AnchorMax = new Vector2(1, 1); }
        else { _content.AnchorMin = new Vector2(0, 0); _content.AnchorMax = new Vector2(0, 1); }
        _content.Pivot = new Vector2(0, 1);
        _content.SizeDelta = Vertical ? new Vector2(0, ContentLength) : new Vector2(ContentLength, 0);
    }

    protected internal override void OnLateFrame()
    {
        if (ReloadPending)
        {
            if (_dataSource is null)
            {
                if (!_warnedNoDataSource) Log.Warning($"UI: recycling scroller '{SceneObject.Name}' has no data source: it shows nothing");
                _warnedNoDataSource = true;
                return;
            }
            ReloadData();
        }
        float view = ViewLength;
        if (view != _lastViewLength) { _lastViewLength = view; RefreshShown(); }
        WatchSnap();
    }

    // ---- data ----

    /// <summary>Builds every cell again from the data source and places the view at <paramref name="scrollPositionFactor"/> of <see cref="ScrollSize"/> (kept within 0 … 1).</summary>
    public void ReloadData(float scrollPositionFactor = 0)
    {
        ReloadPending = false;
        StopJump();
        _scrollArea?.StopMovement();
        RecycleAll();
        LoadSizes();
        MoveTo(Math.Clamp(scrollPositionFactor, 0, 1) * ScrollSize, force: true);
    }

    /// <summary>Calls <see cref="ScrollerCellView.RefreshCellView"/> on every shown cell.</summary>
    public void RefreshActiveCellViews()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            try { _active[i].RefreshCellView(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Reads the count and sizes again and shows the cells at the new place: <paramref name="scrollPositionFactor"/>
    /// of <see cref="ScrollSize"/> when 0 or more, the current position (kept within the new size) when negative.
    /// With <paramref name="recycleCells"/> every shown cell goes back to the pool and is asked for again;
    /// without, cells still in sight keep their views and are refreshed.
    /// </summary>
    public void ReloadActiveCellViews(bool recycleCells, float scrollPositionFactor = -1)
    {
        if (_dataSource is null) { ReloadPending = true; return; }
        float p = ScrollPosition;
        if (recycleCells) RecycleAll();
        LoadSizes();
        float target = scrollPositionFactor >= 0 ? Math.Min(scrollPositionFactor, 1) * ScrollSize : Math.Clamp(p, 0, ScrollSize);
        while (_active.Count > 0 && EndDataIndex >= _count) RecycleAt(_active.Count - 1);
        if (!recycleCells) RefreshActiveCellViews();
        MoveTo(target, force: true);
    }

    private void LoadSizes()
    {
        if (_loading) return; // asked again from inside the data source: the load under way stands
        if (_dataSource is null) { _count = 0; _offsets = [PaddingStart + PaddingEnd]; ApplyDirection(); return; }
        _loading = true;
        try
        {
            int n;
            try { n = Math.Max(0, _dataSource.GetNumberOfCells(this)); }
            catch (Exception e) { Log.Exception(e); n = 0; }
            if (_sizes.Length < n) _sizes = new float[n];
            if (_offsets.Length < n + 1) _offsets = new float[n + 1];
            float at = PaddingStart;
            for (int i = 0; i < n; i++)
            {
                float s;
                try { s = _dataSource.GetCellViewSize(this, i); }
                catch (Exception e) { Log.Exception(e); s = 0; }
                if (!float.IsFinite(s) || s < 0) s = 0;
                _sizes[i] = s;
                _offsets[i] = at;
                at += s + (i < n - 1 ? Spacing : 0);
            }
            _offsets[n] = at + PaddingEnd;
            _count = n;
            ApplyDirection();
        }
        finally { _loading = false; }
    }

    /// <summary>The start of a cell's place on the content (cells beyond the ends: the nearest end's).</summary>
    public float GetCellStart(int dataIndex) => _count == 0 ? 0 : _offsets[Math.Clamp(dataIndex, 0, _count - 1)];

    /// <summary>A cell's length along the scroll axis as the data source gave it (0 beyond the ends).</summary>
    public float GetCellSize(int dataIndex) => dataIndex >= 0 && dataIndex < _count ? _sizes[dataIndex] : 0;

    /// <summary>The data index of the cell at <paramref name="position"/> units from the content's start (the nearest one beyond the ends); -1 without cells.</summary>
    public int GetDataIndexAtPosition(float position)
    {
        if (_count == 0) return -1;
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_offsets[mid] <= position) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The shown view of a data index, or none when that cell is not in sight.</summary>
    public ScrollerCellView GetCellViewAtDataIndex(int dataIndex)
    {
        int i = dataIndex - _activeFirst;
        return i >= 0 && i < _active.Count ? _active[i] : null;
    }

    // ---- cell views ----

    /// <summary>A view made from <paramref name="template"/>: an idle one of its identifier from the pool, else a new copy on the content. None without a template.</summary>
    public ScrollerCellView GetCellView(ScrollerCellView template)
    {
        if (!IsAlive(template))
        {
            // Once until a template is given again: every cell in sight would ask on every move.
            if (!_warnedNoTemplate) Log.Error($"UI: recycling scroller '{SceneObject?.Name}' was asked for a cell view without a template");
            _warnedNoTemplate = true;
            return null;
        }
        _warnedNoTemplate = false;
        var id = template.CellIdentifier ?? "";
        if (_pool.TryGetValue(id, out var stack))
        {
            while (stack.Count > 0)
            {
                var pooled = stack.Pop();
                if (IsAlive(pooled)) return pooled;
            }
        }
        var copy = SceneObjectCopy.Instantiate(template.SceneObject, _content);
        var view = (ScrollerCellView)copy.GetComponent(template.GetType());
        view.CellIdentifier = id;
        return view;
    }

    private void RecycleAll()
    {
        for (int i = _active.Count - 1; i >= 0; i--) RecycleAt(i);
        _activeFirst = 0;
    }

    private void RecycleAt(int i)
    {
        var view = _active[i];
        _active.RemoveAt(i);
        if (i == 0) _activeFirst++;
        if (_active.Count == 0) _activeFirst = 0;
        if (!IsAlive(view)) return;
        view.Active = false;
        view.SceneObject.SetActive(false);
        var id = view.CellIdentifier ?? "";
        if (!_pool.TryGetValue(id, out var stack)) _pool[id] = stack = new Stack<ScrollerCellView>();
        stack.Push(view);
        OnCellVisibilityChanged.Invoke(view);
    }

    private ScrollerCellView Show(int dataIndex)
    {
        ScrollerCellView view;
        try { view = _dataSource?.GetCellView(this, dataIndex, dataIndex); }
        catch (Exception e) { Log.Exception(e); view = null; }
        if (!IsAlive(view)) return null;
        view.DataIndex = dataIndex;
        view.CellIndex = dataIndex;
        view.Active = true;
        if (!view.SceneObject.ActiveSelf) view.SceneObject.SetActive(true);
        if (view.Transform.Parent != _content) view.Transform.SetParent(_content, false);
        Place(view, dataIndex);
        OnCellVisibilityChanged.Invoke(view);
        return view;
    }

    private void Place(ScrollerCellView view, int dataIndex)
    {
        if (view.Transform is not RectTransform rt) return;
        float at = _offsets[dataIndex], size = _sizes[dataIndex];
        if (Vertical)
        {
            rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, size);
            rt.AnchoredPosition = new Vector2(0, -at);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(size, 0);
            rt.AnchoredPosition = new Vector2(at, 0);
        }
    }

    // ---- moving ----

    private void MoveTo(float position) => MoveTo(position, force: false);

    private void MoveTo(float position, bool force)
    {
        if (_content is null) return;
        var p = _content.AnchoredPosition;
        var to = Vertical ? new Vector2(p.X, position) : new Vector2(-position, p.Y);
        if (to != p) _content.AnchoredPosition = to; // not through the scroll area: a jump is no drag
        if (force || to != p) OnContentMoved();
    }

    /// <summary>The content moved (or the cells changed): show the cells now in sight and report the position.</summary>
    private void OnContentMoved()
    {
        RefreshShown();
        float pos = ScrollPosition;
        if (pos != _lastPosition)
        {
            _lastPosition = pos;
            OnScrolled.Invoke(pos);
        }
    }

    /// <summary>Parks the views that left the sight and asks for the ones that came in; a move made meanwhile (from a data source) is followed once this one is done.</summary>
    private void RefreshShown()
    {
        if (_refreshing) { _refreshAgain = true; return; }
        _refreshing = true;
        try
        {
            int guard = 0;
            do { _refreshAgain = false; RefreshShownOnce(); }
            while (_refreshAgain && ++guard < 8);
        }
        finally { _refreshing = false; }
    }

    private void RefreshShownOnce()
    {
        if (_count == 0 || _dataSource is null) { RecycleAll(); return; }
        float pos = ScrollPosition;
        int first = GetDataIndexAtPosition(pos - LookAheadBefore);
        int last = GetDataIndexAtPosition(pos + ViewLength + LookAheadAfter);
        // A cell that ends exactly at the near edge or starts exactly at the far one is not in sight.
        if (first < last && _offsets[first] + _sizes[first] <= pos - LookAheadBefore) first++;
        if (first < last && _offsets[last] >= pos + ViewLength + LookAheadAfter) last--;
        if (_active.Count > 0 && (last < _activeFirst || first > EndDataIndex)) RecycleAll();
        while (_active.Count > 0 && _activeFirst < first) RecycleAt(0);
        while (_active.Count > 0 && EndDataIndex > last) RecycleAt(_active.Count - 1);
        if (_active.Count == 0)
        {
            _activeFirst = first;
            for (int i = first; i <= last; i++) Append(i);
            return;
        }
        for (int i = _activeFirst - 1; i >= first; i--)
        {
            var v = Show(i);
            if (v is null) break;
            _active.Insert(0, v);
            _activeFirst = i;
        }
        for (int i = EndDataIndex + 1; i <= last; i++) Append(i);
    }

    private void Append(int dataIndex)
    {
        var v = Show(dataIndex);
        if (v is null) return; // no view for this cell: the ones after it wait for the next move
        if (_active.Count == 0) _activeFirst = dataIndex;
        _active.Add(v);
    }

    // ---- jumps ----

    /// <summary>
    /// Moves the view so that the point <paramref name="cellOffset"/> (0 start … 1 end) of the cell
    /// <paramref name="dataIndex"/> lies at the point <paramref name="scrollerOffset"/> (0 start … 1 end) of the
    /// view, then runs <paramref name="jumpComplete"/>. With <paramref name="useSpacing"/> the spacing before the
    /// cell counts as part of it. The position is kept within 0 … <see cref="ScrollSize"/>; an index beyond the
    /// ends goes to the nearest cell. While the content is dragged the jump does not happen (false).
    /// </summary>
    public bool JumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true,
        TweenType tweenType = TweenType.Immediate, float tweenTime = 0, Action jumpComplete = null)
    {
        if (IsDragging) return false;
        Jump(dataIndex, scrollerOffset, cellOffset, useSpacing, tweenType, tweenTime, jumpComplete);
        return true;
    }

    /// <summary>The same jump as <see cref="JumpToDataIndex"/>, made even while the content is dragged: the drag is let go.</summary>
    public void ForceJumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true,
        TweenType tweenType = TweenType.Immediate, float tweenTime = 0, Action jumpComplete = null)
        => Jump(dataIndex, scrollerOffset, cellOffset, useSpacing, tweenType, tweenTime, jumpComplete);

    /// <summary>The scroll position a jump to <paramref name="dataIndex"/> with these offsets goes to.</summary>
    public float GetJumpPosition(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true)
    {
        if (_count == 0) return 0;
        int i = Math.Clamp(dataIndex, 0, _count - 1);
        float start = _offsets[i], size = _sizes[i];
        if (useSpacing && i > 0) { start -= Spacing; size += Spacing; }
        return Math.Clamp(start + cellOffset * size - scrollerOffset * ViewLength, 0, ScrollSize);
    }

    private void Jump(int dataIndex, float scrollerOffset, float cellOffset, bool useSpacing, TweenType tweenType, float tweenTime, Action jumpComplete)
    {
        if (ReloadPending && _dataSource is not null) ReloadData();
        StopJump();
        _scrollArea?.StopMovement();
        _snapArmed = false;
        float target = GetJumpPosition(dataIndex, scrollerOffset, cellOffset, useSpacing);
        if (tweenType == TweenType.Immediate || tweenTime <= 0)
        {
            MoveTo(target);
            if (jumpComplete is not null)
            {
                try { jumpComplete(); }
                catch (Exception e) { Log.Exception(e); }
            }
            return;
        }
        _jumpComplete = jumpComplete;
        OnTweeningChanged.Invoke(true);
        _tween = FloatTween.Start(this, ScrollPosition, target, tweenTime, EaseOf(tweenType), _tweenSetter, _tweenDone);
    }

    /// <summary>The glide reached its end: report it, then run the jump's completion action.</summary>
    private void OnTweenDone()
    {
        _tween = null;
        var complete = _jumpComplete;
        _jumpComplete = null;
        OnTweeningChanged.Invoke(false);
        complete?.Invoke(); // the tween logs a failure
    }

    /// <summary>Stops a jump's glide where it is (its completion action does not run).</summary>
    public void StopJump()
    {
        var t = _tween;
        _tween = null;
        _jumpComplete = null;
        if (t is not { IsActive: true }) return;
        t.Kill();
        OnTweeningChanged.Invoke(false);
    }

    private static Ease EaseOf(TweenType t) => t switch
    {
        TweenType.EaseInQuad => Ease.InQuad,
        TweenType.EaseOutQuad => Ease.OutQuad,
        TweenType.EaseInOutQuad => Ease.InOutQuad,
        TweenType.EaseOutBack => Ease.OutBack,
        _ => Ease.Linear,
    };

    /// <summary>A drag on the view stops a jump's glide: the pointer has the content now.</summary>
    public void OnBeginDrag(PointerEvent eventData) => StopJump();

    // ---- snapping ----

    private void WatchSnap()
    {
        bool dragging = IsDragging;
        if (_wasDragging && !dragging) _snapArmed = true;
        _wasDragging = dragging;
        if (!Snapping || dragging || IsTweening || _count == 0) return;
        float v = MathF.Abs(Velocity);
        if (v >= SnapVelocityThreshold) { _snapArmed = true; return; }
        if (!_snapArmed) return;
        _snapArmed = false;
        Snap();
    }

    /// <summary>Puts the cell at <see cref="SnapWatchOffset"/> of the view at <see cref="SnapJumpToOffset"/>, gliding as the snap settings say.</summary>
    public void Snap()
    {
        if (_count == 0) return;
        _snapIndex = GetDataIndexAtPosition(ScrollPosition + SnapWatchOffset * ViewLength);
        Jump(_snapIndex, SnapJumpToOffset, SnapCellCenterOffset, SnapUseCellSpacing, SnapTweenType, SnapTweenTime, _snapComplete);
    }

    private void OnSnapEnded() => OnSnapped.Invoke(_snapIndex);
}
