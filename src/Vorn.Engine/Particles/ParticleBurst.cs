namespace Vorn.Engine;

/// <summary>A number of particles a <see cref="ParticleSystem"/> emits at once, at a time into each of its cycles.</summary>
public struct ParticleBurst(float time, int count)
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time = time;
    /// <summary>Particles emitted at that time.</summary>
    public int Count = count;
}
