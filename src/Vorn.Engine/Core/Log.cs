namespace Vorn.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: three levels, any number of sinks (standard output, the window overlay, tests).
/// Thread-safe: background tasks may log.
/// </summary>
public static class Log
{
    public delegate void Sink(LogLevel level, string text);

    private static readonly object Gate = new();
    private static Sink[] _sinks = [];
    private static int _errorCount;
    private static int _warningCount;

    /// <summary>Errors logged since start (or since <see cref="ResetCounts"/>).</summary>
    public static int ErrorCount => Volatile.Read(ref _errorCount);
    public static int WarningCount => Volatile.Read(ref _warningCount);

    public static void AddSink(Sink sink) { lock (Gate) _sinks = [.. _sinks, sink]; }
    public static void RemoveSink(Sink sink) { lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }
    public static void ResetCounts() { _errorCount = 0; _warningCount = 0; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs a failure's full text: kind, message and stack.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        if (level == LogLevel.Error) Interlocked.Increment(ref _errorCount);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref _warningCount);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var s in sinks)
        {
            try { s(level, text); } catch { /* a failing sink must not break the caller */ }
        }
    }

    /// <summary>The sink that writes to standard output (warnings and errors prefixed).</summary>
    public static void ConsoleSink(LogLevel level, string text)
    {
        var line = level switch
        {
            LogLevel.Warning => "[warn] " + text,
            LogLevel.Error => "[error] " + text,
            _ => text,
        };
        lock (Gate) Console.Out.WriteLine(line);
    }
}
