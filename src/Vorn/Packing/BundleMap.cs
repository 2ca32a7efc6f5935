using System.Text.Json;
using LibVornNoLua;

namespace Vorn.Cli.Packing;

/// <summary>
/// The bundle map of a game's content folder, "content/bundles.json": which folders form which bundle,
/// the bundles each one needs besides those found by itself, and the asset version.
/// <code>
/// { "version": 1,
///   "bundles": {
///     "assets/hello/ui":     { "folders": ["Hello/UI"], "dependencies": ["assets/hello/common"] },
///     "assets/hello/common": { "folders": ["Hello/Common"] } } }
/// </code>
/// Bundle names are the names scripts use (the key is the name lower-cased with ".ab"); folders are
/// relative to the content folder, and every file below one (sub-folders included) goes into the bundle.
/// </summary>
public sealed class BundleMap
{
    public const string FileName = "bundles.json";

    public sealed record Bundle(string Name, string Key, IReadOnlyList<string> Folders, IReadOnlyList<string> Dependencies);

    public int Version { get; private init; } = 1;
    public IReadOnlyList<Bundle> Bundles { get; private init; } = [];

    /// <summary>Reads the map; none gives an empty map. A malformed one is an <see cref="InvalidDataException"/> naming the problem.</summary>
    public static BundleMap Load(string contentFolder)
    {
        string path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path)) return new BundleMap();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InvalidDataException($"{path}: malformed JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(path, "the top level must be an object");
            int version = 1;
            if (root.TryGetProperty("version", out var v) && !v.TryGetInt32(out version)) throw Bad(path, "\"version\" must be a whole number");
            var bundles = new List<Bundle>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            if (root.TryGetProperty("bundles", out var b))
            {
                if (b.ValueKind != JsonValueKind.Object) throw Bad(path, "\"bundles\" must be an object of bundle name → { \"folders\": [...] }");
                foreach (var p in b.EnumerateObject())
                {
                    string key = BundlePaths.ToKey(p.Name);
                    if (!BundlePaths.IsSafe(key, out var why)) throw Bad(path, $"bundle '{p.Name}': {why}");
                    if (!keys.Add(key)) throw Bad(path, $"bundle '{p.Name}' is listed twice");
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Bad(path, $"bundle '{p.Name}' must be an object");
                    var folders = Texts(p.Value, "folders", path, p.Name);
                    if (folders.Count == 0) throw Bad(path, $"bundle '{p.Name}' names no folders");
                    foreach (var f in folders)
                        if (!BundlePaths.IsSafe(f.TrimEnd('/'), out var fwhy)) throw Bad(path, $"bundle '{p.Name}': folder '{f}' {fwhy}");
                    var deps = Texts(p.Value, "dependencies", path, p.Name).Select(BundlePaths.ToKey).ToList();
                    bundles.Add(new Bundle(p.Name, key, folders, deps));
                }
            }
            foreach (var bundle in bundles)
                foreach (var d in bundle.Dependencies)
                    if (!keys.Contains(d)) throw Bad(path, $"bundle '{bundle.Name}' depends on '{d}', which the map does not list");
            return new BundleMap { Version = version, Bundles = bundles };
        }
    }

    private static List<string> Texts(JsonElement e, string key, string path, string bundle)
    {
        if (!e.TryGetProperty(key, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
            throw Bad(path, $"bundle '{bundle}': \"{key}\" must be an array of texts");
        return a.EnumerateArray().Select(x => x.GetString()!).ToList();
    }

    private static InvalidDataException Bad(string path, string what) => new($"{path}: {what}");
}
