using System.Globalization;
using System.Text;
using System.Text.Json;
using Game;
using LibVorn;
using LibVornNoLua;
using Vorn.Engine;

namespace Vorn.Cli.Packing;

/// <summary>
/// The content build: turns a game's content folder (see <see cref="BundleMap"/>) and its scripts
/// (Assets/Game/lua/, scrambled into the bundle "assets/game/luar") into bundle files named "key_hash"
/// with their lead-in, the manifest bundle "streamingassets.ab" with every bundle's direct
/// dependencies, and the version bundle "version.ab" (version.txt and list.txt). The output goes into
/// the game's StreamingAssets folder, or into a content server's tree: DIR/StreamingAssets/.
/// </summary>
public static class ContentPacker
{
    public const string ContentFolder = "content";
    public const string ScriptBundleKey = "assets/game/luar.ab";
    public const string ManifestKey = "streamingassets.ab";
    /// <summary>The record of the files a pack wrote into the game's own StreamingAssets (so a later pack can remove stale ones).</summary>
    public const string RecordFile = ".vornpack";
    /// <summary>The record of what each bundle was built from, beside the bundles: a later pack rebuilds only those whose sources changed.</summary>
    public const string SourcesRecordFile = ".vornpack-sources.json";

    public sealed class Options
    {
        public string GameRoot { get; init; } = ".";
        /// <summary>A content server's folder; null writes into the game's StreamingAssets.</summary>
        public string OutDir { get; init; }
        public int? Version { get; init; }
        public TextWriter Out { get; init; } = TextWriter.Null;
        public ProgressBar Progress { get; init; }
    }

    /// <summary>Where a game's packed output goes by default.</summary>
    public static string InsideFolder(string gameRoot) => Path.Combine(Path.GetFullPath(gameRoot), "StreamingAssets");

