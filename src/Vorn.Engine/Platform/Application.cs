namespace Vorn.Engine;

/// <summary>Application facts: folders, platform, identity, frame-rate target.</summary>
public static class Application
{
    /// <summary>The game's own folder (its data).</summary>
    public static string GameFolder { get; internal set; } = "";
    /// <summary>Writable folder private to the game, kept across runs.</summary>
    public static string DataFolder { get; internal set; } = "";
    /// <summary>Read-only folder of files shipped with the game.</summary>
    public static string ShippedFolder { get; internal set; } = "";
    /// <summary>A folder for temporary files.</summary>
    public static string TempFolder { get; internal set; } = Path.GetTempPath();

    /// <summary>The running platform: Development (0) or Player (1).</summary>
    public static RuntimePlatform Platform { get; internal set; } = RuntimePlatform.Development;
    /// <summary>Whether the game runs as the development platform (folders beside the project).</summary>
    public static bool IsDevelopment => Platform == RuntimePlatform.Development;

    /// <summary>True while the frame loop runs.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>The product name from game.json.</summary>
    public static string ProductName { get; internal set; } = "";
    /// <summary>The company name from game.json.</summary>
    public static string CompanyName { get; internal set; } = "";
    /// <summary>The game's version from game.json.</summary>
    public static string Version { get; internal set; } = "";

    /// <summary>Frames per second the loop aims at; -1 means the default (60).</summary>
    public static int TargetFrameRate { get; set; } = -1;
    /// <summary>The frame rate used while no target is set (60).</summary>
    public const int DefaultFrameRate = 60;
    /// <summary>The frame rate the loop paces to: the target, else the default.</summary>
    public static int EffectiveFrameRate => TargetFrameRate > 0 ? TargetFrameRate : DefaultFrameRate;

    private static volatile bool _quitRequested;

    /// <summary>The game asked to end, or the process was (Ctrl+C, SIGTERM): the loop ends after this frame.</summary>
    public static bool QuitRequested => _quitRequested;
    /// <summary>Ends the game after this frame; safe to call from any thread.</summary>
    public static void Quit() => _quitRequested = true;

    internal static void ResetQuit() => _quitRequested = false;
}
