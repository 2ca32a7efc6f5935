using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench;

/// <summary>
/// Making 8,000 new root objects in a scene that already holds <see cref="Existing"/> roots. The cost of
/// a root must not grow with the scene: the time is the same for every <see cref="Existing"/>, and sits
/// beside the reference, 8,000 plain allocations into a list, which has no scene to search.
/// </summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    private const int Made = 8_000;
    private readonly List<SceneObject> _existing = new();
    private readonly List<SceneObject> _made = new(Made);
    private string _root;

    [Params(0, 8_000, 24_000)]
    public int Existing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new HeadlessDevice(540, 960));
        for (int i = 0; i < Existing; i++) _existing.Add(new SceneObject("Existing"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [IterationCleanup] // for both, so that both run as one job and sit side by side
    public void DestroyMade()
    {
        foreach (var o in _made) EngineObject.DestroyImmediate(o);
        _made.Clear();
    }

    [Benchmark]
    public int MakeRoots()
    {
        for (int i = 0; i < Made; i++) _made.Add(new SceneObject("Made"));
        return _made.Count;
    }

    [Benchmark(Baseline = true)]
    public int Reference_AllocationsIntoAList()
    {
        var list = new List<object>();
        for (int i = 0; i < Made; i++) list.Add(new object());
        return list.Count;
    }
}
