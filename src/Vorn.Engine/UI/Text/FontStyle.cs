namespace Vorn.Engine.UI;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalOverflow { Wrap = 0, Overflow = 1 }
public enum VerticalOverflow { Truncate = 0, Overflow = 1 }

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
