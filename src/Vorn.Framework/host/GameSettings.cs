using System.Text.Json;
using System.Text.Json.Serialization;
using LibVornNoLua;

namespace Game;

/// <summary>
/// The game's settings from its "game.json": identity and build settings. Secrets never live in the
/// file: the encrypted-script key comes from the environment variable VORN_SCRIPT_KEY.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "game.json";
    public const string ScriptKeyVariable = "VORN_SCRIPT_KEY";

    [JsonPropertyName("product")] public string Product { get; init; } = "Game";
    [JsonPropertyName("company")] public string Company { get; init; } = "Vorn";
    [JsonPropertyName("version")] public string Version { get; init; } = "1.0";
    /// <summary>Host name of the error-report server.</summary>
    [JsonPropertyName("reportHost")] public string ReportHost { get; init; } = "report.invalid";
    /// <summary>Base key of the script scrambler, shared with the content build.</summary>
    [JsonPropertyName("codeKey")] public int CodeKey { get; init; } = UtilNoLua.codeKey;
    /// <summary>Window size in development (portrait).</summary>
    [JsonPropertyName("width")] public int Width { get; init; } = 540;
    [JsonPropertyName("height")] public int Height { get; init; } = 960;

    /// <summary>Reads the settings of the game in <paramref name="gameRoot"/>; defaults when the file is absent.</summary>
    public static GameSettings Load(string gameRoot)
    {
        var path = Path.Combine(gameRoot, FileName);
        if (!File.Exists(path)) return new GameSettings();
        try
        {
            return JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path),
                       new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                   ?? new GameSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: malformed settings: {e.Message}", e);
        }
    }

    /// <summary>Puts the build settings where the framework reads them.</summary>
    public void Apply()
    {
        if (CodeKey is < 0 or > 255) throw new InvalidDataException($"{FileName}: codeKey must be 0..255");
        UtilNoLua.codeKey = (byte)CodeKey;
        GameMain.reportUrl = "https://" + ReportHost + ":7801/legacy/uploadLog";
        LuaAsset.scriptKeyText = Environment.GetEnvironmentVariable(ScriptKeyVariable) ?? "";
    }
}
