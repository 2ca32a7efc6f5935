using System.Numerics;
using BenchmarkDotNet.Attributes;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Bench;

/// <summary>
/// A TopToDown list of 100,000 cells of varying height (60 to 149 units, set in the refresh callback) in
/// a 400 × 600 view, run by the engine's frame loop with a headless device. FlingFrame is one frame step
/// of a repeated fling from the top to the bottom: four quick drags, a release, a glide of about 1.6 s,
/// and again; at the bottom it jumps back to the top. The list is not under a canvas, so a frame step
/// holds no drawing and no mesh rebuild: what it costs is the list's work plus the engine's empty frame.
/// The jumps go to cells far outside the live run (a full re-fill around the target).
/// </summary>
[MemoryDiagnoser]
public class ListViewBenchmarks
{
    private const int Cells = 100_000;
    private const int Cycle = 100; // frames per fling

    private readonly float[] _heights = new float[Cells];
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
        for (int i = 0; i < Cells; i++) _heights[i] = 60 + i * 37 % 90;

        var template = new SceneObject("Row", typeof(RectTransform));
        ((RectTransform)template.Transform).SizeDelta = new Vector2(400, 100);
        template.AddComponent<Image>();
        var view = new SceneObject("List", typeof(RectTransform));
        view.SetActive(false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(400, 600);
        _list = view.AddComponent<ListView>();
        _list.itemCell = (RectTransform)template.Transform;
        _list.spacing = 4;
        view.SetActive(true);
        _list.RefreshDel = (rect, index) => rect.SetSizeKeepingAnchors(RectAxis.Vertical, _heights[index]);
        _list.SetCellCount(Cells, false);
        Vorn.Engine.Engine.Frame();

        // Warm up: a few thousand frames of flings fill the pool; from here on no cell is made.
        for (int i = 0; i < 3000; i++) FlingFrame();
        _cellsAfterWarmUp = _list.activeCells.Count + _list.recycleCells.Count;
        _jumps = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int cells = _list.activeCells.Count + _list.recycleCells.Count;
        Console.WriteLine($"// cells made: {_cellsAfterWarmUp} after the warm-up, {cells} at the end; " +
                          $"{_jumps} returns to the top; last live run from {_list.startIndex}");
        if (cells != _cellsAfterWarmUp) throw new InvalidOperationException("the list made new cells after its pool was full");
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
        if (phase == 0) { _pointer.position = new Vector2(0, 0); _list.OnBeginDrag(_pointer); }
        if (phase < 4) { _pointer.position.Y += 80; _list.OnDrag(_pointer); }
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
