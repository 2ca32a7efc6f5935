using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>
/// The engine log: five levels (<see cref="LogLevel"/>), any number of sinks (standard output and error, the
/// window overlay, tests).
/// </summary>
/// <remarks>
/// An error with the same text as the error before it is counted rather than written again (see
/// <see cref="LogRepeats"/>). Thread-safe: background tasks may log. Each line starts with its module's tag
/// ("FONT: …", "RENDER: …"); the bridge's own lines, which the host hands to this log, start with "LUA:".
/// The console sink writes from <see cref="ConsoleLevel"/> up: by default the game's prints, warnings and
/// errors; <c>vorn run --log-level info</c> adds the host's news. A failure caught at a frame boundary is
/// written through <see cref="Exception"/>, as <see cref="ErrorText"/> gives it.
/// </remarks>
public static class Log
{
    public delegate void Sink(LogLevel level, string text);

    private static readonly object Gate = new();
    private static Sink[] _sinks = [];
    private static int _errorCount;
    private static int _warningCount;
    private static readonly LogRepeats Repeats = new(static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);

    /// <summary>Errors logged since start (or since <see cref="ResetCounts"/>), repeats included.</summary>
    public static int ErrorCount => Volatile.Read(ref _errorCount);
    public static int WarningCount => Volatile.Read(ref _warningCount);

    /// <summary>The quietest level <see cref="ConsoleSink"/> writes (by default the game's prints, warnings and errors).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Print;

    /// <summary>True when verbose lines are wanted: build their text only then.</summary>
    public static bool IsVerbose => ConsoleLevel <= LogLevel.Verbose;

    [ThreadStatic] private static Exception _failureBeingWritten;

    /// <summary>
    /// The failure whose error line the sinks are being given (on this thread), else null: a sink that keeps
    /// reports (the crash reporter) takes its .NET stack from here.
    /// </summary>
    public static Exception FailureBeingWritten => _failureBeingWritten;

    /// <summary>Told the text of every failure logged through <see cref="Exception"/> (not of its repeats).</summary>
    public static event Action<string> FailureLogged;

    public static void AddSink(Sink sink) { lock (Gate) _sinks = [.. _sinks, sink]; }
    public static void RemoveSink(Sink sink) { lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }

    public static void ResetCounts()
    {
        _errorCount = 0;
        _warningCount = 0;
        lock (Gate) Repeats.Flush();
    }

    public static void Verbose(string text) { if (IsVerbose) Write(LogLevel.Verbose, text); }
    public static void Info(string text) => Write(LogLevel.Info, text);
    /// <summary>A line the game itself printed.</summary>
    public static void Print(string text) => Write(LogLevel.Print, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Logs a failure: its readable text (<see cref="ErrorText"/>: a script error's message and traceback)
    /// as an error, then its .NET stack at the verbose level.
    /// </summary>
    public static void Exception(Exception e)
    {
        string text = ErrorText.Of(e);
        bool written;
        _failureBeingWritten = ErrorText.Unwrap(e);
        try { written = WriteError(text); }
        finally { _failureBeingWritten = null; }
        if (!written) return;
        if (IsVerbose) Write(LogLevel.Verbose, ErrorText.DotNetStack(e));
        try { FailureLogged?.Invoke(text); } catch { /* a failing listener must not break the caller */ }
    }

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        if (level == LogLevel.Error) { WriteError(text); return; }
        if (level == LogLevel.Warning) Interlocked.Increment(ref _warningCount);
        Dispatch(level, text);
    }

    /// <summary>Writes the count line of an error still repeating (at the end of a run).</summary>
    public static void FlushRepeats()
    {
        string summary;
        lock (Gate) summary = Repeats.Flush();
        if (summary is not null) Dispatch(LogLevel.Error, summary);
    }

    /// <summary>Counts an error and writes it unless it repeats the one before; true when it was written.</summary>
    private static bool WriteError(string text)
    {
        Interlocked.Increment(ref _errorCount);
        bool write;
        string summary;
        lock (Gate) write = Repeats.Take(text, out summary);
        if (summary is not null) Dispatch(LogLevel.Error, summary);
        if (write) Dispatch(LogLevel.Error, text);
        return write;
    }

    private static void Dispatch(LogLevel level, string text)
    {
        var sinks = Volatile.Read(ref _sinks);
        foreach (var s in sinks)
        {
            try { s(level, text); } catch { /* a failing sink must not break the caller */ }
        }
    }

    /// <summary>The console sink: errors and warnings (prefixed) to standard error, the rest to standard output.</summary>
    public static void ConsoleSink(LogLevel level, string text)
    {
        if (level < ConsoleLevel) return;
        lock (Gate)
        {
            switch (level)
            {
                case LogLevel.Error: Console.Error.WriteLine("[error] " + text); break;
                case LogLevel.Warning: Console.Error.WriteLine("[warn] " + text); break;
                case LogLevel.Verbose: Console.Out.WriteLine("[verbose] " + text); break;
                default: Console.Out.WriteLine(text); break;
            }
        }
    }
}
