using LibVorn;
using Vorn.Engine;

namespace Game;

/// <summary>Starts a game: settings, component types, the engine and its device, scene 0, the frame loop.</summary>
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
        ScriptBindings.BuildInBackground();
        GameSettings settings;
        try { settings = GameSettings.Load(root); settings.Apply(); }
        catch (InvalidDataException e) { return Fail(o, e.Message); }

        StartTrace.Mark("settings read");
        RegisterComponentTypes();
        LuaAsset.RegisterResourceReader();
        AssetMgr.developmentModelOverride = o.AssetModel;
        Log.ResetCounts();

        string previousDir = Environment.CurrentDirectory;
        Environment.CurrentDirectory = root; // project script files are found relative to the game folder
        IGraphicsDevice device = null;
        ErrorPanel panel = null;
        try
        {
            try { device = makeDevice(settings); }
            catch (InvalidOperationException e)
            {
                return Fail(o, e.Message); // no display, most often: one line says so
            }
            Engine.Start(new EngineOptions
            {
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
            if (o.EachFrame is not null) Engine.AddInputHook(o.EachFrame);
            // In the development window a failure shows on a panel over the game; a player sees none.
            if (o.Development && Engine.Device?.Kind == "window") panel = ErrorPanel.Install(GameMain.ReStart);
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
            Scenes.SetStandInScene(0, null);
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
