using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>A renderer of one sprite.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn.</summary>
    public Sprite sprite;
    /// <summary>The colour the sprite is tinted with.</summary>
    public Color color = Color.White;
}
