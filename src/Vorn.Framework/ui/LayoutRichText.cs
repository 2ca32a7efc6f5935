using System.Numerics;
using System.Text;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// A paragraph of text runs and UI objects (icons, buttons, images) laid out in lines of the rectangle's
/// width. The component cuts the text into lines itself, measuring every character with the font's
/// advances at the template's size and the run's style, and makes one text object per line piece from
/// the template text (each set to overflow freely with exactly its measured width); objects handed to
/// <see cref="AddObject"/> take their place in the line as they are. <see cref="UpdateLayout"/> places
/// everything line by line with the alignment and reports the paragraph's size. Rich tags open at a line
/// break are closed at the end of the piece and opened again in the next, so every piece is balanced.
/// </summary>
/// <remarks>
/// A word is a run of ASCII letters and digits: a word that reaches the line's end moves on whole to the next
/// line when the line has a place to break before it, and is cut where it meets the edge when it has none; any
/// other character may end a line. The
/// paragraph is bounded by <see cref="MaxRunLength"/>, <see cref="MaxObjects"/> and <see cref="MaxCallbackNesting"/>.
/// </remarks>
public sealed class LayoutRichText : Component
{
    /// <summary>Told every text object an <see cref="AddText"/> call makes, once it is in its line.</summary>
    public delegate void AddTextDelegate(SceneObject textObj);

    /// <summary>How one run of text looks: style, colour, shadow, outline and a minimum width.</summary>
    public sealed class TextAttr
    {
        /// <summary>Apply <see cref="fontStyle"/>.</summary>
        public bool hasStyle;
        /// <summary>The style the run is measured and shown in: 0 normal, 1 bold, 2 italic, 3 bold and italic.</summary>
        public FontStyle fontStyle = FontStyle.Normal;
        /// <summary>Apply <see cref="color"/>.</summary>
        public bool hasColor;
        /// <summary>The run's text colour.</summary>
        public Color color = new(1, 1, 1, 1);
        /// <summary>Offset of a drop shadow; (0, 0) means none.</summary>
        public Vector2 shadowDistance;
        /// <summary>The drop shadow's colour.</summary>
        public Color shadowColor = new(0, 0, 0, 1);
        /// <summary>Outline distance in both axes; 0 means none.</summary>
        public int outlineSize;
        /// <summary>The outline's colour.</summary>
        public Color outlineColor = new(1, 1, 1, 1);
        /// <summary>The run's least total advance: what the text leaves free is kept by an empty spacer.</summary>
        public float width;
    }

    /// <summary>One line: the sum of its objects' widths, its tallest object's height and its objects in placement order.</summary>
    public sealed class LineInfo
    {
        public float width;
        public float height;
        public List<SceneObject> objects = new();
    }

    /// <summary>A tab reaches the next multiple of this many spaces.</summary>
    private const int SpacesPerTab = 4;

    /// <summary>The most objects a paragraph holds (text pieces, spacers and added objects): past it the paragraph stops, with one error, until <see cref="Clear"/>.</summary>
    public const int MaxObjects = 5000;

    /// <summary>The most characters one <see cref="AddText"/> run lays out: the rest of a longer run is dropped, with an error.</summary>
    public const int MaxRunLength = 100_000;

    /// <summary>The most levels add-text callbacks may add text within each other: deeper, the paragraph stops, with one error, until <see cref="Clear"/>.</summary>
    public const int MaxCallbackNesting = 8;

    // ---- fields, in the order of the data model ----

    /// <summary>The text template copied for every piece: font, size, style and the rich-text option (a saved value).</summary>
    internal Text _textPrefab;
    internal bool _needUpdate;
    internal float _freeWidth;
    internal float _workingWidth;
    internal int _lineIndex;
    internal LineInfo[] _lineInfos;
    internal Vector2 _size;
    /// <summary>Where the paragraph sits in the rectangle: 0 upper left … 8 lower right, as a text's alignment.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Vertical gap added before every line (the first too) and counted between lines in the height.</summary>
    public float lineSpacing;
    /// <summary>True: every line shows; false: the lines that do not fit in the rectangle's height are hidden.</summary>
    public bool overflow = true;

