using Color32 = Vorn.Engine.Color32;
namespace Vorn.Engine;

/// <summary>What the debug overlay needs from a drawing surface: measure and draw a line of text, fill a rectangle.</summary>
public interface IOverlayCanvas
{
    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    int MeasureText(string text, int fontSize);

    void FillRect(int x, int y, int width, int height, Color32 color);

    /// <summary>Draws zero-terminated UTF-8 text with its top-left corner at (x, y).</summary>
    void DrawText(byte[] utf8, int x, int y, int fontSize, Color32 color);
}
