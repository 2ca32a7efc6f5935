/*
 * Records runs of a game into a session file, replays them and compares the lines the game
 * printed, which stand for what the scripts saw. One test replays frame times and random numbers,
 * another the messages of a chat server that has since been shut down. The rest cover refusals:
 * spoiled files, a recording from another game version, and both options at once, which all exit
 * with 2.
 */
using Vorn.Cli.Servers;

namespace Vorn.Tests;

/// <summary>
/// <c>vorn run --record</c> and <c>--replay</c>: a replay does what the recording did, frame for frame (the
/// same frame times, input and random numbers), and a file that cannot be replayed says why and exits 2.
/// </summary>
public sealed class ReplayCommandTests
{
    private const string Busy = "tests/Vorn.Tests/games/busy";

    /// <summary>
    /// Keeps only the game's own lines, in order, since the host's messages differ between
    /// recording and replay. The trailing '\r' is cut so that Windows line ends do not matter.
    /// </summary>
    private static string[] GameLines(string output, string prefix)
        => output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_headless_replay_hands_the_scripts_the_recorded_frame_times_and_random_numbers()
    {
        var dir = VornProcess.TempDir();
        var session = Path.Combine(dir, "busy.vrec");
        var recorded = VornProcess.Run($"run {Busy} --headless --frames 30 --record \"{session}\"");
        Assert.True(recorded.ExitCode == 0, recorded.All);
        Assert.Contains("RECORD: 30 frames recorded in", recorded.All);

        // No --frames here: the recording sets the length, as the "30 of 30" below confirms.
        var replayed = VornProcess.Run($"run {Busy} --headless --replay \"{session}\"");
        Assert.True(replayed.ExitCode == 0, replayed.All);
        Assert.Contains("REPLAY: 30 of 30 recorded frames played", replayed.All);
        var lines = GameLines(recorded.All, "busy:");
        // Fixing the count keeps the comparison below from passing on two empty arrays.
        Assert.Equal(3, lines.Length);
        Assert.Equal(lines, GameLines(replayed.All, "busy:"));

        // Recorded again, the session has other frame times and another seed.
        var again = VornProcess.Run($"run {Busy} --headless --frames 30 --record \"{Path.Combine(dir, "again.vrec")}\"");
        // Shows that the lines really vary from run to run; if they were constant, the equality
        // above would prove nothing.
        Assert.NotEqual(lines, GameLines(again.All, "busy:"));
    }

    [Fact]
    public async Task A_replay_hands_the_game_the_servers_recorded_messages_with_no_server_there()
    {
        var dir = VornProcess.TempDir();
        var session = Path.Combine(dir, "chat.vrec");
        VornProcess.Result recorded;
        int port;
        // Port 0 lets the system pick a free port, read back from server.Port. The server is
        // disposed at the end of this block, before the replay starts.
        await using (var server = await DevGameServer.StartAsync("127.0.0.1", 0))
        {
            port = server.Port;
            recorded = VornProcess.Run($"run samples/hello --headless --dev --frames 240 --data-dir \"{dir}/rec\" --record \"{session}\"",
                env: [("VORN_CHAT_PORT", port.ToString())]);
        }
        Assert.True(recorded.ExitCode == 0, recorded.All);
        var chat = GameLines(recorded.All, "chat:");
        Assert.Contains("chat: hello-1 joined (1 in the room)", chat);

        // The server is gone: the replay's chat comes from the recording, line for line.
        var replayed = VornProcess.Run($"run samples/hello --headless --dev --data-dir \"{dir}/replay\" --replay \"{session}\" --fail-on-error",
            env: [("VORN_CHAT_PORT", port.ToString())]);
        Assert.True(replayed.ExitCode == 0, replayed.All);
        Assert.Equal(chat, GameLines(replayed.All, "chat:"));
    }

    /// <summary>
    /// Each row holds a name, a function that spoils a good recording, and the expected message.
    /// The first drops the last 10 bytes; the second flips one bit of the middle byte; the third
    /// sets byte 4 to 9, which the message reports as format 9. That row also fixes an order: the
    /// format must be judged before the content is called corrupt.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "cut short", b => b[..^10], "is corrupt or cut short" },
        { "a byte changed", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; }, "is corrupt or cut short" },
        { "another format", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "is in session format 9; this vorn reads format 1" },
        { "not a recording", _ => "{\"traceEvents\": []}"u8.ToArray(), "is not a session recording" },
        { "empty", _ => [], "is not a session recording" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_replayed_says_why_and_exits_2_before_the_game_starts(string what, Func<byte[], byte[]> spoil, string expected)
    {
        var dir = VornProcess.TempDir();
        var good = Path.Combine(dir, "good.vrec");
        Assert.Equal(0, VornProcess.Run($"run {Busy} --headless --frames 12 --record \"{good}\"").ExitCode);
        var bad = Path.Combine(dir, "bad.vrec");
        // The spoiling starts from a recording made moments ago by the same program, so the change
        // made here is the only thing wrong with it.
        File.WriteAllBytes(bad, spoil(File.ReadAllBytes(good)));

        var r = VornProcess.Run($"run {Busy} --headless --replay \"{bad}\"");
        Assert.True(r.ExitCode == 2, what + ": " + r.All);
        Assert.Contains(expected, r.All);
        Assert.DoesNotContain("busy: frame", r.All);
    }

    [Fact]
    public void A_recording_of_another_version_of_the_game_is_refused_with_both_versions_named()
    {
        var dir = VornProcess.TempDir();
        var game = Path.Combine(dir, "busy");
        Directory.CreateDirectory(game);
        // The script is copied once and left alone, so the two runs differ only in the version
        // written to game.json.
        File.Copy(Path.Combine(VornProcess.RepoRoot, Busy, "main.lua"), Path.Combine(game, "main.lua"));
        File.WriteAllText(Path.Combine(game, "game.json"), """{ "product": "Busy", "company": "Vorn", "version": "1.0" }""");
        var session = Path.Combine(dir, "busy.vrec");
        Assert.Equal(0, VornProcess.Run($"run \"{game}\" --headless --frames 12 --record \"{session}\"").ExitCode);

        File.WriteAllText(Path.Combine(game, "game.json"), """{ "product": "Busy", "company": "Vorn", "version": "1.1" }""");
        var r = VornProcess.Run($"run \"{game}\" --headless --replay \"{session}\"");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("was recorded with Busy 1.0 (Vorn); this game is Busy 1.1 (Vorn)", r.All);
    }

    [Fact]
    public void Record_and_replay_together_is_a_usage_error()
    {
        // No b.vrec is made, so the message has to come from the check on the options, not from a
        // failure to open the file.
        var r = VornProcess.Run($"run {Busy} --headless --record a.vrec --replay b.vrec");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--record and --replay cannot be used together", r.All);
    }
}
