using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Bench;

/// <summary>
/// The UI's CPU side, headless: 2,000 texts and images on one canvas (a 540 × 960 screen fitted with the
/// design frame). A full rebuild of every mesh; an unchanged frame; one moved element; every label
/// changing; and, as the reference for what a change of structure costs, a walk of the whole tree
/// (what every frame paid before changes were tracked); then finding the pressed button.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private UiScene _scene;
    private Vector2 _buttonPoint;
    private string _root;
    private string[] _labelsA, _labelsB;
    private int _frame;

    [Params(1000, 4000)]
    public int Cells;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new HeadlessDevice(540, 960));
        _scene = UiScene.Build(Cells, overlapping: Cells > 1000);
        _labelsA = _scene.Labels.Select((_, i) => "Count " + i).ToArray();
        _labelsB = _scene.Labels.Select((_, i) => "Total " + (i * 7)).ToArray();
        UiSystem.LayoutStep();
        UiSystem.LayoutStep();
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)_scene.Button.Transform).GetWorldCorners(c);
        _buttonPoint = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        var b = _scene.Canvas.Batcher;
        Console.WriteLine($"// {2 * Cells} graphics, {b.BatchCount} draw calls, {b.Vertices.Length / 3} triangles");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var b = _scene.Canvas.Batcher;
        Console.WriteLine($"// after the run: {b.BatchCount} draw calls, {b.SortCount} sorts, {b.WalkCount} walks, {b.RebatchCount} re-batches");
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Every mesh rebuilt, then the canvas re-batched.</summary>
    [Benchmark]
    public int UiFullRebuild()
    {
        for (int i = 0; i < _scene.Images.Count; i++) { _scene.Images[i].SetMeshDirty(); _scene.Labels[i].SetMeshDirty(); }
        UiSystem.LayoutStep();
        return _scene.Canvas.Batcher.BatchCount;
    }

    /// <summary>A layout step in which nothing changed.</summary>
    [Benchmark]
    public int UiUnchangedFrame()
    {
        UiSystem.LayoutStep();
        return _scene.Canvas.Batcher.BatchCount;
    }

    /// <summary>One cell's image moves a pixel (back and forth), then the layout step.</summary>
    [Benchmark]
    public int UiMoveOneElement()
    {
        var rt = _scene.Images[517].RectTransform;
        rt.AnchoredPosition += new Vector2((++_frame & 1) == 0 ? 1 : -1, 0);
        UiSystem.LayoutStep();
        return _scene.Canvas.Batcher.BatchCount;
    }

    /// <summary>Every label gets a new text, then the layout step (meshes rebuilt, vertices re-laid).</summary>
    [Benchmark]
    public int UiAllLabelsChange()
    {
        var texts = (++_frame & 1) == 0 ? _labelsA : _labelsB;
        for (int i = 0; i < _scene.Labels.Count; i++) _scene.Labels[i].Content = texts[i];
        UiSystem.LayoutStep();
        return _scene.Canvas.Batcher.BatchCount;
    }

    /// <summary>Reference: a change of structure somewhere, so the canvas walks its whole tree (nothing else changed).</summary>
    [Benchmark]
    public int UiWalkWholeTree()
    {
        UiSystem.MarkLayoutChanged();
        UiSystem.LayoutStep();
        return _scene.Canvas.Batcher.BatchCount;
    }

    /// <summary>The object a press on one button among the elements lands on.</summary>
    [Benchmark]
    public SceneObject UiPressButton() => EventDispatch.FindHandler<IClickHandler>(EventSystem.Raycast(_buttonPoint).SceneObject);
}
