/*
 * Starts the vorn command as a process of its own on small game folders and judges it by its
 * output and exit status. Runs that need nothing from outside go through VornProcess.Run. Those
 * that need a signal, a key press or a file edit while the game is alive write a bash script into
 * a temporary folder and pass it to Drive, which returns the game's captured output followed by
 * the driver's own. The one-file game prints a start number kept in its --data-dir, so that number
 * shows whether a restart or a later run found the saved preferences.
 */
using System.Diagnostics;
using Vorn.Engine;

namespace Vorn.Tests;

/// <summary>
/// The developer's loop on a game folder that is only a main.lua: F5 and a saved edit under --watch restart
/// the game with its scripts read again; the window's close button, SIGTERM and Ctrl+C end it the same way
/// (Stop runs, the preferences are saved, exit status 0, or 1 with --fail-on-error after an error).
/// </summary>
[Collection("window")]
public sealed class DevLoopTests
{
    /// <summary>
    /// Relative to the repository's root: Drive sets that as the working directory, and CopyOfGame
    /// joins the two itself.
    /// </summary>
    private const string Game = "tests/Vorn.Tests/games/one-file";

    /// <summary>
    /// The build beside the test assembly, which the bash scripts start with dotnet directly, so
    /// that $! is the process to signal and wait for.
    /// </summary>
    private static string Vorn => Path.Combine(AppContext.BaseDirectory, "vorn.dll");

