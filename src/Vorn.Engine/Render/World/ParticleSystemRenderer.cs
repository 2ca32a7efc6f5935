namespace Vorn.Engine;

/// <summary>
/// Draws the particle system on the same object: one camera-facing quad per live particle (its size and
/// colour), with its material's "_MainTex" (none: a soft round dot), blended additively or by alpha, and
/// the material's "_StencilComp" and "_Stencil" against what sprite masks wrote. One draw call per system.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    internal static readonly EnabledSet<ParticleSystemRenderer> All = new(16);

    /// <summary>Whether particles add their light to what is behind (glowing sparks) rather than cover it by their alpha (default true).</summary>
    public bool Additive = true;

    internal ParticleSystem System;

    protected internal override void OnEnabled()
    {
        All.Add(this);
        WorldRenderers.Register();
    }
    protected internal override void OnDisabled() => All.Remove(this);
}
