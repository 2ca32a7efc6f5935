using Color32 = Vorn.Engine.Color32;
using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// The development overlay: a translucent band at the top of the screen with the frame rate and the
/// latest log lines, coloured by level and wrapped to the width; or, compact, a small panel in the top right
/// corner with the frame rate and the last few lines, one row each, that leaves the game's titles free. It listens to the log from creation
/// until disposal. Drawing goes through an <see cref="IOverlayCanvas"/>; a frame whose lines and size are
/// unchanged draws without allocating (rows are cut once, when a line arrives or the width changes).
/// </summary>
public sealed class DebugOverlay : IDisposable
{
    public const int DefaultLineCount = 12;
    /// <summary>A long line (a stack trace) is clipped after this many rows.</summary>
    public const int MaxRowsPerLine = 3;
    /// <summary>The font size at the 540 × 960 reference screen; larger screens scale it in whole steps.</summary>
    public const int BaseFontSize = 10;
    /// <summary>Log lines the compact panel shows.</summary>
    public const int CompactLineCount = 3;

    public static readonly Color32 BandColor = new(0, 0, 0, 170);
    public static readonly Color32 FpsColor = new(0, 228, 48);
    public static readonly Color32 InfoColor = new(255, 255, 255);
    public static readonly Color32 WarningColor = new(253, 249, 0);
    public static readonly Color32 ErrorColor = new(255, 82, 82);

    private static ReadOnlySpan<byte> FpsPrefix => "FPS "u8;

    private readonly LogLineBuffer _lines;
    private readonly LogLine[] _shown;
    private readonly Log.Sink _sink;
    private readonly FrameRateMeter _frameRate = new();
    private readonly byte[] _fpsText = new byte[32];
    private int _shownCount;
    private int _shownVersion = -1;
    private bool _disposed;

    public DebugOverlay(int lineCount = DefaultLineCount)
    {
        _lines = new LogLineBuffer(lineCount);
        _shown = new LogLine[lineCount];
        _sink = (level, text) => { if (level >= MinimumLevel) _lines.Add(level, text); };
        Log.AddSink(_sink);
    }

    /// <summary>Hidden until shown (a development run shows it from the start, compact); F1 in the window steps it on.</summary>
    public bool Visible { get; set; }

    /// <summary>The quietest lines it keeps (as the console's level: by default a development run shows no host news).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>The small corner panel instead of the band across the top.</summary>
    public bool Compact { get; set; }

    /// <summary>F1: compact panel → the full band → hidden → the compact panel again.</summary>
    public void Toggle()
    {
        if (!Available) return;
        if (!Visible) (Visible, Compact) = (true, true);
        else if (Compact) Compact = false;
        else Visible = false;
    }

    /// <summary>False in a player's build: F1 shows nothing and the overlay stays hidden.</summary>
    public bool Available { get; set; } = true;

    public LogLineBuffer Lines => _lines;
    public FrameRateMeter FrameRate => _frameRate;

    /// <summary>Records the end of a frame on a real (unscaled, never paused) clock, in seconds.</summary>
    public void FrameEnded(double realSeconds) => _frameRate.Tick(realSeconds);

    public static int FontSizeFor(int width, int height) => BaseFontSize * Math.Max(1, Math.Min(width / 540, height / 960));

    public static Color32 ColorOf(LogLevel level) => level switch
    {
        LogLevel.Warning => WarningColor,
        LogLevel.Error => ErrorColor,
        _ => InfoColor,
    };

    /// <summary>Draws the band over a screen of the given size (nothing when hidden).</summary>
    public void Draw(IOverlayCanvas canvas, int width, int height)
    {
        if (!Visible || width <= 0 || height <= 0) return;
        int font = FontSizeFor(width, height);
        int scale = font / BaseFontSize;
        int pad = 4 * scale;
        int rowHeight = font + 2 * scale;
        int panelWidth = Compact ? Math.Min(width, Math.Max(220 * scale, width * 2 / 5)) : width;
        int left = width - panelWidth;
        int textWidth = Math.Max(1, panelWidth - 2 * pad);
        int rowsLimit = Compact ? 1 : MaxRowsPerLine;

        int first = RefreshLines(Compact ? CompactLineCount : _shown.Length);
        int rows = 1 + CutRows(canvas, first, textWidth, font, rowsLimit);
        int bandHeight = Math.Min(height, 2 * pad + rows * rowHeight - 2 * scale);
        canvas.FillRect(left, 0, panelWidth, bandHeight, BandColor);

        int y = pad;
        FormatFrameRate();
        canvas.DrawText(_fpsText, left + pad, y, font, FpsColor);
        y += rowHeight;
        for (int i = first; i < _shownCount; i++)
        {
            var line = _shown[i];
            var color = ColorOf(line.Level);
            foreach (var row in line.Rows)
            {
                if (y + font > bandHeight) return; // a screen too short for every row
                canvas.DrawText(row.Utf8, left + pad, y, font, color);
                y += rowHeight;
            }
        }
    }

    /// <summary>Takes the newest lines when some arrived; returns the first of the last <paramref name="count"/> to show.</summary>
    private int RefreshLines(int count)
    {
        int version = _lines.Version;
        if (version != _shownVersion)
        {
            _shownVersion = version;
            _shownCount = _lines.CopyTo(_shown);
        }
        return Math.Max(0, _shownCount - count);
    }

    /// <summary>Cuts rows of the shown lines from <paramref name="first"/> where the size changed; returns the row count.</summary>
    private int CutRows(IOverlayCanvas canvas, int first, int textWidth, int font, int rowsLimit)
    {
        int rows = 0;
        for (int i = first; i < _shownCount; i++)
        {
            var line = _shown[i];
            if (line.RowsWidth != textWidth || line.RowsFontSize != font || line.RowsLimit != rowsLimit) CutRows(line, canvas, textWidth, font, rowsLimit);
            rows += line.Rows.Length;
        }
        return rows;
    }

    // Apart from the caller so the measuring closure is only made when rows are cut.
    private static void CutRows(LogLine line, IOverlayCanvas canvas, int textWidth, int font, int rowsLimit)
    {
        var texts = TextWrapper.Wrap(line.Text, textWidth, rowsLimit, s => canvas.MeasureText(s, font));
        var rows = new OverlayRow[texts.Count];
        for (int i = 0; i < rows.Length; i++) rows[i] = new OverlayRow(texts[i]);
        line.Rows = rows;
        line.RowsWidth = textWidth;
        line.RowsFontSize = font;
        line.RowsLimit = rowsLimit;
    }

    /// <summary>Writes "FPS 59.9" and a terminating zero into the fixed buffer.</summary>
    private void FormatFrameRate()
    {
        var buffer = _fpsText.AsSpan();
        FpsPrefix.CopyTo(buffer);
        int n = FpsPrefix.Length;
        double fps = Math.Min(_frameRate.FramesPerSecond, 99999);
        if (fps.TryFormat(buffer[n..^1], out int written, "0.0", CultureInfo.InvariantCulture)) n += written;
        buffer[n] = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.RemoveSink(_sink);
    }
}
