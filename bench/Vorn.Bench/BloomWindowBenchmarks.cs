/*
 * Times whole frames drawn into a window by the engine and by direct raylib calls. Setup starts
 * the engine, whose window device has to exist before the loop's own textures and shader programs
 * can be made, and then builds a scene for the engine and matching targets for the loop. The two
 * engine benchmarks share that scene and differ only in a camera flag set before each frame. The
 * raylib loop leaves the scene alone and passes its image through Blit from target to target. Both
 * sides compile their passes from the same shader file, found by walking up to the repository
 * root.
 */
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
/// the same GPU work: the screen cleared, the square into a cleared 8-bit texture with a depth buffer, the
/// copy into a 16-bit float texture, the same blits through the same four shader passes into 8-bit
/// halving textures without depth (bilinear, clamped, blending off as the engine blits), the copy to the
/// screen.
/// </summary>
public class BloomWindowBenchmarks
{
    [Params("540x960", "1080x1920")] public string Size = "540x960";
    /// <summary>
    /// Must be at least 1: with 0 the loop's last pass would read _scene while drawing into it.
    /// </summary>
    [Params(1, 4)] public int Iterations = 1;

    private string _root;
    private Camera _camera;
    private int _w, _h;
    // The hand-written loop's own copies.
    private RenderTexture2D _scene, _temp;
    /// <summary>
    /// Entry i of both arrays has the window size halved i + 1 times, so a blit from _down[i + 1]
    /// to _up[i] doubles the size.
    /// </summary>
    private RenderTexture2D[] _down = [], _up = [];
    /// <summary>
    /// Indexed by the order of passes in the shader file: 0 threshold, 1 blur on the way down, 2
    /// blur on the way up, 3 combination with the source image.
    /// </summary>
    private RlShader[] _passes = [];
    private int _thresholdLoc, _blurLoc0, _blurLoc1, _sourceLoc;

