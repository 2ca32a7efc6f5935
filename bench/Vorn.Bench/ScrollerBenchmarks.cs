using System.Numerics;
using BenchmarkDotNet.Attributes;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Bench;

/// <summary>
/// The recycling scroller with 100,000 cells of varying height (60 to 149 units) in a 400 × 600 view, run
/// by the engine's frame loop with a headless device, beside the list view of <see cref="ListViewBenchmarks"/>
/// doing the same fling cycle (its reference; run both in one filter). FlingFrame is one frame step of a
/// repeated fling from the top to the bottom through the scroll area's drag handlers: four quick drags, a
/// release, a glide, and again; at the bottom it jumps back to the top. Two data sources feed it: a plain
/// C# one (the scroller's own cost) and the list adapter with C# callbacks (what the adapter adds, without
/// the script calls a game's callbacks cost). The jumps go to cells far outside the shown ones.
/// </summary>
[MemoryDiagnoser]
public class ScrollerBenchmarks
{
    private const int Cells = 100_000;
    private const int Cycle = 100; // frames per fling

    /// <summary>The scroller's own data source: sizes from a table, views from the scroller's pool.</summary>
    private sealed class TableSource(float[] sizes, ScrollerCellView template) : IScrollerDataSource
    {
        public int GetNumberOfCells(RecyclingScroller scroller) => sizes.Length;
        public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => sizes[dataIndex];
        public ScrollerCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex) => scroller.GetCellView(template);
    }

    private readonly float[] _heights = new float[Cells];
    private readonly PointerEvent _pointer = new();
    private RecyclingScroller _plain, _adapted;
    private string _root;
    private int _plainFrame, _adaptedFrame;
    private int _refreshed;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new HeadlessDevice(540, 960));
        for (int i = 0; i < Cells; i++) _heights[i] = 60 + i * 37 % 90;

        var plainTemplate = Template<ScrollerCellView>();
        _plain = View("Plain");
        _plain.DataSource = new TableSource(_heights, plainTemplate);

        _adapted = View("Adapted");
        var adapter = _adapted.SceneObject.AddComponent<ListViewDelegate>();
        adapter.CellPrefab = Template<BaseCellView>();
        adapter.CellSizeDel = i => (int)_heights[i];
        adapter.CellRefreshDel = (cell, data, index) => _refreshed++;
        adapter.SetCellCount(Cells, false);
        Vorn.Engine.Engine.Frame();

        // Warm up: a few thousand frames of flings fill the pools; from here on no cell is made.
        for (int i = 0; i < 3000; i++) { FlingFrame(); FlingFrameThroughTheListAdapter(); }
        Console.WriteLine($"// warmed up: {CellCount(_plain)} plain cells, {CellCount(_adapted)} adapted cells; at cells {_plain.StartDataIndex} and {_adapted.StartDataIndex}");
    }

    private static T Template<T>() where T : ScrollerCellView
    {
        var template = new SceneObject("Row", typeof(RectTransform));
        ((RectTransform)template.Transform).SizeDelta = new Vector2(400, 100);
        template.AddComponent<Image>();
        var cell = template.AddComponent<T>();
        template.SetActive(false);
        return cell;
    }

    private static RecyclingScroller View(string name)
    {
        var view = new SceneObject(name, typeof(RectTransform));
        ((RectTransform)view.Transform).SizeDelta = new Vector2(400, 600);
        var s = view.AddComponent<RecyclingScroller>();
        s.Spacing = 4;
        return s;
    }

    private static int CellCount(RecyclingScroller s) => s.Container.ChildCount;

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// cells on the containers at the end: {CellCount(_plain)} plain, {CellCount(_adapted)} adapted; {_refreshed} refresh calls");
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private int Fling(RecyclingScroller s, ref int frame)
    {
        int phase = frame++ % Cycle;
        if (phase == 0 && s.EndDataIndex >= Cells - 1) s.JumpToDataIndex(0); // the bottom: back to the top
        var drag = s.ScrollRect;
        if (phase == 0) { _pointer.Position = new Vector2(0, 0); drag.OnBeginDrag(_pointer); }
        if (phase < 4) { _pointer.Position.Y += 80; drag.OnDrag(_pointer); }
        if (phase == 4) drag.OnEndDrag(_pointer);
        Vorn.Engine.Engine.Frame();
        return s.StartDataIndex;
    }

    /// <summary>One frame step of the fling cycle on the scroller with its plain data source.</summary>
    [Benchmark]
    public int FlingFrame() => Fling(_plain, ref _plainFrame);

    /// <summary>The same frame step, the cells coming from the list adapter (C# callbacks).</summary>
    [Benchmark]
    public int FlingFrameThroughTheListAdapter() => Fling(_adapted, ref _adaptedFrame);

    /// <summary>A jump at once to cell 90,000 from the head of the list, and back to the head.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public int JumpToDataIndex90000()
    {
        _plain.JumpToDataIndex(90_000);
        int at = _plain.StartDataIndex;
        _plain.JumpToDataIndex(0);
        return at;
    }
}
