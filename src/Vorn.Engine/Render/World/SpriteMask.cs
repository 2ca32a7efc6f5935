namespace Vorn.Engine;

/// <summary>
/// Marks where sprites may show: where its sprite's alpha is above <see cref="AlphaCutoff"/>, the mask
/// writes <see cref="StencilId"/> into the camera's stencil before the camera's sprites, meshes and
/// particles draw. Sprite renderers with mask interaction 1 show only inside any mask, 2 only outside;
/// meshes and particles compare their material's "_Stencil" with the id.
/// </summary>
public sealed class SpriteMask : Component
{
    internal static readonly EnabledSet<SpriteMask> All = new(8);

    /// <summary>The sprite whose shape is the mask (placed like a sprite renderer's).</summary>
    public Sprite Sprite;
    /// <summary>The alpha a pixel of the sprite must pass to be inside the mask (default 0.2).</summary>
    public float AlphaCutoff = 0.2f;
    /// <summary>The value the mask writes into the stencil (materials' "_Stencil" compare with it; default 1).</summary>
    public int StencilId = 1;

    protected internal override void OnEnabled()
    {
        All.Add(this);
        WorldRenderers.Register();
    }
    protected internal override void OnDisabled() => All.Remove(this);
}
