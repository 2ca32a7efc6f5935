/*
 * Runs the hello sample headless in a child process and judges it by its exit code and the lines
 * it prints. The tests steer the sample's chat through the VORN_CHAT_PORT environment variable,
 * which names either a server started inside the test process or a closed port. Each run gets its
 * own data folder, so no state passes between tests.
 */
using Vorn.Cli.Servers;
using Vorn.Testing;

namespace Vorn.Tests;

/// <summary>The hello sample's chat against the development game server, and the phone profiles of <c>vorn run --device</c>.</summary>
public sealed class ChatSampleTests
{
    private static VornProcess.Result Run(string args, Dictionary<string, string> env)
        => VornProcess.Run(args, env: env.Select(kv => (kv.Key, kv.Value)).ToArray());

    [Fact]
    public async Task The_chat_connects_echoes_joins_talks_and_shows_its_disconnect_in_both_runs_of_the_sample()
    {
        // Port 0 lets the system pick a free port, so the real number must be read from
        // server.Port before the game starts. The server is disposed when the method ends, after
        // the game has exited.
        await using var server = await DevGameServer.StartAsync("127.0.0.1", 0);
        var data = VornProcess.TempDir();
        var r = Run($"run samples/hello --headless --dev --frames 240 --data-dir \"{data}\" --fail-on-error",
            new() { ["VORN_CHAT_PORT"] = server.Port.ToString() });

        Assert.True(r.ExitCode == 0, r.All);
        string o = r.Output;
        Assert.Contains($"chat: connected to ws://127.0.0.1:{server.Port}", o);
        Assert.Contains("chat: echo -300 ping", o);
        Assert.Contains("chat: hello-1 joined (1 in the room)", o);
        Assert.Matches(@"chat: \[\d+\] hello-1: hello from hello-1", o);
        // The count is 1 again, not 2, so hello-1 had already left the room when hello-2 joined.
        Assert.Contains("chat: hello-2 joined (1 in the room)", o); // after the restart, a new connection
        Assert.Matches(@"chat: \[\d+\] hello-2: hello from hello-2", o);
        Assert.True(o.Split('\n').Count(l => l.Contains("chat: disconnected")) >= 2, o);
        Assert.DoesNotContain("chat: connection error", o);
    }

    [Fact]
    public void Without_a_server_the_chat_shows_the_error_and_the_disconnect_and_the_game_goes_on()
    {
        var data = VornProcess.TempDir();
        // Long enough for the sample's restart and a full second of frames after it.
        var r = Run($"run samples/hello --headless --dev --frames 240 --data-dir \"{data}\" --fail-on-error",
            new() { ["VORN_CHAT_PORT"] = LoopbackServer.ClosedPort().ToString() });

        Assert.True(r.ExitCode == 0, r.All);
        int error = r.Output.IndexOf("chat: connection error:", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so closed > error with error >= 0 proves that both
        // lines exist and in that order. The search below starts at closed and relies on this
        // check having passed.
        int closed = r.Output.IndexOf("chat: disconnected", StringComparison.Ordinal);
        Assert.True(error >= 0 && closed > error, r.Output);
        // The game kept running its frames after the failed connection (the sample counts them each second).
        Assert.True(r.Output.IndexOf(" frames, ", closed, StringComparison.Ordinal) > closed, r.Output);
    }

    [Fact]
    public void A_device_profile_answers_getWinInfo_with_the_phones_insets_and_shapes_the_window()
    {
        var data = VornProcess.TempDir();
        var r = Run($"run samples/hello --headless --dev --frames 3 --device notch-phone --log-level info --data-dir \"{data}\"",
            new() { ["VORN_CHAT_PORT"] = LoopbackServer.ClosedPort().ToString() });

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("====andWinInfoStr:{\"safeLeft\":0,\"safeTop\":141,\"safeRight\":0,\"safeBottom\":102,\"screenWidth\":1170,\"screenHeight\":2532}", r.Output);
        // The window keeps the screen's proportions at 960 high: 1170 / 2532 × 960 = 443.6,
        // rounded to 444.
        Assert.Contains("device notch-phone: 1170x2532 screen in a 444x960 window", r.Output);
        // The host's safe area: from 102/2532 of 960 up, less 141/2532 at the top.
        Assert.Contains("chat: screen 444x960, safe area from y 39, height 868", r.Output);
        Assert.DoesNotContain("====JsonCall init:", r.Output);

        // An unknown profile must end the command with code 2, and its message must name a profile
        // that does exist.
        var unknown = Run("run samples/hello --headless --frames 1 --device no-such-phone", new());
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("notch-phone", unknown.All);
    }
}
