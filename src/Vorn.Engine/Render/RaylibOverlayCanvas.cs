using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Vorn.Engine;

/// <summary>The overlay drawn with raylib's built-in font into whatever target is being drawn.</summary>
internal sealed class RaylibOverlayCanvas : IOverlayCanvas
{
    public int MeasureText(string text, int fontSize) => Raylib.MeasureText(text, fontSize);

    public void FillRect(int x, int y, int width, int height, OverlayColor c)
        => Raylib.DrawRectangle(x, y, width, height, new Color(c.R, c.G, c.B, c.A));

    public unsafe void DrawText(byte[] utf8, int x, int y, int fontSize, OverlayColor c)
    {
        fixed (byte* p = utf8) Raylib.DrawText((sbyte*)p, x, y, fontSize, new Color(c.R, c.G, c.B, c.A));
    }
}
