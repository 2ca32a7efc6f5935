using System.Globalization;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The persistent preferences store: text keys holding a 32-bit integer, a 32-bit float or a text.
/// Kept as "prefs.json" in the persistent-data folder. A save writes a temporary file and renames it
/// over the old one, so a crash during a save leaves the old or the new file, never a broken one.
/// Entries that do not read are left out and reported once, and the file is kept aside (never deleted);
/// a file that is not a preferences file at all is moved aside and the store starts empty.
/// </summary>
public static class PrefsStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }
    // A class, not a struct: the dictionary of entries then runs the shared code compiled ahead of time.
    private sealed record Entry(Kind Kind, int I, float F, string S);

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static string _folder;
    private static bool _dirty;

    public static string FilePath => _folder is null ? null : Path.Combine(_folder, FileName);

    /// <summary>
    /// Opens the store kept in <paramref name="folder"/>. Unfinished saves of earlier runs are removed. Every
    /// entry that reads is kept; bad entries are left out and reported once in one line (key and reason),
    /// the original file is kept aside and the good entries are written back at once.
    /// </summary>
    public static void Open(string folder)
    {
        _folder = folder;
        Entries.Clear();
        _dirty = false;
        RemoveUnfinishedSaves();
        var path = FilePath;
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: leave the file where it is.
            Log.Error($"PREFS: Preferences file '{path}' cannot be read ({e.Message}); starting with empty preferences");
            return;
        }
        List<string> bad;
        try { bad = Read(text); }
        catch (JsonException e)
        {
            Entries.Clear();
            var aside = KeepAside(path, move: true);
            Log.Error($"PREFS: Preferences file '{path}' is damaged ({e.Message}); kept aside as '{aside}', starting with empty preferences");
            return;
        }
        if (bad.Count == 0) return;
        var copy = KeepAside(path, move: false);
        Log.Error($"PREFS: Preferences file '{path}' has {bad.Count} bad {(bad.Count == 1 ? "entry" : "entries")}, left out: {string.Join("; ", bad)}; " +
                  $"kept aside as '{copy}', the other {Entries.Count} kept");
        // Written back now, so the bad entries are reported once and the file on disk holds what the game sees.
        _dirty = true;
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PREFS: Preferences file '{path}' cannot be written ({e.Message})");
        }
    }

    /// <summary>
    /// Reads the entries of a saved file and returns the bad ones as "'key' (reason)". A file whose text
    /// or outer shape is broken is a <see cref="JsonException"/>.
    /// </summary>
    private static List<string> Read(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        if (!doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new JsonException("no \"entries\" object");
        var bad = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in entries.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                // Our saves never repeat a key: the first one stays, as read.
                bad.Add($"'{p.Name}' (given again)");
                continue;
            }
            if (TryReadEntry(p.Value, out var entry, out var reason)) Entries[p.Name] = entry;
            else bad.Add($"'{p.Name}' ({reason})");
        }
        return bad;
    }

    private static bool TryReadEntry(JsonElement o, out Entry entry, out string reason)
    {
        entry = default;
        reason = null;
        if (o.ValueKind != JsonValueKind.Object) { reason = "not an object"; return false; }
        if (!o.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) { reason = "no type"; return false; }
        string type = t.GetString();
        if (type is not ("int" or "float" or "string")) { reason = $"unknown type '{type}'"; return false; }
        if (!o.TryGetProperty("value", out var v) || v.ValueKind == JsonValueKind.Null) { reason = $"no {type} value"; return false; }
        switch (type)
        {
            case "int" when v.ValueKind == JsonValueKind.Number:
                if (v.TryGetInt32(out var i)) { entry = new Entry(Kind.Int, i, 0, null); return true; }
                reason = $"{v.GetRawText()} is not a 32-bit integer";
                return false;
            case "float" when ReadFloat(v, out var f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0, v.GetString());
                return true;
            default:
                reason = $"{v.GetRawText()} is not {(type == "int" ? "an" : "a")} {type} value";
                return false;
        }
    }

    /// <summary>Removes the temporary files of saves that never finished (a process killed while saving).</summary>
    private static void RemoveUnfinishedSaves()
    {
        if (_folder is null || !Directory.Exists(_folder)) return;
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(_folder, FileName + ".tmp-*"))
            {
                if (SaveMayBeRunning(tmp)) continue;
                try { File.Delete(tmp); Log.Info($"PREFS: removed the unfinished save '{tmp}'"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"PREFS: cannot remove '{tmp}' ({e.Message})"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"PREFS: cannot look for unfinished saves in '{_folder}' ({e.Message})"); }
    }

    // The file name ends in the saving process's id: another running process may still be writing it.
    private static bool SaveMayBeRunning(string tmp)
    {
        var suffix = tmp[(tmp.LastIndexOf("-", StringComparison.Ordinal) + 1)..];
        if (!int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return false;
        if (pid == Environment.ProcessId) return false; // our saves finish before they return
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    // JSON numbers cannot hold NaN or the infinities: those are saved as their invariant text.
    private static bool ReadFloat(JsonElement v, out float f)
    {
        f = 0;
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetSingle(out f) && float.IsFinite(f);
        return v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && !float.IsFinite(f);
    }

    /// <summary>Moves or copies a damaged file to a name of its own beside it (never over an earlier one); returns that name.</summary>
    private static string KeepAside(string path, bool move)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            if (move) File.Move(path, aside);
            else File.Copy(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(could not be {(move ? "moved" : "copied")}: {e.Message})";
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

    public static void DeleteAll()
    {
        if (Entries.Count > 0) _dirty = true;
        Entries.Clear();
        RemoveUnfinishedSaves();
    }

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
        // Written straight with the JSON writer, keys in ordinal order: no document tree and no serializer
        // options to set up, which the first save (often during the game's start) would wait for.
        var keys = new string[Entries.Count];
        Entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var k in keys)
            {
                var e = Entries[k];
                w.WriteStartObject(k);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.I); break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.F)) w.WriteNumber("value", e.F);
                        else w.WriteString("value", e.F.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("type", "string"); w.WriteString("value", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        Directory.CreateDirectory(_folder);
        AtomicFile.WriteAllBytes(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        _dirty = false;
    }
}
