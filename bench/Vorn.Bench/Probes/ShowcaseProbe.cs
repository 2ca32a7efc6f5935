using System.Diagnostics;
using Game;
using Vorn.Engine;

namespace Vorn.Bench.Probes;

/// <summary>
/// The showcase game at steady state in a real window (run under xvfb-run): a copy of samples/showcase is
/// packed, then run in this process through the same launcher `vorn run` uses, with every frame lasting
/// exactly 1/60 s of game time and the loop never waiting, so the time between two frames is the frame's
/// own work (scripts, layout, the cameras with the bloom, the UI, the swap). After a warm-up (the bundles
/// loaded, every path taken once) it counts, per frame, the bytes the main thread allocated on the .NET heap
/// (the engine, the framework and the bridge's C# side) apart from the bytes Lua's own allocator handed
/// out to the game's scripts (Lua's, collected by Lua).
/// </summary>
internal static class ShowcaseProbe
{
    private const int WarmUp = 600;
    private const int Measured = 1200;

    public static void Run(string work)
    {
        if (DisplayProbe.WhyNoDisplay() is string why) throw new InvalidOperationException($"the showcase probe needs a display ({why}): run under xvfb-run");
        string game = Path.Combine(work, "showcase");
        CopyGame(Path.Combine(CommandProbe.RepoRoot(), "samples", "showcase"), game);
        var (code, text) = CommandProbe.Run("dotnet", ["run", "--project", Path.Combine(CommandProbe.RepoRoot(), "src", "Vorn"), "-c", "Release", "--", "pack", game]);
        if (code != 0) throw new InvalidOperationException("vorn pack failed:\n" + text);

        // Filled in by the frame hook; nothing in the hook allocates.
        var ticks = new long[Measured + 1];
        var managed = new long[Measured + 1];
        var lua = new long[Measured + 1];
        int frame = 0;
        Lua.LuaEnv env = null;
        void EachFrame()
        {
            int i = frame++ - WarmUp;
            if (i == -1) env = (Scenes.FindObjectOfType(typeof(GameMain)) as GameMain)?.luaenv;
            if (i < 0 || i > Measured) return;
            ticks[i] = Stopwatch.GetTimestamp();
            managed[i] = GC.GetAllocatedBytesForCurrentThread();
            lua[i] = env?.MemoryAllocated ?? 0;
        }

        Log.ConsoleLevel = LogLevel.Warning;
        Log.AddSink(Log.ConsoleSink);
        int status = GameLauncher.Run(new LaunchOptions
        {
            GameRoot = game,
            Frames = WarmUp + Measured + 2,
            DataDir = Path.Combine(work, "data"),
            FixedFrameTime = 1 / 60.0,
            EachFrame = EachFrame,
            FailOnError = true,
        }, s => new RaylibWindowDevice(s.Product, s.Width, s.Height, s.AntiAliasing));
        if (status != 0 || env is null) throw new InvalidOperationException($"the showcase did not run through (status {status}: an error line above)");

        var frameMs = new List<double>(Measured);
        var allocating = new List<string>();
        for (int i = 0; i < Measured; i++)
        {
            frameMs.Add((ticks[i + 1] - ticks[i]) * 1000.0 / Stopwatch.Frequency);
            if (managed[i + 1] > managed[i]) allocating.Add($"frame {i}: {managed[i + 1] - managed[i]} B");
        }
        int allocatingFrames = allocating.Count;
        frameMs.Sort();
        double managedPerFrame = (managed[Measured] - managed[0]) / (double)Measured;
        double luaPerFrame = (lua[Measured] - lua[0]) / (double)Measured;
        Console.WriteLine($"showcase at steady state, {Measured} frames after {WarmUp} ({Screen.Width} × {Screen.Height} window, bloom on):");
        Console.WriteLine($"  .NET heap, main thread (engine, framework, bridge): {managedPerFrame:0.0} B per frame ({allocatingFrames} of {Measured} frames allocated)");
        if (allocatingFrames > 0) Console.WriteLine("    " + string.Join(", ", allocating.Take(12)));
        Console.WriteLine($"  Lua's allocator (the game's scripts): {luaPerFrame:0} B per frame");
        Console.WriteLine($"  frame time: median {frameMs[Measured / 2]:0.00} ms, 95th percentile {frameMs[Measured * 95 / 100]:0.00} ms, mean {frameMs.Average():0.00} ms ({1000 / frameMs.Average():0} frames per second unpaced)");
    }

    private static void CopyGame(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            if (rel.Split(Path.DirectorySeparatorChar)[0] is "StreamingAssets" or "PersistentData" or "outside") continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
            File.Copy(file, Path.Combine(to, rel));
        }
    }
}
