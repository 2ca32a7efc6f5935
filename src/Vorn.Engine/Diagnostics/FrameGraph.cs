using System.Diagnostics;
using System.Text;
using Color32 = Vorn.Engine.Color32;

namespace Vorn.Engine;

/// <summary>
/// The development window's frame-time graph (F2): the last 300 frames as bars, each stacked from the
/// frame's top-level parts as the frame timeline timed them, a legend, and lines of notes the host gives
/// (the most expensive Lua functions of the last second), asked for twice a second. While it shows, the
/// timeline times every frame. Drawn at the bottom of the window through an <see cref="IOverlayCanvas"/>.
/// </summary>
public sealed class FrameGraph : IDisposable
{
    /// <summary>Frames the graph keeps.</summary>
    public const int FrameCount = 300;

    /// <summary>The most distinct top-level parts the graph colours; later ones are added to the last.</summary>
    public const int MaxParts = 12;

    /// <summary>Milliseconds the graph's full height stands for.</summary>
    public const float FullScaleMs = 33.3f;

    private static readonly Color32 BackColor = new(0, 0, 0, 190);
    private static readonly Color32 LineColor = new(255, 255, 255, 90);
    private static readonly Color32 TextColor = new(255, 255, 255);
    private static readonly Color32[] Palette =
    [
        new(86, 180, 233), new(230, 159, 0), new(0, 158, 115), new(240, 228, 66), new(0, 114, 178), new(213, 94, 0),
        new(204, 121, 167), new(160, 160, 160), new(120, 200, 80), new(255, 120, 120), new(150, 110, 220), new(200, 200, 120),
    ];

    private readonly float[] _ms = new float[FrameCount * MaxParts];
    private readonly string[] _parts = new string[MaxParts];
    private readonly byte[][] _partLabels = new byte[MaxParts][];
    private readonly Action _onFrameEnded;
    private int _partCount, _next, _filled;
    private bool _visible;
    private long _notesAt;
    private byte[][] _notes = [];
    private readonly byte[] _scaleLabel = Encoding.UTF8.GetBytes("33 ms\0");
    private readonly byte[] _title = Encoding.UTF8.GetBytes("frame time (F2), last 300 frames\0");

    public FrameGraph()
    {
        _onFrameEnded = Record;
        FrameTimeline.AddFrameEndedHandler(_onFrameEnded);
    }

    /// <summary>Lines shown under the graph, asked for twice a second while it shows.</summary>
    public Func<IReadOnlyList<string>> Notes { get; set; }

