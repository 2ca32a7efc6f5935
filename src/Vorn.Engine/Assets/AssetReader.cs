/*
 * Turns the stored bytes of one asset into its engine object, choosing the decoder by asset kind.
 * Materials and shaders are JSON read here, through small helpers that check an element's type
 * before its value is taken; the other kinds go to their own types' decoders. Animation clips and
 * controllers get a callback that looks up the sprites or clips they name in the bundle, and it
 * gives null when there is no bundle. Reading a shader also registers it in the table where a
 * Material later finds it by name.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>Makes the engine object of one stored asset from its bytes. A malformed asset is an <see cref="InvalidDataException"/>.</summary>
public static class AssetReader
{
    /// <summary>The asset's object; <paramref name="bundle"/> (when it came from one) gives what the asset names, such as a clip's sprites.</summary>
    public static EngineObject Read(AssetKind kind, string path, string name, byte[] bytes, AssetBundle bundle = null) => kind switch
    {
        AssetKind.Text => new TextAsset(name, bytes),
        AssetKind.Texture => Texture2D.Decode(bytes, name) ?? throw new InvalidDataException("not a PNG, JPEG, BMP or GIF image"),
        AssetKind.Font => new Font(name, bytes),
        AssetKind.Template => Template.Parse(Encoding.UTF8.GetString(bytes), path, name),
        AssetKind.Material => ReadMaterial(bytes, name),
        AssetKind.Shader => ReadShader(bytes, name),
        AssetKind.Audio => AudioClip.Decode(bytes, name) ?? throw new InvalidDataException("not a WAV or OGG sound"),
        AssetKind.Manifest => BundleManifest.Parse(bytes),
        AssetKind.AnimationClip => AnimationFiles.ReadClip(bytes, name, n => bundle?.LoadAsset<Sprite>(n)),
        AssetKind.AnimatorController => AnimationFiles.ReadController(bytes, name, n => bundle?.LoadAsset<AnimationClip>(n)),
        AssetKind.Model => ModelReader.Read(bytes, name),
        _ => throw new InvalidDataException($"unknown asset kind {kind}"),
    };

    /// <summary>{"shader": "Game/TextOutline", "floats": {"_Width": 1.5}, "vectors": {"_Color": [1, 0, 0, 1]}}</summary>
    public static Material ReadMaterial(byte[] json, string name)
    {
        using var doc = ParseJson(json);
        var root = doc.RootElement;
        // Only the shader's name is kept, so a material can be read before its shader. The
        // constructor sets Name to the shader name, then the initializer replaces it with the
        // asset's own.
        var m = new Material(String(root, "shader")) { Name = name };
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in Object(floats, "floats").EnumerateObject())
                m.SetFloat(p.Name, p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw new InvalidDataException($"floats.{p.Name} is not a number"));
        if (root.TryGetProperty("vectors", out var vectors))
            foreach (var p in Object(vectors, "vectors").EnumerateObject())
                m.SetVector(p.Name, Vector(p.Value, "vectors." + p.Name));
        return m;
    }

    /// <summary>
    /// {"name": "Game/TextOutline", "vertex": "...", "fragment": "..."} for one pass, or
    /// {"name": "Game/Bloom", "passes": [{"vertex": "...", "fragment": "..."}, ...]} for numbered passes;
    /// the shader becomes findable by its name.
    /// </summary>
    public static Shader ReadShader(byte[] json, string fileName)
    {
        using var doc = ParseJson(json);
        var root = doc.RootElement;
        // Only a missing name falls back to the file name; one that is present but not a text,
        // even null, is refused.
        string name = root.TryGetProperty("name", out _) ? String(root, "name") : fileName;
        Shader shader;
        // When "passes" is present, top-level "vertex" and "fragment" are ignored.
        if (root.TryGetProperty("passes", out var passes))
        {
            if (passes.ValueKind != JsonValueKind.Array || passes.GetArrayLength() == 0)
                throw new InvalidDataException("\"passes\" must be a list of at least one {\"vertex\", \"fragment\"}");
            var list = new List<ShaderPass>();
            // list.Count is read before Add, so it is the index of the current pass: a bad third
            // entry is reported as passes[2]. Object must check p first, because TryGetProperty
            // throws InvalidOperationException on a non-object.
            foreach (var p in passes.EnumerateArray())
                list.Add(new ShaderPass(OptionalString(Object(p, "passes[" + list.Count + "]"), "vertex"), OptionalString(p, "fragment")));
            shader = new Shader(name, list);
        }
        else shader = new Shader(name, OptionalString(root, "vertex"), OptionalString(root, "fragment"));
        // Registered last, so a malformed file leaves the table unchanged; a shader already under
        // this name is replaced.
        Shader.Register(shader);
        return shader;
    }

    /// <summary>
    /// The caller owns the returned document and must copy values out before disposing it.
    /// </summary>
    private static JsonDocument ParseJson(byte[] json)
    {
        try
        {
            var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // Disposed here because the caller never receives it.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { doc.Dispose(); throw new InvalidDataException("the top level must be a JSON object"); }
            return doc;
        }
        catch (JsonException e) { throw new InvalidDataException("malformed JSON: " + e.Message, e); }
    }

    private static JsonElement Object(JsonElement e, string what)
        => e.ValueKind == JsonValueKind.Object ? e : throw new InvalidDataException($"\"{what}\" must be an object");

    private static string String(JsonElement root, string key)
        => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()
            : throw new InvalidDataException($"\"{key}\" must be a text");

    /// <summary>
    /// A missing key gives "", but a null or non-text value still throws.
    /// </summary>
    private static string OptionalString(JsonElement root, string key)
        => root.TryGetProperty(key, out _) ? String(root, key) : "";

    private static Vector4 Vector(JsonElement v, string what)
    {
        // The array test comes first because GetArrayLength throws on other kinds; the limit of 4
        // keeps i inside f.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 1 or > 4 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException($"{what} must be an array of 1 to 4 numbers");
        // Components left out stay at the zeros stackalloc starts with (unless SkipLocalsInit is
        // applied): [1, 0.5] becomes (1, 0.5, 0, 0).
        Span<float> f = stackalloc float[4];
        int i = 0;
        foreach (var x in v.EnumerateArray()) f[i++] = x.GetSingle();
        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}
