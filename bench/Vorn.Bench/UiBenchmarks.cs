using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Bench;

/// <summary>
/// 2,000 texts and images on one canvas (a 540 × 960 screen fitted with the design frame): a full rebuild
/// of every mesh, an unchanged frame, and finding the pressed button among them.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private readonly List<Graphic> _graphics = new();
    private Canvas _canvas;
    private Vector2 _buttonPoint;
    private SceneObject _button;
    private string _root;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new HeadlessDevice(540, 960));
        var o = new SceneObject("Canvas", typeof(RectTransform));
        _canvas = o.AddComponent<Canvas>();
        o.AddComponent<CanvasFitter>();
        for (int i = 0; i < 1000; i++)
        {
            // A cell: an image with a text over it, 40 columns by 25 rows.
            float x = -480 + i % 40 * 24.6f, y = -850 + i / 40 * 70f;
            var cell = Rect(o.Transform, "Cell" + i, 24, 60, x, y);
            var img = cell.SceneObject.AddComponent<Image>();
            img.Color = new Color(0.2f, 0.3f + i % 7 * 0.1f, 0.5f);
            _graphics.Add(img);
            var text = Rect(cell, "Label", 24, 30, 0, 0).SceneObject.AddComponent<Text>();
            text.FontSize = 10;
            text.Content = i % 3 == 0 ? "物品" + i : "Item " + i;
            text.raycastTarget = false;
            _graphics.Add(text);
            if (i == 517) { _button = cell.SceneObject; cell.SceneObject.AddComponent<Button>(); }
        }
        UiSystem.LayoutStep();
        UiSystem.LayoutStep();
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)_button.Transform).GetWorldCorners(c);
        _buttonPoint = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        Console.WriteLine($"// {_graphics.Count} graphics, {_canvas.Batcher.BatchCount} draw calls, {_canvas.Batcher.Vertices.Length / 3} triangles");
    }

    private static RectTransform Rect(Transform parent, string name, float w, float h, float x, float y)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Every mesh rebuilt, then the canvas re-batched.</summary>
    [Benchmark]
    public int UiFullRebuild()
    {
        for (int i = 0; i < _graphics.Count; i++) _graphics[i].SetMeshDirty();
        UiSystem.LayoutStep();
        return _canvas.Batcher.BatchCount;
    }

    /// <summary>A layout step in which nothing changed: nothing is rebuilt.</summary>
    [Benchmark]
    public int UiUnchangedFrame()
    {
        UiSystem.LayoutStep();
        return _canvas.Batcher.BatchCount;
    }

    /// <summary>The object a press on one button among the 2,000 elements lands on.</summary>
    [Benchmark]
    public SceneObject UiPressButton() => EventDispatch.FindHandler<IClickHandler>(EventSystem.Raycast(_buttonPoint).sceneObject);
}
