namespace Vorn.Engine;

/// <summary>
/// Keeps an error that repeats (the same text as the error before it, every frame) from flooding the log:
/// the first one is written, the repeats are counted, and "(the same error N more times)" is written at
/// most once per <see cref="Interval"/> while they go on, and once more when a different error comes or the
/// log is flushed. Not thread-safe: the log calls it under its lock.
/// </summary>
public sealed class LogRepeats(Func<double> clockSeconds, double intervalSeconds = LogRepeats.DefaultInterval)
{
    public const double DefaultInterval = 5.0;

    private string _last;
    private int _pending;
    private double _lastWritten;

    public double Interval { get; } = intervalSeconds;

    public static string Summary(int times) => $"(the same error {times} more times)";

    /// <summary>
    /// Whether <paramref name="text"/> is written; <paramref name="summary"/> is a count line to write first
    /// (or in its place), else null.
    /// </summary>
    public bool Take(string text, out string summary)
    {
        double now = clockSeconds();
        summary = null;
        if (text == _last)
        {
            _pending++;
            if (now - _lastWritten < Interval) return false;
            summary = Summary(_pending);
            _pending = 0;
            _lastWritten = now;
            return false;
        }
        summary = Flush();
        _last = text;
        _lastWritten = now;
        return true;
    }

    /// <summary>The count line of repeats not yet told (null when none); forgets the last error.</summary>
    public string Flush()
    {
        string summary = _pending > 0 ? Summary(_pending) : null;
        _pending = 0;
        _last = null;
        return summary;
    }
}
