using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Runs the UI inside the engine's frame: in the input step it takes the input the engine polled and
/// delivers UI events; in the layout step it fits root canvases to the screen, rebuilds dirty meshes and
/// re-batches what changed; in the draw step it hands each canvas's batches to the window's renderer.
/// Hooks are installed once per engine run, the first time a UI object is made.
/// </summary>
public static class UiSystem
{
    private static EngineOptions _installedFor;
    private static readonly List<Canvas> CanvasList = new(8);
    private static readonly List<Canvas> Sorted = new(8);
    private static readonly List<CanvasFitter> Scalers = new(4);
    private static bool _layoutChanged = true;
    private static bool _orderDirty = true;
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

    /// <summary>The renderer batches go to; none headless. Set by the window device's UI renderer.</summary>
    public static IUiDrawTarget DrawTarget { get; set; }

    /// <summary>Draw calls made in the last draw step (or that would have been made headless).</summary>
    public static int LastDrawCalls { get; private set; }

    public static IReadOnlyList<Canvas> Canvases => CanvasList;

    /// <summary>Installs the UI steps into the running engine (once per run; later calls do nothing).</summary>
    public static void EnsureInstalled()
    {
        var run = Engine.Options;
        if (run is null || ReferenceEquals(run, _installedFor)) return;
        _installedFor = run;
        CanvasList.Clear();
        Sorted.Clear();
        LayoutPass.Clear();
        Engine.AddInputHook(InputStep);
        Engine.AddLayoutHook(LayoutStep);
        Engine.AddDrawHook(DrawStep);
        if (Engine.Device is RaylibWindowDevice) DrawTarget = RaylibUiRenderer.Instance;
        else DrawTarget = null;
    }

    internal static void MarkLayoutChanged() => _layoutChanged = true;

    internal static void AddCanvas(Canvas c) { if (!CanvasList.Contains(c)) CanvasList.Add(c); _orderDirty = true; }
    internal static void RemoveCanvas(Canvas c) { CanvasList.Remove(c); _orderDirty = true; }

    private static void InputStep() => EventSystem.Process();

    /// <summary>Brings every canvas up to date: placement, meshes, batches. The frame's layout step runs it; tests may too.</summary>
    public static void LayoutStep()
    {
        var order = SortedCanvases();
        bool force = _layoutChanged;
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
        // Placement and layout may have moved things: look again.
        force |= _layoutChanged;
        _layoutChanged = false;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.Batcher.Update(force);
        }
        // A glyph atlas that grew during the rebuilds changes texture coordinates: rebuild once more.
        if (FontAtlas.TakeGrown())
            for (int i = 0; i < order.Count; i++)
                if (order[i].IsActiveAndEnabled && order[i].IsRootCanvas) order[i].Batcher.Update(true);
        _layoutChanged = false;
    }

    private static void DrawStep()
    {
        var order = SortedCanvases();
        int calls = 0;
        var target = DrawTarget;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            calls += c.Batcher.BatchCount;
            if (target is not null) c.Batcher.Draw(target);
        }
        LastDrawCalls = calls;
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
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return a.InstanceId.CompareTo(b.InstanceId);
    }

    /// <summary>The topmost raycast target under a screen point over all canvases, with the canvas that drew it.</summary>
    public static Graphic Raycast(Vector2 screen, out Canvas canvas)
    {
        var order = SortedCanvases();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var g = c.Batcher.Raycast(screen);
            if (g is not null) { canvas = c; return g; }
        }
        canvas = null;
        return null;
    }
}
