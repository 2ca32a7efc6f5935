namespace Vorn.Engine.UI;

/// <summary>Glyph information from a font at a size and style, as text layout code asks for it.</summary>
public static class FontExtensions
{
    /// <summary>The largest glyph size in pixels the rasteriser is asked for; texts clamp to it, PrepareGlyphs refuses more.</summary>
    public const int MaxGlyphSize = FontAtlas.MaxPixelSize;

    /// <summary>Prepares the glyphs of <paramref name="text"/> at a size and style; a size past 512 is an error.</summary>
    public static void PrepareGlyphs(this Font font, string text, int size = 14, FontStyle style = FontStyle.Normal)
    {
        if (!EngineObject.IsAlive(font) || size <= 0) return;
        FontAtlas.For(font).Prepare(text, size, IsBold(style));
    }

    /// <summary>Whether the font (or a fallback) has the character, and its rounded advance at the size and style.</summary>
    public static bool TryGetGlyph(this Font font, char ch, out GlyphMetrics info, int size = 14, FontStyle style = FontStyle.Normal)
        => font.TryGetCodePointGlyph(ch, out info, size, style);

    /// <summary>As <see cref="TryGetGlyph"/> for a code point, one outside the basic plane too.</summary>
    public static bool TryGetCodePointGlyph(this Font font, int codePoint, out GlyphMetrics info, int size = 14, FontStyle style = FontStyle.Normal)
    {
        info = new GlyphMetrics { Index = codePoint, Size = size, Style = style };
        if (!EngineObject.IsAlive(font) || size <= 0) return false;
        var g = FontAtlas.For(font).Get(codePoint, Math.Min(size, FontAtlas.MaxPixelSize), IsBold(style));
        info.Advance = (int)MathF.Round(g.Advance);
        info.GlyphWidth = g.Width;
        info.GlyphHeight = g.Height;
        info.Found = g.Found;
        return g.Found;
    }

    internal static bool IsBold(FontStyle s) => s is FontStyle.Bold or FontStyle.BoldAndItalic;
}