    [GlobalSetup]
    public void Setup()
    {
        // Checked first, so a machine without a display fails before a folder or window is made.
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
        _camera.Orthographic = true;
        var bloom = new SceneObject("Volume").AddComponent<Volume>().Profile.Add<GameBloom>();
        bloom.iterations.Override(Iterations);
        var f = new GameBloomSRF();
        f.settings.shader = shader;
        RenderPipeline.Asset.AddFeature(f);

        _scene = LoadTarget(_w, _h, PixelFormat.UncompressedR8G8B8A8, true);
        _temp = LoadTarget(_w, _h, PixelFormat.UncompressedR16G16B16A16, false);
        _down = new RenderTexture2D[Iterations];
        _up = new RenderTexture2D[Iterations];
        int w = _w, h = _h;
        for (int i = 0; i < Iterations; i++)
        {
            // Integer halving, held at 1 so that no side reaches zero. 540 × 960 with 4 iterations
            // gives 270 × 480, 135 × 240, 67 × 120 and 33 × 60.
            w = Math.Max(w / 2, 1); h = Math.Max(h / 2, 1);
            _down[i] = LoadTarget(w, h, PixelFormat.UncompressedR8G8B8A8, false);
            _up[i] = LoadTarget(w, h, PixelFormat.UncompressedR8G8B8A8, false);
        }
        // The null vertex source makes raylib use its default vertex shader, which suits the quads
        // that Draw submits.
        _passes = shader.Passes.Select(p => Raylib.LoadShaderFromMemory(null, p.FragmentSource)).ToArray();
        _thresholdLoc = Raylib.GetShaderLocation(_passes[0], "_Threshold");
        // Uniform locations and values belong to one program, so _BlurRange is looked up and set
        // separately for each blur pass.
        _blurLoc0 = Raylib.GetShaderLocation(_passes[1], "_BlurRange");
        _blurLoc1 = Raylib.GetShaderLocation(_passes[2], "_BlurRange");
        _sourceLoc = Raylib.GetShaderLocation(_passes[3], "_SourceTex");
        // Runs the engine's first frames here, so their one-off work stays out of the
        // measurements.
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
        _camera.RenderPostProcessing = true;
        Vorn.Engine.Engine.Frame();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutBloom()
    {
        _camera.RenderPostProcessing = false;
        Vorn.Engine.Engine.Frame();
    }

    [Benchmark]
    public unsafe void RaylibBloomLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginTextureMode(_scene);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Centred, with a side of a tenth of the height: at 540 × 960 it is 96 pixels wide with
        // its corner at (222, 432).
        Raylib.DrawRectangle(_w / 2 - _h / 20, _h / 2 - _h / 20, _h / 10, _h / 10, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        float threshold = 0.6f, blur = 0.6f;
        Raylib.SetShaderValue(_passes[0], _thresholdLoc, &threshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_passes[1], _blurLoc0, &blur, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_passes[2], _blurLoc1, &blur, ShaderUniformDataType.Float);
        // _temp keeps the untouched image for the last pass, which frees _scene to take the
        // thresholded one.
        Blit(_scene, _temp, null);
        Blit(_temp, _scene, _passes[0]);
        var cur = _scene;
        for (int i = 0; i < Iterations; i++) { Blit(cur, _down[i], _passes[1]); cur = _down[i]; }
        // Starts one level above the smallest image, already in cur. With 4 iterations it fills
        // _up[2], _up[1] and _up[0]; with 1 it does not run, and cur stays _down[0].
        for (int i = Iterations - 2; i >= 0; i--) { Blit(cur, _up[i], _passes[2]); cur = _up[i]; }
        Raylib.BeginTextureMode(_scene);
        Raylib.BeginShaderMode(_passes[3]);
        // Has to follow BeginShaderMode: switching shaders flushes the batch, and a flush forgets
        // the extra textures bound for it.
        Raylib.SetShaderValueTexture(_passes[3], _sourceLoc, _temp.Texture);
        Rlgl.DisableColorBlend();
        Draw(cur, _scene.Texture.Width, _scene.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.DisableColorBlend();
        Draw(_scene, _w, _h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Fills dst with src, scaled to fit; a null shader gives a plain copy. The two must differ,
    /// since a target cannot be sampled while it is drawn into.
    /// </summary>
    private static void Blit(RenderTexture2D src, RenderTexture2D dst, RlShader? shader)
    {
        Raylib.BeginTextureMode(dst);
        if (shader is { } s) Raylib.BeginShaderMode(s);
        Rlgl.DisableColorBlend();
        Draw(src, dst.Texture.Width, dst.Texture.Height);
        // raylib only queues the quad, while blend state changes at once, so the quad must be
        // flushed before blending is turned on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (shader is not null) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>A framebuffer with a colour texture made as the engine makes its render textures.</summary>
    private static unsafe RenderTexture2D LoadTarget(int w, int h, PixelFormat format, bool depth)
    {
        // Built by hand because raylib's LoadRenderTexture offers only 8-bit colour and adds a
        // depth buffer.
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        // Null data leaves the contents undefined, so a target must be cleared or fully covered
        // before it is read.
        uint color = Rlgl.LoadTexture(null, w, h, format, 1);
        Rlgl.TextureParameters(color, 0x2801, 0x2601); // min filter: linear
        Rlgl.TextureParameters(color, 0x2800, 0x2601); // mag filter: linear
        Rlgl.TextureParameters(color, 0x2802, 0x812F); // wrap s: clamp to edge
        Rlgl.TextureParameters(color, 0x2803, 0x812F); // wrap t
        Rlgl.FramebufferAttach(rt.Id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        rt.Texture = new Raylib_cs.Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = format };
        if (depth)
        {
            // True asks for a renderbuffer rather than a texture, which the attachment type on the
            // next call has to match.
            uint d = Rlgl.LoadTextureDepth(w, h, true);
            Rlgl.FramebufferAttach(rt.Id, d, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            rt.Depth = new Raylib_cs.Texture2D { Id = d, Width = w, Height = h, Mipmaps = 1 };
        }
        if (!Rlgl.FramebufferComplete(rt.Id)) throw new InvalidOperationException($"the GPU could not make a {w} × {h} {format} target");
        Rlgl.DisableFramebuffer();
        return rt;
    }

    /// <summary>
    /// The negative source height flips the image, because OpenGL stores render textures bottom row
    /// first.
    /// </summary>
    private static void Draw(RenderTexture2D src, int w, int h)
        => Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, src.Texture.Width, -src.Texture.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);

    private static string RepoRoot()
    {
        // Starts at the running binary's folder and climbs until one holds the solution file; past
        // the drive's root dir becomes null, and the method throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorn.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }
}
