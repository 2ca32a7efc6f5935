namespace Vorn.Engine;

/// <summary>One log line kept for display. The wrapped rows are filled in by whoever draws it.</summary>
public sealed class LogLine
{
    public LogLine(LogLevel level, string text)
    {
        Level = level;
        Text = text ?? "";
    }

    public LogLevel Level { get; }
    public string Text { get; }

    // Rows cut for one width and font size; made once per line (again only when the width changes).
    internal OverlayRow[] Rows;
    internal int RowsWidth = -1;
    internal int RowsFontSize = -1;
    internal int RowsLimit = -1;
}
