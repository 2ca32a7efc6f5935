
namespace Vorn.Engine;

/// <summary>
/// A renderer of one sprite: a quad of the sprite's size (its rectangle over its pixels per unit), placed
/// at the sprite's pivot on the object's transform (x right, y up, facing −z), tinted by <see cref="Color"/>.
/// Flipping mirrors the picture about the pivot, as a negative scale would.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    internal static readonly EnabledSet<SpriteRenderer> All = new(64);

    /// <summary>The sprite drawn.</summary>
    public Sprite Sprite;
    /// <summary>The colour the sprite is tinted with.</summary>
    public Color Color = Color.White;
    /// <summary>Whether the sprite is mirrored left to right (about its pivot).</summary>
    public bool FlipX;
    /// <summary>Whether the sprite is mirrored top to bottom (about its pivot).</summary>
    public bool FlipY;

    /// <summary>Whether this renderer said it has no texture to draw (it says so once).</summary>
    internal bool ToldNoTexture;

    protected internal override void OnEnabled()
    {
        All.Add(this);
        WorldRenderers.Register();
    }
    protected internal override void OnDisabled() => All.Remove(this);
}
