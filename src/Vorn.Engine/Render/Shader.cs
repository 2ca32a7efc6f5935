namespace Vorn.Engine;

/// <summary>
/// A shader as an asset: its name ("Game/Bloom") and its numbered passes, each GLSL vertex and fragment
/// sources. A one-pass shader is the common case; post effects use several (a blit names its pass).
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();

    public Shader(string name, string vertexSource, string fragmentSource)
        : this(name, [new ShaderPass(vertexSource ?? "", fragmentSource ?? "")]) { }

    public Shader(string name, IReadOnlyList<ShaderPass> passes)
    {
        Name = name ?? "";
        if (passes is null || passes.Count == 0) throw new ArgumentException("a shader needs at least one pass", nameof(passes));
        Passes = passes;
    }

    /// <summary>The passes, by number from 0.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>How many passes the shader has.</summary>
    public int PassCount => Passes.Count;

    /// <summary>The shader's vertex program (GLSL).</summary>
    public string VertexSource => Passes[0].VertexSource;

    /// <summary>The shader's fragment program (GLSL).</summary>
    public string FragmentSource => Passes[0].FragmentSource;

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

    /// <summary>The number standing for a property name ("_MainTex"): the same for the same name for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        name ??= "";
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The property name a <see cref="PropertyToID"/> number stands for, or null for a number never given out.</summary>
    public static string PropertyName(int id)
    {
        lock (PropertyIds) return id >= 0 && id < PropertyNames.Count ? PropertyNames[id] : null;
    }

    private static readonly Dictionary<int, Texture2D> GlobalTextureMap = new();
    private static readonly Dictionary<int, RenderTexture> GlobalTargetMap = new();

    /// <summary>Sets a texture every shader can read by that name, unless its material sets its own.</summary>
    public static void SetGlobalTexture(string name, Texture2D value) => SetGlobalTexture(PropertyToID(name), value);

    /// <summary>Sets a global texture by property id.</summary>
    public static void SetGlobalTexture(int id, Texture2D value) { GlobalTargetMap.Remove(id); GlobalTextureMap[id] = value; }

    /// <summary>Sets a render texture as a global texture by property id.</summary>
    public static void SetGlobalTexture(int id, RenderTexture value) { GlobalTextureMap.Remove(id); GlobalTargetMap[id] = value; }

    /// <summary>The global texture of that name, or null.</summary>
    public static Texture2D GetGlobalTexture(string name)
    {
        int id = PropertyToID(name);
        if (GlobalTargetMap.TryGetValue(id, out var rt)) return IsAlive(rt) ? rt.ColorTexture : null;
        return GlobalTextureMap.TryGetValue(id, out var t) ? t : null;
    }

    /// <summary>The render texture set as a global texture of that name, or null.</summary>
    public static RenderTexture GetGlobalRenderTexture(string name) => GlobalTarget(PropertyToID(name));

    /// <summary>The global render texture set under that id, or null.</summary>
    internal static RenderTexture GlobalTarget(int id) => GlobalTargetMap.TryGetValue(id, out var rt) && IsAlive(rt) ? rt : null;

    /// <summary>Every global texture by property id (the window binds them to shaders that read them).</summary>
    internal static Dictionary<int, Texture2D> GlobalTextures => GlobalTextureMap;

    /// <summary>Every global render texture by property id.</summary>
    internal static Dictionary<int, RenderTexture> GlobalTargets => GlobalTargetMap;

    /// <summary>Forgets the global textures (the engine shuts down).</summary>
    internal static void ClearGlobals() { GlobalTextureMap.Clear(); GlobalTargetMap.Clear(); }
}
