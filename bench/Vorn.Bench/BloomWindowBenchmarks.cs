using System.Numerics;
using BenchmarkDotNet.Attributes;
using LibVorn;
using Raylib_cs;
using Vorn.Engine;
using RlShader = Raylib_cs.Shader;

namespace Vorn.Bench;

/// <summary>
/// Drawn frames in a real window (run under xvfb-run with a screen of at least 1080 × 1920), unpaced: a
/// camera seeing one bright square, with the bloom and without it, beside a hand-written raylib loop doing
/// the same draws: the square into a texture, the same blits through the same four shader passes, the copy
/// to the screen.
/// </summary>
public class BloomWindowBenchmarks
{
    [Params("540x960", "1080x1920")] public string Size = "540x960";
    [Params(1, 4)] public int Iterations = 1;

    private string _root;
    private Camera _camera;
    private int _w, _h;
    // The hand-written loop's own copies.
    private RenderTexture2D _scene, _temp;
    private RenderTexture2D[] _down = [], _up = [];
    private RlShader[] _passes = [];
    private int _thresholdLoc, _blurLoc0, _blurLoc1, _sourceLoc;

    [GlobalSetup]
    public void Setup()
    {
        if (DisplayProbe.WhyNoDisplay() is string why) throw new InvalidOperationException($"the window benchmarks need a display ({why}): run under xvfb-run");
        var parts = Size.Split('x');
        (_w, _h) = (int.Parse(parts[0]), int.Parse(parts[1]));
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new RaylibWindowDevice("bench", _w, _h));
        var json = File.ReadAllBytes(Path.Combine(RepoRoot(), "assets/shaders/bloom.shader"));
        var shader = AssetReader.ReadShader(json, "bloom");

        var quad = new SceneObject("Bright");
        quad.Transform.LocalScale = new Vector3(1, 1, 1);
        quad.AddComponent<QuadRenderer>();
        var camObj = new SceneObject("Cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        _camera = camObj.AddComponent<Camera>();
        _camera.orthographic = true;
        var bloom = new SceneObject("Volume").AddComponent<Volume>().Profile.Add<GameBloom>();
        bloom.iterations.Override(Iterations);
        var f = new GameBloomSRF();
        f.settings.shader = shader;
        RenderPipeline.Asset.AddFeature(f);

        _scene = Raylib.LoadRenderTexture(_w, _h);
        _temp = Raylib.LoadRenderTexture(_w, _h);
        _down = new RenderTexture2D[Iterations];
        _up = new RenderTexture2D[Iterations];
        int w = _w, h = _h;
        for (int i = 0; i < Iterations; i++)
        {
            w = Math.Max(w / 2, 1); h = Math.Max(h / 2, 1);
            _down[i] = Raylib.LoadRenderTexture(w, h);
            _up[i] = Raylib.LoadRenderTexture(w, h);
        }
        _passes = shader.Passes.Select(p => Raylib.LoadShaderFromMemory(null, p.FragmentSource)).ToArray();
        _thresholdLoc = Raylib.GetShaderLocation(_passes[0], "_Threshold");
        _blurLoc0 = Raylib.GetShaderLocation(_passes[1], "_BlurRange");
        _blurLoc1 = Raylib.GetShaderLocation(_passes[2], "_BlurRange");
        _sourceLoc = Raylib.GetShaderLocation(_passes[3], "_SourceTex");
        for (int i = 0; i < 10; i++) Vorn.Engine.Engine.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Vorn.Engine.Engine.Shutdown();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void FrameWithBloom()
    {
        _camera.renderPostProcessing = true;
        Vorn.Engine.Engine.Frame();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutBloom()
    {
        _camera.renderPostProcessing = false;
        Vorn.Engine.Engine.Frame();
    }

    [Benchmark]
    public unsafe void RaylibBloomLoop()
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(_scene);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawRectangle(_w / 2 - _h / 20, _h / 2 - _h / 20, _h / 10, _h / 10, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        float threshold = 0.6f, blur = 0.6f;
        Raylib.SetShaderValue(_passes[0], _thresholdLoc, &threshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_passes[1], _blurLoc0, &blur, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_passes[2], _blurLoc1, &blur, ShaderUniformDataType.Float);
        Blit(_scene, _temp, null);
        Blit(_temp, _scene, _passes[0]);
        var cur = _scene;
        for (int i = 0; i < Iterations; i++) { Blit(cur, _down[i], _passes[1]); cur = _down[i]; }
        for (int i = Iterations - 2; i >= 0; i--) { Blit(cur, _up[i], _passes[2]); cur = _up[i]; }
        Raylib.BeginTextureMode(_scene);
        Raylib.BeginShaderMode(_passes[3]);
        Raylib.SetShaderValueTexture(_passes[3], _sourceLoc, _temp.Texture);
        Draw(cur, _scene.Texture.Width, _scene.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Draw(_scene, _w, _h);
        Raylib.EndDrawing();
    }

    private static void Blit(RenderTexture2D src, RenderTexture2D dst, RlShader? shader)
    {
        Raylib.BeginTextureMode(dst);
        if (shader is { } s) Raylib.BeginShaderMode(s);
        Draw(src, dst.Texture.Width, dst.Texture.Height);
        if (shader is not null) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static void Draw(RenderTexture2D src, int w, int h)
        => Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, src.Texture.Width, -src.Texture.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorn.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }
}
