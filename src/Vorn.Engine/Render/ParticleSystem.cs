namespace Vorn.Engine;

/// <summary>A particle system; its simulation speed is kept here, and its renderer sits beside it.</summary>
public sealed class ParticleSystem : Renderer
{
    public float simulationSpeed = 1f;
}
