namespace Vorn.Engine.UI;

/// <summary>
/// Runs the UI inside the engine's frame: in the input step it takes the input the engine polled and
/// delivers UI events; in the layout step it fits root canvases to the screen, rebuilds dirty meshes and
/// re-batches what changed; in the draw step it hands each canvas's batches to the device's UI target.
/// The frame runs the steps; they do nothing in a run until its first UI object is made (or a collider
/// is enabled, whose clicks come through the event step).
/// </summary>
public static class UiSystem
{
    private static bool _inUse;
    private static readonly List<Canvas> CanvasList = new(8);
    private static readonly List<Canvas> Sorted = new(8);
    private static readonly List<Canvas> DrawOrder = new(8);
    private static readonly List<CanvasFitter> Scalers = new(4);
    private static bool _layoutChanged = true;
    private static bool _orderDirty = true;
    private static int _texturesDestroyed;
    private static Texture2D _white;

    /// <summary>A small white texture: plain-colour graphics sample it.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (_white is null || _white.IsDestroyed)
            {
                var px = new byte[4 * 4 * 4];
                Array.Fill(px, (byte)255);
                _white = new Texture2D(4, 4, px) { Name = "UI white" };
            }
            return _white;
        }
    }

    /// <summary>Where canvases are drawn: the device's UI target (none without a device).</summary>
    public static IUiDrawTarget DrawTarget { get; set; }

    /// <summary>Draw calls made in the last draw step (or that would have been made headless).</summary>
    public static int LastDrawCalls { get; private set; }

    /// <summary>Every canvas.</summary>
    public static IReadOnlyList<Canvas> Canvases => CanvasList;

    private static readonly CameraDrawer CanvasDrawer = new("canvases", Vorn.Engine.DrawOrder.Canvases, (cam, _) => DrawCameraCanvases(cam));

    /// <summary>A run begins (the engine starts): no canvases, the steps idle, canvases drawn into <paramref name="target"/> (the device's UI target; null: none).</summary>
    internal static void BeginRun(IUiDrawTarget target)
    {
        _inUse = false;
        CanvasList.Clear();
        Sorted.Clear();
        LayoutPass.Clear();
        DrawTarget = target;
    }

    /// <summary>Puts the UI's steps to work in the running engine (once per run; later calls do nothing).</summary>
    public static void EnsureInstalled()
    {
        if (_inUse || !Application.IsPlaying) return;
        _inUse = true;
        Rendering.AddDrawer(CanvasDrawer);
    }

    /// <summary>Something that can change what canvases hold changed (activation, order, parents, masks, materials): they walk their trees.</summary>
    internal static void MarkLayoutChanged() => _layoutChanged = true;

    /// <summary>One graphic's mesh, tint or place changed: only its canvas looks at it again.</summary>
    internal static void MarkGraphicChanged(Graphic g)
    {
        var b = g.Batcher;
        if (b is not null && b.Holds(g)) b.Enqueue(g);
        else _layoutChanged = true; // not drawn yet: its canvas finds it by walking
    }

    internal static void AddCanvas(Canvas c) { if (!CanvasList.Contains(c)) CanvasList.Add(c); _orderDirty = true; }
    internal static void RemoveCanvas(Canvas c) { CanvasList.Remove(c); _orderDirty = true; }

    /// <summary>The frame's input step: UI events are delivered (pointer clicks on colliders too).</summary>
    internal static void InputStep()
    {
        if (!_inUse)
        {
            if (!Physics.HasColliders) return;
            EnsureInstalled();
        }
        EventSystem.Process();
    }

    /// <summary>The frame's layout step: <see cref="LayoutStep"/>, once the UI is in use this run.</summary>
    internal static void FrameLayoutStep()
    {
        if (_inUse) LayoutStep();
    }

    /// <summary>
    /// Brings every canvas up to date: placement, meshes, batches. A canvas none of whose graphics changed
    /// costs nothing; a change of structure anywhere makes canvases walk their trees. The frame's layout
    /// step runs it; tests may too.
    /// </summary>
    public static void LayoutStep()
    {
        var order = SortedCanvases();
        bool walk = _layoutChanged || Texture2D.DestroyedCount != _texturesDestroyed;
        _texturesDestroyed = Texture2D.DestroyedCount;
        _layoutChanged = false;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var scaler = c.GetComponent<CanvasFitter>();
            scaler?.Apply();
            c.PlaceOnScreen();
        }
        LayoutPass.Run();
        // Placement and layout may have changed things: look again.
        walk |= _layoutChanged;
        _layoutChanged = false;
        int span = FrameTimeline.Begin(FramePhases.Batching);
        for (int i = 0; i < order.Count; i++)
            if (order[i].IsActiveAndEnabled && order[i].IsRootCanvas) Update(order[i], walk);
        FrameTimeline.End(span);
        // A glyph atlas that grew during the rebuilds changes texture coordinates: rebuild once more.
        if (FontAtlas.TakeGrown())
            for (int i = 0; i < order.Count; i++)
                if (order[i].IsActiveAndEnabled && order[i].IsRootCanvas) Update(order[i], true);
        _layoutChanged = false;
    }

    /// <summary>Updates a canvas, then the canvases nested in it (its walk finds them).</summary>
    private static void Update(Canvas c, bool walk)
    {
        c.Batcher.Update(walk);
        var nested = c.Batcher.Nested;
        for (int i = 0; i < nested.Count; i++)
            if (nested[i].IsActiveAndEnabled) Update(nested[i], walk);
    }

    /// <summary>The frame's draw step: the overlay canvases go to the draw target, once the UI is in use this run.</summary>
    internal static void DrawStep()
    {
        if (!_inUse) return;
        var order = CanvasesInDrawOrder();
        int calls = 0;
        var target = DrawTarget;
        for (int i = 0; i < order.Count; i++)
        {
            if (DrawnByCamera(order[i]) is not null) { calls += order[i].Batcher.BatchCount; continue; } // drawn with its camera
            var b = order[i].Batcher;
            calls += b.BatchCount;
            if (target is not null) b.Draw(target);
        }
        LastDrawCalls = calls;
    }

    /// <summary>The camera a canvas draws through (its root's camera, while that camera draws), or null for an overlay canvas.</summary>
    private static Camera DrawnByCamera(Canvas c)
    {
        var cam = c.RootCanvas.EventCamera;
        return cam is not null && cam.IsActiveAndEnabled ? cam : null;
    }

    /// <summary>Draws the canvases seen through a camera, within that camera's drawing.</summary>
    private static void DrawCameraCanvases(Camera cam)
    {
        var target = DrawTarget;
        if (target is null) return;
        var order = CanvasesInDrawOrder();
        for (int i = 0; i < order.Count; i++)
            if (ReferenceEquals(DrawnByCamera(order[i]), cam)) order[i].Batcher.Draw(target);
    }

    /// <summary>A canvas was destroyed: the draw target frees what it kept for it.</summary>
    internal static void Forget(Canvas c) => DrawTarget?.Forget(c.Batcher.Geometry);

    /// <summary>
    /// Every canvas that draws, in drawing order: root canvases as <see cref="SortedCanvases"/> orders them,
    /// each followed by the canvases nested in it (in tree order, each with its own nested ones).
    /// The list is reused between calls.
    /// </summary>
    public static List<Canvas> CanvasesInDrawOrder()
    {
        DrawOrder.Clear();
        var order = SortedCanvases();
        for (int i = 0; i < order.Count; i++)
            if (order[i].IsActiveAndEnabled && order[i].IsRootCanvas) AddWithNested(order[i]);
        return DrawOrder;

        static void AddWithNested(Canvas c)
        {
            DrawOrder.Add(c);
            var nested = c.Batcher.Nested;
            for (int i = 0; i < nested.Count; i++)
                if (nested[i].IsActiveAndEnabled) AddWithNested(nested[i]);
        }
    }

    /// <summary>Root canvases in drawing order: camera canvases first, then by sorting order, then by age.</summary>
    public static List<Canvas> SortedCanvases()
    {
        if (_orderDirty || Sorted.Count != CanvasList.Count)
        {
            Sorted.Clear();
            Sorted.AddRange(CanvasList);
            _orderDirty = false;
        }
        // Insertion sort: a handful of canvases, already in order nearly always, and no allocation.
        for (int i = 1; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(Sorted[j], c) > 0) { Sorted[j + 1] = Sorted[j]; j--; }
            Sorted[j + 1] = c;
        }
        return Sorted;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int ka = a.EventCamera is null ? 1 : 0, kb = b.EventCamera is null ? 1 : 0;
        if (ka != kb) return ka.CompareTo(kb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.InstanceId.CompareTo(b.InstanceId);
    }
}
