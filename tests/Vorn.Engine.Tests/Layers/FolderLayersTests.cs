namespace Vorn.Engine.Tests.Layers;

/// <summary>
/// The engine's folders are layers: a folder's files use only types of the folders below it. The order is
/// written here and in ARCHITECTURE.md; a use against it (a back-edge) fails the test, unless it is one of the
/// few still listed below to be broken, each of which must still exist (so the list only shrinks).
/// </summary>
public sealed class FolderLayersTests
{
    /// <summary>Lowest first.</summary>
    public static readonly string[] Layers =
    [
        "Core", "Timing", "Profiling", "Platform", "Storage", "Crash",
        "Scene", "Input", "Replay", "Tween", "Audio",
        "Render", "Render/Volumes", "Meshes", "Particles", "Physics", "UI", "Render/World",
        "Animation", "Render/Pipeline", "Models", "Assets", "Diagnostics", "Web",
        "Render/Headless", "Render/Window", "Runtime", "(root)",
    ];

    /// <summary>Back-edges that remain, each with what it is; remove an entry once its edge is gone.</summary>
    private static readonly Dictionary<(string, string), string> Remaining = new()
    {
        [("Diagnostics", "Runtime")] = "the error panel installs itself in the frame loop",
        [("UI", "Runtime")] = "the UI installs itself in the frame loop",
        [("Render", "UI")] = "the device's UI target",
        [("Physics", "UI")] = "a collider installs the UI's event step",
    };

    [Fact]
    public void No_engine_folder_uses_a_folder_above_it()
    {
        var (edges, errors) = FolderGraph.Measure(EngineFolder());
        Assert.True(errors.Count == 0, "the engine's sources did not compile for the measure:\n" + string.Join("\n", errors.Take(5)));

        var unknown = edges.Keys.Select(e => e.From).Concat(edges.Keys.Select(e => e.To)).Distinct().Where(f => Array.IndexOf(Layers, f) < 0).ToList();
        Assert.True(unknown.Count == 0, "folders not placed in a layer: " + string.Join(", ", unknown));

        var back = edges.Where(e => Array.IndexOf(Layers, e.Key.To) > Array.IndexOf(Layers, e.Key.From)).ToList();
        var unexpected = back.Where(e => !Remaining.ContainsKey(e.Key))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: {string.Join(" ", e.Value.Take(6))}").ToList();
        Assert.True(unexpected.Count == 0, "uses of a folder above:\n" + string.Join("\n", unexpected));

        var gone = Remaining.Keys.Where(k => !edges.ContainsKey(k)).Select(k => $"{k.Item1} -> {k.Item2}").ToList();
        Assert.True(gone.Count == 0, "listed back-edges that are gone (take them off the list): " + string.Join(", ", gone));
    }

    private static string EngineFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Vorn.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return Path.Combine(dir, "src", "Vorn.Engine");
    }
}