    /// <summary>Packs; a problem with the input is an <see cref="InvalidDataException"/> that names it.</summary>
    public static PackResult Pack(Options o)
    {
        string root = Path.GetFullPath(o.GameRoot);
        if (!Directory.Exists(root)) throw new InvalidDataException($"Game folder '{root}' not found");
        var settings = GameSettings.Load(root);
        if (settings.CodeKey is < 0 or > 255) throw new InvalidDataException($"{GameSettings.FileName}: codeKey must be 0..255");
        string content = Path.Combine(root, ContentFolder);
        var map = BundleMap.Load(content);
        int version = o.Version ?? map.Version;
        string target = o.OutDir is null ? InsideFolder(root) : Path.Combine(Path.GetFullPath(o.OutDir), "StreamingAssets");

        var sources = CollectSources(root, content, map, (byte)settings.CodeKey);
        var progress = o.Progress;
        progress?.Start(sources.Sum(s => s.Files.Count) + 2);

        // Bundles (those whose sources are as the last pack found them are kept as they are), then the
        // manifest that lists them, then the version bundle that lists all of them.
        var previous = BuiltFrom.Read(target);
        var builtFrom = new Dictionary<string, BuiltFrom>(StringComparer.Ordinal);
        var built = new List<(PackedFile File, byte[] Bytes)>();
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            string fingerprint = Fingerprint(s, (byte)settings.CodeKey);
            if (previous.TryGetValue(s.Key, out var last) && last.Sources == fingerprint && last.Bundle is { } same &&
                BundlePaths.IsSafe(same.RealName, out _) && new FileInfo(Path.Combine(target, same.RealName)) is { Exists: true } f0 && f0.Length == same.Size)
            {
                built.Add((same, null));
                kept.Add(same.Key);
                builtFrom[s.Key] = last;
                foreach (var _ in s.Files) progress?.Step();
                continue;
            }
            var w = new AssetBundleWriter(s.Key);
            foreach (var f in s.Files)
            {
                w.Add(f.AssetPath, f.Kind, f.Read());
                progress?.Step();
            }
            var b = Finish(w, s.Key);
            built.Add(b);
            builtFrom[s.Key] = new BuiltFrom(fingerprint, b.Item1);
        }
        var deps = Dependencies(sources);
        var manifest = new BundleManifest(sources.Select(s => new KeyValuePair<string, string[]>(s.Key, deps[s.Key])));
        var mw = new AssetBundleWriter(ManifestKey);
        mw.Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson());
        built.Add(Finish(mw, ManifestKey));
        progress?.Step();

        var list = new StringBuilder();
        foreach (var (f, _) in built.OrderBy(b => b.File.Key, StringComparer.Ordinal))
            list.Append(f.Key).Append('#').Append(f.Hash).Append('#').Append(f.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var vw = new AssetBundleWriter(AssetLoaderApp.VersionFile);
        vw.Add("version.txt", AssetKind.Text, Encoding.UTF8.GetBytes(version.ToString(CultureInfo.InvariantCulture) + "\n"));
        vw.Add("list.txt", AssetKind.Text, Encoding.UTF8.GetBytes(list.ToString()));
        var versionData = vw.ToBytes();
        string versionHash = HashOf(versionData);
        var files = new List<(string Name, byte[] Bytes)>();
        foreach (var (f, bytes) in built) files.Add((f.RealName, bytes)); // null: the file is there already
        files.Add((AssetLoaderApp.VersionFile, WithLeadIn(versionData, AssetLoaderApp.VersionFile)));
        // The web build fetches the version bundle under its hash, with that name's lead-in.
        string webVersion = AssetLoaderApp.VersionFile + "_" + versionHash;
        if (o.OutDir is not null) files.Add((webVersion, WithLeadIn(versionData, webVersion)));

        Write(target, files, removeStale: o.OutDir is null);
        BuiltFrom.Write(target, builtFrom);
        progress?.Step();
        progress?.Done();

        foreach (var (f, _) in built)
            o.Out.WriteLine($"  {f.RealName}  {f.Assets} asset{(f.Assets == 1 ? "" : "s")}, {Size(f.Size)}{(kept.Contains(f.Key) ? " (unchanged)" : "")}");
        o.Out.WriteLine($"  {AssetLoaderApp.VersionFile}  version {version}, {built.Count} bundles listed{(o.OutDir is null ? "" : $" (also as {webVersion})")}");
        o.Out.WriteLine($"packed {built.Count} bundles into {target}");
        return new PackResult(version, built.Select(b => b.File).ToList(), target);
    }

    // ---- sources ---------------------------------------------------------------------------------

    private sealed record SourceFile(string AssetPath, AssetKind Kind, string FullPath, Func<byte[]> Read);
    private sealed record Source(string Key, List<SourceFile> Files, IReadOnlyList<string> Dependencies);

    private static List<Source> CollectSources(string root, string content, BundleMap map, byte codeKey)
    {
        var sources = new List<Source>();
        var owner = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in map.Bundles)
        {
            var files = new List<SourceFile>();
            foreach (var folder in b.Folders)
            {
                string dir = Path.GetFullPath(Path.Combine(content, folder));
                if (!dir.StartsWith(Path.GetFullPath(content) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException($"bundle '{b.Name}': folder '{folder}' is not inside {content}");
                if (!Directory.Exists(dir)) throw new InvalidDataException($"bundle '{b.Name}': folder '{folder}' not found in {content}");
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    if (new FileInfo(file).LinkTarget is not null) throw new InvalidDataException($"'{file}' is a link; content files must be real files");
                    string rel = Path.GetRelativePath(content, file).Replace('\\', '/');
                    string assetPath = "Assets/" + rel;
                    if (owner.TryGetValue(assetPath, out var other))
                        throw new InvalidDataException($"'{rel}' is in two bundles: '{other}' and '{b.Key}'");
                    owner[assetPath] = b.Key;
                    string path = file;
                    files.Add(new SourceFile(assetPath, KindOf(file), file, () => File.ReadAllBytes(path)));
                }
            }
            sources.Add(new Source(b.Key, files, b.Dependencies));
        }

        string scripts = Path.Combine(root, GameMain.ScriptFolder.TrimEnd('/'));
        if (Directory.Exists(scripts))
        {
            if (sources.Any(s => s.Key == ScriptBundleKey)) throw new InvalidDataException($"the bundle map may not name '{ScriptBundleKey}': the scripts form it");
            var files = new List<SourceFile>();
            foreach (var file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(scripts, file).Replace('\\', '/');
                string assetPath = GameMain.ScriptBundleFolder + rel[..^".lua".Length] + ".bytes";
                string path = file;
                files.Add(new SourceFile(assetPath, AssetKind.Text, file, () =>
                {
                    var bytes = File.ReadAllBytes(path);
                    byte saved = UtilNoLua.codeKey;
                    UtilNoLua.codeKey = codeKey;
                    try { UtilNoLua.LuaCodeEncrypt(ref bytes, 0, 0); }
                    finally { UtilNoLua.codeKey = saved; }
                    return bytes;
                }));
            }
            sources.Add(new Source(ScriptBundleKey, files, []));
        }
        return sources;
    }

    /// <summary>The kind of asset a content file is, by its extension.</summary>
    public static AssetKind KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".bmp" or ".gif" => AssetKind.Texture,
        ".ttf" or ".otf" => AssetKind.Font,
        ".prefab" => AssetKind.Template,
        ".mat" => AssetKind.Material,
        ".shader" => AssetKind.Shader,
        ".wav" or ".ogg" => AssetKind.Audio,
        ".anim" => AssetKind.AnimationClip,
        ".glb" or ".gltf" or ".obj" => AssetKind.Model,
        ".controller" => AssetKind.AnimatorController,
        _ => AssetKind.Text,
    };

    /// <summary>
    /// Each bundle's direct dependencies: those the map names, and the bundles holding the shaders
    /// that its materials name.
    /// </summary>
    private static Dictionary<string, string[]> Dependencies(List<Source> sources)
    {
        var shaderOwner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources)
            foreach (var f in s.Files.Where(f => f.Kind == AssetKind.Shader))
                shaderOwner.TryAdd(ShaderName(f), s.Key);
        var result = new Dictionary<string, string[]>();
        foreach (var s in sources)
        {
            var deps = new List<string>(s.Dependencies);
            foreach (var f in s.Files.Where(f => f.Kind == AssetKind.Material))
                if (MaterialShader(f) is { } shader && shaderOwner.TryGetValue(shader, out var other) && other != s.Key && !deps.Contains(other))
                    deps.Add(other);
            result[s.Key] = deps.ToArray();
        }
        return result;
    }

    private static string ShaderName(SourceFile f)
        => ReadJsonText(f, "name") ?? Path.GetFileNameWithoutExtension(f.FullPath);

    private static string MaterialShader(SourceFile f) => ReadJsonText(f, "shader");

    private static string ReadJsonText(SourceFile f, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(f.FullPath), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (JsonException e) { throw new InvalidDataException($"'{f.FullPath}': malformed JSON: {e.Message}", e); }
    }

    // ---- output ----------------------------------------------------------------------------------

    private static (PackedFile, byte[]) Finish(AssetBundleWriter w, string key)
    {
        var data = w.ToBytes();
        string hash = HashOf(data);
        string realName = key + "_" + hash;
        var file = WithLeadIn(data, realName);
        return (new PackedFile(key, realName, hash, file.Length, w.Count), file);
    }

    /// <summary>The bundle hash: MD5 of the data past its first 222 bytes, first digest word little-endian, 8 hex digits.</summary>
    public static string HashOf(byte[] data)
    {
        var d = System.Security.Cryptography.MD5.HashData(data.AsSpan(Math.Min(AssetBundleFormat.HashSkip, data.Length)));
        return MD5.ReturnMD5Num(d).ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>The file bytes: the lead-in that the name asks for (zeros), then the data.</summary>
    public static byte[] WithLeadIn(byte[] data, string realName)
    {
        int n = (int)AssetLoaderApp.GetOffset(realName);
        var file = new byte[n + data.Length];
        data.CopyTo(file, n);
        return file;
    }

    private static void Write(string target, List<(string Name, byte[] Bytes)> files, bool removeStale)
    {
        Directory.CreateDirectory(target);
        foreach (var (name, bytes) in files)
        {
            if (bytes is null) continue;
            string path = Path.Combine(target, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        if (!removeStale) return;
        string record = Path.Combine(target, RecordFile);
        var now = files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        if (File.Exists(record))
            foreach (var old in File.ReadAllLines(record))
                if (old.Length > 0 && !now.Contains(old) && BundlePaths.IsSafe(old, out _))
                {
                    string stale = Path.Combine(target, old);
                    if (File.Exists(stale)) File.Delete(stale);
                }
        AtomicFile.WriteAllText(record, string.Join("\n", now.Order(StringComparer.Ordinal)) + "\n");
    }

    /// <summary>What a bundle is built from: each source file's asset path, size and time of change (and the scripts' key).</summary>
    private static string Fingerprint(Source s, byte codeKey)
    {
        var text = new StringBuilder(s.Key).Append('\n');
        if (s.Key == ScriptBundleKey) text.Append("codeKey ").Append(codeKey).Append('\n');
        foreach (var f in s.Files)
        {
            var info = new FileInfo(f.FullPath);
            text.Append(f.AssetPath).Append('\t').Append(f.Kind).Append('\t').Append(info.Length)
                .Append('\t').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>One bundle of the last pack: the fingerprint of its sources and the file written.</summary>
    private sealed record BuiltFrom(string Sources, PackedFile Bundle)
    {
        public static Dictionary<string, BuiltFrom> Read(string target)
        {
            string path = Path.Combine(target, SourcesRecordFile);
            try
            {
                return File.Exists(path)
                    ? JsonSerializer.Deserialize<Dictionary<string, BuiltFrom>>(File.ReadAllText(path)) ?? new()
                    : new();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return new(); // an unreadable record: everything is built again
            }
        }

        public static void Write(string target, Dictionary<string, BuiltFrom> record)
            => AtomicFile.WriteAllText(Path.Combine(target, SourcesRecordFile), JsonSerializer.Serialize(record));
    }

    private static string Size(int bytes) => bytes < 1024 ? $"{bytes} B" : $"{bytes / 1024.0:0.0} KiB";

    // ---- freshness -------------------------------------------------------------------------------

    /// <summary>Whether the game has anything to pack (a content folder or scripts).</summary>
    public static bool HasSources(string gameRoot)
        => Directory.Exists(Path.Combine(gameRoot, ContentFolder)) || Directory.Exists(Path.Combine(gameRoot, GameMain.ScriptFolder.TrimEnd('/')));

    /// <summary>The packed output in the game's StreamingAssets is missing or older than a source (content, scripts, game.json).</summary>
    public static bool IsStale(string gameRoot)
    {
        string root = Path.GetFullPath(gameRoot);
        var output = new FileInfo(Path.Combine(InsideFolder(root), AssetLoaderApp.VersionFile));
        if (!output.Exists) return true;
        // A plain loop: every run asks this first, and a query over dates would be compiled at run time.
        var packed = output.LastWriteTimeUtc;
        foreach (var f in SourceFiles(root))
            if (File.GetLastWriteTimeUtc(f) > packed) return true;
        return false;
    }

    private static IEnumerable<string> SourceFiles(string root)
    {
        string settings = Path.Combine(root, GameSettings.FileName);
        if (File.Exists(settings)) yield return settings;
        foreach (var dir in new[] { Path.Combine(root, ContentFolder), Path.Combine(root, GameMain.ScriptFolder.TrimEnd('/')) })
            if (Directory.Exists(dir))
                foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)) yield return f;
    }
}
