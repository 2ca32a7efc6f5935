using System.Diagnostics;

namespace Vorn.Tests;

/// <summary>
/// A game without any UI reads the keyboard and the pointer from Lua: headless through the fake input it
/// queues itself, and in the window (under Xvfb when there is no display) from real X input events sent
/// by xdotool: keys by name, typed text, the three buttons and the wheel. Both runs print the same lines.
/// </summary>
[Collection("window")]
public sealed class InputProbeTests
{
    private const string Game = "tests/Vorn.Tests/games/input-probe";

    // The pointer is put at (100, 200) from the window's top-left: (100, 760) from the 540 × 960 screen's lower-left.
    private static readonly string[] Seen =
    [
        "input probe: ready, 0 canvases",
        "input probe: space pressed",
        "input probe: typed  ",
        "input probe: space released",
        "input probe: key A pressed",
        "input probe: typed a",
        "input probe: key Digit1 pressed",
        "input probe: typed 1",
        "input probe: key F12 pressed",
        "input probe: key Keypad5 pressed",
        "input probe: typed 5",
        "input probe: key LeftAlt pressed",
        "input probe: key PageDown pressed",
        "input probe: typed Z",
        "input probe: right button pressed",
        "input probe: right button released",
        "input probe: middle button pressed",
        "input probe: wheel up",
        "input probe: wheel down",
        "input probe: pointer pressed at 100,760",
        "input probe: pointer released at 100,760, 0 canvases",
    ];

    private static string[] ProbeLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("input probe: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Headless_the_game_reads_the_input_it_fakes_without_a_canvas()
    {
        var data = VornProcess.TempDir();
        var r = VornProcess.Run($"run {Game} --headless --dev --frames 120 --data-dir \"{data}\" --fail-on-error",
            env: [("INPUT_PROBE_FAKE", "1")]);

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Equal(Seen, ProbeLines(r.Output));
    }

    [Fact]
    public async Task In_the_window_the_game_reads_real_keys_and_the_pointer_without_a_canvas()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "the window input test needs xdotool: apt-get install -y xdotool");
        var dir = VornProcess.TempDir();
        var output = Path.Combine(dir, "out.txt");
        var script = Path.Combine(dir, "drive.sh");
        // Start the game, wait for its first line and its window, then press and let go of Space and click.
        File.WriteAllText(script, $$"""
            dotnet "{{Path.Combine(AppContext.BaseDirectory, "vorn.dll")}}" run {{Game}} --dev --frames 1800 --data-dir "{{dir}}" --fail-on-error > "{{output}}" 2>&1 &
            game=$!
            window=
            for i in $(seq 1 300); do
              kill -0 $game 2>/dev/null || break
              if grep -q "input probe: ready" "{{output}}"; then window=$(xdotool search --name '^InputProbe$' | head -1); fi
              [ -n "$window" ] && break
              sleep 0.1
            done
            if [ -n "$window" ]; then
              xdotool mousemove --window "$window" 100 200
              sleep 0.3
              xdotool keydown space; sleep 0.2; xdotool keyup space; sleep 0.3
              for k in a 1 F12 KP_5 Alt_L Next; do xdotool key $k; sleep 0.2; done
              xdotool type "Z"; sleep 0.3
              xdotool mousedown 3; sleep 0.2; xdotool mouseup 3; sleep 0.2
              xdotool mousedown 2; sleep 0.2; xdotool mouseup 2; sleep 0.2
              xdotool click 4; sleep 0.2; xdotool click 5; sleep 0.3
              xdotool mousedown 1; sleep 0.2; xdotool mouseup 1
            fi
            wait $game
            """);

        var r = VornProcess.RunScript(script);
        string all = (File.Exists(output) ? File.ReadAllText(output) : "") + r.Output + r.Errors;

        Assert.True(r.ExitCode == 0, all);
        Assert.True(Seen.SequenceEqual(ProbeLines(all)), string.Join("\n", ProbeLines(all)));
        // F12 is the game's: raylib's own screenshot on that key stays out of the game's folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(VornProcess.RepoRoot, Game), "screenshot*.png"));
    }
}
