using System.Diagnostics;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>Runs engine frames with a little real time between them, for work that happens on other threads.</summary>
public static class FrameLoop
{
    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public static void RunUntil(this EngineFixture engine, Func<bool> done, double seconds = 10, string what = null)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"{what ?? "the awaited event"} did not happen within {seconds} s; errors logged: "
                                           + string.Join(" | ", engine.Texts(LogLevel.Error)));
            Vorn.Engine.Engine.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of real time.</summary>
    public static void RunFor(this EngineFixture engine, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Vorn.Engine.Engine.Frame();
            Thread.Sleep(2);
        }
    }
}
