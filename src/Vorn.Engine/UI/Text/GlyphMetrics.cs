namespace Vorn.Engine.UI;

/// <summary>What a font knows of one character at a size and style: whether it has it, and its advance.</summary>
public struct GlyphMetrics
{
    /// <summary>The glyph's index in the font.</summary>
    public int Index;
    /// <summary>The font size the metrics are for.</summary>
    public int Size;
    /// <summary>The font style the metrics are for.</summary>
    public FontStyle Style;
    /// <summary>Horizontal advance in pixels, rounded.</summary>
    public int Advance;
    /// <summary>The glyph's width in pixels.</summary>
    public int GlyphWidth;
    /// <summary>The glyph's height in pixels.</summary>
    public int GlyphHeight;
    /// <summary>Whether the font has the character.</summary>
    public bool Found;
}
