using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vorn.Engine;

namespace Game;

/// <summary>
/// Reading "game.json" so that its mistakes can be found: where a key sits (lines counted from 1), a malformed
/// file named with its line, and a warning for every key the settings do not know, naming the nearest known one.
/// </summary>
internal static class GameSettingsFile
{
    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The keys of game.json, as the settings name them.</summary>
    public static readonly string[] KnownKeys = typeof(GameSettings).GetProperties()
        .Select(p => p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name).Where(n => n is not null).ToArray();

    /// <summary>The settings in <paramref name="text"/>, with the line of each top-level key; unknown keys are warned about.</summary>
    public static GameSettings Read(string path, string text)
    {
        GameSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize(text, GameSettingsJson.Default.GameSettings) ?? new GameSettings();
        }
        catch (JsonException e)
        {
            string line = e.LineNumber is long n ? $":{n + 1}" : "";
            string key = e.Path is { Length: > 2 } p && p.StartsWith("$.") ? $" (key '{p[2..]}')" : "";
            throw new InvalidDataException($"{path}{line}: malformed settings{key}: {WithoutPosition(e.Message)}", e);
        }
        var lines = KeyLines(text);
        foreach (var (key, line) in lines)
        {
            if (KnownKeys.Contains(key, StringComparer.Ordinal)) continue;
            Log.Warning($"{path}:{line}: unknown key '{key}' is ignored (the nearest known key is '{Nearest(key)}')");
        }
        settings.KeyLines = lines;
        return settings;
    }

    /// <summary>The known key nearest to <paramref name="key"/> by edits, letter case aside.</summary>
    public static string Nearest(string key)
        => KnownKeys.MinBy(k => Quickenshtein.Levenshtein.GetDistance(k.ToLowerInvariant(), key.ToLowerInvariant()));

    /// <summary>Each top-level key with its line, counted from 1.</summary>
    public static Dictionary<string, int> KeyLines(string text)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, ReaderOptions);
        int line = 1;
        long counted = 0;
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            long at = reader.TokenStartIndex;
            for (; counted < at; counted++) if (bytes[counted] == '\n') line++;
            lines.TryAdd(reader.GetString() ?? "", line);
            reader.Skip();
        }
        return lines;
    }

    // The reader's own position, counted from 0, would contradict the line named in front.
    private static string WithoutPosition(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }
}
