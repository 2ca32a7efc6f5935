namespace Vorn.Engine.Tests.Layers;

/// <summary>
/// The engine's folders are layers: a folder's files use only types of the folders below it. The order is
/// written here and in ARCHITECTURE.md; a use against it (a back-edge) fails the test. Every edge pointing
/// down one order means the folder graph has no cycle.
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
        "Render/Device", "Render/Headless", "Render/Window", "Runtime", "(root)",
    ];

    [Fact]
    public void No_engine_folder_uses_a_folder_above_it()
    {
        var (edges, errors) = FolderGraph.Measure(EngineFolder());
        Assert.True(errors.Count == 0, "the engine's sources did not compile for the measure:\n" + string.Join("\n", errors.Take(5)));

        var unknown = edges.Keys.Select(e => e.From).Concat(edges.Keys.Select(e => e.To)).Distinct().Where(f => Array.IndexOf(Layers, f) < 0).ToList();
        Assert.True(unknown.Count == 0, "folders not placed in a layer: " + string.Join(", ", unknown));

        var back = edges.Where(e => Array.IndexOf(Layers, e.Key.To) > Array.IndexOf(Layers, e.Key.From)).ToList();
        var unexpected = back.Select(e => $"{e.Key.From} -> {e.Key.To}: {string.Join(" ", e.Value.Take(6))}").ToList();
        Assert.True(unexpected.Count == 0, "uses of a folder above:\n" + string.Join("\n", unexpected));
    }

    private static string EngineFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Vorn.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return Path.Combine(dir, "src", "Vorn.Engine");
    }
}
