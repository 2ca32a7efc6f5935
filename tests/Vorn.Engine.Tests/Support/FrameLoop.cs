using System.Diagnostics;

namespace Vorn.Testing;

/// <summary>
/// Runs engine frames, a little real time apart, while a test waits for work on other threads (a server,
/// a download, a background load). Shared by the engine and framework test projects.
/// </summary>
public static class FrameLoop
{
    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> of them and for
    /// no longer than <paramref name="seconds"/> of real time; whether it held.
    /// </summary>
    public static bool RunUntil(Func<bool> done, int maxFrames = int.MaxValue, double seconds = double.PositiveInfinity)
    {
        var sw = Stopwatch.StartNew();
        for (int frames = 0; !done(); frames++)
        {
            if (frames >= maxFrames || sw.Elapsed.TotalSeconds > seconds) return false;
            Vorn.Engine.Engine.Frame();
            Thread.Sleep(2);
        }
        return true;
    }
}
