namespace Vorn.Engine.UI;

/// <summary>
/// The fonts text can use, by name: a font's list of names points here for its fallbacks. The default
/// font (used by texts that have none) is the Latin font shipped with the engine, falling back on its
/// Chinese font; both are loaded from the "fonts" folder beside the program the first time they are needed
/// (the Chinese one, a large file, only when a text needs a character the font it uses lacks).
/// </summary>
public static class Fonts
{
    /// <summary>The default text font ("DejaVuSans").</summary>
    public const string DefaultName = "DejaVuSans";
    /// <summary>The font for characters the default lacks ("DroidSansFallback").</summary>
    public const string FallbackName = "DroidSansFallback";

    private static readonly Dictionary<string, Font> Known = new(StringComparer.Ordinal);
    private static Font _default;
    private static bool _defaultTried, _fallbackTried;

    /// <summary>Registers a font under its names.</summary>
    public static void Register(Font font)
    {
        if (font is not null) Known[font.Name] = font;
    }

    /// <summary>The registered font of that name, or none.</summary>
    public static Font Find(string name)
    {
        if (name is null) return null;
        if (Known.TryGetValue(name, out var f) && EngineObject.IsAlive(f)) return f;
        return name == FallbackName ? LoadShippedFallback() : null;
    }

    /// <summary>The shipped Chinese font, read the first time a text asks for it; none (logged once) when it is missing.</summary>
    private static Font LoadShippedFallback()
    {
        if (_fallbackTried) return null;
        _fallbackTried = true;
        try { return Load(Path.Combine(ShippedFolder, FallbackName + ".ttf")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FONT: The fallback font cannot be loaded from {ShippedFolder}: {e.Message}; characters the text's font lacks draw nothing");
            return null;
        }
    }

    /// <summary>Loads a TTF or OTF file as a font named after the file, with fallbacks, and registers it.</summary>
    public static Font Load(string path, params string[] fallbackNames)
    {
        var font = new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), fallbackNames);
        Register(font);
        return font;
    }

    /// <summary>The folder of the shipped fonts.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The shipped Latin font with the shipped Chinese font as its fallback; none (logged once) when the files are missing.</summary>
    public static Font Default
    {
        get
        {
            if (EngineObject.IsAlive(_default)) return _default;
            if (_defaultTried) return null;
            _defaultTried = true;
            try
            {
                _default = Find(DefaultName) ?? Load(Path.Combine(ShippedFolder, DefaultName + ".ttf"), FallbackName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"FONT: The default font cannot be loaded from {ShippedFolder}: {e.Message}; texts without a font draw nothing");
            }
            return _default;
        }
    }
}
