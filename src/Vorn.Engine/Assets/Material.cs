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

    /// <summary>The shader drawn with when a material names none or its shader is missing.</summary>
    public const string DefaultShaderName = "Vorn/Default";

    /// <summary>A material drawing with that shader (registered under its name when it is not yet).</summary>
    public Material(Shader shader) : this(shader?.Name ?? DefaultShaderName)
    {
        if (shader is not null && Shader.Find(shader.Name) is null) Shader.Register(shader);
    }

    /// <summary>A material the engine makes for its own passes: never saved, not part of any scene.</summary>
    public static Material CreateEngineMaterial(Shader shader) => new(shader) { IsEngineInternal = true, Name = "Hidden/" + shader?.Name };

    /// <summary>Whether the engine made it for itself (hidden from scenes, never saved).</summary>
    public bool IsEngineInternal { get; private init; }

    public bool HasProperty(int nameID) => HasProperty(Shader.PropertyName(nameID) ?? "");
    public void SetFloat(int nameID, float value) => SetFloat(Shader.PropertyName(nameID) ?? "", value);
    public float GetFloat(int nameID) => GetFloat(Shader.PropertyName(nameID) ?? "");
    public void SetInt(int nameID, int value) => SetInt(Shader.PropertyName(nameID) ?? "", value);
    public int GetInt(int nameID) => GetInt(Shader.PropertyName(nameID) ?? "");
    public void SetVector(int nameID, Vector4 value) => SetVector(Shader.PropertyName(nameID) ?? "", value);
    public Vector4 GetVector(int nameID) => GetVector(Shader.PropertyName(nameID) ?? "");
    /// <summary>Sets a colour property (kept as a vector).</summary>
    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));
    /// <summary>Sets a colour property by property id.</summary>
    public void SetColor(int nameID, Color value) => SetColor(Shader.PropertyName(nameID) ?? "", value);
    /// <summary>A colour property (transparent black when unset).</summary>
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public void SetTexture(int nameID, Texture2D value) => SetTexture(Shader.PropertyName(nameID) ?? "", value);
    public Texture2D GetTexture(int nameID) => GetTexture(Shader.PropertyName(nameID) ?? "");

    public IReadOnlyDictionary<string, float> Floats => _floats;
    internal Dictionary<string, float> FloatMap => _floats;
    internal Dictionary<string, Vector4> VectorMap => _vectors;
    internal Dictionary<string, Texture2D> TextureMap => _textures;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture2D> Textures => _textures;
}
