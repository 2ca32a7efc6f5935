using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Emits and moves particles on its object, every frame: a steady rate and bursts within cycles of
/// <see cref="Duration"/> seconds, each particle leaving the object in a cone around
/// <see cref="Direction"/>, pulled by <see cref="Gravity"/>, growing from <see cref="StartSize"/> to
/// <see cref="EndSize"/> and shading from <see cref="StartColor"/> to <see cref="EndColor"/> over its
/// life. Particles sit in a fixed pool of <see cref="MaxParticles"/>: a frame allocates nothing, and
/// what would pass the pool is not emitted (one warning per system says so). The renderer draws
/// <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>The most particles the pool holds at once (the pool is made again when this changes).</summary>
    public const int MaxPoolSize = 1_000_000;

    /// <summary>How fast the particle system runs (1 = normal).</summary>
    public float SimulationSpeed = 1f;
    /// <summary>Starts playing when the system starts.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Begins a new cycle (bursts again) when one ends; otherwise emission stops after one cycle.</summary>
    public bool Looping = true;
    /// <summary>Seconds of one emission cycle; 0 or less: no cycles, so no bursts, only the rate.</summary>
    public float Duration = 5f;
    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate = 10f;
    /// <summary>Particles emitted at once at times into each cycle.</summary>
    public ParticleBurst[] Bursts = [];
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime = 5f;
    /// <summary>Up to this fraction (0 to 1) of the lifetime is taken off each particle at random.</summary>
    public float LifetimeVariation;
    /// <summary>Speed of a particle when it is emitted, in units per second.</summary>
    public float StartSpeed = 5f;
    /// <summary>Up to this fraction (0 to 1) of the start speed is taken off each particle at random.</summary>
    public float SpeedVariation;
    /// <summary>The middle of the emission cone, in the object's space.</summary>
    public Vector3 Direction = Vector3.UnitY;
    /// <summary>Half the opening of the emission cone in degrees: 0 emits along the direction, 180 everywhere.</summary>
    public float ConeAngle = 25f;
    /// <summary>Size of a particle when it is emitted.</summary>
    public float StartSize = 1f;
    /// <summary>Size of a particle at the end of its life.</summary>
    public float EndSize = 1f;
    /// <summary>Colour of a particle when it is emitted.</summary>
    public Color StartColor = Color.White;
    /// <summary>Colour of a particle at the end of its life.</summary>
    public Color EndColor = Color.White;
    /// <summary>Acceleration of every particle in world units per second squared (0, -9.81, 0 falls).</summary>
    public Vector3 Gravity;
    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles = 1000;
    /// <summary>Whether particles move with the object (<see cref="ParticleSpace.Local"/>) or stay where they were emitted.</summary>
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    /// <summary>Seeds the system's own random numbers at its first particle; 0 draws a seed from <see cref="Random"/> then.</summary>
    public int RandomSeed;

    private Particle[] _pool = [];
    private int _count;
    private bool _playing;
    private float _cycleTime;
    private double _rateDebt;
    private uint _random; // 0 until the first particle: seeded then, from randomSeed or Random
    private bool _toldCap;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a cycle that does not loop.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>
    /// The live particles, in no particular order, for the renderer: positions in world space, or in the
    /// object's space when <see cref="SimulationSpace"/> is <see cref="ParticleSpace.Local"/>.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    /// <summary>Starts emitting, from the start of a cycle (does nothing while it plays).</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _cycleTime = 0;
        _rateDebt = 0;
    }

    /// <summary>Stops emitting; the particles alive live out their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle at once (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, as far as the pool allows.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        if (count <= 0) return;
        var basis = ConeBasis();
        bool world = SimulationSpace == ParticleSpace.World;
        Vector3 origin = world ? Transform.Position : Vector3.Zero;
        Quaternion turn = world ? Transform.Rotation : Quaternion.Identity;
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f));
        for (int i = 0; i < count; i++)
        {
            if (_count >= _pool.Length) { TellCap(); return; }
            float cosA = 1f - NextValue() * (1f - cosMax);
            float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
            float phi = NextValue() * (2f * MathF.PI);
            var local = basis.X * (sinA * MathF.Cos(phi)) + basis.Y * (sinA * MathF.Sin(phi)) + basis.Z * cosA;
            float speed = StartSpeed * (1f - Math.Clamp(SpeedVariation, 0f, 1f) * NextValue());
            ref var p = ref _pool[_count++];
            p.Position = origin;
            p.Velocity = Vector3.Transform(local, turn) * speed;
            p.Age = 0;
            p.Lifetime = StartLifetime * (1f - Math.Clamp(LifetimeVariation, 0f, 1f) * NextValue());
            p.Size = StartSize;
            p.Color = StartColor;
        }
    }

    /// <summary>Runs the system <paramref name="deltaTime"/> seconds on, as a frame does: particles age, move and die, then new ones are emitted.</summary>
    public void Simulate(float deltaTime)
    {
        EnsurePool();
        if (!(deltaTime > 0)) return;
        Vector3 pull = SimulationSpace == ParticleSpace.World ? Gravity : Vector3.Transform(Gravity, Quaternion.Inverse(Transform.Rotation));
        Vector3 pullStep = pull * deltaTime;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                p = _pool[--_count];
                i--;
                continue;
            }
            p.Velocity += pullStep;
            p.Position += p.Velocity * deltaTime;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
        }
        if (_playing) EmitOverCycle(deltaTime);
    }

    protected internal override void OnStarted()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime * SimulationSpeed);

    /// <summary>The steady rate and the bursts due in the next <paramref name="step"/> seconds of the cycle.</summary>
    private void EmitOverCycle(float step)
    {
        float length = Duration > 0 ? Duration : 0;
        float from = _cycleTime, to = from + step;
        int due = 0;
        if (length == 0) _cycleTime = 0; // no cycle: the rate alone
        else if (to < length)
        {
            due += BurstsIn(from, to);
            _cycleTime = to;
        }
        else if (Looping)
        {
            due += BurstsIn(from, length);
            to -= length;
            if (to >= length) to %= length; // a step longer than a cycle: the bursts of the skipped cycles are not made up
            due += BurstsIn(0, to);
            _cycleTime = to;
        }
        else
        {
            due += BurstsIn(from, length);
            step = length - from;
            _playing = false;
            _cycleTime = length;
        }
        _rateDebt += Math.Max(0f, EmissionRate) * (double)step;
        int fromRate = (int)(_rateDebt + 1e-6);
        _rateDebt = Math.Max(0, _rateDebt - fromRate);
        Emit(due + fromRate);
    }

    /// <summary>Particles of the bursts at times from <paramref name="from"/> (included) to <paramref name="to"/> (excluded).</summary>
    private int BurstsIn(float from, float to)
    {
        int n = 0;
        var list = Bursts;
        if (list is null) return 0;
        for (int i = 0; i < list.Length; i++)
        {
            float t = list[i].Time;
            if (t >= from && t < to) n += Math.Max(0, list[i].Count);
        }
        return n;
    }

    private void EnsurePool()
    {
        int size = Math.Clamp(MaxParticles, 0, MaxPoolSize);
        if (_pool.Length == size) return;
        Array.Resize(ref _pool, size);
        _count = Math.Min(_count, size);
    }

    private void TellCap()
    {
        if (_toldCap) return;
        _toldCap = true;
        Log.Warning($"PARTICLES: '{SceneObject?.Name}' was asked for more than its {_pool.Length} particles: the rest are not emitted");
    }

    /// <summary>Two axes across the cone and its middle (<see cref="Direction"/>, made unit length).</summary>
    private (Vector3 X, Vector3 Y, Vector3 Z) ConeBasis()
    {
        var z = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var helper = MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var x = Vector3.Normalize(Vector3.Cross(helper, z));
        return (x, Vector3.Cross(z, x), z);
    }

    /// <summary>A number from 0 (included) to 1 (excluded) from the system's own generator (xorshift32).</summary>
    private float NextValue()
    {
        uint x = _random;
        if (x == 0) x = RandomSeed != 0 ? (uint)RandomSeed : (uint)Random.Range(1, int.MaxValue);
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
