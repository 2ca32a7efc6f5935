using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// The error panel of the development window: when a failure is logged (a script error's message and its
/// traceback), a band along the bottom of the game shows it with the keys "F5 restart · Esc dismiss · Ctrl+C copy".
/// The game keeps running underneath. Esc hides it until a different error comes; F5 hides it and asks for a
/// restart; Ctrl+C puts the error's text on the clipboard. Keys are read in the input step from
/// <see cref="Input"/>, drawing goes through the UI's draw target with the UI's default font (so Chinese
/// shows), above the game's canvases. Its vertices are built again only when the text or the screen changes.
/// </summary>
/// <remarks>
/// It draws in the engine's panel hooks, which run after the draw step (the overlay canvases): its band and
/// its glyphs are a geometry of its own, two batches, handed to <see cref="UiSystem.DrawTarget"/>.
/// </remarks>
public sealed class ErrorPanel : IDisposable
{
    public const string KeysLine = "F5 restart · Esc dismiss · Ctrl+C copy";
    /// <summary>The font size at the 540 × 960 reference screen; larger screens scale it in whole steps.</summary>
    public const int BaseFontSize = 13;
    /// <summary>The most of the screen's height the panel covers.</summary>
    public const float MaxHeightShare = 0.6f;

    public static readonly Color32 BackColor = new(72, 12, 16, 235);
    public static readonly Color32 TextColor = new(255, 255, 255, 255);
    public static readonly Color32 KeysColor = new(255, 214, 102, 255);

    private readonly object _gate = new();
    private readonly Action _restart;
    private readonly Action<string> _listener;
    private readonly TextLayout _layout = new();
    private readonly VertexList _vertices = new();
    private DrawVertex[] _back = new DrawVertex[6];
    private DrawVertex[] _glyphs = new DrawVertex[1024];
    private int _glyphCount;
    private string _text, _dismissed;
    private int _others;
    private int _builtVersion = -1, _version, _builtWidth, _builtHeight, _builtAtlas = -1;
    private readonly CanvasGeometry _geometry = new();
    private bool _disposed;

    /// <summary>Listens to the log from now until disposal; <paramref name="restart"/> is what F5 asks for.</summary>
    public ErrorPanel(Action restart)
    {
        _restart = restart;
        _listener = Show;
        Log.FailureLogged += _listener;
    }

    /// <summary>The panel of the running game, when there is one.</summary>
    public static ErrorPanel Current { get; private set; }

    /// <summary>Makes the panel of this run in place of the one before (disposed); the engine puts it in the frame.</summary>
    internal static ErrorPanel Open(Action restart)
    {
        Current?.Dispose();
        var panel = new ErrorPanel(restart);
        Current = panel;
        return panel;
    }

    /// <summary>True while an error is shown.</summary>
    public bool Visible { get { lock (_gate) return _text is not null; } }

    /// <summary>The error shown (null when hidden): what Ctrl+C copies.</summary>
    public string Text { get { lock (_gate) return _text; } }

    /// <summary>Different errors logged while this one was shown.</summary>
    public int OtherErrors { get { lock (_gate) return _others; } }

    /// <summary>Shows an error, unless one is shown already (the first is kept, others are counted) or it was dismissed.</summary>
    public void Show(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (_gate)
        {
            if (_text is not null)
            {
                if (text != _text) { _others++; _version++; }
                return;
            }
            if (text == _dismissed) return;
            _text = text;
            _others = 0;
            _version++;
        }
    }

    /// <summary>Hides the panel until a different error comes.</summary>
    public void Dismiss()
    {
        lock (_gate)
        {
            if (_text is null) return;
            _dismissed = _text;
            _text = null;
            _version++;
        }
    }

