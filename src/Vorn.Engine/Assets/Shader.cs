namespace Vorn.Engine;

/// <summary>A shader as an asset: its name ("Game/TextOutline") and its source (GLSL vertex and fragment parts).</summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    public Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name ?? "";
        VertexSource = vertexSource ?? "";
        FragmentSource = fragmentSource ?? "";
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>Makes a shader findable by name (shaders loaded from bundles or built in). Bundles load on worker threads too.</summary>
    public static void Register(Shader shader)
    {
        lock (Known) Known[shader.Name] = shader;
    }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader Find(string name)
    {
        if (name is null) return null;
        lock (Known) return Known.TryGetValue(name, out var s) && IsAlive(s) ? s : null;
    }
}
