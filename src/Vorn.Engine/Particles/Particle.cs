using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// One live particle of a <see cref="ParticleSystem"/>: where it is and how it moves (in the system's
/// simulation space), its age and lifetime in seconds, and the size and colour it has now.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
