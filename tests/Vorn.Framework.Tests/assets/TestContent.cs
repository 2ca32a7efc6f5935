using System.Security.Cryptography;
using System.Text;
using LibVorn;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// Writes bundle files as the content build does (lead-in, bundle data, named "key_hash"), version
/// bundles and manifest bundles. Lead-in and hash are computed here on their own, not with the code under test.
/// </summary>
internal static class TestContent
{
    /// <summary>(length of the file name after the last "/" mod 4) + 1</summary>
    public static int LeadIn(string realName) => realName[(realName.LastIndexOf('/') + 1)..].Length % 4 + 1;

    /// <summary>MD5 of the data past its first 222 bytes; digest bytes 0..3 little-endian, 8 hex digits.</summary>
    public static string Hash(byte[] data)
    {
        var d = System.Security.Cryptography.MD5.HashData(data.Length > 222 ? data.AsSpan(222) : []);
        return (d[0] | (uint)d[1] << 8 | (uint)d[2] << 16 | (uint)d[3] << 24).ToString("x8");
    }

    public sealed record Written(string Key, string Hash, int Size, string RealName, string Path);

    public static AssetBundleWriter Texts(string key, params (string Path, string Text)[] assets)
    {
        var w = new AssetBundleWriter(key);
        foreach (var (p, t) in assets) w.Add(p, AssetKind.Text, Encoding.UTF8.GetBytes(t));
        return w;
    }

    /// <summary>Writes a bundle under "key_hash" (or the bare key when <paramref name="versioned"/> is false).</summary>
    public static Written Write(string folder, AssetBundleWriter w, bool versioned = true)
    {
        var data = w.ToBytes();
        string hash = Hash(data);
        string realName = versioned ? w.BundleName + "_" + hash : w.BundleName;
        int n = LeadIn(realName);
        var file = new byte[n + data.Length];
        data.CopyTo(file, n);
        string path = System.IO.Path.Combine(folder, realName);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, file);
        return new Written(w.BundleName, hash, file.Length, realName, path);
    }

    public static Written WriteText(string folder, string key, string assetPath, string text, bool versioned = true)
        => Write(folder, Texts(key, (assetPath, text)), versioned);

    /// <summary>"version.ab" with version.txt and list.txt (lines key#hash#size).</summary>
    public static string WriteVersion(string folder, int version, IEnumerable<Written> bundles, string extraLines = "")
    {
        var list = new StringBuilder();
        foreach (var b in bundles) list.Append(b.Key).Append('#').Append(b.Hash).Append('#').Append(b.Size).Append('\n');
        list.Append(extraLines);
        return Write(folder, Texts("version.ab", ("version.txt", version + "\n"), ("list.txt", list.ToString())), versioned: false).Path;
    }

    /// <summary>The manifest bundle "streamingassets.ab" (versioned) with the given direct dependencies.</summary>
    public static Written WriteManifest(string folder, params (string Key, string[] Deps)[] bundles)
    {
        var m = new BundleManifest(bundles.Select(b => new KeyValuePair<string, string[]>(b.Key, b.Deps)));
        var w = new AssetBundleWriter("streamingassets.ab");
        w.Add(BundleManifest.AssetName, AssetKind.Manifest, m.ToJson());
        return Write(folder, w);
    }
}
