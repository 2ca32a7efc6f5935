using System.Text;

namespace Vorn.Engine.Tests;

/// <summary>Writes bundle files (lead-in and bundle data) for tests.</summary>
internal static class BundleFiles
{
    /// <summary>A 2 × 2 PNG: a red and a green pixel in each row.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEElEQVR4nGP4z8DwHwohFABFzAf5Zsv/OQAAAABJRU5ErkJggg==");

    public const string HeroTemplate = """
        { "name": "Hero", "components": [ { "type": "Settings", "values": { "count": 3, "title": "brave" } } ],
          "children": [ { "name": "Sword" } ] }
        """;

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A bundle with one asset of every kind.</summary>
    public static AssetBundleWriter Everything(string name = "assets/all.ab")
    {
        var w = new AssetBundleWriter(name);
        w.Add("Assets/All/readme.txt", AssetKind.Text, Utf8("hello bundle"));
        w.Add("Assets/All/icon.png", AssetKind.Texture, Png);
        w.Add("Assets/All/main.ttf", AssetKind.Font, [0, 1, 0, 0, 7, 7]);
        w.Add("Assets/All/Hero.prefab", AssetKind.Template, Utf8(HeroTemplate));
        w.Add("Assets/All/glow.mat", AssetKind.Material, Utf8("""{ "shader": "Test/Glow", "floats": { "_Power": 2.5 }, "vectors": { "_Color": [1, 0.5, 0, 1] } }"""));
        w.Add("Assets/All/glow.shader", AssetKind.Shader, Utf8("""{ "name": "Test/Glow", "vertex": "void main(){}", "fragment": "void main(){}" }"""));
        return w;
    }

    /// <summary>Writes <paramref name="leadIn"/> bytes of lead-in, then the bundle data.</summary>
    public static string Write(string path, AssetBundleWriter writer, int leadIn = 1) => Write(path, writer.ToBytes(), leadIn);

    public static string Write(string path, byte[] data, int leadIn = 1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[leadIn + data.Length];
        for (int i = 0; i < leadIn; i++) bytes[i] = 0xEE; // readers skip it whatever it holds
        data.CopyTo(bytes, leadIn);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
