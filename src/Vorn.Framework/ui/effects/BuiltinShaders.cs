using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// The shaders the framework ships (in the .shader format of vorn pack, built into the library): each is
/// registered by its name the first time a component asks, unless the game has loaded its own of that name.
/// </summary>
public static class BuiltinShaders
{
    private static readonly string[] Names = ["TextOutline"];

    /// <summary>Registers every built-in shader whose name no loaded shader has yet.</summary>
    public static void EnsureRegistered()
    {
        var assembly = typeof(BuiltinShaders).Assembly;
        foreach (var n in Names)
        {
            var name = "Game/" + n;
            if (Shader.Find(name) is not null) continue;
            using var stream = assembly.GetManifestResourceStream($"shaders/{n}.shader");
            if (stream is null) continue;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            AssetReader.ReadShader(copy.ToArray(), name);
        }
    }
}
