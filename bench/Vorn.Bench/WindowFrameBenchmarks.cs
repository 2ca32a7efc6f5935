using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vorn.Engine;
using Vorn.Engine.UI;
using RlTexture = Raylib_cs.Texture2D;

namespace Vorn.Bench;

/// <summary>
/// Drawn frames in a real 540 × 960 window (run under xvfb-run without a display), unpaced:
/// <list type="bullet">
/// <item>an empty engine frame beside a plain raylib clear-and-swap;</item>
/// <item>an engine frame of the 2,000-element scene with nothing changing, and with one element moving,
/// beside a hand-written raylib loop that draws the same textured triangles (the same batches, the same
/// textures) from one vertex buffer.</item>
/// </list>
/// </summary>
public class WindowFrameBenchmarks
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private string _root;
    private UiScene _scene;
    private int _frame;
    // The hand-written loop's own copies.
    private uint _vao, _vbo;
    private UiBatch[] _batches = [];
    private RlTexture[] _textures = [];

    private void StartWindow()
    {
        if (DisplayProbe.WhyNoDisplay() is string why) throw new InvalidOperationException($"the window benchmarks need a display ({why}): run under xvfb-run");
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new RaylibWindowDevice("bench", 540, 960));
    }

    [GlobalSetup(Targets = [nameof(EmptyEngineFrame), nameof(RaylibClearAndSwap)])]
    public void SetupEmpty()
    {
        StartWindow();
        for (int i = 0; i < 10; i++) Vorn.Engine.Engine.Frame();
    }

    [GlobalSetup(Targets = [nameof(StaticFrame), nameof(OneMovingFrame), nameof(RaylibVertexBufferFrame)])]
    public unsafe void SetupScene()
    {
        StartWindow();
        _scene = UiScene.Build(1000);
        for (int i = 0; i < 10; i++) Vorn.Engine.Engine.Frame();
        var g = _scene.Canvas.Batcher.Geometry;
        Console.WriteLine($"// {2 * 1000} graphics, {g.BatchCount} draw calls, {g.VertexCount / 3} triangles");

        // The reference's vertex buffer: the same triangles, flipped for raylib's screen as the renderer does.
        int h = Screen.Height;
        var verts = new float[g.VertexCount * 5];
        var src = g.Vertices;
        fixed (float* f = verts)
        {
            for (int i = 0; i < src.Length; i++)
            {
                f[i * 5] = src[i].X; f[i * 5 + 1] = h - src[i].Y; f[i * 5 + 2] = src[i].U; f[i * 5 + 3] = 1 - src[i].V;
                *(Color32*)&f[i * 5 + 4] = src[i].Color;
            }
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(f, verts.Length * 4, false);
            Rlgl.SetVertexAttribute(0, 2, GlFloat, false, 20, 0); Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 20, 8); Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 20, 16); Rlgl.EnableVertexAttribute(3);
            Rlgl.DisableVertexArray();
        }
        _batches = g.Batches.ToArray();
        _textures = new RlTexture[_batches.Length];
        for (int i = 0; i < _batches.Length; i++)
        {
            var t = _batches[i].Texture;
            fixed (byte* p = t.Pixels)
                _textures[i] = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.SetTextureFilter(_textures[i], TextureFilter.Bilinear);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var ui = (RaylibUiRenderer)Vorn.Engine.Engine.Device.UiTarget;
        Console.WriteLine($"// over the run: {ui.DrawCalls} UI draw calls, {ui.UploadedVertices} UI vertices uploaded");
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>An engine frame with nothing in the scene.</summary>
    [Benchmark]
    public void EmptyEngineFrame() => Vorn.Engine.Engine.Frame();

    /// <summary>Reference: raylib's own clear and swap.</summary>
    [Benchmark]
    public void RaylibClearAndSwap()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibWindowDevice.DefaultBackgroundColor);
        Raylib.EndDrawing();
    }

    /// <summary>An engine frame of the 2,000 elements, nothing changing.</summary>
    [Benchmark]
    public void StaticFrame() => Vorn.Engine.Engine.Frame();

    /// <summary>An engine frame of the 2,000 elements, one image moving a pixel back and forth.</summary>
    [Benchmark]
    public void OneMovingFrame()
    {
        _scene.Images[517].RectTransform.AnchoredPosition += new Vector2((++_frame & 1) == 0 ? 1 : -1, 0);
        Vorn.Engine.Engine.Frame();
    }

    /// <summary>Reference: a hand-written raylib loop drawing the same batches from one vertex buffer.</summary>
    [Benchmark]
    public unsafe void RaylibVertexBufferFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibWindowDevice.DefaultBackgroundColor);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var white = new Vector4(1, 1, 1, 1);
        int sampler = 0;
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_vao);
        for (int i = 0; i < _batches.Length; i++)
        {
            Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_textures[i].Id);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DrawVertexArray(_batches[i].Start, _batches[i].Count);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }
}
