using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>
/// Engine clocks. Engine time is scaled game seconds, fixed for the whole frame; real time is unscaled
/// seconds since start-up, read live. Tests may replace the real-time source.
/// </summary>
public static class Time
{
    /// <summary>The default fixed step (0.02 seconds).</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static readonly Stopwatch Startup = Stopwatch.StartNew();
    private static Func<double> _realtimeSource;

    /// <summary>Scaled seconds at the start of this frame (fixed during the frame).</summary>
    public static double TimeAsDouble { get; internal set; }
    /// <summary>Scaled game seconds at the start of this frame.</summary>
    public static float ScaledTime => (float)TimeAsDouble;

    /// <summary>Scaled seconds of the last frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Unscaled seconds at the start of this frame.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Seconds of game time per fixed step.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds of the fixed steps so far.</summary>
    public static double FixedTime { get; internal set; }

    /// <summary>How fast game time runs (1 = real time, 0 = paused).</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Frames begun since start.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Real seconds since start-up, read now.</summary>
    public static double RealtimeAsDouble => _realtimeSource?.Invoke() ?? Startup.Elapsed.TotalSeconds;

    /// <summary>Real seconds since start-up in single precision, read now.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeAsDouble;

    /// <summary>Replaces the real-time clock (tests); null restores the stopwatch.</summary>
    public static void SetRealtimeSource(Func<double> source) => _realtimeSource = source;

    internal static void Reset()
    {
        TimeAsDouble = 0; DeltaTime = 0; UnscaledDeltaTime = 0; UnscaledTime = 0; FixedTime = 0;
        TimeScale = 1f; FixedDeltaTime = DefaultFixedDeltaTime; FrameCount = 0;
    }
}
