using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Lays text out in a rectangle: rich-text tags (b, i, color, size) when enabled, tabs to stops every four
/// spaces from the line's start, greedy line breaking
/// after spaces and around Chinese characters (or anywhere inside a word that is longer than the line),
/// line spacing, nine alignments, truncation of lines that do not fit. It emits one quad (top-left,
/// top-right, bottom-right, bottom-left) for every character except line feeds and tags, so the vertex
/// list holds four vertices per character; characters without ink get an empty quad at the pen.
/// Layout is linear in the text's length and reuses its working lists.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line height as a multiple of the largest size on the line.</summary>
    public const float LineHeightFactor = 1.15f;
    private const float Ascent = 0.8f, ItalicSlant = 0.2f;

    private struct Ch
    {
        public int Index, Cp, Px, Line;
        public float Adv, Size;
        /// <summary>For a tab: the width of a tab stop (four spaces); its advance reaches the next stop.</summary>
        public float TabStop;
        public FontAtlas.Glyph Glyph;
        public Color32 Color;
        public bool Italic, BreakAfter, Space;
        public float X;
    }

    public struct LineInfo
    {
        public int StartChar, EndChar; // [start, end) into the characters
        public float Width, Height, Top, MaxSize;
    }

    private Ch[] _chars = new Ch[64];
    private int _charCount;
    private readonly List<LineInfo> _lines = new(8);
    private readonly List<float> _styleSizes = new(4);
    private readonly List<Color32> _styleColors = new(4);

    public IReadOnlyList<LineInfo> Lines => _lines;
    public int CharacterCount => _charCount;
    /// <summary>Lines shown after truncation.</summary>
    public int VisibleLineCount { get; private set; }
    public float TotalHeight { get; private set; }
    public float MaxLineWidth { get; private set; }

    /// <summary>Lays out the text; fills <paramref name="vh"/> with its quads when given. Returns false when the font is missing.</summary>
    public bool Populate(string text, in TextSettings s, VertexList vh)
    {
        _charCount = 0;
        _lines.Clear();
        VisibleLineCount = 0; TotalHeight = 0; MaxLineWidth = 0;
        text ??= "";
        if (!EngineObject.IsAlive(s.Font)) return false;
        var atlas = FontAtlas.For(s.Font);
        float scale = s.Scale > 0 ? s.Scale : 1f;
        bool baseBold = FontExtensions.IsBold(s.FontStyle), baseItalic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int basePx = PixelSize(s.FontSize, scale);
        atlas.Prepare(text, basePx, baseBold);

        // 1. Characters with their style.
        int boldDepth = 0, italicDepth = 0;
        _styleSizes.Clear(); _styleColors.Clear();
        Color32 baseColor = s.Color;
        for (int i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, out int end, ref boldDepth, ref italicDepth)) { i = end; continue; }
            int index = i;
            int cp = FontAtlas.CodePoint(text, ref i);
            float size = _styleSizes.Count > 0 ? _styleSizes[^1] : s.FontSize;
            int px = size == s.FontSize ? basePx : PixelSize(size, scale);
            bool bold = baseBold || boldDepth > 0;
            var g = cp == '\n' ? default : atlas.Get(cp, px, bold);
            if (_charCount == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
            ref var c = ref _chars[_charCount++];
            c = default;
            c.Index = index; c.Cp = cp; c.Px = px; c.Size = size; c.Glyph = g;
            c.Adv = g.Advance / scale;
            if (cp == '\t') c.TabStop = c.Adv = TabAdvance(atlas, px, bold) / scale;
            c.Color = _styleColors.Count > 0 ? _styleColors[^1] : baseColor;
            c.Italic = baseItalic || italicDepth > 0;
            c.Space = cp is ' ' or '\t';
        }
        for (int i = 0; i < _charCount; i++)
        {
            bool cjkHere = IsWide(_chars[i].Cp), cjkNext = i + 1 < _charCount && IsWide(_chars[i + 1].Cp);
            _chars[i].BreakAfter = _chars[i].Space || cjkHere || cjkNext || _chars[i].Cp == '-';
        }

        // 2. Lines.
        bool wrap = s.HorizontalOverflow == HorizontalOverflow.Wrap && s.Rect.Width > 0;
        float maxW = s.Rect.Width;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < _charCount; i++)
        {
            ref var c = ref _chars[i];
            if (c.Cp == '\n') { EndLine(lineStart, i, s.FontSize); lineStart = i + 1; lastBreak = -1; x = 0; continue; }
            ToTabStop(ref c, x);
            if (wrap && x + c.Adv > maxW + 0.01f && i > lineStart && !c.Space)
            {
                int cut = lastBreak >= lineStart ? lastBreak + 1 : i;
                EndLine(lineStart, cut, s.FontSize);
                lineStart = cut; lastBreak = -1;
                x = 0;
                for (int k = cut; k < i; k++)
                {
                    ToTabStop(ref _chars[k], x);
                    _chars[k].X = x;
                    x += _chars[k].Adv;
                    if (_chars[k].BreakAfter) lastBreak = k;
                }
                ToTabStop(ref c, x);
            }
            c.X = x;
            x += c.Adv;
            if (c.BreakAfter) lastBreak = i;
        }
        EndLine(lineStart, _charCount, s.FontSize);

        // 3. Vertical extent, truncation.
        float total = 0;
        int visible = 0;
        for (int l = 0; l < _lines.Count; l++)
        {
            float h = _lines[l].Height * (l == 0 ? 1f : s.LineSpacing);
            if (s.VerticalOverflow == VerticalOverflow.Truncate && total + h > s.Rect.Height + 0.5f) break;
            var li = _lines[l]; li.Top = -total; _lines[l] = li;
            total += h;
            visible++;
        }
        VisibleLineCount = visible;
        TotalHeight = total;
        for (int l = 0; l < _lines.Count; l++) MaxLineWidth = Math.Max(MaxLineWidth, _lines[l].Width);
        if (vh is null) return true;

        // 4. Quads.
        var r = s.Rect;
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row == 0 ? r.YMax : row == 1 ? r.Center.Y + total / 2 : r.YMin + total;
        for (int l = 0; l < visible; l++)
        {
            var li = _lines[l];
            float lx = col == 0 ? r.XMin : col == 1 ? r.Center.X - li.Width / 2 : r.XMax - li.Width;
            float lineTop = top + li.Top - (li.Height * (l == 0 ? 1f : s.LineSpacing) - li.Height);
            float baseline = lineTop - (LineHeightFactor - 1f) / 2 * li.MaxSize - Ascent * li.MaxSize;
            for (int i = li.StartChar; i < li.EndChar; i++)
            {
                ref var c = ref _chars[i];
                if (c.Cp == '\n') continue;
                EmitQuad(vh, atlas, c, lx + c.X, baseline, scale);
            }
        }
        return true;
    }

    private void EndLine(int start, int end, float defaultSize)
    {
        float w = 0, size = 0;
        int lastInk = end - 1;
        while (lastInk >= start && (_chars[lastInk].Space || _chars[lastInk].Cp == '\n')) lastInk--;
        for (int i = start; i < end; i++)
        {
            if (_chars[i].Cp == '\n') continue;
            size = Math.Max(size, _chars[i].Size);
            _chars[i].Line = _lines.Count;
        }
        if (lastInk >= start) w = _chars[lastInk].X + _chars[lastInk].Adv;
        if (size <= 0) size = _styleSizes.Count > 0 ? _styleSizes[^1] : defaultSize;
        _lines.Add(new LineInfo { StartChar = start, EndChar = end, Width = w, Height = size * LineHeightFactor, MaxSize = size });
    }

    private static void EmitQuad(VertexList vh, FontAtlas atlas, in Ch c, float penX, float baseline, float scale)
    {
        var g = c.Glyph;
        if (g.Width <= 0 || g.Height <= 0)
        {
            var pen = new Vector3(penX, baseline, 0);
            var uv = MeshVertex.Default.Uv0;
            vh.AddQuad(c.Color, pen, uv, pen, uv, pen, uv, pen, uv);
            return;
        }
        float emTop = baseline + Ascent * c.Size;
        float x0 = penX + g.OffsetX / scale, x1 = x0 + g.Width / scale;
        float y1 = emTop - g.OffsetY / scale, y0 = y1 - g.Height / scale;
        float slant0 = 0, slant1 = 0;
        if (c.Italic) { slant1 = (y1 - baseline) * ItalicSlant; slant0 = (y0 - baseline) * ItalicSlant; }
        var r = atlas.UvOf(g);
        vh.AddQuad(c.Color,
            new Vector3(x0 + slant1, y1, 0), new Vector4(r.X, r.W, 0, 0),
            new Vector3(x1 + slant1, y1, 0), new Vector4(r.Z, r.W, 0, 0),
            new Vector3(x1 + slant0, y0, 0), new Vector4(r.Z, r.Y, 0, 0),
            new Vector3(x0 + slant0, y0, 0), new Vector4(r.X, r.Y, 0, 0));
    }

    /// <summary>The local position of the caret before the character at string index <paramref name="index"/> (at the end past the last): x, and the line's baseline y offset from the top.</summary>
    public Vector2 CaretPosition(int index, in TextSettings s)
    {
        if (_lines.Count == 0) return new Vector2(s.Rect.XMin, s.Rect.YMax);
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row == 0 ? s.Rect.YMax : row == 1 ? s.Rect.Center.Y + TotalHeight / 2 : s.Rect.YMin + TotalHeight;
        int ci = 0;
        while (ci < _charCount && _chars[ci].Index < index) ci++;
        int line = ci < _charCount ? _chars[ci].Line : _lines.Count - 1;
        if (ci == _charCount && _charCount > 0 && _chars[_charCount - 1].Cp == '\n') line = _lines.Count - 1;
        var li = _lines[Math.Clamp(line, 0, _lines.Count - 1)];
        float lx = col == 0 ? s.Rect.XMin : col == 1 ? s.Rect.Center.X - li.Width / 2 : s.Rect.XMax - li.Width;
        float x = ci < _charCount && _chars[ci].Line == line ? _chars[ci].X
            : li.EndChar > li.StartChar ? _chars[li.EndChar - 1].X + _chars[li.EndChar - 1].Adv : 0;
        return new Vector2(lx + x, top + li.Top - li.Height / 2);
    }

    /// <summary>The string index whose caret position is nearest to a local point.</summary>
    public int IndexAt(Vector2 local, in TextSettings s, int textLength)
    {
        if (_charCount == 0) return 0;
        int best = textLength;
        float bestD = float.MaxValue;
        for (int i = 0; i <= _charCount; i++)
        {
            int idx = i < _charCount ? _chars[i].Index : textLength;
            var p = CaretPosition(idx, s);
            float d = MathF.Abs(p.X - local.X) + MathF.Abs(p.Y - local.Y) * 4;
            if (d < bestD) { bestD = d; best = idx; }
        }
        return best;
    }

    /// <summary>A tab at pen position x advances to the next tab stop of its line.</summary>
    private static void ToTabStop(ref Ch c, float x)
    {
        if (c.TabStop > 0) c.Adv = c.TabStop - x % c.TabStop;
    }

    private static int PixelSize(float size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, FontAtlas.MaxPixelSize);

    private static float TabAdvance(FontAtlas atlas, int px, bool bold)
    {
        var space = atlas.Get(' ', px, bold);
        return Math.Max(1, space.Advance) * 4;
    }

    /// <summary>Chinese, Japanese and Korean characters and full-width forms: a line may break on either side.</summary>
    private static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xAC00 && cp <= 0xD7AF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF;

    /// <summary>Reads a supported tag at <paramref name="start"/>; false leaves '&lt;' an ordinary character.</summary>
    private bool TryTag(string t, int start, out int end, ref int bold, ref int italic)
    {
        // A tag holds no '<': the scan stops at the next one, so a text of many '<' is read in one pass.
        int close = t.AsSpan(start + 1).IndexOfAny('<', '>');
        end = close < 0 ? -1 : start + 1 + close;
        if (end < 0 || t[end] != '>') return false;
        var tag = t.AsSpan(start + 1, end - start - 1);
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "i": italic++; return true;
            case "/i": if (italic > 0) italic--; return true;
            case "/color": if (_styleColors.Count > 0) _styleColors.RemoveAt(_styleColors.Count - 1); return true;
            case "/size": if (_styleSizes.Count > 0) _styleSizes.RemoveAt(_styleSizes.Count - 1); return true;
        }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"').ToString();
            if (!Color.TryParse(v, out var c)) return false;
            _styleColors.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!float.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) || sz <= 0) return false;
            _styleSizes.Add(sz);
            return true;
        }
        return false;
    }
}
