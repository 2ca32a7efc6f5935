/*
 * Runs whole games through the command line, headless and in a real window, and judges them by
 * exit code, printed lines and screenshots. The headless tests cover a full run with one restart,
 * data kept between runs, and bad arguments. The window tests save a screenshot of the last frame,
 * load it with Raylib and look at pixel colours in chosen rows. Every run that gets a data folder
 * uses a fresh temporary one, except where two runs share it on purpose.
 */
using Raylib_cs;
using Vorn.Cli.Devices;
using Vorn.Testing;

namespace Vorn.Tests;

// The window tests take turns: with three windows opening at once on one X server, one failed to connect.
[Collection("window")]
public sealed class RunCommandTests
{
    [Fact]
    public void The_hello_game_runs_headless_end_to_end_restarts_once_and_exits_cleanly()
    {
        var data = VornProcess.TempDir();
        // The 240 frames must be enough for the timed callbacks, the restart and the second start,
        // all of which are checked below.
        var r = VornProcess.Run($"run samples/hello --headless --dev --frames 240 --log-level info --data-dir \"{data}\" --fail-on-error");

        Assert.True(r.ExitCode == 0, r.All);
        string o = r.Output;
        Assert.Contains("Hello from Vorn! (run 1, first start)", o);
        // The well-known MD5 test value for "abc".
        Assert.Contains("md5(abc) = 900150983cd24fb0d6963f7d28e17f72", o);
        Assert.Contains("a callback in the next scheduler pass", o);
        Assert.Contains("a callback after 0.5 s of real time", o);
        Assert.Contains("routine: resumed after 0.25 s", o);
        Assert.Contains("counter module from the project files: 1, 2", o);
        Assert.Contains("restarting once", o);
        Assert.Contains("Stop: the script state is going away", o);
        Assert.Contains("Hello from Vorn! (run 2, after a restart)", o);
        Assert.Contains("restarted: a fresh script state, statics kept (version hello-1.0)", o);
        Assert.Matches(@"deviceId: [0-9a-f]{32}_[0-9a-f]+_[0-9a-f]{8}", o);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_second_run_keeps_the_device_id_and_the_preferences()
    {
        // Both runs share this folder, which is what carries the device id and the run count from
        // one process to the next.
        var data = VornProcess.TempDir();
        var first = VornProcess.Run($"run samples/hello --headless --dev --frames 2 --log-level info --data-dir \"{data}\"");
        var second = VornProcess.Run($"run samples/hello --headless --dev --frames 2 --log-level info --data-dir \"{data}\"");

        // An unmatched group has an empty Value, so Id returns "" when the line is absent. The
        // NotEqual check below therefore keeps two missing ids from passing as equal.
        string Id(string output) => System.Text.RegularExpressions.Regex.Match(output, @"deviceId: (\S+)").Groups[1].Value;
        Assert.Equal(0, first.ExitCode);
        Assert.NotEqual("", Id(first.Output));
        Assert.Equal(Id(first.Output), Id(second.Output));
        // The run count goes on from the saved preferences, yet this is a first start, because it
        // is a new process and not a restart within one.
        Assert.Contains("(run 2, first start)", second.Output);
    }

    [Fact]
    public void Without_dev_the_game_runs_as_an_installed_player_with_the_bundle_model()
    {
        var data = VornProcess.TempDir();
        var r = VornProcess.Run($"run samples/hello --headless --frames 40 --data-dir \"{data}\"");

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("asset model 1: later modules come from the script bundle", r.Output);
    }

    [Fact]
    public void Bad_arguments_and_a_missing_game_folder_fail_with_a_message()
    {
        var missing = VornProcess.Run("run no/such/game --headless --frames 1");
        // Exit code 1 is expected for a folder that is not there, 2 for an option with a bad
        // value.
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("not found", missing.All);

        var badModel = VornProcess.Run("run samples/hello --headless --asset-model 9");
        Assert.Equal(2, badModel.ExitCode);
        Assert.Contains("--asset-model", badModel.All);
    }

    [Theory]
    [InlineData("pack {missing}", 1, "pack: game folder '{missing}' not found")]
    [InlineData("serve {missing}", 1, "serve: '{missing}' not found")]
    [InlineData("run {missing} --headless", 1, "run: game folder '{missing}' not found")]
    [InlineData("run samples/hello --headless --frames 0", 2, "--frames must be at least 1 (leave it out to run until the game ends)")]
    public void A_missing_folder_or_no_frames_fails_in_one_line_and_creates_nothing(string args, int status, string line)
    {
        // The parent folder exists but this child is never made. Attribute arguments must be
        // constants, so the rows carry {missing} and the real path is put in here, both in the
        // command and in the expected line.
        var missing = Path.Combine(VornProcess.TempDir(), "no-such-game");
        var r = VornProcess.Run(args.Replace("{missing}", missing));
        Assert.Equal(status, r.ExitCode);
        // The whole of standard error must be this one line, so an extra warning would fail the
        // test too.
        Assert.Equal(line.Replace("{missing}", missing), r.Errors.Trim());
        // A command that creates its folders before checking its input would leave this one
        // behind.
        Assert.False(Directory.Exists(missing));
        Assert.DoesNotContain("   at ", r.All); // no stack
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_in_one_line()
    {
        // An empty DISPLAY makes the run behave as on a machine without a screen, even when the
        // tests themselves run under one.
        var r = VornProcess.Run($"run {DevLoopGame} --data-dir \"{VornProcess.TempDir()}\"", env: [("DISPLAY", "")]);
        Assert.Equal(1, r.ExitCode);
        var errors = r.All.Split('\n').Where(l => l.Contains("[error]")).ToArray();
        // Comparing the whole array also proves that there is one error line and no second one
        // following from it.
        Assert.Equal(["[error] The window cannot be opened: no display is set (DISPLAY is empty). Run with --headless, or under xvfb-run"], errors);
        Assert.DoesNotContain("   at ", r.All);
    }

    [Fact]
    public void A_window_run_whose_settings_are_refused_ends_in_one_line_while_the_window_libraries_load()
    {
        // The window's libraries start loading before game.json is read: a refused file ends the run while
        // they may still be loading, and the process must end cleanly all the same.
        string game = VornProcess.TempDir();
        // Zero is the largest width still refused, as the message asks for a value above 0.
        File.WriteAllText(Path.Combine(game, "game.json"), "{ \"width\": 0 }");
        File.WriteAllText(Path.Combine(game, "main.lua"), "function Update() end");
        var r = VornProcess.Run($"run \"{game}\" --frames 1 --data-dir \"{VornProcess.TempDir()}\"", window: true);
        Assert.Equal(1, r.ExitCode);
        var errors = r.All.Split('\n').Where(l => l.Contains("[error]")).ToArray();
        Assert.Equal(["[error] game.json:1: width must be above 0 (pixels)"], errors);
        Assert.DoesNotContain("   at ", r.All);
    }

    private const string DevLoopGame = "tests/Vorn.Tests/games/one-file";

    [Fact]
    public void An_installed_players_window_shows_no_overlay()
    {
        var dir = VornProcess.TempDir();
        var shot = Path.Combine(dir, "player.png");
        // Without --dev, the run is that of an installed player; the window test with --dev
        // expects the overlay in these same rows.
        var r = VornProcess.Run($"run {DevLoopGame} --frames 30 --data-dir \"{dir}\" --screenshot \"{shot}\"", window: true);
        Assert.True(r.ExitCode == 0, r.All);
        // The image's pixels are in native memory that the garbage collector does not free, hence
        // the UnloadImage in the finally block, which runs even when an assertion throws.
        var image = Raylib.LoadImage(shot);
        try
        {
            var colours = new HashSet<(byte, byte, byte)>();
            // Scans the top 60 rows, where the overlay would be. A single pixel of text or band
            // adds a second colour to the set and fails the comparison.
            for (int y = 0; y < 60; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
            var background = RaylibWindowDeviceColour();
            Assert.Equal([background], colours);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static (byte, byte, byte) RaylibWindowDeviceColour()
    {
        // Read from the engine instead of written out here, so a change of the default background
        // does not break the test. Alpha is dropped to match the tuples gathered from the
        // screenshot.
        var c = Vorn.Engine.RaylibWindowDevice.DefaultBackgroundColor;
        return (c.R, c.G, c.B);
    }

    [Fact]
    public void The_window_opens_renders_frames_and_saves_a_screenshot_of_the_last_one()
    {
        var dir = VornProcess.TempDir();
        var shot = Path.Combine(dir, "hello.png");
        var r = VornProcess.Run($"run samples/hello --dev --frames 90 --data-dir \"{dir}\" --screenshot \"{shot}\"", window: true);

        Assert.True(r.ExitCode == 0, r.All);
        Assert.True(File.Exists(shot), "no screenshot written\n" + r.All);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // The overlay at the top: its band, the green frame-rate line and white log text; below it,
            // the plain background, a colour the band does not have.
            var band = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < 60; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                band.Add((c.R, c.G, c.B));
            }
            // Sampled in the middle, 100 rows above the bottom edge: row 860 of 960, far below the
            // band.
            var background = Raylib.GetImageColor(image, image.Width / 2, image.Height - 100);
            // Three is the least that the band, the green text and the white text can give.
            Assert.True(band.Count >= 3, $"only {band.Count} colours in the overlay band");
            // Thresholds rather than exact colours, since smoothed glyph edges blend the text with
            // the band; one pixel clearly green and one nearly white are enough.
            Assert.Contains(band, c => c.Item2 > 150 && c.Item1 < 100);             // green text
            Assert.Contains(band, c => c.Item1 > 200 && c.Item2 > 200 && c.Item3 > 200); // white text
            Assert.DoesNotContain((background.R, background.G, background.B), band);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void On_a_notch_phone_the_screen_keeps_to_the_safe_area_below_the_notch_and_above_the_home_bar()
    {
        var dir = VornProcess.TempDir();
        var shot = Path.Combine(dir, "notch.png");
        // The chat port is one from LoopbackServer.ClosedPort, so the run does not depend on a
        // chat server that happens to be running on this machine.
        var r = VornProcess.Run($"run samples/hello --dev --frames 90 --device notch-phone --data-dir \"{dir}\" --screenshot \"{shot}\"",
            window: true, env: [("VORN_CHAT_PORT", LoopbackServer.ClosedPort().ToString())]);

        Assert.True(r.ExitCode == 0, r.All);
        // Both runs built their screen, and the restart left only the new one.
        Assert.Equal(2, r.Output.Split('\n').Count(l => l.Contains("screen: built, 1 canvas(es) on the screen")));

        var phone = DeviceProfiles.Find("notch-phone");
        var (w, h) = phone.WindowSize(960);
        // Scales the inset from the phone's screen pixels to the window's rows. The cast to double
        // comes first, so the division keeps its fraction and the rounding is left to the row
        // checks below.
        double top = (double)phone.SafeTop * h / phone.ScreenHeight;           // the notch's inset, about 53 px
        double bottom = h - (double)phone.SafeBottom * h / phone.ScreenHeight; // the home bar's top, about 921 px
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((w, h), (image.Width, image.Height));
            // The panel's outline (light blue) starts just below the notch and ends just above the home bar;
            // the insets outside it are dark red. The overlay dims the top rows and writes over part of
            // them, so a row there counts when most of its pixels have the colour.
            AssertRow(image, (int)top - 4, IsInset, 0.6, "the notch's inset, above the panel");
            AssertRow(image, (int)Math.Ceiling(top) + 1, IsOutline, 0.6, "the panel's outline, just below the notch");
            AssertRow(image, (int)bottom - 2, IsOutline, 0.95, "the panel's outline, just above the home bar");
            AssertRow(image, (int)Math.Ceiling(bottom) + 3, IsInset, 0.95, "the home bar's inset, below the panel");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// These two compare channels with each other instead of with fixed colours, so a row dimmed by
    /// the overlay can still pass. Grey or white text, with its channels equal, passes neither.
    /// </summary>
    private static bool IsOutline(Color c) => c.B > c.R + 25 && c.G > c.R + 15;
    private static bool IsInset(Color c) => c.R > c.G + 10 && c.R > c.B + 10;

    /// <summary>Asserts that at least the given share of a pixel row's pixels pass the test.</summary>
    private static void AssertRow(Image image, int y, Func<Color, bool> test, double least, string what)
    {
        int n = 0;
        // The share is taken of the full width: for a row of 400 pixels, 0.6 asks for at least 240
        // that pass.
        for (int x = 0; x < image.Width; x++) if (test(Raylib.GetImageColor(image, x, y))) n++;
        // The middle pixel plays no part in the verdict; it only tells the reader of a failure
        // what colour was found there.
        var mid = Raylib.GetImageColor(image, image.Width / 2, y);
        Assert.True(n >= least * image.Width, $"{what}: {n} of {image.Width} pixels in row {y} (middle {mid.R},{mid.G},{mid.B})");
    }
}
