using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The window's drawing area measured twice: in the window system's units, which the pointer counts in
/// (<see cref="Width"/> × <see cref="Height"/>), and in framebuffer pixels, which frames are drawn in and
/// <see cref="Screen"/> reports (<see cref="PixelWidth"/> × <see cref="PixelHeight"/>). They differ on
/// high-DPI screens; both are the window's real size even when the window system made it smaller than asked.
/// </summary>
internal readonly record struct WindowArea(int Width, int Height, int PixelWidth, int PixelHeight)
{
    /// <summary>Whether both sizes are known (a minimised window reports nothing).</summary>
    public bool IsKnown => Width > 0 && Height > 0 && PixelWidth > 0 && PixelHeight > 0;

    /// <summary>A pointer position in the window (top-left origin, window units) as a screen position (bottom-left origin, pixels).</summary>
    public Vector2 ToScreen(Vector2 windowPoint)
    {
        float sx = (float)PixelWidth / Math.Max(1, Width), sy = (float)PixelHeight / Math.Max(1, Height);
        return new Vector2(windowPoint.X * sx, PixelHeight - windowPoint.Y * sy);
    }
}
