using System.Numerics;
using BenchmarkDotNet.Attributes;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Bench;

/// <summary>
/// A TopToDown list of 100,000 cells of varying height (60 to 149 units, set in the refresh callback) in
/// a 400 × 600 view on a canvas, run by the engine's frame loop with a headless device. Each cell is drawn:
/// an image with a label that the refresh callback sets to the cell's number, so a frame step rebuilds the
/// meshes of the cells that moved, as a game's list does. FlingFrame is one frame step of a repeated fling
/// from the top to the bottom: four quick drags, a release, a glide of about 1.6 s, and again; at the bottom
/// it jumps back to the top. The jumps go to cells far outside the live run (a full re-fill around the target).
/// The pool check holds however many frames ran: the cells ever made may not exceed what can be live at once
/// (the view and its margins cut by the shortest cell).
/// </summary>
[MemoryDiagnoser]
public class ListViewBenchmarks
{
    private const int Cells = 100_000;
    private const int Cycle = 100; // frames per fling
    private const float ViewHeight = 600, Spacing = 4, ShortestCell = 60, Margin = 20;
    /// <summary>Most cells a run can hold: a span of view + margins meets at most span / pitch + 2 cells.</summary>
    private static readonly int MostCells = (int)((ViewHeight + 2 * Margin) / (ShortestCell + Spacing)) + 2;

    private readonly float[] _heights = new float[Cells];
    private readonly string[] _labels = new string[Cells];
    private readonly PointerEvent _pointer = new();
    private ListView _list;
    private string _root;
    private int _frame;
    private int _cellsAfterWarmUp;
    private int _jumps;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new HeadlessDevice(540, 960));
        for (int i = 0; i < Cells; i++) { _heights[i] = ShortestCell + i * 37 % 90; _labels[i] = "Row " + i; }

        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasFitter>();
        var template = new SceneObject("Row", typeof(RectTransform));
        ((RectTransform)template.Transform).SizeDelta = new Vector2(400, 100);
        template.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.6f);
        var label = new SceneObject("Label", typeof(RectTransform));
        label.Transform.SetParent(template.Transform, false);
        ((RectTransform)label.Transform).SizeDelta = new Vector2(380, 40);
        var text = label.AddComponent<Text>();
        text.FontSize = 20;
        text.RaycastTarget = false;
        var view = new SceneObject("List", typeof(RectTransform));
        view.SetActive(false);
        view.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(400, ViewHeight);
        _list = view.AddComponent<ListView>();
        _list.itemCell = (RectTransform)template.Transform;
        _list.spacing = Spacing;
        view.SetActive(true);
        _list.RefreshDel = (rect, index) =>
        {
            rect.SetSizeKeepingAnchors(RectAxis.Vertical, _heights[index]);
            rect.GetChild(0).SceneObject.GetComponent<Text>().Content = _labels[index];
        };
        _list.SetCellCount(Cells, false);
        Vorn.Engine.Engine.Frame();

        // Warm up: a few thousand frames of flings fill the pool.
        for (int i = 0; i < 3000; i++) FlingFrame();
        _cellsAfterWarmUp = CellsMade();
        CheckPool();
        _jumps = 0;
    }

    private int CellsMade() => _list.activeCells.Count + _list.recycleCells.Count;

    private void CheckPool()
    {
        if (CellsMade() > MostCells)
            throw new InvalidOperationException($"the list made {CellsMade()} cells; no more than {MostCells} can be live at once");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// cells made: {_cellsAfterWarmUp} after the warm-up, {CellsMade()} at the end (at most {MostCells}); " +
                          $"{_jumps} returns to the top; last live run from {_list.startIndex}");
        CheckPool();
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>One frame step of the fling cycle (with its drag event, when the cycle has one).</summary>
    [Benchmark]
    public int FlingFrame()
    {
        int phase = _frame++ % Cycle;
        if (_list.startIndex + _list.activeCells.Count >= Cells && phase == 0)
        {
            _list.ScrollToBoundary(0, ListView.AnchorType.Max); // the bottom: back to the top
            _jumps++;
        }
        if (phase == 0) { _pointer.Position = new Vector2(0, 0); _list.OnBeginDrag(_pointer); }
        if (phase < 4) { _pointer.Position.Y += 80; _list.OnDrag(_pointer); }
        if (phase == 4) _list.OnEndDrag(_pointer);
        Vorn.Engine.Engine.Frame();
        return _list.startIndex;
    }

    /// <summary>A jump without duration to cell 90,000 from a cell 200 before it (outside the live run), and back.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public int ScrollToIndex90000()
    {
        _list.ScrollToIndex(90_000);
        int at = _list.startIndex;
        _list.ScrollToIndex(89_800);
        return at;
    }

    /// <summary>A jump without duration from the head of the list to cell 90,000, and back to the head.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public int ScrollToIndex90000FromTheTop()
    {
        _list.ScrollToIndex(90_000);
        int at = _list.startIndex;
        _list.ScrollToIndex(0);
        return at;
    }
}
