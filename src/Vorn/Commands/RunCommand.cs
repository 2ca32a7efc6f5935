/*
 * Checks the options of a run, brings stale content up to date, then hands a LaunchOptions and a
 * device factory to GameLauncher.Run, whose result is the exit status. Bad option values return 2
 * before anything is packed; an unusable game path or a failed pack returns 1. While the game
 * runs, the EachFrame callback is the way back into this code: it turns a stop signal into
 * Application.Quit and a source change into a repack and restart. The stop signal and the watcher
 * are held by using declarations, so they last until GameLauncher.Run has returned.
 */
using System.CommandLine;
using Game;
using Vorn.Cli.Devices;
using Vorn.Engine;

namespace Vorn.Cli.Commands;

/// <summary><c>vorn run &lt;game&gt; [options]</c>: pack the content when it is stale, then run the game in a window or headless.</summary>
internal static class RunCommand
{
    public static Command Build()
    {
        var game = new Argument<string>("game") { Description = "The game's folder (holds game.json and Resources/)" };
        var headless = new Option<bool>("--headless") { Description = "Run the frame loop without a window" };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames, N at least 1 (exit status 0); without it the game runs until it ends" };
        var dev = new Option<bool>("--dev") { Description = "Run as the development platform (folders beside the project)" };
        var model = new Option<int?>("--asset-model") { Description = "Asset model in development: 0 file, 1 bundle, 2 web file, 3 web bundle" };
        var dataDir = new Option<string>("--data-dir") { Description = "Put the persistent-data folder here" };
        var shot = new Option<string>("--screenshot") { Description = "Save the last drawn frame as a PNG file" };
        var failOnError = new Option<bool>("--fail-on-error") { Description = "Exit with status 1 when an error was logged" };
        var device = new Option<string>("--device") { Description = "Imitate a phone (its screen shape and safe area): " + DeviceProfiles.Names };
        var watch = new Option<bool>("--watch") { Description = "Restart the game when a script or content file changes (implies --dev)" };
        var logLevel = new Option<string>("--log-level") { Description = "The quietest log lines written: error, warning, print (the default: the game's prints, warnings and errors), info (the host's news too) or verbose (.NET stacks too)" };
        var quiet = new Option<bool>("--quiet") { Description = "Write errors only (the same as --log-level error)" };
        var profile = new Option<string>("--profile") { Description = "Write a trace of every frame (its parts, sampled Lua functions, memory) to this JSON file" };
        var record = new Option<string>("--record") { Description = "Record the session (frame times, input, the random seed) into this .vrec file" };
        var replay = new Option<string>("--replay") { Description = "Replay a recorded session frame for frame; a file of another game version or a corrupt one exits with status 2" };
        var debug = new Option<bool>("--debug") { Description = $"Serve a script debugger (debug adapter protocol) on 127.0.0.1, port {ScriptDebugger.DefaultPort} unless --debug-port says (implies --dev)" };
        var debugPort = new Option<int?>("--debug-port") { Description = "The debugger's port (implies --debug)" };
        var debugWait = new Option<bool>("--debug-wait") { Description = "Hold the first frame until a debugger has attached (implies --debug)" };
        var cmd = new Command("run", "Run a game") { game, headless, frames, dev, model, dataDir, shot, failOnError, device, watch, logLevel, quiet, profile, record, replay, debug, debugPort, debugWait };
        cmd.SetAction(r =>
        {
            StartTrace.Mark("command parsed");
            int? m = r.GetValue(model);
            if (m is < -1 or > 3) { Console.Error.WriteLine("--asset-model must be 0, 1, 2 or 3"); return 2; }
            if (r.GetValue(record) is not null && r.GetValue(replay) is not null) { Console.Error.WriteLine("--record and --replay cannot be used together"); return 2; }
            if (r.GetValue(debugPort) is < 0 or > 65535) { Console.Error.WriteLine("--debug-port must be 0..65535"); return 2; }
            // Any one of the three options turns debugging on. The port is tested for null, not
            // for zero, so "--debug-port 0" counts as given.
            bool debugging = r.GetValue(debug) || r.GetValue(debugPort) is not null || r.GetValue(debugWait);
            // An absent --frames is null, and null < 1 is false, so it passes. An explicit 0 is
            // refused because 0 is what LaunchOptions.Frames gets below when the option is left
            // out.
            if (r.GetValue(frames) < 1) { Console.Error.WriteLine("--frames must be at least 1 (leave it out to run until the game ends)"); return 2; }
            DeviceProfile phone = null;
            // Find is asked only when a name was given. Past this block a null phone therefore
            // means that no device was asked for, which the later null checks rely on.
            if (r.GetValue(device) is { } deviceName && (phone = DeviceProfiles.Find(deviceName)) is null)
            {
                Console.Error.WriteLine($"--device: no phone named '{deviceName}'; known: {DeviceProfiles.Names}");
                return 2;
            }
            // The level chosen here is used three times: for the console log, to quiet the
            // packing, and as the overlay's minimum level.
            if (!LogLevels.TryChoose(r.GetValue(logLevel), r.GetValue(quiet), out var level, out var levelError))
            {
                Console.Error.WriteLine(levelError);
                return 2;
            }
            Log.ConsoleLevel = level;
            string gameRoot = r.GetValue(game);
            // The var pattern matches whatever GameFolderOf returns and only names the two parts,
            // so File.Exists alone decides whether this block is entered. A folder path skips it.
            if (File.Exists(gameRoot) && GameFolderOf(gameRoot) is var (folder, line))
            {
                if (folder is null) { Console.Error.WriteLine(line); return 1; }
                Console.Error.WriteLine(line);
                gameRoot = folder;
            }
            // This has to come before the packing: PackIfStale returns true for a missing folder,
            // so it would not stop the run.
            if (!Directory.Exists(gameRoot)) { Console.Error.WriteLine($"run: game folder '{Path.GetFullPath(gameRoot)}' not found"); return 1; }
            // A level above Print drops the packing's news, but a failed pack still writes its
            // error and ends the command with 1.
            if (!PackCommand.PackIfStale(gameRoot, Console.Out, Console.Error, quiet: level > LogLevel.Print)) return 1;
            Log.AddSink(Log.ConsoleSink);
            if (phone is not null) DeviceSdk.Register(phone);
            // Ctrl+C and SIGTERM end the game as its window's close button does: Stop() runs, preferences are saved.
            using var stop = new StopSignal();
            // Null without --watch, which a using declaration accepts. The data folder is passed
            // along so that files the game saves there do not count as source changes and restart
            // it.
            using var watcher = r.GetValue(watch)
                ? new SourceWatcher(gameRoot, GameLauncher.ResourcesFolder(Path.GetFullPath(gameRoot)), r.GetValue(dataDir))
                : null;
            // --watch's own news is asked for: it shows at the default level, as the game's prints do.
            if (watcher is not null) Log.Print("WATCH: restarting on changes under " + string.Join(", ", watcher.Folders.Select(f => Path.GetRelativePath(Path.GetFullPath(gameRoot), f))));
            // Development is also switched on by --asset-model, --watch and the debug options:
            // "--asset-model 1" alone is enough. DebugPort stays null unless debugging, and only a
            // missing port is replaced by the default, so a given 0 is kept.
            var options = new LaunchOptions
            {
                GameRoot = gameRoot,
                Headless = r.GetValue(headless),
                Frames = r.GetValue(frames) ?? 0,
                Development = r.GetValue(dev) || m is not null || watcher is not null || debugging,
                DebugPort = debugging ? r.GetValue(debugPort) ?? ScriptDebugger.DefaultPort : null,
                DebugWait = r.GetValue(debugWait),
                EachFrame = () =>
                {
                    // The signal handler only cancels the token; the quit itself is called from
                    // here, within the game's own frame loop.
                    if (stop.Token.IsCancellationRequested) Application.Quit(); // also a signal that came while the game was starting
                    if (watcher is not null) RestartOnChange(watcher, gameRoot);
                },
                AssetModel = m,
                DataDir = r.GetValue(dataDir),
                Screenshot = r.GetValue(shot),
                FailOnError = r.GetValue(failOnError),
                ProfilePath = r.GetValue(profile) is { } trace ? Path.GetFullPath(trace) : null,
                RecordPath = r.GetValue(record) is { } rec ? Path.GetFullPath(rec) : null,
                ReplayPath = r.GetValue(replay) is { } rep ? Path.GetFullPath(rep) : null,
            };
            // A replay starts with the development overlay hidden (F1 shows it): its frame rate and log band would make each replay's last frame differ.
            return GameLauncher.Run(options, s =>
            {
                // With a phone the window takes its shape from the profile, fitted to the height
                // in the game's settings; without one the settings' width and height are used as
                // they are. The headless device gets the same size.
                var (w, h) = phone?.WindowSize(s.Height) ?? (s.Width, s.Height);
                IGraphicsDevice d;
                if (options.Headless) d = new HeadlessDevice(w, h);
                else
                {
                    var window = GameWindow.Open(s, gameRoot, w, h, developerOverlay: options.Development && options.ReplayPath is null, overlayAvailable: true);
                    window.Overlay.MinimumLevel = level;
                    d = window;
                }
                if (phone is not null)
                {
                    // The profile's insets belong to the phone's own screen, whose size can differ
                    // from the window's, so they are scaled by the window height h. This applies
                    // to headless runs too.
                    Screen.SetSafeInsets(phone.Scaled(phone.SafeLeft, h), phone.Scaled(phone.SafeTop, h),
                        phone.Scaled(phone.SafeRight, h), phone.Scaled(phone.SafeBottom, h));
                    Log.Info($"device {phone.Name}: {phone.ScreenWidth}x{phone.ScreenHeight} screen in a {w}x{h} window, safe area {Screen.SafeArea}");
                }
                return d;
            });
        });
        return cmd;
    }

