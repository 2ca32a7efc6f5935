using System.Text.Json.Serialization;
using LibVornNoLua;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The game's settings from its "game.json": identity and build settings. Secrets never live in the
/// file: the encrypted-script key comes from the environment variable VORN_SCRIPT_KEY and the
/// translation signing key from VORN_TRANS_SECRET_KEY. The translation host and application id may
/// be overridden from the environment too (VORN_TRANS_HOST, VORN_TRANS_APP_ID).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "game.json";
    public const string ScriptKeyVariable = "VORN_SCRIPT_KEY";
    public const string TransHostVariable = "VORN_TRANS_HOST";
    public const string TransAppIdVariable = "VORN_TRANS_APP_ID";

    /// <summary>The game's name: the launcher of a published build and its data folders are named after it.</summary>
    [JsonPropertyName("product")] public string Product { get; set; } = "Game";
    /// <summary>Who makes the game: its data folders sit under this name.</summary>
    [JsonPropertyName("company")] public string Company { get; set; } = "Vorn";
    /// <summary>The game's version, as a published build shows it (macOS: the bundle's version).</summary>
    [JsonPropertyName("version")] public string Version { get; set; } = "1.0";
    /// <summary>The window's title; empty or absent: the product name.</summary>
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    /// <summary>The game's icon: a PNG file in the game's folder (a path relative to it), shown by the window and made into each desktop's icon by vorn publish.</summary>
    [JsonPropertyName("icon")] public string Icon { get; set; } = "";
    /// <summary>Whether the player may resize the window.</summary>
    [JsonPropertyName("resizable")] public bool Resizable { get; set; } = true;
    /// <summary>Whether the game fills the screen (a borderless window the size of the monitor).</summary>
    [JsonPropertyName("fullscreen")] public bool Fullscreen { get; set; }
    /// <summary>Host name of the error-report server.</summary>
    [JsonPropertyName("reportHost")] public string ReportHost { get; set; } = "report.invalid";
    /// <summary>Base key of the script scrambler, shared with the content build.</summary>
    [JsonPropertyName("codeKey")] public int CodeKey { get; set; } = UtilNoLua.codeKey;
    /// <summary>Host name of the translation service.</summary>
    [JsonPropertyName("transHost")] public string TransHost { get; set; } = "";
    /// <summary>Application id issued by the translation service.</summary>
    [JsonPropertyName("transAppId")] public string TransAppId { get; set; } = "";
    /// <summary>Application id of the crash reporter; when empty the component's placeholder is used.</summary>
    [JsonPropertyName("crashAppId")] public string CrashAppId { get; set; } = "";
    /// <summary>The window's size in pixels (portrait 540 × 960 unless set).</summary>
    [JsonPropertyName("width")] public int Width { get; set; } = 540;
    [JsonPropertyName("height")] public int Height { get; set; } = 960;
    /// <summary>Samples per pixel the window opens with: 0 (off) or 4 (any value above 0).</summary>
    [JsonPropertyName("antiAliasing")] public int AntiAliasing { get; set; }
    /// <summary>The most memory the game's Lua state may hold, in MiB; past it a script gets "not enough memory".</summary>
    [JsonPropertyName("luaMemoryLimit")] public int LuaMemoryLimit { get; set; } = DefaultLuaMemoryLimit;
    /// <summary>The most GPU memory render textures and textures may take, in MiB; 0 (the default): the GPU's own memory when it reports it, else 2048.</summary>
    [JsonPropertyName("gpuMemoryLimit")] public int GpuMemoryLimit { get; set; }
    /// <summary>
    /// Seconds a frame function ("Update" and the others) or the entry module may run before it is stopped with
    /// an error at its running line; 0 (the default): no limit for a player, and 5 s in development.
    /// </summary>
    [JsonPropertyName("scriptTimeLimit")] public int ScriptTimeLimit { get; set; }
    /// <summary>The render pipeline's features, in order: {"feature": "Bloom", "shader": "shaders/bloom"} (a resource path of a .shader file).</summary>
    [JsonPropertyName("renderFeatures")] public List<LibVorn.RenderFeatureSettings> RenderFeatures { get; set; } = new();

    /// <summary>
    /// The public keys downloaded content must be signed with (Base64 of an Ed25519 key, as `vorn keygen`
    /// writes it): one text, or a list while keys rotate. Empty: downloads are not signed.
    /// </summary>
    [JsonPropertyName("contentPublicKey")] public List<string> ContentPublicKey { get; set; } = new();

    public const int DefaultLuaMemoryLimit = 1024, MinLuaMemoryLimit = 16;

    /// <summary>Reads the settings of the game in <paramref name="gameRoot"/>; defaults when the file is absent.</summary>
    public static GameSettings Load(string gameRoot)
    {
        var path = Path.Combine(gameRoot, FileName);
        if (!File.Exists(path)) return new GameSettings();
        return GameSettingsFile.Read(path, File.ReadAllText(path));
    }

    /// <summary>The line (from 1) of each top-level key of the file read; empty for defaults.</summary>
    internal Dictionary<string, int> KeyLines { get; set; } = new();

    /// <summary>"game.json:7" for a key read from the file, else "game.json".</summary>
    private string Where(string key) => KeyLines.TryGetValue(key, out int line) ? $"{FileName}:{line}" : FileName;

    /// <summary>The window's title: <see cref="Title"/>, else the product name.</summary>
    public string WindowTitle => string.IsNullOrWhiteSpace(Title) ? Product : Title;

    /// <summary>
    /// The icon's full path in the game folder <paramref name="gameRoot"/>, or null when the game names none.
    /// The path must stay inside the game folder and name a PNG file.
    /// </summary>
    /// <exception cref="InvalidDataException">The path leaves the game folder, is not a .png, or names no file.</exception>
    public string IconFile(string gameRoot)
    {
        if (string.IsNullOrEmpty(Icon)) return null;
        string root = Path.GetFullPath(gameRoot);
        string full = Path.GetFullPath(Path.Combine(root, Icon));
        string inside = Path.GetRelativePath(root, full);
        if (Path.IsPathRooted(Icon) || inside == ".." || inside.StartsWith(".." + Path.DirectorySeparatorChar) || Path.IsPathRooted(inside))
            throw new InvalidDataException($"{Where("icon")}: icon '{Icon}' must be a path inside the game's folder");
        if (!Icon.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"{Where("icon")}: icon '{Icon}' must be a PNG file (.png)");
        if (!File.Exists(full)) throw new InvalidDataException($"{Where("icon")}: icon '{Icon}' not found in {root}");
        return full;
    }

    /// <summary>Puts the build settings where the framework reads them.</summary>
    public void Apply()
    {
        if (Width <= 0) throw new InvalidDataException($"{Where("width")}: width must be above 0 (pixels)");
        if (Height <= 0) throw new InvalidDataException($"{Where("height")}: height must be above 0 (pixels)");
        if (CodeKey is < 0 or > 255) throw new InvalidDataException($"{Where("codeKey")}: codeKey must be 0..255");
        UtilNoLua.codeKey = (byte)CodeKey;
        if (Uri.CheckHostName(ReportHost) == UriHostNameType.Unknown)
            throw new InvalidDataException($"{Where("reportHost")}: reportHost '{ReportHost}' is not a host name");
        GameMain.reportUrl = "https://" + ReportHost + ":7801/legacy/uploadLog";
        LuaAsset.scriptKeyText = Environment.GetEnvironmentVariable(ScriptKeyVariable) ?? "";
        string transHost = Environment.GetEnvironmentVariable(TransHostVariable) is { Length: > 0 } h ? h : TransHost;
        if (transHost.Length > 0 && Uri.CheckHostName(transHost) == UriHostNameType.Unknown)
            throw new InvalidDataException(transHost == TransHost
                ? $"{Where("transHost")}: transHost '{transHost}' is not a host name"
                : $"{TransHostVariable}: '{transHost}' is not a host name");
        PlatAdapter.SetTranslationSettings(
            transHost,
            Environment.GetEnvironmentVariable(TransAppIdVariable) is { Length: > 0 } id ? id : TransAppId,
            Environment.GetEnvironmentVariable(PlatAdapter.TransSecretKeyVariable) ?? "");
        CrashReportInit.settingsAppId = CrashAppId;
        if (LuaMemoryLimit < MinLuaMemoryLimit)
            throw new InvalidDataException($"{Where("luaMemoryLimit")}: luaMemoryLimit must be at least {MinLuaMemoryLimit} (MiB)");
        GameMain.luaMemoryLimit = (long)LuaMemoryLimit << 20;
        if (GpuMemoryLimit < 0)
            throw new InvalidDataException($"{Where("gpuMemoryLimit")}: gpuMemoryLimit must be 0 (from the GPU) or a number of MiB");
        Vorn.Engine.GpuMemory.Budget = (long)GpuMemoryLimit << 20;
        if (ScriptTimeLimit < 0)
            throw new InvalidDataException($"{Where("scriptTimeLimit")}: scriptTimeLimit must be 0 (no limit) or more seconds");
        GameMain.scriptTimeLimit = ScriptTimeLimit;
        var keys = new List<ContentKey>();
        foreach (var text in ContentPublicKey ?? [])
        {
            try { keys.Add(ContentKey.Parse(text)); }
            catch (FormatException e) { throw new InvalidDataException($"{Where("contentPublicKey")}: {e.Message}"); }
        }
        ContentTrust.SetKeys(keys);
    }
}