    /// <summary>The line builder, lent to one AddText call at a time (a callback may add text again).</summary>
    private StringBuilder _line = new(64);

    /// <summary>Objects in the lines since the last <see cref="Clear"/>.</summary>
    private int _objectCount;
    /// <summary>Add-text callbacks running now, each within the one before.</summary>
    private int _callbackNesting;
    /// <summary>A limit was met or a callback failed: nothing more is added until <see cref="Clear"/>.</summary>
    private bool _stopped;

    /// <summary>The size of the laid-out paragraph (as of the last layout).</summary>
    public Vector2 Size => _size;
    /// <summary>The width of the laid-out paragraph: its widest shown line.</summary>
    public float Width => _size.X;
    /// <summary>The height of the laid-out paragraph: its shown lines and the spacing between them.</summary>
    public float Height => _size.Y;

    private RectTransform Rect => Transform as RectTransform;

    protected override void OnFrame()
    {
        if (_needUpdate) UpdateLayout();
    }

    // ---- lines ----

    /// <summary>Takes the line width from the rectangle when it has none yet, and starts a line when the current one is full.</summary>
    private void CalcLayoutWidth()
    {
        if (_workingWidth <= 0) _workingWidth = Rect?.Size.X ?? 0;
        if (_freeWidth <= 0) AddNewLine();
        if (_lineInfos is null)
        {
            _lineIndex = 0;
            ResizeLineInfo(1);
        }
    }

    /// <summary>Starts a new line.</summary>
    public void AddNewLine()
    {
        if (_stopped) return;
        _freeWidth = _workingWidth;
        _lineIndex++;
        if (_lineInfos is null)
        {
            _lineIndex = 0;
            ResizeLineInfo(1);
        }
        else if (_lineIndex >= _lineInfos.Length)
        {
            ResizeLineInfo(_lineInfos.Length + 2);
        }
    }

    private void ResizeLineInfo(int length)
    {
        int old = _lineInfos?.Length ?? 0;
        Array.Resize(ref _lineInfos, length);
        for (int i = old; i < length; i++) _lineInfos[i] = new LineInfo();
    }

    private static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    // ---- objects ----

