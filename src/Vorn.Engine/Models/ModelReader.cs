namespace Vorn.Engine;

/// <summary>Reads a model file's bytes by what they hold: binary glTF, glTF JSON, or OBJ text. A file that does not parse is an <see cref="InvalidDataException"/>.</summary>
public static class ModelReader
{
    /// <summary>The file extensions models are stored under.</summary>
    public static readonly string[] Extensions = [".glb", ".gltf", ".obj"];

    /// <summary>The most nodes a glTF model may have; a file with more is refused before it is read.</summary>
    public const int MaxNodes = 10000;

    /// <summary>The most levels a glTF model's node tree may have, a root being level 1; a deeper one is refused before it is read.</summary>
    public const int MaxNodeDepth = 256;

    /// <summary>The model in a file's bytes (binary glTF, glTF JSON or OBJ text); an <see cref="InvalidDataException"/> when it does not read or asks for more than the limits.</summary>
    public static Model Read(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        name = StripExtension(name ?? "");
        if (GltfReader.IsGlb(bytes)) return GltfReader.Read(bytes, name);
        int i = 0;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) i = 3;
        while (i < bytes.Length && bytes[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        if (i < bytes.Length && bytes[i] == (byte)'{') return GltfReader.Read(bytes, name);
        return ObjReader.Read(bytes, name);
    }

    private static string StripExtension(string name)
    {
        foreach (var e in Extensions)
            if (name.EndsWith(e, StringComparison.OrdinalIgnoreCase)) return name[..^e.Length];
        return name;
    }
}
