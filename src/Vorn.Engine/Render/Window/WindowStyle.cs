using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// How the open window presents the game, as the game's settings ask: resizable or not, filling the screen (a
/// borderless window the size of the monitor, no change of display mode) and the icon its title bar and task
/// bar show. Applied once, after the window opened.
/// </summary>
public static class WindowStyle
{
    /// <summary>Sets the open window's style; an icon that cannot be decoded is a warning and the window keeps its own.</summary>
    public static void Apply(bool resizable, bool fullscreen, byte[] iconPng)
    {
        if (!Raylib.IsWindowReady()) return;
        if (!resizable) Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
        if (iconPng is { Length: > 0 })
        {
            var image = Raylib.LoadImageFromMemory(".png", iconPng);
            if (Raylib.IsImageValid(image))
            {
                // The window system wants 8-bit RGBA.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Raylib.SetWindowIcon(image);
                Raylib.UnloadImage(image);
            }
            else Log.Warning("RENDER: the game's icon is not a PNG that can be read; the window keeps its own");
        }
        if (fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }
}
