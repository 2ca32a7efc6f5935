using System.Text.RegularExpressions;
using Raylib_cs;
using Vorn.Cli.Servers;
using Vorn.Testing;

namespace Vorn.Tests;

/// <summary>
/// The showcase game: headless it builds, loads its bundles and answers the fake pointer; its chat talks to
/// the development game server or shows one quiet offline line; a newer content version reaches it through
/// the hot-update flow; in the window (under Xvfb when there is no display) the last frame shows the lit
/// world, the masked coins and the preview's robot, and a real click on "Run" swings the robot's legs.
/// </summary>
// One class for all: they run the sample in place (its first run packs it), so they take turns, and the window ones with the other window tests.
[Collection("window")]
public sealed class ShowcaseTests
{
    private const string Game = "samples/showcase";

    // The preview's picture: 180 × 180 pixels centred here (from the top-left) in the 1280 × 720 window.
    private const int PreviewX = 930, PreviewY = 194;

    private static VornProcess.Result Headless(int frames, params (string, string)[] env)
        => VornProcess.Run($"run {Game} --headless --frames {frames} --data-dir \"{VornProcess.TempDir()}\" --fail-on-error", env: env);

    private static int Count(string text, string line) => Regex.Matches(text, Regex.Escape(line)).Count;

    private static string Loaded(int version, int items)
        => $"showcase: content of asset version {version}: {items} items, the preview's controller loaded, the robot loaded";

    [Fact]
    public void Headless_it_loads_its_bundles_and_its_run_button_item_rows_bloom_slider_and_floor_answer_the_pointer()
    {
        var r = Headless(600, ("VORN_SHOWCASE_SELFTEST", "1"), ("VORN_CHAT_PORT", LoopbackServer.ClosedPort().ToString()));

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("showcase: built", r.Output);
        Assert.Contains("hot update: asset version 1 on the device", r.Output);
        Assert.Contains(Loaded(1, 12), r.Output);
        Assert.Matches(@"selftest: preview idle -> run at 0\.\d\d s, playing true", r.Output);
        Assert.Matches(@"selftest: picked Falling star, bloom 0\.[34]\d", r.Output); // dragged left from 0.60
        // A click on the floor a little right of and before the beacon: a burst of 90 sparks there (a slow
        // frame on a busy machine may have let the shortest-lived go out already; none were there before).
        var sparks = Regex.Match(r.Output, @"selftest: sparks at 1\.[0-4], -0\.[2-6]: (\d+) in the air");
        Assert.True(sparks.Success, r.Output);
        Assert.InRange(int.Parse(sparks.Groups[1].Value), 30, 90);
        // No server: one quiet line, no error, and the game goes on (the self-test's clicks come long after it).
        Assert.Equal(1, Count(r.Output, "chat: offline"));
        Assert.DoesNotContain("[error]", r.All);
        Assert.True(r.Output.IndexOf("selftest: picked", StringComparison.Ordinal) > r.Output.IndexOf("chat: offline", StringComparison.Ordinal), r.Output);
    }

    [Fact]
    public async Task With_the_development_game_server_the_chat_joins_the_room_and_its_hello_comes_back()
    {
        await using var server = await DevGameServer.StartAsync("127.0.0.1", 0);
        var r = Headless(150, ("VORN_CHAT_PORT", server.Port.ToString()));

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains($"chat: connected to ws://127.0.0.1:{server.Port}", r.Output);
        Assert.Contains("chat: showcase joined (1 in the room)", r.Output);
        Assert.Matches(@"chat: \[\d+\] showcase: hello from showcase", r.Output);
        Assert.DoesNotContain("chat: offline", r.Output);
    }

    [Fact]
    public void A_newer_content_version_on_a_loopback_server_reaches_the_inventory()
    {
        var game = Path.Combine(VornProcess.TempDir(), "showcase");
        PackCommandTests.CopyTree(Path.Combine(VornProcess.RepoRoot, Game), game);
        Assert.Equal(0, VornProcess.Run($"pack \"{game}\"").ExitCode);
        var next = Path.Combine(VornProcess.TempDir(), "showcase");
        PackCommandTests.CopyTree(Path.Combine(VornProcess.RepoRoot, Game), next);
        File.AppendAllText(Path.Combine(next, "content", "Showcase", "Items", "items.txt"), "orb | Update orb | came with asset version 2 | 1 | 0.5 1 0.6\n");
        var server = VornProcess.TempDir();
        Assert.Equal(0, VornProcess.Run($"pack \"{next}\" --out \"{server}\" --version 2").ExitCode);

        using var serve = new ServeProcess(server);
        var r = VornProcess.Run($"run \"{game}\" --headless --frames 240 --data-dir \"{VornProcess.TempDir()}\" --fail-on-error",
            env: [("SHOWCASE_UPDATE_URL", serve.Url), ("VORN_CHAT_PORT", LoopbackServer.ClosedPort().ToString())]);

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("hot update: the server has asset version 2", r.Output);
        Assert.Contains("hot update: downloaded 1 of 1 bundles (0 failed", r.Output); // only the items bundle changed
        Assert.Contains(Loaded(2, 13), r.Output);
    }

