using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vorn.Engine;

namespace Game;

/// <summary>
/// Reading "game.json" so that its mistakes can be found: where a key sits (lines counted from 1), a malformed
/// file named with its line, and a warning for every key the settings do not know, naming the nearest known one.
/// The file is read in one pass of the JSON reader, each known key straight into its setting: the game's
/// start waits for no serializer to set itself up. A value of the wrong kind is refused as the serializer
/// refuses it ("The JSON value could not be converted to System.Int32."); null leaves a text setting null.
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
        var settings = new GameSettings();
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            new SettingsReader(Encoding.UTF8.GetBytes(text)).ReadInto(settings, lines);
        }
        catch (JsonException e)
        {
            string line = e.LineNumber is long n ? $":{n + 1}" : "";
            string key = e.Path is { Length: > 2 } p && p.StartsWith("$.") ? $" (key '{p[2..]}')" : "";
            throw new InvalidDataException($"{path}{line}: malformed settings{key}: {WithoutPosition(e.Message)}", e);
        }
        foreach (var (key, line) in lines)
        {
            if (KnownKeys.Contains(key, StringComparer.Ordinal)) continue;
            Log.Warning($"{path}:{line}: unknown key '{key}' is ignored (the nearest known key is '{Nearest(key)}')");
        }
        settings.KeyLines = lines;
        return settings;
    }

    /// <summary>One pass over the file: the known keys into the settings, every top-level key with its line.</summary>
    private ref struct SettingsReader(byte[] bytes)
    {
        private Utf8JsonReader _reader = new(bytes, ReaderOptions);
        private int _line = 1;
        private long _counted;

        public void ReadInto(GameSettings s, Dictionary<string, int> lines)
        {
            _reader.Read(); // an empty file: the reader refuses it
            if (_reader.TokenType == JsonTokenType.Null) { End(); return; } // "null" keeps every default
            if (_reader.TokenType != JsonTokenType.StartObject) throw Mismatch(typeof(GameSettings), "$");
            while (_reader.Read() && _reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = _reader.GetString() ?? "";
                lines.TryAdd(key, LineAt(_reader.TokenStartIndex));
                _reader.Read();
                string at = "$." + key;
                switch (key)
                {
                    case "product": s.Product = Text(at); break;
                    case "company": s.Company = Text(at); break;
                    case "version": s.Version = Text(at); break;
                    case "title": s.Title = Text(at); break;
                    case "icon": s.Icon = Text(at); break;
                    case "resizable": s.Resizable = Bool(at); break;
                    case "fullscreen": s.Fullscreen = Bool(at); break;
                    case "reportHost": s.ReportHost = Text(at); break;
                    case "codeKey": s.CodeKey = Int(at); break;
                    case "transHost": s.TransHost = Text(at); break;
                    case "transAppId": s.TransAppId = Text(at); break;
                    case "crashAppId": s.CrashAppId = Text(at); break;
                    case "width": s.Width = Int(at); break;
                    case "height": s.Height = Int(at); break;
                    case "antiAliasing": s.AntiAliasing = Int(at); break;
                    case "luaMemoryLimit": s.LuaMemoryLimit = Int(at); break;
                    case "gpuMemoryLimit": s.GpuMemoryLimit = Int(at); break;
                    case "scriptTimeLimit": s.ScriptTimeLimit = Int(at); break;
                    case "renderFeatures": s.RenderFeatures = Features(at); break;
                    case "contentPublicKey": s.ContentPublicKey = Texts(at); break;
                    default: _reader.Skip(); break;
                }
            }
            End();
        }

        /// <summary>Nothing but comments may follow the settings (the reader refuses anything else).</summary>
        private void End()
        {
            while (_reader.Read()) { }
        }

        private string Text(string at, Type refused = null)
            => _reader.TokenType switch
            {
                JsonTokenType.String => _reader.GetString(),
                JsonTokenType.Null => null,
                _ => throw Mismatch(refused ?? typeof(string), at),
            };

        private bool Bool(string at)
            => _reader.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                _ => throw Mismatch(typeof(bool), at),
            };

        /// <summary>One text or a list of texts.</summary>
        private List<string> Texts(string at)
        {
            if (_reader.TokenType == JsonTokenType.String) return [_reader.GetString()];
            if (_reader.TokenType == JsonTokenType.Null) return new();
            if (_reader.TokenType != JsonTokenType.StartArray) throw Mismatch(typeof(List<string>), at);
            var texts = new List<string>();
            while (_reader.Read() && _reader.TokenType != JsonTokenType.EndArray)
                texts.Add(_reader.TokenType == JsonTokenType.String ? _reader.GetString() : throw Mismatch(typeof(string), $"{at}[{texts.Count}]"));
            return texts;
        }

        private int Int(string at)
            => _reader.TokenType == JsonTokenType.Number && _reader.TryGetInt32(out int v) ? v : throw Mismatch(typeof(int), at);

        private List<LibVorn.RenderFeatureSettings> Features(string at)
        {
            if (_reader.TokenType == JsonTokenType.Null) return null;
            if (_reader.TokenType != JsonTokenType.StartArray) throw Mismatch(typeof(List<LibVorn.RenderFeatureSettings>), at);
            var features = new List<LibVorn.RenderFeatureSettings>();
            while (_reader.Read() && _reader.TokenType != JsonTokenType.EndArray)
            {
                string item = $"{at}[{features.Count}]";
                if (_reader.TokenType == JsonTokenType.Null) { features.Add(null); continue; }
                if (_reader.TokenType != JsonTokenType.StartObject) throw Mismatch(typeof(LibVorn.RenderFeatureSettings), item);
                // As the serializer reads these init-only settings: a missing one is null, and a value of the
                // wrong kind is refused naming the feature's type.
                string feature = null, shader = null;
                while (_reader.Read() && _reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = _reader.GetString();
                    _reader.Read();
                    switch (name)
                    {
                        case "feature": feature = Text(item + ".feature", typeof(LibVorn.RenderFeatureSettings)); break;
                        case "shader": shader = Text(item + ".shader", typeof(LibVorn.RenderFeatureSettings)); break;
                        default: _reader.Skip(); break;
                    }
                }
                features.Add(new LibVorn.RenderFeatureSettings { Feature = feature, Shader = shader });
            }
            return features;
        }

        /// <summary>The serializer's refusal of a value of the wrong kind, on the value's line (counted from 0, as the reader counts).</summary>
        private JsonException Mismatch(Type type, string at)
            => new($"The JSON value could not be converted to {type}.", at, LineAt(_reader.TokenStartIndex) - 1, null);

        /// <summary>The line (from 1) of a byte of the file; the file is read forward, so counting goes on from the last call.</summary>
        private int LineAt(long index)
        {
            for (; _counted < index; _counted++) if (bytes[_counted] == '\n') _line++;
            return _line;
        }
    }

    /// <summary>The known key nearest to <paramref name="key"/> by edits, letter case aside.</summary>
    public static string Nearest(string key)
        => KnownKeys.MinBy(k => Quickenshtein.Levenshtein.GetDistance(k.ToLowerInvariant(), key.ToLowerInvariant()));

    // The reader's own position, counted from 0, would contradict the line named in front.
    private static string WithoutPosition(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }
}
