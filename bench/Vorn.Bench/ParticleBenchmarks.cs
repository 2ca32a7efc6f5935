using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench;

/// <summary>
/// One frame of a particle system holding 2,000 live particles (2,000 emitted a second, each living a
/// second, with gravity and size and colour over life): the target is 0.5 ms and 0 B. Beside it the
/// reference does the same arithmetic on a plain array of structs: age, die, fall, move, size and
/// colour for each particle, then the frame's new particles in a cone.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private const float Step = 1 / 60f;
    private ParticleSystem _system;
    private string _root;
    private Particle[] _plain;
    private int _plainCount;
    /// <summary>
    /// Fraction of a particle still owed. A step earns about 33.33, so three steps in a row emit
    /// 33, 33 and 34.
    /// </summary>
    private double _plainDebt;
    /// <summary>
    /// Must not be zero: the shifts and XORs in Next would then give zero forever.
    /// </summary>
    private uint _random = 12345;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, FixedFrameTime = Step }, new HeadlessDevice(540, 960));
        _system = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        _system.RandomSeed = 1;
        _system.MaxParticles = 4_000;
        _system.EmissionRate = 2_000;
        _system.StartLifetime = 1;
        _system.ConeAngle = 30;
        _system.Gravity = new Vector3(0, -9.81f, 0);
        _system.SimulationSpace = ParticleSpace.World;
        _system.StartSize = 1; _system.EndSize = 0.2f;
        _system.StartColor = Color.Yellow; _system.EndColor = Color.Clear;
        _system.Play();
        _plain = new Particle[4_000];
        for (int i = 0; i < 120; i++) { _system.Simulate(Step); Reference_PlainStructArray(); } // two seconds: steady at 2,000
        if (_system.ParticleCount is < 1_950 or > 2_050 || _plainCount is < 1_950 or > 2_050)
            throw new InvalidOperationException($"not at 2,000 live particles: {_system.ParticleCount} and {_plainCount}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Vorn.Engine.Engine.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public int ParticleSystemFrame()
    {
        _system.Simulate(Step);
        return _system.ParticleCount;
    }

    [Benchmark(Baseline = true)]
    public int Reference_PlainStructArray()
    {
        var pull = new Vector3(0, -9.81f, 0) * Step;
        for (int i = 0; i < _plainCount; i++)
        {
            ref var p = ref _plain[i];
            p.Age += Step;
            if (p.Age >= p.Lifetime) { p = _plain[--_plainCount]; i--; continue; }
            p.Velocity += pull;
            p.Position += p.Velocity * Step;
            float t = p.Age / p.Lifetime;
            p.Size = 1 + (0.2f - 1) * t;
            p.Color = Color.Lerp(Color.Yellow, Color.Clear, t);
        }
        _plainDebt += 2_000 * (double)Step;
        int n = (int)_plainDebt;
        _plainDebt -= n;
        float cosMax = MathF.Cos(30 * MathF.PI / 180);
        for (int i = 0; i < n && _plainCount < _plain.Length; i++)
        {
            float cosA = 1 - Next() * (1 - cosMax);
            float sinA = MathF.Sqrt(1 - cosA * cosA);
            float phi = Next() * 2 * MathF.PI;
            ref var p = ref _plain[_plainCount++];
            p.Position = Vector3.Zero;
            p.Velocity = new Vector3(sinA * MathF.Cos(phi), cosA, sinA * MathF.Sin(phi)) * 5;
            p.Age = 0; p.Lifetime = 1; p.Size = 1; p.Color = Color.Yellow;
        }
        return _plainCount;
    }

    private float Next()
    {
        uint x = _random;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _random = x;
        // The top 24 bits divided by 2^24 fit a float exactly, giving 0 up to but not including 1.
        return (x >> 8) * (1f / 16777216f);
    }
}