    /// <summary>Hides the panel and forgets what was dismissed: after a restart every error is news.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _text = null;
            _dismissed = null;
            _others = 0;
            _version++;
        }
    }

    /// <summary>The input step: the panel's three keys, while it is shown.</summary>
    public void Update()
    {
        string text = Text;
        if (text is null) return;
        if (Input.IsKeyPressed(Key.Escape)) Dismiss();
        else if (Input.IsKeyPressed(Key.F5))
        {
            Clear();
            _restart?.Invoke();
        }
        else if (Input.ControlHeld && Input.IsKeyPressed(Key.C))
        {
            Input.Clipboard = text;
            Log.Info("ERRORS: the error's text is on the clipboard");
        }
    }

    public static int FontSizeFor(int width, int height) => BaseFontSize * Math.Max(1, Math.Min(width / 540, height / 960));

    /// <summary>The panel hook: draws the band and its text when an error is shown and there is somewhere to draw.</summary>
    public void Draw()
    {
        var target = UiSystem.DrawTarget;
        if (target is null || !Visible) return;
        var font = Fonts.Default;
        if (!EngineObject.IsAlive(font)) return;
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        Build(font, w, h);
        _geometry.batchStore[0] = _geometry.batchStore[0] with { Texture = UiSystem.WhiteTexture }; // made again if it was destroyed
        target.DrawCanvas(_geometry);
    }

    /// <summary>Lays the text out and makes the triangles, when the text, the screen or the glyph texture changed.</summary>
    private void Build(Font font, int w, int h)
    {
        string text;
        int others, version;
        lock (_gate) { text = _text; others = _others; version = _version; }
        var atlas = FontAtlas.For(font);
        if (version == _builtVersion && w == _builtWidth && h == _builtHeight && atlas.Version == _builtAtlas) return;

        int size = FontSizeFor(w, h);
        int pad = size;
        float maxHeight = MathF.Floor(h * MaxHeightShare);
        float keysHeight = size * TextLayout.LineHeightFactor;
        string body = others > 0 ? text + $"\n\n(and {others} other error{(others == 1 ? "" : "s")}: see the log)" : text;

        // The body first, to know how tall the band must be.
        var settings = new TextSettings
        {
            Font = font, FontSize = size, Color = TextColor, LineSpacing = 1f, Scale = 1f,
            Rect = new Rect(pad, 0, Math.Max(1, w - 2 * pad), Math.Max(1, maxHeight - 3 * pad - keysHeight)),
            Alignment = TextAnchor.UpperLeft,
            HorizontalOverflow = HorizontalOverflow.Wrap, VerticalOverflow = VerticalOverflow.Truncate,
        };
        _layout.Populate(body, settings, null);
        float bandHeight = Math.Min(maxHeight, _layout.TotalHeight + 3 * pad + keysHeight);
        float top = bandHeight; // along the bottom edge: the top belongs to the F1 overlay
        settings.Rect = new Rect(pad, top - pad - settings.Rect.Height, settings.Rect.Width, settings.Rect.Height);

        _vertices.Clear();
        _layout.Populate(body, settings, _vertices);
        var keys = settings;
        keys.Color = KeysColor;
        keys.Rect = new Rect(pad, top - bandHeight + pad, settings.Rect.Width, keysHeight);
        _layout.Populate(KeysLine, keys, _vertices);

        _glyphCount = 0;
        var verts = _vertices.Vertices;
        var indices = _vertices.Indices;
        if (_glyphs.Length < indices.Length) _glyphs = new DrawVertex[Math.Max(indices.Length, _glyphs.Length * 2)];
        foreach (int i in indices)
        {
            ref readonly var v = ref verts[i];
            _glyphs[_glyphCount++] = new DrawVertex { X = v.Position.X, Y = v.Position.Y, U = v.Uv0.X, V = v.Uv0.Y, Color = v.Color };
        }
        Quad(_back, 0, 0, w, bandHeight, BackColor);

        // The band, then the glyphs: two batches of the panel's own vertices. Layout may have rasterised new
        // glyphs and grown the texture: take the texture as it is now.
        int total = _back.Length + _glyphCount;
        if (_geometry.vertexStore.Length < total) _geometry.vertexStore = new DrawVertex[Math.Max(total, _geometry.vertexStore.Length * 2)];
        _back.CopyTo(_geometry.vertexStore, 0);
        Array.Copy(_glyphs, 0, _geometry.vertexStore, _back.Length, _glyphCount);
        _geometry.batchStore[0] = new UiBatch(UiSystem.WhiteTexture, null, 0, _back.Length);
        _geometry.batchStore[1] = new UiBatch(atlas.Texture, null, _back.Length, _glyphCount);
        _geometry.VertexCount = total;
        _geometry.BatchCount = _glyphCount > 0 ? 2 : 1;
        _geometry.MarkChanged(0, total);
        _builtAtlas = atlas.Version;
        _builtVersion = version;
        _builtWidth = w;
        _builtHeight = h;
    }

    private static void Quad(DrawVertex[] into, float x, float y, float w, float h, Color32 c)
    {
        var bl = new DrawVertex { X = x, Y = y, U = 0.5f, V = 0.5f, Color = c };
        var br = bl; br.X = x + w;
        var tr = br; tr.Y = y + h;
        var tl = bl; tl.Y = y + h;
        into[0] = tl; into[1] = tr; into[2] = br;
        into[3] = br; into[4] = bl; into[5] = tl;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.FailureLogged -= _listener;
        UiSystem.DrawTarget?.Forget(_geometry);
        if (Current == this) Current = null;
    }
}
