/*
 * Checks the static Log: what its sinks receive, how it counts errors and warnings, how the
 * console sink splits its output, and how exceptions are worded. Sinks, counts and the console
 * level are shared by the whole process, so each test takes out its own sinks and puts back the
 * console settings it changed in a finally block. Thrown supplies exceptions that carry a real
 * stack trace.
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
        // This sink is added before the recording one, so the lines checked below also show that a
        // throwing sink neither stops the later sinks nor reaches the caller.
        Log.Sink failing = (_, _) => throw new InvalidOperationException("sink broke");
        Log.AddSink(failing);
        Log.AddSink(sink);
        try
        {
            // The counts may already be above zero from earlier logging, so the test compares
            // differences.
            int errors = Log.ErrorCount, warnings = Log.WarningCount;
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("bad");
            // A null text reaches the sinks as an empty line.
            Log.Write(LogLevel.Info, null);
            Log.Exception(new FormatException("wrong format"));

            Assert.Equal((LogLevel.Info, "hello"), lines[0]);
            Assert.Equal((LogLevel.Warning, "careful"), lines[1]);
            Assert.Equal((LogLevel.Error, "bad"), lines[2]);
            Assert.Equal((LogLevel.Info, ""), lines[3]);
            Assert.Equal(LogLevel.Error, lines[4].Item1);
            Assert.Contains("FormatException", lines[4].Item2);
            Assert.Contains("wrong format", lines[4].Item2);
            // Log.Error and Log.Exception each add one error.
            Assert.Equal(errors + 2, Log.ErrorCount);
            Assert.Equal(warnings + 1, Log.WarningCount);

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

    /// <summary>
    /// The bars separate expected lines. A level drops everything quieter than itself: Info loses
    /// the verbose "stack", Warning also loses "plain", and Error leaves just "oops".
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Verbose, "[verbose] stack|plain", "[warn] hmm|[error] oops")]
    [InlineData(LogLevel.Info, "plain", "[warn] hmm|[error] oops")]
    [InlineData(LogLevel.Warning, "", "[warn] hmm|[error] oops")]
    [InlineData(LogLevel.Error, "", "[error] oops")]
    public void The_console_sink_writes_errors_and_warnings_to_standard_error_and_the_rest_to_standard_output(LogLevel quietest, string stdout, string stderr)
    {
        // The console writers belong to the whole process, so they are restored before the asserts
        // run; otherwise a failure could leave later output in these string writers.
        var (oldOut, oldErr, oldLevel) = (Console.Out, Console.Error, Log.ConsoleLevel);
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            Log.ConsoleLevel = quietest;
            Log.ConsoleSink(LogLevel.Verbose, "stack");
            Log.ConsoleSink(LogLevel.Info, "plain");
            Log.ConsoleSink(LogLevel.Warning, "hmm");
            Log.ConsoleSink(LogLevel.Error, "oops");
        }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); Log.ConsoleLevel = oldLevel; }
        // Removing empty entries turns no output into an empty string, which is what the rows with
        // nothing on standard output expect.
        static string Lines(StringWriter w) => string.Join("|", w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(stdout, Lines(o));
        Assert.Equal(stderr, Lines(e));
    }

    [Fact]
    public void A_script_failure_reads_as_its_message_and_traceback_and_the_dotnet_stack_is_verbose_only()
    {
        // The traceback already opens with the message, and the log line must equal this text, so
        // the message is not written twice.
        const string trace = "main:3: boom\nstack traceback:\n\tmain:3: in function 'Update'";
        var lines = new List<(LogLevel, string)>();
        var failures = new List<string>();
        Log.Sink sink = (l, t) => lines.Add((l, t));
        Action<string> listener = failures.Add;
        Log.AddSink(sink);
        Log.FailureLogged += listener;
        var oldLevel = Log.ConsoleLevel;
        try
        {
            // Starting from zero lets the last assert use an exact count.
            Log.ResetCounts();
            Log.Exception(Thrown(new ScriptException("main:3: boom", trace)));
            Log.Exception(Thrown(new ScriptException("main:3: boom", trace))); // a repeat: counted, not told
            // The wrapper is looked through: the logged text is the inner script error's message,
            // with no mention of TargetInvocationException. Being a different error, it also
            // brings out the count of the repeat before it.
            Log.Exception(new System.Reflection.TargetInvocationException(Thrown(new ScriptException("plain: no traceback"))));
            // Raising the level to Verbose makes the host exception bring a second line with its
            // .NET stack. The script failures above, logged at the earlier level, brought none.
            Log.ConsoleLevel = LogLevel.Verbose;
            Log.Exception(Thrown(new InvalidOperationException("host broke")));
        }
        finally { Log.RemoveSink(sink); Log.FailureLogged -= listener; Log.ConsoleLevel = oldLevel; }

        Assert.Equal((LogLevel.Error, trace), lines[0]);
        Assert.Equal((LogLevel.Error, "(the same error 1 more times)"), lines[1]);
        Assert.Equal((LogLevel.Error, "plain: no traceback"), lines[2]);
        Assert.Equal((LogLevel.Error, "InvalidOperationException: host broke"), lines[3]);
        Assert.Equal(LogLevel.Verbose, lines[4].Item1);
        Assert.StartsWith("System.InvalidOperationException: host broke", lines[4].Item2);
        Assert.Contains(nameof(Thrown), lines[4].Item2); // the .NET stack, at the verbose level only
        Assert.Equal(5, lines.Count);
        // Listeners get a distinct failure once; neither the repeat nor the count line reaches
        // them.
        Assert.Equal([trace, "plain: no traceback", "InvalidOperationException: host broke"], failures);
        // All four exceptions count, the repeat included, while the count line does not.
        Assert.Equal(4, Log.ErrorCount);
    }

    /// <summary>
    /// Throws and catches the exception, because .NET fills in the stack trace only on a throw;
    /// this method's name then appears in it.
    /// </summary>
    private static Exception Thrown(Exception e)
    {
        try { throw e; }
        catch (Exception caught) { return caught; }
    }

    [Fact]
    public void Lines_logged_from_many_threads_all_arrive()
    {
        int count = 0;
        // The sink may run on several threads at once, so a plain increment could lose counts.
        Log.Sink sink = (_, _) => Interlocked.Increment(ref count);
        Log.AddSink(sink);
        try { Parallel.For(0, 1000, i => Log.Info("line " + i)); }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(1000, count);
    }
}
