namespace Vorn.Engine.UI;

/// <summary>What a font knows of one character at a size and style: whether it has it, and its advance.</summary>
public struct GlyphMetrics
{
    public int Index;
    public int Size;
    public FontStyle Style;
    /// <summary>Horizontal advance in pixels, rounded.</summary>
    public int Advance;
    public int GlyphWidth;
    public int GlyphHeight;
    public bool Found;
}
