using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Vorn.Tests;

/// <summary>
/// <c>vorn run --debug-wait</c> driven by a debug adapter protocol client no one here wrote (npm's
/// @vscode/debugadapter-testsupport): a conditional breakpoint in a module set before it loads, a log point,
/// locals and a table's members, a step over and out, an evaluation in the frame, a stop where an uncaught error was raised, and the game
/// run to its end with its prints as output events.
/// </summary>
public sealed class DebugCommandTests
{
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [SkippableFact]
    public void A_debug_client_hits_a_conditional_breakpoint_logs_reads_locals_steps_evaluates_stops_on_an_error_and_continues_to_the_end()
    {
        NodeTools.SkipUnlessInstalled();
        var r = NodeTools.Run("dap-session.mjs", $"{FreePort()} tests/Vorn.Tests/games/debuggee", timeoutSeconds: 150);
        Assert.True(r.ExitCode == 0, r.All);
        using var seen = JsonDocument.Parse(r.Output.Trim().Split('\n')[^1]);
        var s = seen.RootElement;
        string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        string[] Row(JsonElement e) => e.EnumerateArray().Select(Text).ToArray();

        Assert.Equal("breakpoint", s.GetProperty("firstReason").GetString());
        var stack = s.GetProperty("stack").EnumerateArray().Select(Row).ToList();
        Assert.Equal(["score", "rules.lua", "4"], stack[0]);
        Assert.Equal(["Update", "main.lua", "6"], stack[1]); // the host calls it by reference: named after its global
        Assert.Equal(2, stack.Count); // the host's and the bridge's own frames are not shown
        Assert.Equal("table [2]", s.GetProperty("locals").GetProperty("player").GetString());
        Assert.Equal("3", s.GetProperty("locals").GetProperty("frames").GetString()); // the condition "frames == 3"
        Assert.Equal("6", s.GetProperty("locals").GetProperty("bonus").GetString());
        Assert.Equal("\"Ann\"", s.GetProperty("player").GetProperty("name").GetString());
        Assert.Equal(["step", "5"], Row(s.GetProperty("afterStep")));
        Assert.Equal("96", s.GetProperty("evaluated").GetString()); // total 9 * 10 + bonus 6
        Assert.Equal(["step", "main.lua", "7"], Row(s.GetProperty("afterStepOut")));
        // The log point wrote its line in the frames before the stop, and did not stop.
        Assert.Equal(["frame 1: score 5", "frame 2: score 7"], Row(s.GetProperty("logPoints")));

        var error = Row(s.GetProperty("error"));
        Assert.Equal("exception", error[0]);
        Assert.Equal("main:10: attempt to index a nil value (local 'broken')", error[1]);
        Assert.Equal(["main.lua", "10"], error[2..4]);
        Assert.Equal(0, s.GetProperty("exitCode").GetInt32());
        Assert.Equal(["debuggee: ready", "debuggee: frame 30 score 63", "debuggee: frame 60 score 123"], Row(s.GetProperty("output")));
    }

    [Fact]
    public void A_debugger_port_in_use_is_an_error_before_the_game_starts()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var r = VornProcess.Run($"run tests/Vorn.Tests/games/debuggee --headless --frames 3 --debug-port {port}");
            Assert.Equal(1, r.ExitCode);
            Assert.Contains($"DEBUG: cannot listen on 127.0.0.1:{port}", r.All);
            Assert.DoesNotContain("debuggee: ready", r.All);
        }
        finally { taken.Stop(); }
    }
}
