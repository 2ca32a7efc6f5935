/*
 * Times each text mesh effect by calling its ModifyMesh directly on a vertex list, so no frame or
 * layout step is measured. Setup starts a headless engine, puts a text and the four effects on one
 * object, and fills the list by hand with a regular grid of glyph quads. The benchmarks share that
 * one list, and the baseline passes over it without changing a value.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Bench;

/// <summary>
/// The four text mesh effects, each run on the vertex list of a 1,000-glyph text (20 lines of 50
/// characters: 4,000 vertices), beside the reference: reading every vertex and writing it back unchanged,
/// the least any of them must do.
/// </summary>
[MemoryDiagnoser]
public class TextEffectBenchmarks
{
    private const int Lines = 20, PerLine = 50;
    private string _root;
    private VertexList _mesh;
    private TextOutline _outline;
    private TextGradient _gradient;
    private TextSpacing _spacing;
    private CircleText _circle;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new HeadlessDevice(540, 960));
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var o = new SceneObject("Text", typeof(RectTransform));
        o.Transform.SetParent(canvas.Transform, false);
        var text = o.AddComponent<Text>();
        // Twenty lines, 'a' to 't', match the grid built below. The newlines get no quad there, so
        // 20 × 50 characters give 1,000 quads.
        text.Content = string.Join('\n', Enumerable.Range(0, Lines).Select(l => new string((char)('a' + l), PerLine)));
        text.Alignment = TextAnchor.UpperCenter;
        // The effects keep their default settings, so the timings hold for those alone.
        _outline = o.AddComponent<TextOutline>();
        _gradient = o.AddComponent<TextGradient>();
        _spacing = o.AddComponent<TextSpacing>();
        _circle = o.AddComponent<CircleText>();
        _mesh = new VertexList();
        var v = MeshVertex.Default;
        for (int line = 0; line < Lines; line++)
        for (int k = 0; k < PerLine; k++)
        {
            // Glyphs are 8 × 16 in cells of 10 × 20, and lines run downwards: the last one has y =
            // -380.
            float x = 10 * k, y = -20 * line;
            VertexAt(ref v, x, y + 16, 0.01f * k, 0.9f); var tl = v;
            VertexAt(ref v, x + 8, y + 16, 0.01f * k + 0.008f, 0.9f); var tr = v;
            VertexAt(ref v, x + 8, y, 0.01f * k + 0.008f, 0.8f); var br = v;
            VertexAt(ref v, x, y, 0.01f * k, 0.8f);
            _mesh.AddQuad(tl, tr, br, v);
        }
        Console.WriteLine($"// {_mesh.VertexCount / 4} glyph quads, {_mesh.VertexCount} vertices");
    }

    /// <summary>
    /// Sets only position and texture coordinates; the other fields keep what MeshVertex.Default
    /// gave them.
    /// </summary>
    private static void VertexAt(ref MeshVertex v, float x, float y, float u, float w)
    {
        v.Position = new Vector3(x, y, 0);
        v.Uv0 = new Vector4(u, w, 0, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Vorn.Engine.Engine.Shutdown();
        // The engine is shut down before its game root is deleted. An IOException only leaves a
        // temporary folder behind and does not fail the run.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Every vertex read and written back unchanged.</summary>
    [Benchmark(Baseline = true)]
    public int ReadWriteEveryVertex()
    {
        // One local is refilled for each vertex, and the count can be read once because SetVertex
        // replaces in place.
        var v = default(MeshVertex);
        int n = _mesh.VertexCount;
        for (int i = 0; i < n; i++) { _mesh.GetVertex(ref v, i); _mesh.SetVertex(v, i); }
        return n;
    }

    /// <summary>
    /// Returning the count gives BenchmarkDotNet a result to consume, here and in the effects
    /// below.
    /// </summary>
    [Benchmark]
    public int Outline() { _outline.ModifyMesh(_mesh); return _mesh.VertexCount; }

    [Benchmark]
    public int Gradient() { _gradient.ModifyMesh(_mesh); return _mesh.VertexCount; }

    [Benchmark]
    public int Spacing() { _spacing.ModifyMesh(_mesh); return _mesh.VertexCount; }

    [Benchmark]
    public int Circle() { _circle.ModifyMesh(_mesh); return _mesh.VertexCount; }
}
