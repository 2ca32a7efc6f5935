using Color32 = Vorn.Engine.UI.Color32;
using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// The development overlay: a translucent band at the top of the screen with the frame rate and the
/// latest log lines, coloured by level and wrapped to the width. It listens to the log from creation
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
        _sink = _lines.Add;
        Log.AddSink(_sink);
    }

    /// <summary>Hidden until shown (a development run shows it from the start); F1 in the window toggles it.</summary>
    public bool Visible { get; set; }

    public void Toggle() => Visible = Available && !Visible;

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
        int textWidth = Math.Max(1, width - 2 * pad);

        int rows = 1 + RefreshRows(canvas, textWidth, font);
        int bandHeight = Math.Min(height, 2 * pad + rows * rowHeight - 2 * scale);
        canvas.FillRect(0, 0, width, bandHeight, BandColor);

        int y = pad;
        FormatFrameRate();
        canvas.DrawText(_fpsText, pad, y, font, FpsColor);
        y += rowHeight;
        for (int i = 0; i < _shownCount; i++)
        {
            var line = _shown[i];
            var color = ColorOf(line.Level);
            foreach (var row in line.Rows)
            {
                if (y + font > bandHeight) return; // a screen too short for every row
                canvas.DrawText(row.Utf8, pad, y, font, color);
                y += rowHeight;
            }
        }
    }

    /// <summary>Takes the newest lines when some arrived and cuts rows where the size changed; returns the row count.</summary>
    private int RefreshRows(IOverlayCanvas canvas, int textWidth, int font)
    {
        int version = _lines.Version;
        if (version != _shownVersion)
        {
            _shownVersion = version;
            _shownCount = _lines.CopyTo(_shown);
        }
        int rows = 0;
        for (int i = 0; i < _shownCount; i++)
        {
            var line = _shown[i];
            if (line.RowsWidth != textWidth || line.RowsFontSize != font) CutRows(line, canvas, textWidth, font);
            rows += line.Rows.Length;
        }
        return rows;
    }

    // Apart from the caller so the measuring closure is only made when rows are cut.
    private static void CutRows(LogLine line, IOverlayCanvas canvas, int textWidth, int font)
    {
        var texts = TextWrapper.Wrap(line.Text, textWidth, MaxRowsPerLine, s => canvas.MeasureText(s, font));
        var rows = new OverlayRow[texts.Count];
        for (int i = 0; i < rows.Length; i++) rows[i] = new OverlayRow(texts[i]);
        line.Rows = rows;
        line.RowsWidth = textWidth;
        line.RowsFontSize = font;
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
