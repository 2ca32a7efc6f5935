using Vorn.Engine;

namespace Game;

/// <summary>The game's window as its settings describe it: title, size, anti-aliasing, resizable or filling the screen, and its icon.</summary>
public static class GameWindow
{
    /// <summary>
    /// Opens the window at <paramref name="width"/> × <paramref name="height"/> pixels. The developer overlay is
    /// shown from the start when <paramref name="developerOverlay"/> is set; F1 toggles it when that or
    /// <paramref name="overlayAvailable"/> is set, and a player's build has neither.
    /// </summary>
    /// <exception cref="InvalidOperationException">No window can be opened (no display).</exception>
    public static RaylibWindowDevice Open(GameSettings settings, string gameRoot, int width, int height, bool developerOverlay, bool overlayAvailable = false)
    {
        var device = new RaylibWindowDevice(settings.WindowTitle, width, height, settings.AntiAliasing);
        device.Overlay.Visible = developerOverlay;
        device.Overlay.Compact = true; // the small corner panel first; F1 goes on to the band
        device.Overlay.Available = developerOverlay || overlayAvailable;
        byte[] icon = null;
        try { icon = settings.IconFile(gameRoot) is { } file ? File.ReadAllBytes(file) : null; }
        catch (InvalidDataException e) { Log.Warning(e.Message); }
        WindowStyle.Apply(settings.Resizable, settings.Fullscreen, icon);
        return device;
    }
}
