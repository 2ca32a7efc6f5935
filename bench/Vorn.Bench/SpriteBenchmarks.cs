using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench;

/// <summary>
/// The processor's side of a frame of 10,000 sprite renderers with 4 textures in one camera, headless:
/// cull, sort, batch and hand the batches to the device (the recording device, recording off). The
/// target is 2 ms and 0 B. Beside it the reference does the same work on plain arrays: each sprite's
/// four corners through its world matrix, the clip test, the same 128-bit sort key (layer, order, depth,
/// texture) sorted the same way, the corners written in sorted order and the batches cut.
/// </summary>
[MemoryDiagnoser]
public class SpriteBenchmarks
{
    private string _root;
    private SpriteScene _scene;
    private Matrix4x4 _vp;
    // The reference's own arrays.
    private Matrix4x4[] _world = [];
    private int[] _layers = [], _orders = [];
    private UInt128[] _keys = [];
    private int[] _sorted = [];
    private WorldVertex[] _vertices = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        var device = new HeadlessDevice(540, 960);
        device.RenderRecorder.Recording = false;
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, device);
        _scene = new SpriteScene();
        _vp = _scene.Camera.ViewProjection(540, 960);
        _world = new Matrix4x4[SpriteScene.Count];
        for (int i = 0; i < _world.Length; i++) _world[i] = Matrix4x4.CreateTranslation(_scene.Positions[i]);
        _layers = new int[SpriteScene.Count];
        _orders = new int[SpriteScene.Count];
        _keys = new UInt128[SpriteScene.Count];
        _sorted = new int[SpriteScene.Count];
        _vertices = new WorldVertex[SpriteScene.Count * 4];
        long before = device.RenderRecorder.WorldDrawCount;
        SpriteFrame();
        long draws = device.RenderRecorder.WorldDrawCount - before;
        if (draws != 4 || Reference_PlainArrays() != 4) throw new InvalidOperationException($"expected 4 batches, got {draws}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public void SpriteFrame() => WorldRenderers.DrawFor(_scene.Camera, _vp);

    [Benchmark(Baseline = true)]
    public int Reference_PlainArrays()
    {
        float half = SpriteScene.TextureSize / SpriteScene.PixelsPerUnit / 2;
        var eye = new Vector3(0, 0, -10);
        int n = 0;
        for (int i = 0; i < SpriteScene.Count; i++)
        {
            ref readonly var m = ref _world[i];
            var c0 = Vector3.Transform(new Vector3(-half, -half, 0), m);
            var c2 = Vector3.Transform(new Vector3(half, half, 0), m);
            var c1 = Vector3.Transform(new Vector3(half, -half, 0), m);
            var c3 = Vector3.Transform(new Vector3(-half, half, 0), m);
            if ((Code(c0) & Code(c1) & Code(c2) & Code(c3)) != 0) continue;
            ulong high = ((ulong)(uint)(_layers[i] ^ int.MinValue) << 32) | (uint)(_orders[i] ^ int.MinValue);
            uint bits = BitConverter.SingleToUInt32Bits(((c0 + c2) * 0.5f - eye).Z);
            uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
            _keys[n] = new UInt128(high, ((ulong)~ascending << 32) | (uint)_scene.TextureOf[i]);
            _sorted[n] = i;
            n++;
        }
        Array.Sort(_keys, _sorted, 0, n);
        int batches = 0, last = -1, v = 0;
        var white = Color32.White;
        for (int k = 0; k < n; k++)
        {
            int i = _sorted[k];
            if (_scene.TextureOf[i] != last) { batches++; last = _scene.TextureOf[i]; }
            ref readonly var m = ref _world[i];
            _vertices[v++] = new WorldVertex(Vector3.Transform(new Vector3(-half, -half, 0), m), new Vector2(0, 1), white);
            _vertices[v++] = new WorldVertex(Vector3.Transform(new Vector3(half, -half, 0), m), new Vector2(1, 1), white);
            _vertices[v++] = new WorldVertex(Vector3.Transform(new Vector3(half, half, 0), m), new Vector2(1, 0), white);
            _vertices[v++] = new WorldVertex(Vector3.Transform(new Vector3(-half, half, 0), m), new Vector2(0, 0), white);
        }
        return batches;
    }

    private int Code(Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), _vp);
        int code = 0;
        if (c.X < -c.W) code |= 1;
        if (c.X > c.W) code |= 2;
        if (c.Y < -c.W) code |= 4;
        if (c.Y > c.W) code |= 8;
        if (c.Z < 0) code |= 16;
        if (c.Z > c.W) code |= 32;
        return code;
    }
}
