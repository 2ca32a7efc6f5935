using LibVorn;
using Vorn.Engine;

namespace Game;

/// <summary>Starts a game: settings, component types, the engine and its device, scene 0, the frame loop.</summary>
/// <remarks>
/// <c>vorn run</c> and a published game's launcher start games here. While a game runs, the working folder is the game's
/// folder, so the project's script files resolve as "Assets/Game/lua/…"; the folder before is put back at the end.
/// </remarks>
public static class GameLauncher
{
    /// <summary>Makes the framework's component types known to scene and template files.</summary>
    public static void RegisterComponentTypes()
    {
        ComponentRegistry.Register<GameMain>();
        ComponentRegistry.Register<PlatAdapter>();
        ComponentRegistry.Register<Scheduler>();
        ComponentRegistry.Register<CrashReportInit>();
        UiComponentTypes.Register();
        RenderComponentTypes.Register();
    }

    /// <summary>
    /// Scene 0 of a game folder that has none: the game host and the native bridge, as every game's first
    /// scene holds them.
    /// </summary>
    public const string StandInScene0 = """
        { "name": "Main", "objects": [ { "name": "Game", "components": [
          { "type": "Game.CrashReportInit" }, { "type": "Game.PlatAdapter" }, { "type": "Game.GameMain" } ] } ] }
        """;

    /// <summary>
    /// The built-in resources' folder: "Resources" when the game has one; a game folder that is only a
    /// "main.lua" (and the modules beside it) is its own resources folder.
    /// </summary>
    public static string ResourcesFolder(string root)
    {
        string resources = Path.Combine(root, "Resources");
        return !Directory.Exists(resources) && File.Exists(Path.Combine(root, "main.lua")) ? root : resources;
    }

