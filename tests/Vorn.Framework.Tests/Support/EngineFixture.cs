using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;

/// <summary>
/// A running engine on a temporary game folder, with no device; frames last exactly 1/60 s.
/// Log lines are captured. Dispose shuts the engine down and deletes the folder.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "vorn-test-" + Guid.NewGuid().ToString("N"));
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    private readonly Log.Sink _sink;

    public EngineFixture(bool development = true, bool start = true)
    {
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        _sink = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Log.AddSink(_sink);
        if (start) Start(development);
    }

    public void Start(bool development = true)
        => Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = Root, Development = development, FixedFrameTime = 1 / 60.0 }, null);

    public void WriteFile(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Vorn.Engine.Engine.Frame();
    }

    /// <summary>Runs frames, a little real time apart, until <paramref name="done"/> holds (work on other threads); fails after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> done, double seconds = 10, string what = null)
    {
        if (!FrameLoop.RunUntil(done, seconds: seconds))
            throw new TimeoutException($"{what ?? "the awaited event"} did not happen within {seconds} s; errors logged: "
                                       + string.Join(" | ", Texts(LogLevel.Error)));
    }

    /// <summary>Runs frames, a little real time apart, until <paramref name="done"/> holds; false after <paramref name="maxFrames"/> frames.</summary>
    public bool RunFramesUntil(Func<bool> done, int maxFrames) => FrameLoop.RunUntil(done, maxFrames);

    /// <summary>Runs frames, a little real time apart, for about <paramref name="seconds"/> of real time.</summary>
    public void RunFor(double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Vorn.Engine.Engine.Frame();
            Thread.Sleep(2);
        }
    }

    public List<string> Texts(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public void Dispose()
    {
        Vorn.Engine.Engine.Shutdown();
        Log.RemoveSink(_sink);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
