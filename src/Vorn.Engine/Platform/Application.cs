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
    public static string TempFolder { get; internal set; } = Path.GetTempPath();

    public static RuntimePlatform Platform { get; internal set; } = RuntimePlatform.Development;
    public static bool IsDevelopment => Platform == RuntimePlatform.Development;

    /// <summary>True while the frame loop runs.</summary>
    public static bool IsPlaying { get; internal set; }

    public static string ProductName { get; internal set; } = "";
    public static string CompanyName { get; internal set; } = "";
    public static string Version { get; internal set; } = "";

    /// <summary>Frames per second the loop aims at; -1 means the default (60).</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public const int DefaultFrameRate = 60;
    public static int EffectiveFrameRate => TargetFrameRate > 0 ? TargetFrameRate : DefaultFrameRate;

    private static volatile bool _quitRequested;

    /// <summary>The game asked to end, or the process was (Ctrl+C, SIGTERM): the loop ends after this frame.</summary>
    public static bool QuitRequested => _quitRequested;
    /// <summary>Ends the game after this frame; safe to call from any thread.</summary>
    public static void Quit() => _quitRequested = true;

    internal static void ResetQuit() => _quitRequested = false;
}
