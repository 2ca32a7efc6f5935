using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorn.Engine.UI;

/// <summary>
/// The glyphs of one font (and of the fonts on its fallback list) rasterised on demand into one texture,
/// for any pixel size, normal or bold, so that all texts in that font share a texture and draw in one
/// batch. Glyphs are packed in shelves; a full texture is replaced by one twice as large (up to 4096),
/// which changes every glyph's texture coordinates: texts then rebuild (<see cref="Version"/>). It starts
/// small (256 × 256): the texture is kept twice, as pixels here and on the GPU, and a screen of a few
/// labels needs no more.
/// </summary>
internal sealed class FontAtlas
{
    public struct Glyph
    {
        public bool Found;
        public float Advance;
        public int OffsetX, OffsetY, Width, Height;
        /// <summary>Top-left corner in the texture, in pixels from the top row.</summary>
        public int X, Y;
    }

    private const int StartSize = 256, MaxSize = 4096, Padding = 1;

    /// <summary>The largest pixel size glyphs are rasterised at (texts clamp to it).</summary>
    internal const int MaxPixelSize = 512;

    private static bool _grown;

    private readonly Font _font;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly Dictionary<int, GlyphPage> _pages = new();
    private int _lastPageKey = -1;
    private GlyphPage _lastPage;
    private readonly HashSet<long> _logged = new();
    private readonly List<int> _missing = new(64);
    private int _penX = Padding, _penY = Padding, _rowHeight;
    private bool _full;

    private FontAtlas(Font font)
    {
        _font = font;
        Texture = BlankTexture(StartSize, font.Name + " glyphs");
    }

    /// <summary>The atlas of a font, kept on the font (made on first use, on the main thread).</summary>
    public static FontAtlas For(Font font) => font.Atlas ??= new FontAtlas(font);

    /// <summary>True once after any atlas grew (its glyphs' texture coordinates changed).</summary>
    public static bool TakeGrown() { bool g = _grown; _grown = false; return g; }

    public Texture2D Texture { get; private set; }

    /// <summary>Bumped when the texture is replaced by a larger one.</summary>
    public int Version { get; private set; }

    private static long KeyOf(int cp, int px, bool bold) => ((long)cp << 20) | ((long)px << 1) | (bold ? 1L : 0L);

    /// <summary>
    /// The glyphs of the first code points at one pixel size and weight, in arrays: text layout looks
    /// every character up, and most are in this range, so most lookups need no hashing.
    /// </summary>
    private sealed class GlyphPage
    {
        public const int Size = 256;
        public readonly Glyph[] Glyphs = new Glyph[Size];
        public readonly bool[] Known = new bool[Size];
    }

    private GlyphPage PageOf(int px, bool bold)
    {
        int key = (px << 1) | (bold ? 1 : 0);
        if (key == _lastPageKey) return _lastPage;
        if (!_pages.TryGetValue(key, out var page)) _pages[key] = page = new GlyphPage();
        _lastPageKey = key;
        _lastPage = page;
        return page;
    }

    private void Store(int cp, int px, bool bold, in Glyph g)
    {
        _glyphs[KeyOf(cp, px, bold)] = g;
        if ((uint)cp < GlyphPage.Size)
        {
            var page = PageOf(px, bold);
            page.Glyphs[cp] = g;
            page.Known[cp] = true;
        }
    }

    private bool IsKnown(int cp, int px, bool bold)
        => (uint)cp < GlyphPage.Size ? PageOf(px, bold).Known[cp] : _glyphs.ContainsKey(KeyOf(cp, px, bold));

    /// <summary>The glyph of a code point at a pixel size (rasterised now if needed).</summary>
    public Glyph Get(int cp, int px, bool bold)
    {
        if ((uint)cp < GlyphPage.Size)
        {
            var page = PageOf(px, bold);
            if (page.Known[cp]) return page.Glyphs[cp];
        }
        long k = KeyOf(cp, px, bold);
        if (_glyphs.TryGetValue(k, out var g)) return g;
        _missing.Clear();
        _missing.Add(cp);
        LoadMissing(px, bold);
        return _glyphs[k];
    }

