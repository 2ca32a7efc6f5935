/*
 * Checks the static Log through sinks of its own: the text and level each line arrives with, the
 * error and warning counts, the marks the console sink puts before a line, and logging from
 * several threads at once. Sinks and console output are shared by the process, so each test undoes
 * its changes in a finally block.
 */
namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class LogTests
{
    [Fact]
    public void Sinks_get_every_line_with_its_level_and_errors_are_counted()
    {
        var lines = new List<(LogLevel, string)>();
        Log.Sink sink = (l, t) => lines.Add((l, t));
        // Added ahead of the recording sink, so a failure that stopped the delivery would leave
        // lines empty.
        Log.Sink failing = (_, _) => throw new InvalidOperationException("sink broke");
        Log.AddSink(failing);
        Log.AddSink(sink);
        try
        {
            // Taken as a starting point, because earlier logging may have raised the counts.
            int errors = Log.ErrorCount, warnings = Log.WarningCount;
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("bad");
            Log.Write(LogLevel.Info, null);
            Log.Exception(new FormatException("wrong format"));

            Assert.Equal((LogLevel.Info, "hello"), lines[0]);
            Assert.Equal((LogLevel.Warning, "careful"), lines[1]);
            Assert.Equal((LogLevel.Error, "bad"), lines[2]);
            Assert.Equal((LogLevel.Info, ""), lines[3]);
            Assert.Equal(LogLevel.Error, lines[4].Item1);
            Assert.Contains("FormatException", lines[4].Item2);
            Assert.Contains("wrong format", lines[4].Item2);
            Assert.Equal(errors + 2, Log.ErrorCount);
            Assert.Equal(warnings + 1, Log.WarningCount);

            // The count of five lines below proves that a removed sink gets nothing more.
            Log.RemoveSink(sink);
            Log.Info("after removal");
            Assert.Equal(5, lines.Count);

            Log.ResetCounts();
            Assert.Equal(0, Log.ErrorCount);
            Assert.Equal(0, Log.WarningCount);
        }
        finally
        {
            Log.RemoveSink(sink);
            Log.RemoveSink(failing);
        }
    }

    [Fact]
    public void The_console_sink_marks_warnings_and_errors()
    {
        // Kept so that the writer can be put back even if a call throws.
        var old = Console.Out;
        var w = new StringWriter();
        Console.SetOut(w);
        try
        {
            Log.ConsoleSink(LogLevel.Info, "plain");
            Log.ConsoleSink(LogLevel.Warning, "hmm");
            Log.ConsoleSink(LogLevel.Error, "oops");
        }
        finally { Console.SetOut(old); }
        // Each line ends with a line break, so the split leaves an empty last piece, which is
        // dropped.
        Assert.Equal(["plain", "[warn] hmm", "[error] oops"], w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Lines_logged_from_many_threads_all_arrive()
    {
        int count = 0;
        Log.Sink sink = (_, _) => Interlocked.Increment(ref count);
        Log.AddSink(sink);
        try { Parallel.For(0, 1000, i => Log.Info("line " + i)); }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(1000, count);
    }
}
