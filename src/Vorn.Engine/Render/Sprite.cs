using System.Numerics;

namespace Vorn.Engine;

/// <summary>A region of a texture drawn as one picture: its rectangle in pixels, pivot, scale and slicing border.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>The default pixels per world unit (100).</summary>
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : DefaultPixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite of a whole texture with its pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Name = texture.Name };

    /// <summary>The texture the sprite cuts from.</summary>
    public Texture2D Texture { get; }
    /// <summary>Pixels of the texture, origin at its bottom-left.</summary>
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }
    /// <summary>How many of the sprite's pixels make one world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Slicing border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
}
