namespace Vorn.Engine;

/// <summary>Reads a model file's bytes by what they hold: binary glTF, glTF JSON, or OBJ text. A file that does not parse is an <see cref="InvalidDataException"/>.</summary>
public static class ModelReader
{
    /// <summary>The file extensions models are stored under.</summary>
    public static readonly string[] Extensions = [".glb", ".gltf", ".obj"];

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