    /// <summary>Shown or not; showing it makes the timeline time every frame.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            FrameTimeline.Watching = value;
        }
    }

    public void Toggle() => Visible = !Visible;

    /// <summary>The top-level parts seen so far, in their colours' order.</summary>
    public IReadOnlyList<string> Parts => _parts.AsSpan(0, _partCount).ToArray();

    /// <summary>Frames recorded (at most <see cref="FrameCount"/>).</summary>
    public int Recorded => _filled;

    /// <summary>Milliseconds part <paramref name="part"/> took in the frame <paramref name="back"/> frames before the newest (0 the newest).</summary>
    public float MillisecondsOf(int back, int part)
    {
        if (back < 0 || back >= _filled || part < 0 || part >= _partCount) return 0;
        int frame = (_next - 1 - back + FrameCount) % FrameCount;
        return _ms[frame * MaxParts + part];
    }

    /// <summary>Takes the frame the timeline just timed.</summary>
    private void Record()
    {
        if (!_visible) return;
        int row = _next * MaxParts;
        Array.Clear(_ms, row, MaxParts);
        double tickMs = 1000.0 / Stopwatch.Frequency;
        foreach (ref readonly var span in FrameTimeline.Spans)
        {
            if (span.Depth != 0) continue;
            _ms[row + PartOf(span.Name)] += (float)((span.End - span.Start) * tickMs);
        }
        _next = (_next + 1) % FrameCount;
        if (_filled < FrameCount) _filled++;
    }

    private int PartOf(string name)
    {
        for (int i = 0; i < _partCount; i++)
            if (ReferenceEquals(_parts[i], name) || _parts[i] == name) return i;
        if (_partCount == MaxParts) return MaxParts - 1;
        _parts[_partCount] = name;
        _partLabels[_partCount] = Encoding.UTF8.GetBytes(name + "\0");
        return _partCount++;
    }

    /// <summary>Draws the graph at the bottom of a screen of the given size (nothing when hidden).</summary>
    public void Draw(IOverlayCanvas canvas, int width, int height)
    {
        if (!_visible || width <= 0 || height <= 0) return;
        RefreshNotes();
        int font = DebugOverlay.FontSizeFor(width, height);
        int scale = font / DebugOverlay.BaseFontSize;
        int pad = 4 * scale;
        int row = font + 2 * scale;
        int bar = Math.Max(1, Math.Min(2 * scale, (width - 2 * pad) / FrameCount));
        int graphWidth = bar * FrameCount;
        int graphHeight = 60 * scale;
        int legendRows = (_partCount + 2) / 3;
        int panelHeight = pad + row + graphHeight + pad + legendRows * row + _notes.Length * row + pad;
        int top = Math.Max(0, height - panelHeight);
        canvas.FillRect(0, top, width, height - top, BackColor);
        int y = top + pad;
        canvas.DrawText(_title, pad, y, font, TextColor);
        y += row;
        int baseY = y + graphHeight;
        canvas.FillRect(pad, y, graphWidth, 1, LineColor);
        canvas.FillRect(pad, y + graphHeight / 2, graphWidth, 1, LineColor);
        canvas.DrawText(_scaleLabel, pad + graphWidth + pad, y, font, TextColor);
        float pxPerMs = graphHeight / FullScaleMs;
        for (int k = 0; k < _filled; k++)
        {
            int x = pad + graphWidth - (k + 1) * bar;
            float stacked = 0;
            for (int p = 0; p < _partCount; p++)
            {
                float ms = MillisecondsOf(k, p);
                if (ms <= 0) continue;
                int y0 = baseY - (int)(stacked * pxPerMs);
                stacked += ms;
                int y1 = Math.Max(y, baseY - (int)(stacked * pxPerMs));
                if (y0 > y1) canvas.FillRect(x, y1, bar, y0 - y1, Palette[p]);
            }
        }
        y = baseY + pad;
        int column = Math.Max(1, (width - 2 * pad) / 3);
        for (int p = 0; p < _partCount; p++)
        {
            int x = pad + p % 3 * column;
            int ly = y + p / 3 * row;
            canvas.FillRect(x, ly + 2 * scale, font - 4 * scale, font - 4 * scale, Palette[p]);
            canvas.DrawText(_partLabels[p], x + font, ly, font, TextColor);
        }
        y += legendRows * row;
        foreach (var note in _notes)
        {
            canvas.DrawText(note, pad, y, font, TextColor);
            y += row;
        }
    }

    private void RefreshNotes()
    {
        long now = Stopwatch.GetTimestamp();
        if (Notes is null || now - _notesAt < Stopwatch.Frequency / 2) return;
        _notesAt = now;
        var lines = Notes();
        var notes = new byte[lines.Count + 1][];
        notes[0] = Encoding.UTF8.GetBytes((lines.Count == 0 ? "Lua: no samples in the last second" : "Lua, last second (share of samples):") + "\0");
        for (int i = 0; i < lines.Count; i++) notes[i + 1] = Encoding.UTF8.GetBytes(lines[i] + "\0");
        _notes = notes;
    }

    public void Dispose()
    {
        FrameTimeline.RemoveFrameEndedHandler(_onFrameEnded);
        if (_visible) FrameTimeline.Watching = false;
    }
}