    /// <summary>A copy of the one-file game in a folder of its own (the watch test edits it).</summary>
    private static string CopyOfGame()
    {
        var dir = Path.Combine(VornProcess.TempDir(), "game");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(VornProcess.RepoRoot, Game, "main.lua"), Path.Combine(dir, "main.lua"));
        return dir;
    }

    /// <summary>
    /// Keeps order and repeats, so comparing the result with a whole list also proves that nothing
    /// with this prefix was printed twice, left out or out of turn. Other log lines do not disturb
    /// it.
    /// </summary>
    private static string[] Lines(string output, string prefix) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Headless_a_fake_F5_restarts_the_game_and_the_preferences_outlive_the_run()
    {
        // Both runs below share this folder. The start number in it goes 1, 2 in the first run and
        // must go on to 3 in the second.
        var data = VornProcess.TempDir();
        var first = VornProcess.Run($"run {Game} --headless --dev --frames 10 --log-level info --data-dir \"{data}\" --fail-on-error", env: [("ONE_FILE_FAKE_F5", "1")]);
        Assert.True(first.ExitCode == 0, first.All);
        Assert.Contains("scene 0 is a built-in one with the game host and the native bridge", first.Output);
        // Stop comes between the two starts as well as at the end: a restart closes the old game
        // before it runs the scripts again.
        Assert.Equal(["one file: started 1, edit 0", "one file: Stop ran", "one file: started 2, edit 0", "one file: Stop ran"], Lines(first.Output, "one file: "));

        // Without --dev, F5 is an ordinary key.
        var player = VornProcess.Run($"run {Game} --headless --frames 10 --data-dir \"{data}\" --fail-on-error", env: [("ONE_FILE_FAKE_F5", "1")]);
        Assert.True(player.ExitCode == 0, player.All);
        // One start only, so the same fake key restarted nothing; and it is number 3, so the count
        // from the first run was saved.
        Assert.Equal(["one file: started 3, edit 0", "one file: Stop ran"], Lines(player.Output, "one file: "));
    }

    [Theory]
    [InlineData("main.lua", "helper.lua")]
    [InlineData("Resources/main.lua", "Resources/helper.lua")]
    public void A_folder_with_only_its_scripts_runs_on_defaults_with_a_built_in_scene(string main, string helper)
    {
        var game = VornProcess.TempDir();
        Directory.CreateDirectory(Path.Combine(game, "Resources"));
        // In the first case the folder must hold nothing but the two scripts. The delete is not
        // recursive, so it has to come while Resources is still empty.
        if (main == "main.lua") Directory.Delete(Path.Combine(game, "Resources"));
        File.WriteAllText(Path.Combine(game, main), "print('tiny: ' .. require('helper') .. ', ' .. Vorn.Application.ProductName)");
        File.WriteAllText(Path.Combine(game, helper), "return 'helper found'");
        var r = VornProcess.Run($"run \"{game}\" --headless --frames 3 --log-level info --data-dir \"{VornProcess.TempDir()}\" --fail-on-error");
        Assert.True(r.ExitCode == 0, r.All);
        // With no game.json to name the product, ProductName falls back to "Game". The window test
        // finds its window by that same title.
        Assert.Equal(["tiny: helper found, Game"], Lines(r.Output, "tiny: "));
        Assert.Contains("scene 0 is a built-in one with the game host and the native bridge", r.Output);
    }

    [Theory]
    [InlineData("main.lua", true)]
    [InlineData("Resources/main.lua", true)]
    [InlineData("notes.txt", false)]
    public void Given_a_file_run_plays_the_game_that_holds_it_or_says_why_not(string file, bool runs)
    {
        var game = VornProcess.TempDir();
        // For notes.txt this is "main.lua", a file that is then not written: the folder ends up
        // holding only the note.
        string main = file == "Resources/main.lua" ? file : "main.lua";
        Directory.CreateDirectory(Path.Combine(game, "Resources"));
        if (runs) File.WriteAllText(Path.Combine(game, main), "print('tiny: ran')");
        if (main == "main.lua") Directory.Delete(Path.Combine(game, "Resources"));
        if (!runs) File.WriteAllText(Path.Combine(game, file), "not a game");
        // The path given is the file's, not the folder's. For Resources/main.lua the game is
        // therefore one level above the folder that holds the file.
        var r = VornProcess.Run($"run \"{Path.Combine(game, file)}\" --headless --frames 2 --data-dir \"{VornProcess.TempDir()}\"");
        if (runs)
        {
            Assert.True(r.ExitCode == 0, r.All);
            Assert.Equal(["tiny: ran"], Lines(r.Output, "tiny: "));
            Assert.Contains("is a file: running the game in its folder", r.Errors);
        }
        else
        {
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("is a file, and its folder holds no game (game.json or main.lua): give the game's folder", r.Errors);
        }
    }

    /// <summary>
    /// The third case raises an error in the game first (ONE_FILE_ERROR=1): with --fail-on-error
    /// the status becomes 1, yet Stop must still run and the preferences must still be saved.
    /// </summary>
    [Theory]
    [InlineData("TERM", false, 0)]
    [InlineData("INT", false, 0)]
    [InlineData("TERM", true, 1)]
    public async Task A_stop_signal_ends_the_game_as_the_close_button_does(string signal, bool error, int status)
    {
        var data = VornProcess.TempDir();
        var output = Path.Combine(data, "out.txt");
        var script = Path.Combine(data, "drive.sh");
        // Job control on: a script's background job would otherwise start with Ctrl+C (SIGINT) ignored; and the
        // game gets the default handling of SIGINT as from a terminal even when the tests themselves run with it
        // ignored (started in the background), which the shell alone cannot undo.
        File.WriteAllText(script, $$"""
            set -m
            env --default-signal=INT,QUIT ONE_FILE_ERROR={{(error ? 1 : 0)}} dotnet "{{Vorn}}" run {{Game}} --headless --data-dir "{{data}}" --fail-on-error > "{{output}}" 2>&1 &
            game=$!
            for i in $(seq 1 300); do grep -q "one file: started" "{{output}}" && break; sleep 0.1; done
            sleep 0.3
            kill -{{signal}} $game
            wait $game
            echo "exit status $?"
            """);
        // The script polls for the start line for about 30 s (300 × 0.1 s) before it sends the
        // signal, so that the signal meets a running game. The status that wait returns is echoed
        // on the driver's own output, not into the game's file.
        var all = await Drive(script, output, window: false);

        Assert.Contains($"exit status {status}", all);
        Assert.Equal(["one file: started 1, edit 0", "one file: Stop ran"], Lines(all, "one file: "));
        // A fresh run on the same data folder: start number 2 proves that the signalled game saved
        // its preferences on the way out.
        var next = VornProcess.Run($"run {Game} --headless --frames 1 --data-dir \"{data}\"");
        Assert.Equal(["one file: started 2, edit 0", "one file: Stop ran"], Lines(next.Output, "one file: "));
    }

    [Fact]
    public async Task In_the_window_F5_and_a_saved_edit_restart_the_game_and_the_close_button_runs_Stop()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "the window test needs xdotool: apt-get install -y xdotool");
        // A copy, because the script below edits main.lua with sed.
        var game = CopyOfGame();
        var data = VornProcess.TempDir();
        var output = Path.Combine(data, "out.txt");
        var script = Path.Combine(data, "drive.sh");
        var close = Path.Combine(data, "close_window.py");
        File.WriteAllText(close, CloseWindowScript);
        // In a $$ string only double braces are filled in, so the shell's own $game and single
        // braces pass through untouched. until_seen gives up after about 15 s (300 × 0.05 s), or
        // at once when the game has died. Without a window the game is killed, or the wait at the
        // end would hang.
        File.WriteAllText(script, $$"""
            dotnet "{{Vorn}}" run "{{game}}" --watch --log-level info --data-dir "{{data}}" --fail-on-error > "{{output}}" 2>&1 &
            game=$!
            until_seen() { for i in $(seq 1 300); do grep -q "$1" "{{output}}" && return 0; kill -0 $game 2>/dev/null || return 1; sleep 0.05; done; return 1; }
            window=
            if until_seen "one file: started 1"; then window=$(xdotool search --name '^Game$' | head -1); fi
            if [ -n "$window" ]; then
              sleep 0.3
              xdotool key F5
              until_seen "one file: started 2"
              sed -i 's/edit 0/edit 1/' "{{game}}/main.lua"
              until_seen "one file: started 3, edit 1"
              sleep 0.3
              python3 "{{close}}" "$window"
            else
              echo "no window"; kill $game
            fi
            wait $game
            echo "exit status $?"
            """);
        var all = await Drive(script, output, window: true);

        Assert.Contains("exit status 0", all);
        // Start 2 still says edit 0, as F5 came before the edit; start 3 says edit 1, so the
        // restart read the changed script from disk.
        Assert.Equal([
            "one file: started 1, edit 0", "one file: Stop ran",
            "one file: started 2, edit 0", "one file: Stop ran",
            "one file: started 3, edit 1", "one file: Stop ran",
        ], Lines(all, "one file: "));
        // One save must count as one change, although sed -i writes a temporary file and renames
        // it over the old one.
        Assert.Single(Lines(all, "WATCH: main.lua changed"));
    }

    [Fact]
    public async Task Under_watch_a_content_change_repacks_its_bundle_before_the_restart()
    {
        var game = PackCommandTests.CopyOfHello();
        var data = VornProcess.TempDir();
        var output = Path.Combine(data, "out.txt");
        var script = Path.Combine(data, "drive.sh");
        // The edit waits for both the watcher's line and the first built screen, so it cannot pass
        // for part of the first start. The half second before the kill leaves the restarted game
        // time to build its screen again, which the count of two below relies on.
        File.WriteAllText(script, $$"""
            set -m
            dotnet "{{Vorn}}" run "{{game}}" --headless --watch --log-level info --data-dir "{{data}}" > "{{output}}" 2>&1 &
            game=$!
            until_seen() { for i in $(seq 1 300); do grep -q "$1" "{{output}}" && return 0; kill -0 $game 2>/dev/null || return 1; sleep 0.05; done; return 1; }
            until_seen "WATCH: restarting on changes"
            until_seen "screen: built"
            sleep 0.5
            echo "changed" >> "{{game}}/content/Hello/UI/banner.txt"
            until_seen "WATCH: content/Hello/UI/banner.txt changed"
            sleep 0.5
            kill -TERM $game
            wait $game
            echo "exit status $?"
            """);
        string packed = Path.Combine(game, "StreamingAssets");
        var all = await Drive(script, output, window: false);
        Assert.Contains("exit status 0", all);
        Assert.Single(Lines(all, "WATCH: content/Hello/UI/banner.txt changed: content packed, restarting"));
        Assert.Equal(2, Lines(all, "screen: built").Length); // started, and started again
        // The packed output is the content as it is now (the first run packed it before starting).
        Assert.Contains("packing the game's content first", all);
        // Read only now that the game has ended, so the list and the bundles are those of the
        // second packing. A bundle's file name is its listed name, an underscore and its hash.
        var list = PackCommandTests.ReadList(packed);
        // The second argument comes from the length of the file name without its folders, modulo
        // 4, plus 1, so it lies between 1 and 4: a name of 38 characters gives 38 % 4 + 1 = 3.
        var ui = AssetBundle.LoadFromFile(Path.Combine(packed, "assets/hello/ui.ab_" + list["assets/hello/ui.ab"].Hash), (ulong)("ui.ab_" + list["assets/hello/ui.ab"].Hash).Length % 4 + 1);
        // The script's echo appended the word and a line break, so the packed text must end with
        // exactly these.
        try { Assert.EndsWith("changed\n", ui.LoadAsset<TextAsset>("Assets/Hello/UI/banner.txt").Text); }
        finally { ui.Unload(true); }
    }

    /// <summary>Runs a driver script (under xvfb-run for a window when there is no display); its output and the game's.</summary>
    private static async Task<string> Drive(string script, string output, bool window)
    {
        string file = "/bin/bash", arguments = $"\"{script}\"";
        // A display that is already there is used as it is; headless drivers never need one.
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.True(File.Exists("/usr/bin/xvfb-run"), "window tests need a display or xvfb-run: apt-get install -y xvfb");
            file = "/usr/bin/xvfb-run";
            arguments = $"-a -s \"-screen 0 1280x1024x24\" /bin/bash \"{script}\"";
        }
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = VornProcess.RepoRoot };
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start: a driver that filled one nobody was reading would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Well above the longest script's own polling, whose sleeps add up to about 45 s (three
        // waits of 15 s), so a script normally gives up by itself first.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                // The whole tree, since the game is a child of the shell and would outlive it.
                // What it wrote so far goes into the exception, as the caller gets no return value
                // to show.
                p.Kill(entireProcessTree: true);
                string seen = File.Exists(output) ? File.ReadAllText(output) : "(no output)";
                throw new TimeoutException("the driven game did not end within 120 s; its output:\n" + seen);
            }
        }
        // The game's file comes first, then the driver's output with its "exit status" line. The
        // file is missing if the script failed before it started the game; the driver's error
        // output then tells why.
        return (File.Exists(output) ? File.ReadAllText(output) : "") + await stdout + await stderr;
    }

    /// <summary>
    /// Asks an X window to close as a window manager's close button does, with a WM_DELETE_WINDOW message
    /// (xdotool's windowclose destroys the window instead, which no program survives).
    /// </summary>
    private const string CloseWindowScript = """
        import ctypes, sys
        from ctypes import c_int, c_long, c_ulong, c_void_p, c_char_p

        class ClientMessage(ctypes.Structure):
            _fields_ = [("type", c_int), ("serial", c_ulong), ("send_event", c_int), ("display", c_void_p),
                        ("window", c_ulong), ("message_type", c_ulong), ("format", c_int), ("data", c_long * 5)]

        class Event(ctypes.Union):
            _fields_ = [("client", ClientMessage), ("pad", c_long * 24)]

        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        x.XOpenDisplay.restype = c_void_p
        x.XOpenDisplay.argtypes = [c_char_p]
        x.XInternAtom.restype = c_ulong
        x.XInternAtom.argtypes = [c_void_p, c_char_p, c_int]
        x.XSendEvent.argtypes = [c_void_p, c_ulong, c_int, c_long, ctypes.POINTER(Event)]
        x.XFlush.argtypes = [c_void_p]
        x.XCloseDisplay.argtypes = [c_void_p]
        display = x.XOpenDisplay(None)
        if not display:
            sys.exit("no display")
        window = int(sys.argv[1])
        e = Event()
        e.client.type = 33  # ClientMessage
        e.client.window = window
        e.client.message_type = x.XInternAtom(display, b"WM_PROTOCOLS", 0)
        e.client.format = 32
        e.client.data[0] = x.XInternAtom(display, b"WM_DELETE_WINDOW", 0)
        x.XSendEvent(display, window, 0, 0, ctypes.byref(e))
        x.XFlush(display)
        x.XCloseDisplay(display)
        """;
}
