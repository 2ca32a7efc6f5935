namespace Game;

/// <summary>How to run a game (the options of <c>vorn run</c>).</summary>
public sealed class LaunchOptions
{
    public string GameRoot { get; init; } = ".";
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    public bool Development { get; init; }
    public int? AssetModel { get; init; }
    public string DataDir { get; init; }
    public string Screenshot { get; init; }
    public bool FailOnError { get; init; }
    /// <summary>Every frame lasts exactly this long and the loop never waits (tests).</summary>
    public double? FixedFrameTime { get; init; }
    /// <summary>Record the session (frame times, input, the random seed) into this file.</summary>
    public string RecordPath { get; init; }
    /// <summary>Replay the session recorded in this file, frame for frame; the run ends after its last frame.</summary>
    public string ReplayPath { get; init; }
    /// <summary>Serve a script debugger (the debug adapter protocol) on this loopback port.</summary>
    public int? DebugPort { get; init; }
    /// <summary>With <see cref="DebugPort"/>: hold the first frame until a debugger has attached and set its breakpoints.</summary>
    public bool DebugWait { get; init; }
    /// <summary>Write a trace of every frame (its parts, the sampled Lua stacks, memory counters) to this file.</summary>
    public string ProfilePath { get; init; }
    /// <summary>Called on the main thread at the start of every frame, before the game sees its input (stop signals, the source watcher).</summary>
    public Action EachFrame { get; init; }
    /// <summary>
    /// A player's build: a game whose entry module fails ends after its first frame with status 1, as one
    /// whose settings or scene 0 cannot be read does; otherwise it runs on without its frame functions.
    /// </summary>
    public bool EndOnStartFailure { get; init; }
    /// <summary>Told, in one line, why the game could not start (already in the log); it ends with status 1.</summary>
    public Action<string> StartFailed { get; init; }
}
