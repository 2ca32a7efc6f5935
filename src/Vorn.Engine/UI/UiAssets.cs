using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Pictures and fonts from the game's built-in resources, for screens built by scripts: a PNG as a
/// sprite (with a slicing border), a TTF or OTF file as a font. A missing or unreadable file gives none
/// and logs once per path.
/// </summary>
public static class UiAssets
{
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Logged = new(StringComparer.Ordinal);

    /// <summary>The sprite of the image at a resource path ("images/panel"), sliced by <paramref name="border"/> pixels on every side.</summary>
    public static Sprite LoadSprite(string path, float border = 0)
    {
        string key = path + "#" + border;
        if (Sprites.TryGetValue(key, out var s) && EngineObject.IsAlive(s) && EngineObject.IsAlive(s.Texture)) return s;
        var file = ResourceFolder.FindFile(path, ".png") ?? ResourceFolder.FindFile(path);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); // the decoder's chatter stays off the console
        var tex = file is null ? null : Texture2D.Decode(File.ReadAllBytes(file), path);
        if (tex is null) { Missing(path, "image"); return null; }
        s = new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), Sprite.DefaultPixelsPerUnit, new Vector4(border)) { Name = path };
        Sprites[key] = s;
        return s;
    }

    /// <summary>The font of a TTF or OTF file at a resource path, with fallbacks by name (the shipped Chinese font by default).</summary>
    public static Font LoadFont(string path, params string[] fallbackNames)
    {
        var file = ResourceFolder.FindFile(path);
        if (file is null) { Missing(path, "font"); return null; }
        var f = new Font(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), fallbackNames is { Length: > 0 } ? fallbackNames : [Fonts.FallbackName]);
        Fonts.Register(f);
        return f;
    }

    private static void Missing(string path, string kind)
    {
        if (Logged.Add(path)) Log.Warning($"ASSETS: No {kind} at resource path '{path}' in {ResourceFolder.Root}");
    }
}
