using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The bundle manifest: every bundle's key and its direct dependencies (the bundles it needs loaded
/// first). Stored in the manifest bundle as the asset <see cref="AssetName"/>, as JSON
/// {"bundles": {"assets/ui.ab": ["assets/common.ab"], ...}}.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    /// <summary>The fixed asset name of the manifest inside its bundle.</summary>
    public const string AssetName = "BundleManifest";

    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public BundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        Name = AssetName;
        foreach (var (key, deps) in bundles)
        {
            if (!_dependencies.TryAdd(key, deps ?? [])) throw new ArgumentException($"bundle '{key}' is listed twice");
            _order.Add(key);
        }
    }

    /// <summary>Every bundle key, in listed order.</summary>
    public string[] GetAllAssetBundles() => _order.ToArray();

    /// <summary>The direct dependencies of a bundle; empty when it has none or is not listed.</summary>
    public string[] GetDirectDependencies(string bundleKey)
        => bundleKey is not null && _dependencies.TryGetValue(bundleKey, out var d) ? (string[])d.Clone() : [];

    /// <summary>Every bundle a bundle needs, directly or through others, each once (a cycle does not loop).</summary>
    public string[] GetAllDependencies(string bundleKey)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleKey };
        var result = new List<string>();
        var todo = new Queue<string>(GetDirectDependencies(bundleKey));
        while (todo.Count > 0)
        {
            var k = todo.Dequeue();
            if (!seen.Add(k)) continue;
            result.Add(k);
            foreach (var d in GetDirectDependencies(k)) todo.Enqueue(d);
        }
        return result.ToArray();
    }

    /// <summary>The manifest as JSON bytes.</summary>
    public byte[] ToJson()
    {
        var bundles = new Dictionary<string, string[]>();
        foreach (var k in _order) bundles[k] = _dependencies[k];
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["bundles"] = bundles });
    }

    /// <summary>Reads a manifest from its JSON bytes.</summary>
    public static BundleManifest Parse(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the manifest has no \"bundles\" object");
            var list = new List<KeyValuePair<string, string[]>>();
            foreach (var p in bundles.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.EnumerateArray().Any(d => d.ValueKind != JsonValueKind.String))
                    throw new InvalidDataException($"the dependencies of '{p.Name}' must be an array of texts");
                list.Add(new(p.Name, p.Value.EnumerateArray().Select(d => d.GetString()).ToArray()));
            }
            return new BundleManifest(list);
        }
        catch (JsonException e) { throw new InvalidDataException("malformed manifest: " + e.Message, e); }
        catch (ArgumentException e) { throw new InvalidDataException("malformed manifest: " + e.Message, e); }
    }
}