    /// <summary>Rasterises every character of <paramref name="text"/> not yet prepared at that size, in one pass per font.</summary>
    public void Prepare(string text, int px, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return;
        _missing.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodePoint(text, ref i);
            if (cp == '\n' || IsKnown(cp, px, bold) || _missing.Contains(cp)) continue;
            _missing.Add(cp);
            if (_missing.Count >= 512) { LoadMissing(px, bold); _missing.Clear(); }
        }
        if (_missing.Count > 0) LoadMissing(px, bold);
    }

    internal static int CodePoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; return char.ConvertToUtf32(c, s[i]); }
        return c;
    }

    private unsafe void LoadMissing(int px, bool bold)
    {
        // The rasteriser's bitmaps grow with the square of the size: past the largest text size it faults.
        if (px is < 1 or > MaxPixelSize)
            throw new ArgumentOutOfRangeException("size", $"glyph size {px} is outside 1..{MaxPixelSize}");
        // The font itself first, then each fallback for what is still missing.
        var names = _font.FontNames ?? [];
        for (int f = 0; f < Math.Max(1, names.Length) && _missing.Count > 0; f++)
        {
            var font = f == 0 ? _font : Fonts.Find(names[f]);
            if (font is null || font.FileData is null) continue;
            var cps = _missing.ToArray();
            GlyphInfo* infos;
            fixed (byte* data = font.FileData)
            fixed (int* c = cps)
                infos = Raylib.LoadFontData(data, font.FileData.Length, px, c, cps.Length, FontType.Default);
            if (infos == null) continue;
            try
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    ref var gi = ref infos[i];
                    bool found = gi.AdvanceX > 0 || (gi.Image.Data != null && gi.Image.Width > 0 && HasInk(gi.Image));
                    if (!found) continue;
                    Store(cps[i], px, bold, Place(gi, px, bold));
                    _missing.Remove(cps[i]);
                }
            }
            finally { Raylib.UnloadFontData(infos, cps.Length); }
        }
        foreach (int cp in _missing)
        {
            Store(cp, px, bold, default);
            if (cp is ' ' or '\t' or '\r') continue;
            if (_logged.Add(cp))
                Log.Warning($"FONT: Font '{_font.Name}' (and its fallbacks {string.Join(", ", names.Skip(1))}) has no glyph for U+{cp:X4}; it is not drawn");
        }
        _missing.Clear();
    }

    private static unsafe bool HasInk(Raylib_cs.Image img)
    {
        var p = (byte*)img.Data;
        int n = img.Width * img.Height;
        for (int i = 0; i < n; i++) if (p[i] != 0) return true;
        return false;
    }

    private unsafe Glyph Place(GlyphInfo gi, int px, bool bold)
    {
        int embolden = bold ? Math.Max(1, px / 24) : 0;
        var g = new Glyph { Found = true, Advance = gi.AdvanceX + embolden, OffsetX = gi.OffsetX, OffsetY = gi.OffsetY };
        int w = gi.Image.Width, h = gi.Image.Height;
        if (gi.Image.Data == null || w <= 0 || h <= 0 || gi.Image.Format != PixelFormat.UncompressedGrayscale || !HasInk(gi.Image)) return g;
        int ow = w + embolden;
        if (!Reserve(ow, h, out int x, out int y)) return g;
        var src = (byte*)gi.Image.Data;
        var dst = Texture.Pixels;
        int tw = Texture.Width;
        for (int row = 0; row < h; row++)
        for (int col = 0; col < ow; col++)
        {
            byte a = 0;
            for (int k = 0; k <= embolden; k++)
            {
                int sx = col - k;
                if (sx >= 0 && sx < w) a = Math.Max(a, src[row * w + sx]);
            }
            int o = ((y + row) * tw + x + col) * 4;
            dst[o] = 255; dst[o + 1] = 255; dst[o + 2] = 255; dst[o + 3] = a;
        }
        Texture.MarkChanged();
        g.Width = ow; g.Height = h; g.X = x; g.Y = y;
        return g;
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (_penX + w + Padding > Texture.Width) { _penX = Padding; _penY += _rowHeight + Padding; _rowHeight = 0; }
            if (_penY + h + Padding <= Texture.Height && w + 2 * Padding <= Texture.Width)
            {
                x = _penX; y = _penY;
                _penX += w + Padding;
                _rowHeight = Math.Max(_rowHeight, h);
                return true;
            }
            if (!Grow())
            {
                x = y = 0;
                if (!_full) { _full = true; Log.Warning($"FONT: The glyph texture of font '{_font.Name}' is full: further glyphs are not drawn"); }
                return false;
            }
        }
    }

    /// <summary>
    /// A square of transparent white: glyphs are white ink of varying alpha, and texels between them are
    /// white too, so filtering at a glyph's edge mixes in no black (which would darken its soft edge).
    /// </summary>
    private static Texture2D BlankTexture(int size, string name)
    {
        var px = new byte[size * size * 4];
        MemoryMarshal.Cast<byte, uint>(px.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        return new Texture2D(size, size, px) { Name = name };
    }

    private bool Grow()
    {
        int size = Texture.Width * 2;
        if (size > MaxSize) return false;
        var bigger = BlankTexture(size, Texture.Name);
        for (int row = 0; row < Texture.Height; row++)
            Array.Copy(Texture.Pixels, row * Texture.Width * 4, bigger.Pixels, row * size * 4, Texture.Width * 4);
        EngineObject.DestroyImmediate(Texture);
        Texture = bigger;
        Version++;
        _grown = true;
        return true;
    }

    /// <summary>Texture coordinates (origin lower-left) of a glyph: xMin, yMin, xMax, yMax.</summary>
    public System.Numerics.Vector4 UvOf(in Glyph g)
    {
        float tw = Texture.Width, th = Texture.Height;
        return new System.Numerics.Vector4(g.X / tw, 1f - (g.Y + g.Height) / th, (g.X + g.Width) / tw, 1f - g.Y / th);
    }
}
