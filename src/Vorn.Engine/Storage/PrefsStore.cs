using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorn.Engine;

/// <summary>
/// The persistent preferences store: text keys holding a 32-bit integer, a 32-bit float or a text.
/// Kept as "prefs.json" in the persistent-data folder. A save writes a temporary file and renames it
/// over the old one, so a crash during a save leaves the old or the new file, never a broken one.
/// A damaged file is reported once, moved aside (never deleted) and the store starts empty.
/// </summary>
public static class PrefsStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string S);

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static string _folder;
    private static bool _dirty;

    public static string FilePath => _folder is null ? null : Path.Combine(_folder, FileName);

    /// <summary>Opens the store kept in <paramref name="folder"/>.</summary>
    public static void Open(string folder)
    {
        _folder = folder;
        Entries.Clear();
        _dirty = false;
        var path = FilePath;
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: leave the file where it is.
            Log.Error($"Preferences file '{path}' cannot be read ({e.Message}); starting with empty preferences");
            return;
        }
        try { Read(text); }
        catch (Exception e) when (e is JsonException or ArgumentException) // ArgumentException: a key given twice
        {
            Entries.Clear();
            var aside = KeepAside(path);
            Log.Error($"Preferences file '{path}' is damaged ({e.Message}); kept aside as '{aside}', starting with empty preferences");
        }
    }

    /// <summary>Reads the entries of a saved file; anything out of shape is a <see cref="JsonException"/>.</summary>
    private static void Read(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
        var entries = root["entries"] as JsonObject ?? throw new JsonException("no \"entries\" object");
        foreach (var (key, node) in entries)
        {
            var o = node as JsonObject ?? throw new JsonException($"entry '{key}' is not an object");
            var value = o["value"] as JsonValue;
            string type = o["type"] is JsonValue t && t.TryGetValue<string>(out var s) ? s : null;
            Entries[key] = type switch
            {
                "int" when value is not null && value.TryGetValue<int>(out var i) => new Entry(Kind.Int, i, 0, null),
                "float" when value is not null && ReadFloat(value, out var f) => new Entry(Kind.Float, 0, f, null),
                "string" when value is not null && value.TryGetValue<string>(out var str) => new Entry(Kind.String, 0, 0, str),
                "int" or "float" or "string" => throw new JsonException($"entry '{key}' has no {type} value"),
                _ => throw new JsonException($"entry '{key}' has unknown type '{type}'"),
            };
        }
    }

    // JSON numbers cannot hold NaN or the infinities: those are saved as their invariant text.
    private static JsonValue WriteFloat(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));

    private static bool ReadFloat(JsonValue v, out float f)
    {
        if (v.TryGetValue(out f)) return true;
        return v.TryGetValue<string>(out var s)
            && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && !float.IsFinite(f);
    }

    /// <summary>Moves a damaged file to a name of its own beside it (never over an earlier one); returns that name.</summary>
    private static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(could not be moved: {e.Message})";
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static int GetInt(string key, int defaultValue = 0)
        => key is not null && Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => key is not null && Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => key is not null && Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S : defaultValue;

    public static bool HasKey(string key) => key is not null && Entries.ContainsKey(key);

    public static void DeleteKey(string key) { if (key is not null && Entries.Remove(key)) _dirty = true; }

    public static void DeleteAll() { if (Entries.Count > 0) _dirty = true; Entries.Clear(); }

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        Entries[key] = e;
        _dirty = true;
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        if (!_dirty || _folder is null) return;
        var entries = new JsonObject();
        foreach (var (k, e) in Entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            entries[k] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["type"] = "int", ["value"] = e.I },
                Kind.Float => new JsonObject { ["type"] = "float", ["value"] = WriteFloat(e.F) },
                _ => new JsonObject { ["type"] = "string", ["value"] = e.S },
            };
        var json = new JsonObject { ["version"] = 1, ["entries"] = entries }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        Directory.CreateDirectory(_folder);
        AtomicFile.WriteAllText(FilePath, json);
        _dirty = false;
    }
}
