using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench;

/// <summary>
/// The processor's side of drawing a particle system of 2,000 live particles in one camera, headless (the
/// recording device, recording off): one camera-facing quad per particle and one draw. Beside it the
/// reference writes the same quads from a plain array of the same particles: four corners around each
/// position along the camera's right and up, with its size and colour.
/// </summary>
[MemoryDiagnoser]
public class ParticleRendererBenchmarks
{
    private string _root;
    private Camera _camera;
    private ParticleSystem _system;
    private Matrix4x4 _vp;
    private Particle[] _plain = [];
    private WorldVertex[] _vertices = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        var device = new HeadlessDevice(540, 960);
        device.RenderRecorder.Recording = false;
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = 1 / 60.0 }, device);
        var o = new SceneObject("Sparks");
        _system = o.AddComponent<ParticleSystem>();
        _system.PlayOnAwake = false;
        _system.MaxParticles = 2_000;
        _system.RandomSeed = 1;
        _system.StartLifetime = 100;
        _system.ConeAngle = 180;
        _system.StartSize = 0.1f;
        _system.SimulationSpace = ParticleSpace.World;
        _system.Emit(2_000);
        _system.Simulate(0.5f);
        o.AddComponent<ParticleSystemRenderer>();
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        _vp = _camera.ViewProjection(540, 960);
        _plain = _system.Particles.ToArray();
        _vertices = new WorldVertex[_plain.Length * 4];
        long before = device.RenderRecorder.WorldDrawCount;
        ParticleRendererFrame();
        if (device.RenderRecorder.WorldDrawCount - before != 1 || _system.ParticleCount != 2_000) throw new InvalidOperationException("expected one draw of 2,000 particles");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public void ParticleRendererFrame() => WorldRenderers.DrawFor(_camera, _vp);

    [Benchmark(Baseline = true)]
    public int Reference_PlainQuads()
    {
        var rot = _camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        int v = 0;
        for (int i = 0; i < _plain.Length; i++)
        {
            ref readonly var p = ref _plain[i];
            float half = p.Size * 0.5f;
            var dx = right * half;
            var dy = up * half;
            Color32 c = p.Color;
            _vertices[v++] = new WorldVertex(p.Position - dx - dy, new Vector2(0, 1), c);
            _vertices[v++] = new WorldVertex(p.Position + dx - dy, new Vector2(1, 1), c);
            _vertices[v++] = new WorldVertex(p.Position + dx + dy, new Vector2(1, 0), c);
            _vertices[v++] = new WorldVertex(p.Position - dx + dy, new Vector2(0, 0), c);
        }
        return v;
    }
}
