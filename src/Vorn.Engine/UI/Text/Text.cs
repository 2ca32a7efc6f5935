using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// A text graphic: its string laid out in its rectangle with a font (the shipped default when none is
/// set), size, style, alignment, overflow rules and line spacing, optionally with rich-text tags. Glyphs
/// are rasterised at the size the screen shows them. A missing font draws nothing and logs once.
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    private Font _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalOverflow _hOverflow = HorizontalOverflow.Wrap;
    private VerticalOverflow _vOverflow = VerticalOverflow.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _loggedNoFont;
    private int _atlasVersion = -1;
    private FontAtlas _atlas;
    private readonly TextLayout _layout = new();
    private TextSettings _lastSettings;
    private static readonly TextLayout Measurer = new();

    /// <summary>The text shown.</summary>
    public string Content { get => _text; set { value ??= ""; if (_text == value) return; _text = value; SetMeshDirty(); } }
    /// <summary>The font; none uses the default font.</summary>
    public Font Font { get => _font; set { if (ReferenceEquals(_font, value)) return; _font = value; _loggedNoFont = false; SetMeshDirty(); } }
    /// <summary>The font size in pixels.</summary>
    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); SetMeshDirty(); } }
    /// <summary>Normal, bold, italic or both.</summary>
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; SetMeshDirty(); } }
    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetMeshDirty(); } }
    /// <summary>Whether lines wrap at the rectangle's width or run past it.</summary>
    public HorizontalOverflow HorizontalOverflow { get => _hOverflow; set { if (_hOverflow == value) return; _hOverflow = value; SetMeshDirty(); } }
    /// <summary>Whether lines past the rectangle's height are cut or shown.</summary>
    public VerticalOverflow VerticalOverflow { get => _vOverflow; set { if (_vOverflow == value) return; _vOverflow = value; SetMeshDirty(); } }
    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; SetMeshDirty(); } }
    /// <summary>Whether tags such as color and size are read.</summary>
    public bool SupportRichText { get => _richText; set { if (_richText == value) return; _richText = value; SetMeshDirty(); } }

    /// <summary>The font the text is drawn with: its own, or the default.</summary>
    public Font EffectiveFont => IsAlive(_font) ? _font : _font is null ? Fonts.Default : null;

    public override Texture2D DrawnTexture
    {
        get
        {
            var f = EffectiveFont;
            return f is null ? UiSystem.WhiteTexture : FontAtlas.For(f).Texture;
        }
    }

    /// <summary>The layout of the last rebuild (lines, caret positions).</summary>
    public TextLayout Layout => _layout;
    internal TextSettings LastSettings => _lastSettings;

    /// <summary>The layout settings this text uses inside rectangle extents.</summary>
    public TextSettings LayoutSettings(Vector2 extents) => LayoutSettings(DrawRect(), extents);

    /// <summary>The layout settings this text uses inside rectangle extents.</summary>
    private TextSettings LayoutSettings(Rect r, Vector2 extents)
    {
        var c = RebuildingCanvas ?? Canvas;
        float scale = c?.ScaleFactor ?? 1f;
        return new TextSettings
        {
            Font = EffectiveFont, FontSize = _fontSize, FontStyle = _fontStyle, Color = Color, RichText = _richText,
            LineSpacing = _lineSpacing, Scale = scale, Rect = new Rect(r.X, r.Y, extents.X, extents.Y), Alignment = _alignment,
            HorizontalOverflow = _hOverflow, VerticalOverflow = _vOverflow,
        };
    }

    /// <summary>Width of the text on one line per line feed (no wrapping).</summary>
    public override float PreferredWidth
    {
        get
        {
            var s = LayoutSettings(Vector2.Zero);
            s.HorizontalOverflow = HorizontalOverflow.Overflow; s.VerticalOverflow = VerticalOverflow.Overflow;
            return Measurer.Populate(_text, s, null) ? Measurer.MaxLineWidth : 0;
        }
    }

    /// <summary>Height of the text wrapped (when wrapping) at the rectangle's width, with no truncation.</summary>
    public override float PreferredHeight
    {
        get
        {
            var r = DrawRect();
            var s = LayoutSettings(new Vector2(r.Width, 0));
            s.VerticalOverflow = VerticalOverflow.Overflow;
            return Measurer.Populate(_text, s, null) ? Measurer.TotalHeight : 0;
        }
    }

    protected override bool NeedsRebuild() => _atlas is not null && _atlas.Version != _atlasVersion;

    protected override void FillMesh(VertexList vh)
    {
        var f = EffectiveFont;
        if (f is null)
        {
            if (!_loggedNoFont) { _loggedNoFont = true; Log.Warning($"FONT: Text '{SceneObject.Name}': its font is missing; nothing is drawn"); }
            return;
        }
        var r = DrawRect();
        var s = LayoutSettings(r, new Vector2(r.Width, r.Height));
        _lastSettings = s;
        _atlas = FontAtlas.For(f);
        _layout.Populate(_text, s, vh);
        _atlasVersion = _atlas.Version;
    }

    /// <summary>Local position of the caret before string index <paramref name="index"/> (its vertical centre).</summary>
    public Vector2 GetCaretPosition(int index) => _layout.CaretPosition(index, _lastSettings);

    /// <summary>The string index nearest to a local point.</summary>
    public int GetIndexAt(Vector2 local) => _layout.IndexAt(local, _lastSettings, _text.Length);
}
