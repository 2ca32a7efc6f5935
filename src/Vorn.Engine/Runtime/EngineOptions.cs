namespace Vorn.Engine;

/// <summary>How the engine is started for one game.</summary>
public sealed class EngineOptions
{
    /// <summary>The game's folder (holds Resources/, StreamingAssets/, game.json).</summary>
    public string GameRoot { get; init; } = ".";

    /// <summary>The folder of the built-in resources; null is the game folder's "Resources".</summary>
    public string ResourcesPath { get; init; }

    /// <summary>Development: folders beside the project; otherwise an installed player.</summary>
    public bool Development { get; init; }

    /// <summary>Persistent-data folder; null chooses the platform's (or the project's in development).</summary>
    public string DataFolder { get; init; }

    public string ProductName { get; init; } = "Game";
    public string CompanyName { get; init; } = "Vorn";
    public string Version { get; init; } = "1.0";

    /// <summary>
    /// When set, every frame lasts exactly this many seconds of engine and real time and the loop never
    /// sleeps (deterministic runs in tests and simulations).
    /// </summary>
    public double? FixedFrameTime { get; init; }

    /// <summary>Records the session (each frame's seconds and input) into this recorder; the game's clocks follow the recorded frame times.</summary>
    public SessionRecorder Recorder { get; init; }

    /// <summary>Plays a recorded session: each frame takes its recorded seconds and input, and the run ends after the last.</summary>
    public SessionPlayer Player { get; init; }
}
