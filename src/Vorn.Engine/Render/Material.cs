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

    /// <summary>The name of the material's shader.</summary>
    public string ShaderName { get; set; }
    /// <summary>The shader named by ShaderName; none when no such shader is loaded.</summary>
    public Shader Shader => Shader.Find(ShaderName);

    /// <summary>Whether the material has a property of that name.</summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Sets a number property.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>The number property of that name; 0 when absent.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Sets a number property from an integer.</summary>
    public void SetInt(string name, int value) => _floats[name] = value;
    /// <summary>The number property of that name as an integer; 0 when absent.</summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    /// <summary>The vector property of that name; zero when absent.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture2D value) => _textures[name] = value;
    /// <summary>The texture property of that name; none when absent.</summary>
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

    /// <summary>Whether the material has a property of that name.</summary>
    public bool HasProperty(int nameID) => HasProperty(Shader.PropertyName(nameID) ?? "");
    /// <summary>Sets a number property.</summary>
    public void SetFloat(int nameID, float value) => SetFloat(Shader.PropertyName(nameID) ?? "", value);
    /// <summary>The number property of that name; 0 when absent.</summary>
    public float GetFloat(int nameID) => GetFloat(Shader.PropertyName(nameID) ?? "");
    /// <summary>Sets a number property from an integer.</summary>
    public void SetInt(int nameID, int value) => SetInt(Shader.PropertyName(nameID) ?? "", value);
    /// <summary>The number property of that name as an integer; 0 when absent.</summary>
    public int GetInt(int nameID) => GetInt(Shader.PropertyName(nameID) ?? "");
    /// <summary>Sets a vector property.</summary>
    public void SetVector(int nameID, Vector4 value) => SetVector(Shader.PropertyName(nameID) ?? "", value);
    /// <summary>The vector property of that name; zero when absent.</summary>
    public Vector4 GetVector(int nameID) => GetVector(Shader.PropertyName(nameID) ?? "");
    /// <summary>Sets a colour property (kept as a vector).</summary>
    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));
    /// <summary>Sets a colour property by property id.</summary>
    public void SetColor(int nameID, Color value) => SetColor(Shader.PropertyName(nameID) ?? "", value);
    /// <summary>A colour property (transparent black when unset).</summary>
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    /// <summary>Sets a texture property.</summary>
    public void SetTexture(int nameID, Texture2D value) => SetTexture(Shader.PropertyName(nameID) ?? "", value);
    /// <summary>The texture property of that name; none when absent.</summary>
    public Texture2D GetTexture(int nameID) => GetTexture(Shader.PropertyName(nameID) ?? "");

    /// <summary>The material's number properties by name.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    internal Dictionary<string, float> FloatMap => _floats;
    internal Dictionary<string, Vector4> VectorMap => _vectors;
    internal Dictionary<string, Texture2D> TextureMap => _textures;
    /// <summary>The material's vector properties by name.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    /// <summary>The material's texture properties by name.</summary>
    public IReadOnlyDictionary<string, Texture2D> Textures => _textures;
}
