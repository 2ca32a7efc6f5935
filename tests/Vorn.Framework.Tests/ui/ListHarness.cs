using System.Numerics;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;
using static LibVorn.ListView;

namespace Vorn.Framework.Tests;

/// <summary>
/// Steps one list view frame by frame. Frames last exactly 1/64 s (a binary fraction: the clocks add up
/// without rounding, so sample and pause thresholds fall on known frames). Drag events are delivered inside
/// a frame, after the clocks advanced and before the frame calls, where the event system delivers them.
/// The view is a root rectangle at the origin with scale 1, so world units are view units and screen
/// points (no camera) map straight onto it. Positions are read from world corners, independently of the
/// list's own bookkeeping.
/// </summary>
public sealed class ListHarness : IDisposable
{
    public const double FrameTime = 1 / 64.0;
    public const float Dt = 1 / 64f;

    public readonly EngineFixture Engine = new(start: false);
    public readonly ListView List;
    public readonly RectTransform View;
    public readonly RectTransform Template;
    public readonly ScrollDirectionEnum Direction;

    /// <summary>Length along the axis each data index gets in the refresh callback; none keeps the template's.</summary>
    public Func<int, float> Lengths;
    /// <summary>Data indexes in the order the refresh callback saw them.</summary>
    public readonly List<int> Refreshed = new();
    public readonly List<float> Scrolled = new();
    public readonly List<bool> ScrollingChanges = new();
    /// <summary>Runs inside the refresh callback, after the cell got its length.</summary>
    public Action<RectTransform, int> OnRefresh;

    private readonly List<Action> _inFrame = new();
    private float _pointer;

