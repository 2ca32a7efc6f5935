namespace Vorn.Engine.Tests;

/// <summary>
/// Starts the engine as a game would, over a fresh game folder, and shuts it down afterwards.
/// Scene files are written into the folder's Resources/scenes/; log lines are captured.
/// </summary>
public abstract class EngineTest : IDisposable
{
    public const double FrameTime = 1 / 60.0;

    protected readonly string GameRoot;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    private readonly Log.Sink _sink;

    protected EngineTest()
    {
        GameRoot = Directory.CreateTempSubdirectory("vorn-engine-").FullName;
        _sink = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        Log.AddSink(_sink);
        TestComponents.RegisterAll();
        Trace.Clear();
        StartEngine(FrameTime);
    }

    protected string ResourcesRoot => Path.Combine(GameRoot, "Resources");
    protected string PersistentRoot => Path.Combine(GameRoot, "PersistentData");

    protected void StartEngine(double frameTime) =>
        Engine.Start(new EngineOptions { GameRoot = GameRoot, Development = true, FixedFrameTime = frameTime }, null);

    protected void RestartEngine(double frameTime = FrameTime)
    {
        Engine.Shutdown();
        StartEngine(frameTime);
    }

    /// <summary>Writes a built-in resource file and indexes the folder again (it is read once at start).</summary>
    protected string WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(ResourcesRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        BuiltinResources.Mount(ResourcesRoot);
        return path;
    }

    protected string WriteScene(int index, string json) => WriteResource($"scenes/{index}.json", json);

    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Frame();
    }

    protected List<string> Errors()
    {
        lock (Logged) return Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
    }

    public virtual void Dispose()
    {
        Engine.Shutdown();
        Log.RemoveSink(_sink);
        try { Directory.Delete(GameRoot, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
