namespace Vorn.Engine;

/// <summary>
/// Where a particle system's particles live: <see cref="Local"/> ones move with their object (their
/// positions are in the object's space), <see cref="World"/> ones stay where they were emitted.
/// </summary>
public enum ParticleSpace { Local = 0, World = 1 }