    /// <summary>Runs the game until it ends; returns the process exit status.</summary>
    public static int Run(LaunchOptions o, Func<GameSettings, IGraphicsDevice> makeDevice)
    {
        string root = Path.GetFullPath(o.GameRoot);
        if (!Directory.Exists(root)) return Fail(o, $"Game folder '{root}' not found");
        if (!o.Headless) WindowSystemPreload.Begin(); // the window's libraries load while the settings are read
        ScriptBindings.BuildInBackground();
        GameSettings settings;
        try { settings = GameSettings.Load(root); settings.Apply(); }
        catch (InvalidDataException e) { return Fail(o, e.Message); }

        StartTrace.Mark("settings read");
        RegisterComponentTypes();
        LuaAsset.RegisterResourceReader();
        AssetMgr.developmentModelOverride = o.AssetModel;
        Log.ResetCounts();

        SessionPlayer player = null;
        if (o.ReplayPath is not null)
        {
            // A recording that cannot be replayed says why and ends the run with status 2, before anything starts.
            try { player = SessionPlayer.Open(o.ReplayPath, settings.Product, settings.Company, settings.Version); }
            catch (SessionFileException e) { Log.Error(e.Message); return 2; }
        }

        string previousDir = Environment.CurrentDirectory;
        Environment.CurrentDirectory = root; // project script files are found relative to the game folder
        IGraphicsDevice device = null;
        ErrorPanel panel = null;
        ScriptProfiling profiling = null;
        SessionRecorder recorder = null;
        ScriptDebugger debugger = null;
        try
        {
            try { device = makeDevice(settings); }
            catch (InvalidOperationException e)
            {
                return Fail(o, e.Message); // no display, most often: one line says so
            }
            StartTrace.Mark("device made");
            if (player is not null && (player.Header.Width, player.Header.Height) != (Screen.Width, Screen.Height))
                Log.Warning($"REPLAY: recorded in a {player.Header.Width}x{player.Header.Height} screen, played in {Screen.Width}x{Screen.Height}: the game may not do the same");
            if (o.RecordPath is not null)
            {
                var header = new SessionHeader(settings.Product, settings.Company, settings.Version,
                    System.Random.Shared.Next(1, int.MaxValue), Screen.Width, Screen.Height);
                try { recorder = new SessionRecorder(Path.GetFullPath(o.RecordPath, previousDir), header); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"RECORD: cannot write '{o.RecordPath}': {e.Message}");
                    return 1;
                }
            }
            Engine.Start(new EngineOptions
            {
                Recorder = recorder,
                Player = player,
                GameRoot = root,
                ResourcesPath = ResourcesFolder(root),
                Development = o.Development,
                DataFolder = o.DataDir is null ? null : Path.GetFullPath(o.DataDir, previousDir),
                ProductName = settings.Product,
                CompanyName = settings.Company,
                Version = settings.Version,
                FixedFrameTime = o.FixedFrameTime,
            }, device);
            device = null; // the engine owns it now
            StartTrace.Mark("engine started");
            if (o.EachFrame is not null) Engine.AddInputHook(o.EachFrame);
            // A trace file, and in the development window the frame graph's Lua functions (F2).
            var window = Engine.Device as RaylibWindowDevice;
            if (o.ProfilePath is not null || (o.Development && window is not null))
            {
                try { profiling = new ScriptProfiling(o.ProfilePath, settings.Product); }
                catch (IOException e) { Log.Error($"PROFILE: cannot write '{o.ProfilePath}': {e.Message}"); return 1; }
                catch (UnauthorizedAccessException e) { Log.Error($"PROFILE: cannot write '{o.ProfilePath}': {e.Message}"); return 1; }
                var p = profiling;
                Engine.AddInputHook(p.BeginFrame);
                if (window is not null) window.Graph.Notes = () => p.TopFunctions();
            }
            // In the development window a failure shows on a panel over the game; a player sees none.
            if (o.Development && Engine.Device?.Kind == "window") panel = Engine.AddErrorPanel(GameMain.ReStart);
            if (o.DebugPort is int port)
            {
                try { debugger = new ScriptDebugger(port, new DebugSourceMap(root, ResourcesFolder(root))); }
                catch (System.Net.Sockets.SocketException e)
                {
                    Log.Error($"DEBUG: cannot listen on 127.0.0.1:{port}: {e.Message}");
                    return 1;
                }
                Engine.AddInputHook(debugger.BeginFrame);
                if (o.DebugWait) debugger.WaitForConfiguration();
            }
            Scenes.SetStandInScene(0, StandInScene0);
            if (BuiltinResources.FindFile(Scenes.ScenePath(0)) is null)
                Log.Info($"no {Scenes.ScenePath(0)}.json in {BuiltinResources.Root}: scene 0 is a built-in one with the game host and the native bridge");
            RenderFeatureSettings.Apply(settings.RenderFeatures);
            try
            {
                Scenes.LoadSceneNow(0);
            }
            catch (ObjectTreeException e)
            {
                return Fail(o, e.Message);
            }
            StartTrace.Mark("scene 0 loaded");
            if (o.Screenshot is not null && Engine.Device is { } shown) shown.KeepFrames = true;
            if (o.EndOnStartFailure)
            {
                // The host starts in the first frame.
                GameMain.entryFailure = null;
                int ran = Engine.Run(1);
                if (GameMain.entryFailure is { } failure)
                    return Fail(o, "the game's scripts could not start: " + OneLine(ErrorText.Of(failure)));
                if (ran == 1 && o.Frames != 1) Engine.Run(o.Frames > 1 ? o.Frames - 1 : 0);
            }
            else Engine.Run(o.Frames);
            if (o.Screenshot is not null)
            {
                var path = Path.GetFullPath(o.Screenshot, previousDir);
                if (Engine.Device?.SaveScreenshot(path) == true) Log.Info("Screenshot saved: " + path);
            }
        }
        finally
        {
            Engine.Shutdown();
            profiling?.Dispose();
            if (recorder is not null)
            {
                recorder.Dispose();
                Log.Print($"RECORD: {recorder.Frames} frames recorded in {recorder.Path}");
            }
            if (player is not null) Log.Print($"REPLAY: {player.Played} of {player.FrameCount} recorded frames played");
            if (debugger is not null)
            {
                debugger.GameEnded(o.FailOnError && Log.ErrorCount > 0 ? 1 : 0);
                debugger.Dispose();
            }
            Scenes.SetStandInScene(0, null);
            WindowSystemPreload.Release(); // when no window opened
            panel?.Dispose();
            device?.Dispose();
            Environment.CurrentDirectory = previousDir;
        }
        return o.FailOnError && Log.ErrorCount > 0 ? 1 : 0;
    }

    /// <summary>Logs why the game cannot start in one line, tells <see cref="LaunchOptions.StartFailed"/>, and gives status 1.</summary>
    private static int Fail(LaunchOptions o, string why)
    {
        Log.Error(why);
        o.StartFailed?.Invoke(OneLine(why));
        return 1;
    }

    /// <summary>A failure's text as one line: without its traceback, its lines joined by spaces.</summary>
    internal static string OneLine(string text)
    {
        int traceback = text.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (traceback >= 0) text = text[..traceback];
        return string.Join(' ', text.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
