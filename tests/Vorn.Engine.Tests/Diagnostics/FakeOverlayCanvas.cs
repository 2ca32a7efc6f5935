/*
 * Stands in for the window in the overlay tests: it measures text by simple arithmetic and keeps
 * each call's arguments for the assertions. DrawCalls goes up on every draw, recorded or not, so
 * tests that must not allocate can still count.
 */
using Color32 = Vorn.Engine.Color32;
using System.Text;

namespace Vorn.Engine.Tests.Diagnostics;

/// <summary>A canvas with a fixed-width font (six pixels a character at size 10) that records what is drawn.</summary>
public sealed class FakeOverlayCanvas : IOverlayCanvas
{
    public readonly record struct TextCall(string Text, int X, int Y, int FontSize, Color32 Color);
    public readonly record struct RectCall(int X, int Y, int Width, int Height, Color32 Color);

    public readonly List<TextCall> Texts = new();
    public readonly List<RectCall> Rects = new();

    /// <summary>Off: draw calls are only counted (recording would allocate).</summary>
    public bool Recording { get; set; } = true;
    public int DrawCalls { get; private set; }

    /// <summary>
    /// The division comes last and truncates: "started" at size 10 is 7 * 6 * 10 / 10 = 42 pixels,
    /// and one character at size 12 is 7.
    /// </summary>
    public static int Width(string text, int fontSize) => text.Length * 6 * fontSize / 10;

    public int MeasureText(string text, int fontSize) => Width(text, fontSize);

    public void FillRect(int x, int y, int width, int height, Color32 color)
    {
        DrawCalls++;
        if (Recording) Rects.Add(new RectCall(x, y, width, height, color));
    }

    public void DrawText(byte[] utf8, int x, int y, int fontSize, Color32 color)
    {
        DrawCalls++;
        // Only the bytes before the first zero are the text, so a caller may pass a longer, reused
        // buffer.
        int end = Array.IndexOf(utf8, (byte)0);
        Assert.True(end >= 0, "text handed to a native font call must end with a zero");
        if (Recording) Texts.Add(new TextCall(Encoding.UTF8.GetString(utf8, 0, end), x, y, fontSize, color));
    }

    public void Clear()
    {
        // Clears the record and the count together, but leaves Recording as it is.
        Texts.Clear();
        Rects.Clear();
        DrawCalls = 0;
    }
}
