using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A material: a shader (by name, resolved when drawn) and named properties — numbers, colours,
/// vectors and textures — that the shader reads.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName) { ShaderName = shaderName ?? ""; Name = ShaderName; }

    /// <summary>A copy with the same shader and properties (the per-renderer instance of a shared material).</summary>
    public Material(Material source) : this(source.ShaderName)
    {
        Name = source.Name;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public string ShaderName { get; set; }
    public Shader Shader => Shader.Find(ShaderName);

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int value) => _floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    public void SetTexture(string name, Texture2D value) => _textures[name] = value;
    public Texture2D GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture2D> Textures => _textures;
}