    [Fact]
    public void In_the_window_the_last_frame_shows_the_lit_world_the_masked_coins_the_preview_robot_and_the_panel()
    {
        var dir = VornProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var r = VornProcess.Run($"run {Game} --frames 120 --data-dir \"{dir}\" --screenshot \"{shot}\" --fail-on-error", window: true,
            env: [("VORN_CHAT_PORT", LoopbackServer.ClosedPort().ToString())]);
        Assert.True(r.ExitCode == 0, r.All);

        AssertShowsTheLitWorldAndThePanel(shot);
    }

    /// <summary>
    /// The showcase's frame of 1280 × 720 saved in <paramref name="shot"/> shows the lit world, the masked coins,
    /// the preview's standing robot and the panel, each where the window places it (so the frame fills the window).
    /// </summary>
    internal static void AssertShowsTheLitWorldAndThePanel(string shot)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The world, left of the panel: the crates' lit wood, the lamps' glow, the gold coins inside the
            // window on the back wall and the blue ones outside it, in the band they drift along.
            Assert.True(CountIn(image, 0, 0, 800, 720, c => c.R > 100 && c.G is > 60 and < 130 && c.B < 95 && c.R > c.G + 25) > 3000, "no crates in the world");
            Assert.True(CountIn(image, 0, 0, 800, 300, c => c.R > 240 && c.G > 235 && c.B > 150) > 60, "no lamps in the world");
            Assert.True(CountIn(image, 355, 75, 90, 95, c => c.R > 200 && c.G > 200 && c.B < 120) > 300, "no gold coins inside the window");
            Assert.True(CountIn(image, 355, 75, 90, 95, c => c.B > 150 && c.R < 110 && c.G < 125 && c.B > c.R + 60) < 20, "blue coins inside the window");
            Assert.True(CountIn(image, 250, 60, 80, 130, c => c.B > 150 && c.R < 110 && c.G < 125 && c.B > c.R + 60) + CountIn(image, 470, 60, 80, 130, c => c.B > 150 && c.R < 110 && c.G < 125 && c.B > c.R + 60) > 150,
                "no blue coins outside the window");
            // The preview: the robot on the preview camera's backdrop, standing (its legs straight down).
            Assert.True(CountIn(image, PreviewX - 90, PreviewY - 90, 180, 180, c => c.R + c.G + c.B > 250) > 1500, "no robot in the preview");
            var backdrop = Raylib.GetImageColor(image, PreviewX - 80, PreviewY - 80);
            Assert.True(backdrop.B is > 20 and < 60 && backdrop.R < 40, $"preview backdrop {backdrop.R},{backdrop.G},{backdrop.B}");
            int reach = LegsReach(image);
            Assert.True(reach is > -19 and < 0, $"the legs reach {reach} px left of the preview's middle");
            // The panel's dark face beside the cards.
            var face = Raylib.GetImageColor(image, 818, 400);
            Assert.True(face.R is > 15 and < 40 && face.B > face.R, $"panel {face.R},{face.G},{face.B}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void In_the_window_a_real_click_on_run_swings_the_preview_robots_legs()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "the window input test needs xdotool: apt-get install -y xdotool");
        var dir = VornProcess.TempDir();
        var output = Path.Combine(dir, "out.txt");
        var shot = Path.Combine(dir, "shot.png");
        var script = Path.Combine(dir, "drive.sh");
        // The game quits in the frame after "run" starts: the last frame shows the run's first pose, legs apart.
        // The "Run" button's middle, from the window's top-left: the preview card's right half.
        File.WriteAllText(script, $$"""
            export VORN_CHAT_PORT={{LoopbackServer.ClosedPort()}} VORN_SHOWCASE_QUIT_AFTER=run
            dotnet "{{Path.Combine(AppContext.BaseDirectory, "vorn.dll")}}" run {{Game}} --frames 1800 --data-dir "{{dir}}" --screenshot "{{shot}}" --fail-on-error > "{{output}}" 2>&1 &
            game=$!
            window=
            for i in $(seq 1 300); do
              kill -0 $game 2>/dev/null || break
              if grep -q "showcase: content of" "{{output}}"; then window=$(xdotool search --name '^Vorn Showcase$' | head -1); fi
              [ -n "$window" ] && break
              sleep 0.1
            done
            if [ -n "$window" ]; then
              sleep 0.3
              xdotool mousemove --window "$window" 1189 260
              sleep 0.2
              xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            fi
            wait $game
            """);

        var r = VornProcess.RunScript(script);
        string all = (File.Exists(output) ? File.ReadAllText(output) : "") + r.Output + r.Errors;
        Assert.True(r.ExitCode == 0, all);
        Assert.Contains("preview: playing run", all);

        var image = Raylib.LoadImage(shot);
        try
        {
            int reach = LegsReach(image);
            Assert.True(reach < -24, $"the legs reach {reach} px left of the preview's middle");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>How far left of the preview's middle the robot's legs reach, in their band above the ground line (pixels).</summary>
    private static int LegsReach(Image image)
    {
        int left = 1000;
        for (int y = PreviewY + 40; y < PreviewY + 70; y++)
        for (int x = PreviewX - 80; x < PreviewX + 80; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.R + c.G + c.B > 250) left = Math.Min(left, x - PreviewX);
        }
        return left;
    }

    private static int CountIn(Image image, int x0, int y0, int w, int h, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }
}
