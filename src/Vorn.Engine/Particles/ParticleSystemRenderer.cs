namespace Vorn.Engine;

/// <summary>The renderer of the particle system on the same object.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
}
