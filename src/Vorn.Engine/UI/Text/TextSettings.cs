namespace Vorn.Engine.UI;

/// <summary>What text layout needs besides the text: font, size, style, colour, box and rules.</summary>
public struct TextSettings
{
    public Font Font;
    public int FontSize;
    public FontStyle FontStyle;
    public Color Color;
    public bool RichText;
    public float LineSpacing;
    /// <summary>Screen pixels per local unit: glyphs are rasterised at the size the screen shows them.</summary>
    public float Scale;
    public Rect Rect;
    public TextAnchor Alignment;
    public HorizontalOverflow HorizontalOverflow;
    public VerticalOverflow VerticalOverflow;
}
