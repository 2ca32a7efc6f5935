using Game;
using Vorn.Engine;

namespace Vorn.Player;

/// <summary>
/// A published game's launcher: runs the game whose content lies beside it ("game/", or in a macOS bundle
/// "Contents/Resources/game/") as an installed player. Its log goes to the desktop's log folder for the game
/// (and to the console); a game that cannot start says why in one log line and in a small window, and ends
/// with status 1. Options for checking a build: --headless, --frames N, --screenshot FILE.
/// </summary>
public static class Program
{
    public const string LogFileName = "player.log";

    public static int Main(string[] args)
    {
        StartTrace.Mark("main");
        if (!PlayerArguments.TryParse(args, out var arguments, out string usage))
        {
            Console.Error.WriteLine(usage);
            return 2;
        }
        if (!arguments.Headless) WindowSystemPreload.Begin(); // the window's libraries load while the game's settings are read
        string launcher = Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "Game");
        Log.AddSink(Log.ConsoleSink);
        LogFile logFile = null;
        string title = launcher;
        // A failure on another thread ends the process: one line in the log, not the runtime's .NET stack.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Log.Error($"PLAYER: the game stopped: {(e.ExceptionObject as Exception)?.GetType().Name}: {(e.ExceptionObject as Exception)?.Message}");
            logFile?.Dispose();
            Environment.Exit(1);
        };
        try
        {
            string root = PublishedLayout.FindContent(AppContext.BaseDirectory);
            if (root is null)
                return Refuse(arguments, title, $"the game's content is missing: no '{PublishedLayout.ContentFolder}' folder beside {Environment.ProcessPath}", ref logFile, launcher);
            GameSettings settings;
            try { settings = GameSettings.Load(root); }
            catch (InvalidDataException e) { return Refuse(arguments, title, e.Message, ref logFile, launcher); }
            title = settings.WindowTitle;
            logFile = OpenLog(settings.Company, settings.Product);
            string failure = null;
            int status = GameLauncher.Run(new LaunchOptions
            {
                GameRoot = root,
                Headless = arguments.Headless,
                Frames = arguments.Frames,
                Screenshot = arguments.Screenshot,
                EndOnStartFailure = true,
                StartFailed = why => failure = why,
            }, s => arguments.Headless ? new HeadlessDevice(s.Width, s.Height) : GameWindow.Open(s, root, s.Width, s.Height, developerOverlay: false));
            if (failure is not null) return Refuse(arguments, title, failure, ref logFile, launcher, logged: true);
            return status;
        }
        catch (Exception e)
        {
            // Nothing escapes as a .NET stack: one line, the window, status 1 (the stack only at the verbose level).
            Log.Verbose(ErrorText.DotNetStack(e));
            return Refuse(arguments, title, $"the game stopped: {e.GetType().Name}: {e.Message}", ref logFile, launcher);
        }
        finally
        {
            WindowSystemPreload.Release();
            Log.FlushRepeats();
            logFile?.Dispose();
        }
    }

    /// <summary>The log file in the desktop's log folder for the game; none (the console only) when it cannot be written.</summary>
    private static LogFile OpenLog(string company, string product)
    {
        try { return LogFile.Open(Path.Combine(DataFolders.Of(company, product).Logs, LogFileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"PLAYER: the log file cannot be written ({e.Message}); the log goes to the console only");
            return null;
        }
    }

    /// <summary>Says in one log line and in a small window why the game cannot run; status 1.</summary>
    private static int Refuse(PlayerArguments arguments, string title, string why, ref LogFile logFile, string launcher, bool logged = false)
    {
        // Before the settings were read the names are not known: the launcher's name stands for the product.
        logFile ??= OpenLog("Vorn", launcher);
        if (!logged) Log.Error("PLAYER: " + why);
        if (!arguments.Headless)
            MessageWindow.Show(title, "The game cannot start", char.ToUpperInvariant(why[0]) + why[1..], arguments.Frames, arguments.Screenshot);
        return 1;
    }
}