    /// <summary>Puts a UI object at the end of the current line (on a new line when it does not fit); it becomes the paragraph's child.</summary>
    public void AddObject(SceneObject uiObject)
    {
        if (_stopped || !EngineObject.IsAlive(uiObject) || uiObject.Transform is not RectTransform rt) return;
        if (_objectCount >= MaxObjects)
        {
            Stop($"it holds {MaxObjects} objects, the most a paragraph may");
            return;
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t != rt) continue;
            Log.Warning($"LayoutRichText '{SceneObject.Name}': AddObject cannot take '{uiObject.Name}', which holds the paragraph");
            return;
        }
        CalcLayoutWidth();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SetParent(Transform, false);
        var size = rt.Size;
        if (size.X >= _freeWidth && !Approximately(_freeWidth, _workingWidth)) AddNewLine();
        _needUpdate = true;
        _freeWidth -= size.X;
        _objectCount++;
        var line = _lineInfos[_lineIndex];
        line.objects.Add(uiObject);
        line.width += size.X;
        if (line.height < size.Y) line.height = size.Y;
    }

    // ---- text ----

    /// <summary>Adds a run of text: cut into lines at the line width, one text object per piece.</summary>
    public void AddText(string text, TextAttr textAttr = null, AddTextDelegate delegateAddText = null)
    {
        if (_stopped || !EngineObject.IsAlive(_textPrefab)) return;
        if (_callbackNesting > MaxCallbackNesting)
        {
            Stop($"add-text callbacks add text within each other more than {MaxCallbackNesting} levels deep");
            return;
        }
        CalcLayoutWidth();
        text ??= "";
        if (text.Length > MaxRunLength)
        {
            int keep = char.IsHighSurrogate(text[MaxRunLength - 1]) ? MaxRunLength - 1 : MaxRunLength;
            Log.Error($"UI: LayoutRichText '{SceneObject.Name}': a run of {text.Length} characters is longer than the {MaxRunLength} a run may have: the rest is dropped");
            text = text[..keep];
        }
        var font = _textPrefab.EffectiveFont;
        var style = textAttr is { hasStyle: true } ? textAttr.fontStyle : _textPrefab.FontStyle;
        int size = _textPrefab.FontSize;
        font?.PrepareGlyphs(text, Math.Min(size, FontExtensions.MaxGlyphSize), style); // measured as texts draw: clamped

        var b = _line ?? new StringBuilder(64);
        _line = null;
        try { CutLines(text, textAttr, delegateAddText, b, font, size, style); }
        finally { _line = b; }
    }

    private void CutLines(string text, TextAttr textAttr, AddTextDelegate delegateAddText, StringBuilder b, Font font, int size, FontStyle style)
    {
        float remaining = textAttr?.width ?? 0;
        bool rich = _textPrefab.SupportRichText;
        b.Clear();
        string tagOpen = "";
        float lineW = 0, breakW = 0;
        int breakLen = 0;
        int nextGt = 0; // where the first '>' after the current place is (-1: there is none), found once for every '<' before it
        for (int a = 0; a < text.Length; a++)
        {
            if (_stopped) return;
            char ch = text[a];
            if (rich && ch == '<' && a + 2 < text.Length)
            {
                if (nextGt >= 0 && nextGt <= a) nextGt = text.IndexOf('>', a + 1);
                int e = nextGt;
                if (e >= 0)
                {
                    tagOpen = text[a + 1] == '/' ? "" : text.Substring(a, e - a + 1);
                    b.Append(text, a, e - a + 1);
                    a = e;
                    continue;
                }
            }
            if (ch == '\n')
            {
                if (tagOpen.Length > 0) b.Append(GetTagClose(tagOpen));
                AddTextObject(b.ToString(), lineW, textAttr, delegateAddText);
                if (_freeWidth >= _workingWidth) AddWidthText(0);
                AddNewLine();
                b.Clear();
                b.Append(tagOpen);
                lineW = 0; breakLen = 0; breakW = 0;
                continue;
            }

            // One character: a surrogate pair is measured and kept as one.
            int len = char.IsHighSurrogate(ch) && a + 1 < text.Length && char.IsLowSurrogate(text[a + 1]) ? 2 : 1;
            int adv = ch == '\t' ? TabAdvance(font, size, style, lineW) : Advance(font, text, a, len, size, style);
            bool word = IsLetterOrDigit(ch);
            if (lineW + adv >= _freeWidth && !LineIsEmpty(lineW))
            {
                if (breakLen > 0 && a > 0 && word && IsLetterOrDigit(text[a - 1]))
                {
                    // Word wrap: the line ends after the last break; the started word moves on.
                    var l = b.ToString(0, breakLen);
                    b.Remove(0, breakLen);
                    if (rich && OpenTagAtEnd(l) is { } t)
                    {
                        l += GetTagClose(t);
                        b.Insert(0, t);
                    }
                    AddTextObject(l, breakW, textAttr, delegateAddText);
                    AddNewLine();
                    lineW -= breakW;
                    breakLen = 0;
                    breakW = 0;
                }
                else
                {
                    if (tagOpen.Length > 0) b.Append(GetTagClose(tagOpen));
                    AddTextObject(b.ToString(), lineW, textAttr, delegateAddText);
                    AddNewLine();
                    b.Clear();
                    b.Append(tagOpen);
                    breakW = 0; breakLen = 0; lineW = 0;
                    if (ch == ' ' && a + 1 < text.Length && text[a + 1] != ' ') continue;
                }
            }
            b.Append(text, a, len);
            a += len - 1;
            lineW += adv;
            if (!word)
            {
                breakLen = b.Length;
                breakW = lineW;
            }
            if (remaining > 0) remaining -= adv;
        }
        if (b.Length > 0) AddTextObject(b.ToString(), lineW, textAttr, delegateAddText);
        if (_stopped) return;

        float w = MathF.Min(remaining, _freeWidth);
        if (w > 0) AddWidthText(w);
    }

    /// <summary>
    /// Nothing is on the line yet (no object, no measured character of this run): a character that does not fit
    /// stays here rather than leaving an empty line before it, as an object wider than a line does.
    /// </summary>
    private bool LineIsEmpty(float lineW) => lineW <= 0 && Approximately(_freeWidth, _workingWidth);

    private int Advance(Font font, string text, int a, int len, int size, FontStyle style)
    {
        int cp = len == 2 ? char.ConvertToUtf32(text[a], text[a + 1]) : text[a];
        if (font.TryGetCodePointGlyph(cp, out var info, size, style)) return info.Advance;
        Log.Warning($"Can not get character info: {text.Substring(a, len)}, {string.Join(", ", font?.FontNames ?? [])}");
        return info.Advance;
    }

    /// <summary>The advance that takes the pen to the next multiple of four spaces (a quarter of the size for a space without width).</summary>
    private static int TabAdvance(Font font, int size, FontStyle style, float lineW)
    {
        font.TryGetCodePointGlyph(' ', out var space, size, style);
        int s = space.Advance > 0 ? space.Advance : Math.Max(1, size / 4);
        int x = (int)(lineW + 0.49f);
        return SpacesPerTab * s - x % (SpacesPerTab * s);
    }

    /// <summary>The last tag of a piece when it opens (not closes) a tag: the piece must close it and the next open it again.</summary>
    private static string OpenTagAtEnd(string piece)
    {
        int lt = piece.LastIndexOf('<');
        if (lt < 0 || lt + 2 >= piece.Length || piece[lt + 1] == '/') return null;
        int gt = piece.IndexOf('>', lt + 1);
        return gt < 0 ? null : piece.Substring(lt, gt - lt + 1);
    }

    /// <summary>The closing tag of an opening one: "&lt;color=#f00&gt;" gives "&lt;/color&gt;", "&lt;b&gt;" gives "&lt;/b&gt;".</summary>
    internal static string GetTagClose(string tagOpen)
    {
        int p = tagOpen.Length >= 2 ? tagOpen.IndexOf('=', 1, tagOpen.Length - 2) : -1;
        return p >= 1 ? "</" + tagOpen.Substring(1, p - 1) + ">" : "</" + tagOpen.Substring(1, Math.Max(0, tagOpen.Length - 2)) + ">";
    }

    /// <summary>A word character: an ASCII letter or digit (a line breaks only between words, or anywhere else).</summary>
    internal static bool IsLetterOrDigit(char c) => c is >= '0' and <= '9' or >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    private void AddTextObject(string text, float lineTextWidth, TextAttr textAttr, AddTextDelegate delegateAddText)
    {
        if (string.IsNullOrEmpty(text)) return;
        var label = CopyTemplate(text);
        if (label is null) return;
        var obj = label.SceneObject;
        if (textAttr is not null)
        {
            if (textAttr.hasStyle) label.FontStyle = textAttr.fontStyle;
            if (textAttr.hasColor) label.Color = textAttr.color;
            if (textAttr.shadowDistance.LengthSquared() >= 1e-10f)
            {
                var shadow = ShadowOf(obj);
                shadow.EffectDistance = textAttr.shadowDistance;
                shadow.EffectColor = textAttr.shadowColor;
            }
            if (textAttr.outlineSize != 0)
            {
                var outline = obj.GetOrAddComponent<Outline>();
                outline.EffectDistance = new Vector2(textAttr.outlineSize, textAttr.outlineSize);
                outline.EffectColor = textAttr.outlineColor;
            }
        }
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        label.VerticalOverflow = VerticalOverflow.Overflow;
        FitWidth(label, lineTextWidth);
        AddObject(obj);
        if (delegateAddText is null || _stopped) return;
        _callbackNesting++;
        try { delegateAddText(obj); }
        catch (Exception e)
        {
            // A failure inside text a callback added stops the whole chain; a callback of the script's own run is only logged.
            if (_callbackNesting > 1) Stop($"an add-text callback within another failed: {e.Message}");
            else Log.Error($"LayoutRichText add-text callback: {e.Message}");
        }
        finally { _callbackNesting--; }
    }

    /// <summary>Stops the paragraph with one error: every AddText, AddObject and AddNewLine does nothing until <see cref="Clear"/>.</summary>
    private void Stop(string why)
    {
        if (_stopped) return;
        _stopped = true;
        Log.Error($"UI: LayoutRichText '{SceneObject.Name}': {why}: the paragraph stops here until it is cleared");
    }

    /// <summary>An empty piece that keeps <paramref name="width"/> free in the line, or gives an empty line its height.</summary>
    private void AddWidthText(float width)
    {
        var label = CopyTemplate("");
        if (label is null) return;
        FitWidth(label, width);
        AddObject(label.SceneObject);
    }

    /// <summary>A live copy of the template under the paragraph; none once the template is gone (a callback may destroy it).</summary>
    private Text CopyTemplate(string text)
    {
        if (_stopped || !EngineObject.IsAlive(_textPrefab)) return null;
        if (_objectCount >= MaxObjects)
        {
            Stop($"it holds {MaxObjects} objects, the most a paragraph may");
            return null;
        }
        var obj = SceneObjectCopy.Instantiate(_textPrefab.SceneObject, Transform);
        obj.SetActive(true);
        var label = obj.GetComponent<Text>();
        label.Content = text;
        return label;
    }

    private static void FitWidth(Text label, float width)
    {
        var rt = label.RectTransform;
        rt.SizeDelta = new Vector2(width, MathF.Max(rt.SizeDelta.Y, label.PreferredHeight));
    }

    /// <summary>The object's own drop shadow (an outline, which is a kind of shadow, is not taken for it), made when it has none.</summary>
    private static Shadow ShadowOf(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].GetType() == typeof(Shadow) && !comps[i].IsDestroyed) return (Shadow)comps[i];
        return obj.AddComponent<Shadow>();
    }

    // ---- layout ----

    /// <summary>Places every object line by line with the alignment and line spacing, hides what does not fit when <see cref="overflow"/> is false, and sets <see cref="Size"/>.</summary>
    public void UpdateLayout()
    {
        _needUpdate = false;
        var r = Rect;
        if (_lineInfos is null || r is null) return;
        var rs = r.Size;
        _size = Vector2.Zero;
        int hiddenFrom = 99999;
        for (int i = 0; i <= _lineIndex; i++)
        {
            var line = _lineInfos[i];
            if (i > 0)
            {
                if (!overflow && _size.Y + line.height > rs.Y)
                {
                    hiddenFrom = i;
                    break;
                }
                _size.Y += lineSpacing;
            }
            _size.Y += line.height;
            _size.X = MathF.Max(_size.X, line.width);
        }

        int a = (int)alignment;
        float y = a <= 2 ? 0 : a <= 5 ? (_size.Y - rs.Y) * 0.5f : _size.Y - rs.Y;
        for (int i = 0; i <= _lineIndex; i++)
        {
            var line = _lineInfos[i];
            float x = (a % 3) switch { 1 => (rs.X - line.width) * 0.5f, 2 => rs.X - line.width, _ => 0 };
            y -= line.height + lineSpacing;
            var objects = line.objects;
            for (int k = 0; k < objects.Count; k++)
            {
                var obj = objects[k];
                if (!EngineObject.IsAlive(obj)) continue;
                if (i >= hiddenFrom)
                {
                    obj.SetActive(false);
                    continue;
                }
                var rt = (RectTransform)obj.Transform;
                var s = rt.Size;
                rt.AnchoredPosition = new Vector2(x + s.X * 0.5f, y + s.Y * 0.5f);
                x += s.X;
            }
        }
    }

    /// <summary>Destroys every piece and object of the paragraph and starts again at the rectangle's current width.</summary>
    public void Clear()
    {
        _stopped = false;
        _objectCount = 0;
        if (_lineInfos is null) return;
        _needUpdate = false;
        _freeWidth = _workingWidth = Rect?.Size.X ?? 0;
        for (int i = 0; i <= _lineIndex; i++)
        {
            var line = _lineInfos[i];
            foreach (var obj in line.objects)
            {
                if (!EngineObject.IsAlive(obj)) continue;
                obj.Transform.SetParent(null, false);
                EngineObject.Destroy(obj);
            }
            line.width = 0;
            line.height = 0;
            line.objects.Clear();
        }
        _lineIndex = 0;
    }
}
