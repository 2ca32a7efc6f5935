using System.IO.Compression;

namespace Vorn.Engine;

/// <summary>Builds bundle data (header and archive, no lead-in): the content build's half of <see cref="AssetBundleFormat"/>.</summary>
public sealed class AssetBundleWriter(string bundleName)
{
    private readonly List<(string Path, AssetKind Kind, byte[] Bytes)> _assets = new();
    private readonly HashSet<string> _paths = new(StringComparer.OrdinalIgnoreCase);

    public string BundleName { get; } = bundleName ?? "";
    public int Count => _assets.Count;

    /// <summary>Adds an asset under its path ("Assets/UI/Hero.prefab"); paths are unique regardless of case.</summary>
    public void Add(string path, AssetKind kind, byte[] bytes)
    {
        if (string.IsNullOrEmpty(path) || path.StartsWith('$')) throw new ArgumentException($"'{path}' is not a valid asset path", nameof(path));
        if (!_paths.Add(path)) throw new ArgumentException($"asset '{path}' is added twice", nameof(path));
        _assets.Add((path, kind, bytes ?? []));
    }

    /// <summary>The bundle data: header, then the archive with the index first and the assets stored uncompressed.</summary>
    public byte[] ToBytes()
    {
        // The archive is written on its own, so that its offsets count from its own start.
        var archive = new MemoryStream();
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new BundleIndex { Name = BundleName };
            foreach (var a in _assets) index.Assets.Add(new BundleIndex.Item { Path = a.Path, Kind = AssetKinds.IndexName(a.Kind) });
            Write(zip, AssetBundleFormat.IndexEntryName, index.ToJson());
            foreach (var a in _assets) Write(zip, a.Path, a.Bytes);
        }
        var bytes = new byte[AssetBundleFormat.HeaderSize + archive.Length];
        AssetBundleFormat.NewHeader().CopyTo(bytes, 0);
        archive.GetBuffer().AsSpan(0, (int)archive.Length).CopyTo(bytes.AsSpan(AssetBundleFormat.HeaderSize));
        return bytes;
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
        // A fixed time keeps the bytes, and so the bundle hash, the same for the same content.
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(bytes);
    }
}
