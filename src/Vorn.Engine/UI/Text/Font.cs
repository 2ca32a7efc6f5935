namespace Vorn.Engine.UI;

/// <summary>
/// A font as an asset: its TTF/OTF file bytes and its list of names (the first is its own; the others
/// name fonts to fall back on for characters it lacks). Text drawing prepares glyphs from it on demand.
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] fileData, IEnumerable<string> fallbackNames = null)
    {
        Name = name ?? "";
        FileData = fileData ?? throw new ArgumentNullException(nameof(fileData));
        FontNames = [Name, .. fallbackNames ?? []];
    }

    /// <summary>The glyph atlas of this font, made on first use (text layout asks for it for every text it lays out).</summary>
    internal FontAtlas Atlas;

    /// <summary>The font file's bytes.</summary>
    public byte[] FileData { get; }

    /// <summary>The font's list of names: its own first, then its fallbacks in order.</summary>
    public string[] FontNames { get; set; }
}
