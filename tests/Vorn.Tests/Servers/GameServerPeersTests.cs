/*
 * Starts one `vorn serve --game-server` child process for each test and lets a Node script act as
 * its clients. InitializeAsync waits for the server's start-up line, Peer runs the script and
 * parses its JSON result, and DisposeAsync kills the server. Without Node or the `ws` package no
 * server is started and the tests skip themselves.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vorn.Testing;

namespace Vorn.Tests;

/// <summary>
/// `vorn serve --game-server` with WebSocket peers of another make: Node clients built on the `ws` package
/// (Servers/peers, installed by the CI script), so framing, masking and closes are not only our own.
/// </summary>
public sealed class GameServerPeersTests : IAsyncLifetime
{
    private static readonly string Peers = Path.Combine(VornProcess.RepoRoot, "tests", "Vorn.Tests", "Servers", "peers");
    /// <summary>
    /// Stays null when the peers aren't available, which DisposeAsync allows for.
    /// </summary>
    private Process _server;
    private int _port;

    public async Task InitializeAsync()
    {
        // Setup runs before the test body can skip, so it makes the same check and leaves the
        // skipping to the test.
        if (!PeersAvailable(out _)) return;
        _port = LoopbackServer.ClosedPort();
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "vorn.dll")}\" serve --game-server --port {_port}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _server = Process.Start(psi)!;
        var started = new TaskCompletionSource();
        _server.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Game server on") == true) started.TrySetResult(); };
        // The lines are dropped, but they must still be read: a full error pipe would block the
        // server.
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    public Task DisposeAsync()
    {
        if (_server is { HasExited: false }) _server.Kill(entireProcessTree: true);
        _server?.WaitForExit(10_000);
        _server?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// True when both the package and Node are found; otherwise why holds the reason shown for the
    /// skipped test.
    /// </summary>
    private static bool PeersAvailable(out string why)
    {
        why = null;
        if (!File.Exists(Path.Combine(Peers, "node_modules", "ws", "package.json"))) why = $"the `ws` package is not installed in {Peers} (npm ci there)";
        else if (!OnPath("node")) why = "node is not installed";
        return why is null;
    }

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Runs the peers' script with <paramref name="args"/> and returns the one JSON line it prints.</summary>
    private JsonNode Peer(string args)
    {
        var psi = new ProcessStartInfo("node", $"chat-peers.mjs ws://127.0.0.1:{_port} {args}")
        {
            WorkingDirectory = Peers,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, since the script would block on a full pipe while
        // this side waits for its exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A script still running after two minutes is killed, and its exit code then fails the
        // check below with whatever it printed.
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"node chat-peers.mjs {args}: exit {p.ExitCode}\n{stdout.Result}{stderr.Result}");
        // Takes the last line, so anything printed before the result is ignored.
        return JsonNode.Parse(stdout.Result.Trim().Split('\n')[^1])!;
    }

    [SkippableTheory]
    [InlineData(1, 10, 1000)]
    [InlineData(1, 63, 1000)]
    [InlineData(64, 64, 20)]
    [InlineData(20, 20, 500)]
    public void A_chat_burst_reaches_every_member_that_keeps_reading(int speakers, int members, int linesEach)
    {
        Skip.IfNot(PeersAvailable(out var why), why);
        var r = Peer($"burst {speakers} {members} {linesEach}");
        // The script's "complete" count must equal the number of members.
        Assert.True(r["complete"]!.GetValue<int>() == members, r.ToJsonString());
    }

    [SkippableFact]
    public void Four_hundred_connecting_at_once_are_let_in_up_to_the_limit()
    {
        Skip.IfNot(PeersAvailable(out var why), why);
        var r = Peer("connect 400");
        // 64 places are filled, and the other 336 of the 400 must be counted as refused, not lost.
        Assert.Equal((64, 336), (r["held"]!.GetValue<int>(), r["refused"]!.GetValue<int>()));
    }
}