    /// <summary>
    /// A file given where the game's folder belongs (<c>vorn run main.lua</c>): the game folder that holds it
    /// (its own folder, or the one above a Resources/ folder) and the line that says so; or no folder and the
    /// line that says why not.
    /// </summary>
    internal static (string Folder, string Line) GameFolderOf(string file)
    {
        // Made absolute first, because a bare "main.lua" has no directory part to look in.
        string full = Path.GetFullPath(file);
        string dir = Path.GetDirectoryName(full)!;
        static bool IsGame(string d) => File.Exists(Path.Combine(d, "game.json")) || File.Exists(Path.Combine(d, "main.lua")) ||
                                        File.Exists(Path.Combine(d, "Resources", "main.lua"));
        // The parent is tried first: for /g/Resources/main.lua both /g and /g/Resources pass
        // IsGame, and the game folder is /g. For /g/main.lua the folder is not named Resources, so
        // /g itself is tested. Nothing higher is searched: a file in /g/Resources/ui finds no game
        // unless ui passes IsGame itself.
        string game = Path.GetFileName(dir) == "Resources" && IsGame(Path.GetDirectoryName(dir)!) ? Path.GetDirectoryName(dir)!
            : IsGame(dir) ? dir : null;
        // A null folder tells the caller to print the line and end with status 1; otherwise the
        // line is printed as news and the run goes on in that folder.
        return game is null
            ? (null, $"run: '{file}' is a file, and its folder holds no game (game.json or main.lua): give the game's folder")
            : (game, $"run: '{file}' is a file: running the game in its folder {Path.GetRelativePath(Environment.CurrentDirectory, game)}");
    }

    /// <summary>Restarts the game once its sources changed, packing its content first when that changed.</summary>
    private static void RestartOnChange(SourceWatcher watcher, string gameRoot)
    {
        // Returns at once in frames where no change has settled. TryTake clears what it hands out,
        // so from here on this change must be dealt with or dropped.
        if (!watcher.TryTake(out var file, out bool content)) return;
        // A change outside content/ skips the packing. Otherwise the frame waits here until the
        // pack is done, including any wait for the pack lock.
        if (content && !PackCommand.Repack(gameRoot, Console.Error))
        {
            // Repack has already written the cause to the error stream. The change is used up, so
            // the next attempt comes only with another change to the sources.
            Log.Warning($"WATCH: {file} changed, but the content could not be packed: the game goes on as it was");
            return;
        }
        Log.Print($"WATCH: {file} changed: {(content ? "content packed, " : "")}restarting");
        // Comes after the repack so that the restarted game finds the new content.
        GameMain.ReStart();
    }
}
