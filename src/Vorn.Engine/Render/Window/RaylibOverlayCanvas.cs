using System.Numerics;
using System.Text;
using Raylib_cs;
using Vorn.Engine.UI;

using Rectangle = Raylib_cs.Rectangle;

namespace Vorn.Engine;

/// <summary>
/// The overlay drawn into whatever target is being drawn, with the UI's default font and its fallbacks (so
/// Chinese log lines show), from that font's glyph atlas; raylib's built-in font when the UI's fonts are
/// missing. The atlas's GPU copy comes from the <see cref="GpuResources"/>, updated only when it gained glyphs.
/// </summary>
internal sealed class RaylibOverlayCanvas : IOverlayCanvas
{
    private readonly GpuResources _gpu;

    public RaylibOverlayCanvas(GpuResources gpu) => _gpu = gpu;

    public int MeasureText(string text, int fontSize)
    {
        if (Atlas() is not { } atlas) return Raylib.MeasureText(text, fontSize);
        atlas.Prepare(text, fontSize, false);
        float width = 0;
        for (int i = 0; i < text.Length; i++) width += atlas.Get(FontAtlas.CodePoint(text, ref i), fontSize, false).Advance;
        return (int)MathF.Ceiling(width);
    }

    public void FillRect(int x, int y, int width, int height, Color32 c)
        => Raylib.DrawRectangle(x, y, width, height, new Raylib_cs.Color(c.R, c.G, c.B, c.A));

    public unsafe void DrawText(byte[] utf8, int x, int y, int fontSize, Color32 c)
    {
        var color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        if (Atlas() is not { } atlas)
        {
            fixed (byte* p = utf8) Raylib.DrawText((sbyte*)p, x, y, fontSize, color);
            return;
        }
        // Every glyph first (rasterising may grow the atlas), then the texture, then the quads.
        for (var rest = Text(utf8); Rune.DecodeFromUtf8(rest, out var r, out int n) is var s && n > 0; rest = rest[n..])
            atlas.Get(s == System.Buffers.OperationStatus.Done ? r.Value : '?', fontSize, false);
        var texture = _gpu.Texture(atlas.Texture);
        float pen = x;
        for (var rest = Text(utf8); Rune.DecodeFromUtf8(rest, out var r, out int n) is var s && n > 0; rest = rest[n..])
        {
            var g = atlas.Get(s == System.Buffers.OperationStatus.Done ? r.Value : '?', fontSize, false);
            if (g.Found && g.Width > 0)
                Raylib.DrawTexturePro(texture, new Rectangle(g.X, g.Y, g.Width, g.Height),
                    new Rectangle(pen + g.OffsetX, y + g.OffsetY, g.Width, g.Height), Vector2.Zero, 0, color);
            pen += g.Advance;
        }
    }

    private static FontAtlas Atlas() => Fonts.Default is { } font ? FontAtlas.For(font) : null;

    /// <summary>The text up to its terminating zero.</summary>
    private static ReadOnlySpan<byte> Text(byte[] utf8)
    {
        int end = Array.IndexOf(utf8, (byte)0);
        return end < 0 ? utf8 : utf8.AsSpan(0, end);
    }
}
