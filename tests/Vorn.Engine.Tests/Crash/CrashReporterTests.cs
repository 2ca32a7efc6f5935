/*
 * Checks the static CrashReporter by having it write JSON reports under the test's persistent
 * folder and reading them back. Reports come about in three ways: through ReportUnhandled, through
 * errors written to Log, and through direct calls of WriteReport. Configure sets the values and
 * gives the app id that switches writing on. The reporter keeps its state between calls, so it is
 * shut down before and after each test.
 */
using System.Text.Json;

namespace Vorn.Engine.Tests.Crash;

[Collection("Engine")]
public sealed class CrashReporterTests : EngineTest
{
    /// <summary>
    /// Runs after the base constructor and clears any configuration left in the static reporter;
    /// the test without initialisation depends on that.
    /// </summary>
    public CrashReporterTests() => CrashReporter.Shutdown();

    public override void Dispose()
    {
        // The reporter stops before the base class cleans up, so it no longer reacts to anything
        // logged during that clean-up.
        CrashReporter.Shutdown();
        base.Dispose();
    }

    private string Folder => Path.Combine(PersistentRoot, CrashReporter.FolderName);

    /// <summary>
    /// The folder need not exist before the first report, which counts as no reports. The paths are
    /// sorted because GetFiles promises no order.
    /// </summary>
    private string[] Reports() => Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.json").OrderBy(f => f).ToArray() : [];

    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    private static void Configure(bool autoQuit = false)
    {
        CrashReporter.EnableDebugMode(false);
        CrashReporter.ConfigDefault("store", "2.1", "player-7", 0);
        CrashReporter.ConfigAutoReportLogLevel(LogLevel.Error);
        CrashReporter.ConfigAutoQuitApplication(autoQuit);
        CrashReporter.InitWithAppId("app-123");
        // The keys are given out of alphabetical order on purpose, so a report that sorted them
        // would be noticed.
        CrashReporter.SetLogCallbackExtrasHandler(() => new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
    }

    [Fact]
    public void An_unhandled_exception_is_written_as_a_json_report_with_the_extra_data_and_nothing_else_is_done()
    {
        Configure();
        CrashReporter.EnableExceptionHandler();
        Exception thrown;
        // The exception has to be thrown for its stack to name this method, which is checked
        // below.
        try { throw new InvalidOperationException("the reactor melted"); }
        catch (Exception e) { thrown = e; }

        var path = CrashReporter.ReportUnhandled(thrown);

        Assert.Equal(new[] { path }, Reports());
        var r = Read(path);
        Assert.Equal("crash", r.GetProperty("kind").GetString());
        Assert.Equal("app-123", r.GetProperty("appId").GetString());
        Assert.Equal("the reactor melted", r.GetProperty("message").GetString());
        Assert.Contains(nameof(An_unhandled_exception_is_written_as_a_json_report_with_the_extra_data_and_nothing_else_is_done), r.GetProperty("stack").GetString());
        Assert.Equal(("store", "2.1", "player-7"), (r.GetProperty("channel").GetString(), r.GetProperty("version").GetString(), r.GetProperty("user").GetString()));
        Assert.Equal(new[] { "b", "a" }, r.GetProperty("extra").EnumerateObject().Select(p => p.Name)); // the provider's order
        // The line logged during InitWithAppId shows that a report carries recent log lines along
        // with the exception.
        Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("initialised with app id app-123"));
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Logged_errors_are_reported_from_the_set_level_up_at_most_ten_times()
    {
        Configure();
        var seen = new List<string>();
        // Registered after Configure, so the initialisation line is not among those counted below.
        CrashReporter.RegisterLogCallback((_, text) => seen.Add(text));
        Log.Warning("only a warning");
        Assert.Empty(Reports());

        Log.Error("first line\nat somewhere");
        // The text is cut at its first line break: what comes before is the message, the rest is
        // the stack.
        var r = Read(Assert.Single(Reports()));
        Assert.Equal(("log", "first line", "at somewhere"), (r.GetProperty("kind").GetString(), r.GetProperty("message").GetString(), r.GetProperty("stack").GetString()));

        for (int i = 0; i < 20; i++) Log.Error("again " + i);
        // The limit includes the report already written above, so 21 errors leave ten files.
        Assert.Equal(CrashReporter.MaxLogReports, Reports().Length);
        // One warning, the first error and the 20 in the loop make 22; neither the report level
        // nor the report limit holds lines back from the callback.
        Assert.Equal(22, seen.Count); // the registered callback sees every line
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void A_logged_script_failure_is_reported_with_its_message_its_script_traceback_and_its_dotnet_stack()
    {
        Configure();
        Exception thrown;
        try { throw new ScriptException("main:3: boom", "main:3: boom\nstack traceback:\n\tmain:3: in function 'Update'"); }
        catch (Exception e) { thrown = e; }
        Log.Exception(thrown);

        var r = Read(Assert.Single(Reports()));
        Assert.Equal("main:3: boom", r.GetProperty("message").GetString());
        var stack = r.GetProperty("stack").GetString()!;
        // The traceback's opening line is left out because the message property already holds it;
        // the .NET exception text follows the script part.
        Assert.StartsWith("stack traceback:\n\tmain:3: in function 'Update'\nVorn.Engine.ScriptException: main:3: boom\n", stack);
        Assert.Contains(nameof(A_logged_script_failure_is_reported_with_its_message_its_script_traceback_and_its_dotnet_stack), stack);
    }

    [Fact]
    public void Without_initialisation_nothing_is_written_and_with_auto_quit_a_report_ends_the_game()
    {
        // No app id has been given yet, so neither a logged error nor a direct call leaves a file,
        // and WriteReport answers null.
        Log.Error("before any configuration");
        Assert.Null(CrashReporter.WriteReport("crash", "x", ""));
        Assert.Empty(Reports());

        Configure(autoQuit: true);
        // One reported error is enough to request the quit; the report is on disk as well.
        Log.Error("fatal");
        Assert.Single(Reports());
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void A_failing_provider_does_not_lose_the_report()
    {
        Configure();
        CrashReporter.SetLogCallbackExtrasHandler(() => throw new InvalidOperationException("no data today"));
        var r = Read(CrashReporter.WriteReport("crash", "boom", "stack"));
        // The provider's own failure is kept beside the report, and extra is still present as an
        // empty object, so a reader need not allow for its absence.
        Assert.Equal("no data today", r.GetProperty("extraError").GetString());
        Assert.Empty(r.GetProperty("extra").EnumerateObject());
    }
}