    public ListHarness(ScrollDirectionEnum direction, float viewLength = 600, float crossLength = 400, float cellLength = 100,
        EdgeInsets padding = default, float spacing = 0, Action<ListView> configure = null, Vector2? cellPivot = null)
    {
        Direction = direction;
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = Engine.Root, Development = true, FixedFrameTime = FrameTime }, null);
        Vorn.Engine.Engine.AddInputHook(RunInFrame);
        bool horizontal = (int)direction > 1;

        var templateObj = new SceneObject("Cell", typeof(RectTransform));
        Template = (RectTransform)templateObj.Transform;
        Template.Pivot = cellPivot ?? new Vector2(0.5f, 0.5f);
        Template.SizeDelta = horizontal ? new Vector2(cellLength, 77) : new Vector2(77, cellLength);
        Template.AnchoredPosition = new Vector2(3000, 3000); // far from the view: the list never moves it

        // Inactive while the list's saved values are set, so that its creation sees them.
        var viewObj = new SceneObject("List", typeof(RectTransform));
        viewObj.SetActive(false);
        View = (RectTransform)viewObj.Transform;
        View.SizeDelta = horizontal ? new Vector2(viewLength, crossLength) : new Vector2(crossLength, viewLength);
        List = viewObj.AddComponent<ListView>();
        List.scrollDirection = direction;
        List.padding = padding;
        List.spacing = spacing;
        List.itemCell = Template;
        configure?.Invoke(List);
        List.RefreshDel = (rect, index) =>
        {
            Refreshed.Add(index);
            if (Lengths is not null) rect.SetSizeKeepingAnchors(horizontal ? RectAxis.Horizontal : RectAxis.Vertical, Lengths(index));
            OnRefresh?.Invoke(rect, index);
        };
        List.ScrolledDel = (l, m) => Scrolled.Add(m);
        List.ScrollingChangedDel = (l, s) => ScrollingChanges.Add(s);
        viewObj.SetActive(true);
    }

    public bool Horizontal => (int)Direction > 1;

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Vorn.Engine.Engine.Frame();
    }

    /// <summary>Runs one frame with <paramref name="events"/> delivered in its input step.</summary>
    public void Frame(Action events)
    {
        _inFrame.Add(events);
        Vorn.Engine.Engine.Frame();
    }

    private void RunInFrame()
    {
        foreach (var a in _inFrame) a();
        _inFrame.Clear();
    }

    // ---- the pointer, along the scroll axis (view units, positive up or right) ----

    private PointerEvent At(float axis) => new()
    {
        Position = Horizontal ? new Vector2(axis, 0) : new Vector2(0, axis),
    };

    public void Begin(float at = 0) { _pointer = at; List.OnBeginDrag(At(at)); }
    public void DragBy(float delta) { _pointer += delta; List.OnDrag(At(_pointer)); }
    public void End() => List.OnEndDrag(At(_pointer));

    /// <summary>A frame whose input is a begin-drag.</summary>
    public void FrameBegin() => Frame(() => Begin());
    /// <summary>A frame whose input is a drag by <paramref name="delta"/>.</summary>
    public void FrameDrag(float delta) => Frame(() => DragBy(delta));
    public void FrameEnd() => Frame(End);

    // ---- what the view shows ----

    public int Live => List.activeCells.Count;
    public int Pooled => List.recycleCells.Count;
    public int FirstIndex => List.startIndex;

    /// <summary>The data indexes of the live cells.</summary>
    public int[] LiveIndices => Enumerable.Range(List.startIndex, List.activeCells.Count).ToArray();

    public RectTransform Cell(int index) => List.activeCells[index - List.startIndex];

    /// <summary>Distance along the direction of growth from the view's leading edge to the cell's leading edge.</summary>
    public float Lead(int index) => Lead(Cell(index));

    public float Lead(RectTransform cell)
    {
        var (v0, v1) = Corners(View);
        var (c0, c1) = Corners(cell);
        return Direction switch
        {
            ScrollDirectionEnum.TopToDown => v1.Y - c1.Y,
            ScrollDirectionEnum.DownToTop => c0.Y - v0.Y,
            ScrollDirectionEnum.LeftToRight => c0.X - v0.X,
            _ => v1.X - c1.X,
        };
    }

    /// <summary>Distance along the direction of growth from the view's trailing edge to the cell's trailing edge (negative: inside the view).</summary>
    public float Trail(int index)
    {
        var (v0, v1) = Corners(View);
        var (c0, c1) = Corners(Cell(index));
        return Direction switch
        {
            ScrollDirectionEnum.TopToDown => v0.Y - c0.Y,
            ScrollDirectionEnum.DownToTop => c1.Y - v1.Y,
            ScrollDirectionEnum.LeftToRight => c1.X - v1.X,
            _ => v0.X - c0.X,
        };
    }

    /// <summary>The cell's length along the axis and across it.</summary>
    public (float Along, float Across) SizeOf(int index)
    {
        var s = Cell(index).Size;
        return Horizontal ? (s.X, s.Y) : (s.Y, s.X);
    }

    /// <summary>The cell's cross edges relative to the view's left (vertical) or bottom (horizontal) edge.</summary>
    public (float From, float To) CrossSpan(int index)
    {
        var (v0, _) = Corners(View);
        var (c0, c1) = Corners(Cell(index));
        return Horizontal ? (c0.Y - v0.Y, c1.Y - v0.Y) : (c0.X - v0.X, c1.X - v0.X);
    }

    /// <summary>How far the content has moved along the direction of growth (the list scrolled forward) since creation.</summary>
    public float Scroll
    {
        get
        {
            var p = List.contentRect.AnchoredPosition;
            return Direction switch
            {
                ScrollDirectionEnum.TopToDown => p.Y,
                ScrollDirectionEnum.DownToTop => -p.Y,
                ScrollDirectionEnum.LeftToRight => -p.X,
                _ => p.X,
            };
        }
    }

    /// <summary>The pointer movement (axis units, up or right positive) that scrolls the list forward by <paramref name="d"/>.</summary>
    public float Forward(float d) => Direction is ScrollDirectionEnum.TopToDown or ScrollDirectionEnum.RightToLeft ? d : -d;

    private static (Vector3 Min, Vector3 Max) Corners(RectTransform r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        return (c[0], c[2]);
    }

    public List<string> Errors => Engine.Texts(LogLevel.Error);

    public void Dispose() => Engine.Dispose();
}
