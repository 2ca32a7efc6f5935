/*
 * Profiles a headless run of the busy game and checks the trace twice: through check-trace.mjs,
 * which prints a JSON summary of threads, names and nodes, and by reading the raw events for the
 * counters. A second test covers a trace path that cannot be written. The first test is skipped
 * where the Node tools are not installed.
 */
using System.Text.Json;

namespace Vorn.Tests;

/// <summary><c>vorn run --profile</c>: the trace it writes, read by a trace viewer's own parser.</summary>
public sealed class ProfileCommandTests
{
    [SkippableFact]
    public void The_trace_of_a_busy_game_loads_in_a_trace_viewers_parser_with_every_frames_parts_and_the_sampled_lua_functions()
    {
        NodeTools.SkipUnlessInstalled();
        var trace = Path.Combine(VornProcess.TempDir(), "busy.json");
        var run = VornProcess.Run($"run tests/Vorn.Tests/games/busy --headless --frames 30 --profile \"{trace}\"");
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("PROFILE: 30 frames written to", run.All);

        var parsed = NodeTools.Run("check-trace.mjs", $"\"{trace}\"");
        Assert.True(parsed.ExitCode == 0, parsed.All);
        // The summary is the last line of the script's output, so anything printed before it is
        // passed over.
        using var summary = JsonDocument.Parse(parsed.Output.Trim().Split('\n')[^1]);
        var threads = summary.RootElement.GetProperty("threads").EnumerateArray().ToDictionary(t => t.GetProperty("name").GetString());
        var main = threads["main"];
        Assert.Equal(30, main.GetProperty("roots").GetInt32()); // one tree per frame: every part nests in its frame
        var parts = main.GetProperty("names").EnumerateArray().Select(n => n.GetString()).ToHashSet();
        foreach (var part in new[] { "input", "fixed steps", "update", "script Update", "routines", "late update", "layout", "present" })
            Assert.Contains(part, parts);

        var lua = threads["Lua (sampled)"];
        var functions = lua.GetProperty("names").EnumerateArray().Select(n => n.GetString()).ToList();
        // Sampled functions are labelled with their name, module and line, so moving these
        // functions in the game's main.lua breaks the two checks.
        Assert.Contains("busy (main:8)", functions);
        Assert.Contains("add_up (main:2)", functions);
        // Every slice, the sampled ones too, has its place in the parser's tree (none overlaps its parent's end).
        int entries = threads.Values.Sum(t => t.GetProperty("entries").GetInt32());
        Assert.Equal(entries, summary.RootElement.GetProperty("nodes").GetInt32());

        using var raw = JsonDocument.Parse(File.ReadAllText(trace));
        // In the trace event format, phase "C" marks a counter event.
        var counters = raw.RootElement.GetProperty("traceEvents").EnumerateArray()
            .Where(e => e.GetProperty("ph").GetString() == "C").Select(e => e.GetProperty("name").GetString()).ToHashSet();
        // The sets must be equal, so adding a counter to the trace fails here until it is listed.
        Assert.Equal(new HashSet<string> { "Lua heap", "allocated in frame", ".NET collections" }, counters);
    }

    [Fact]
    public void A_trace_file_that_cannot_be_written_is_an_error_before_the_game_starts()
    {
        // Folders cannot be created under /proc, even by root, so the path stays unwritable
        // whoever runs the tests.
        var run = VornProcess.Run("run tests/Vorn.Tests/games/busy --headless --frames 3 --profile /proc/no-such-folder/trace.json");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("PROFILE: cannot write", run.All);
        Assert.DoesNotContain("busy: frame", run.All);
    }
}
