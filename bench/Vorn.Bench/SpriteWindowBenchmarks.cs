/*
 * Times one engine frame against a raylib loop drawing the same quads in the same window. Setup
 * starts the engine on a window device, builds the scene, uploads a second set of textures for the
 * loop and fixes its draw order. It then runs ten frames to confirm that the engine batches as
 * expected. The loop reads places and texture indices straight from the scene, so both sides draw
 * the same data.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vorn.Engine;
using RlTexture = Raylib_cs.Texture2D;

namespace Vorn.Bench;

/// <summary>
/// Drawn frames of 10,000 sprite renderers with 4 textures in one camera, in a real 540 × 960 window (run
/// under xvfb-run without a display), unpaced: the engine's frame beside a hand-written raylib loop that
/// clears the screen and draws the same 10,000 textured quads (the same textures, places and sizes, grouped
/// by texture) with DrawTexturePro, then swaps.
/// </summary>
public class SpriteWindowBenchmarks
{
    private string _root;
    private SpriteScene _scene;
    private RlTexture[] _textures = [];
    private int[] _byTexture = [];

    [GlobalSetup]
    public unsafe void Setup()
    {
        if (DisplayProbe.WhyNoDisplay() is string why) throw new InvalidOperationException($"the window benchmarks need a display ({why}): run under xvfb-run");
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        // Must come before any raylib texture call below, which needs the window's graphics
        // context.
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, new RaylibWindowDevice("bench", 540, 960));
        _scene = new SpriteScene();
        _textures = new RlTexture[_scene.Textures.Length];
        for (int t = 0; t < _textures.Length; t++)
        {
            var tex = _scene.Textures[t];
            // The pixels are pinned only for the upload; the texture keeps no pointer to them
            // afterwards.
            fixed (byte* p = tex.Pixels)
                _textures[t] = Raylib.LoadTextureFromImage(new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.SetTextureFilter(_textures[t], TextureFilter.Bilinear);
        }
        // The scene cycles textures as i % 4, so its own order would switch texture at each quad
        // and break raylib's batch. This order runs 0, 4, 8 … 9996, then 1, 5 and so on, leaving
        // three switches in a frame.
        _byTexture = Enumerable.Range(0, SpriteScene.Count).OrderBy(i => _scene.TextureOf[i]).ThenBy(i => i).ToArray();
        long before = ((RaylibRenderBackend)Vorn.Engine.Engine.Device.RenderBackend).WorldDrawCalls;
        for (int i = 0; i < 10; i++) Vorn.Engine.Engine.Frame();
        long draws = ((RaylibRenderBackend)Vorn.Engine.Engine.Device.RenderBackend).WorldDrawCalls - before;
        // Four draws a frame over ten frames make 40. Any other total stops the run, as the
        // comparison assumes one draw per texture.
        if (draws != 40) throw new InvalidOperationException($"expected 4 sprite draws a frame, got {draws} in 10 frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures go first, while the graphics context still exists.
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        Vorn.Engine.Engine.Shutdown();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void EngineSpriteFrame() => Vorn.Engine.Engine.Frame();

    [Benchmark(Baseline = true)]
    public void RaylibSpriteLoop()
    {
        const float pixelsPerUnit = 960 / 10f; // orthographic size 5: 10 units over 960 pixels
        // 16 / 100 × 96 = 15.36 pixels a side.
        float size = SpriteScene.TextureSize / SpriteScene.PixelsPerUnit * pixelsPerUnit;
        var src = new Rectangle(0, 0, SpriteScene.TextureSize, SpriteScene.TextureSize);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (int i in _byTexture)
        {
            var p = _scene.Positions[i];
            // World y points up and screen y down, hence the minus; half the size turns the centre
            // into the top left corner. A sprite at (2.6, 4.8) lands at (511.92, 11.52).
            var dest = new Rectangle(270 + p.X * pixelsPerUnit - size / 2, 480 - p.Y * pixelsPerUnit - size / 2, size, size);
            Raylib.DrawTexturePro(_textures[_scene.TextureOf[i]], src, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
    }
}
