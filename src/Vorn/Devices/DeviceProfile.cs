namespace Vorn.Cli.Devices;

/// <summary>
/// A phone to imitate on the desktop: its screen in physical pixels and the insets of its notch, camera
/// hole, status bar and home bar, as the native SDK's "getWinInfo" reports them.
/// </summary>
public sealed record DeviceProfile(
    string Name, string Description, int ScreenWidth, int ScreenHeight,
    int SafeLeft, int SafeTop, int SafeRight, int SafeBottom)
{
    /// <summary>The window for this phone: its aspect at the given height (the width rounded).</summary>
    public (int Width, int Height) WindowSize(int height)
        => ((int)Math.Round((double)height * ScreenWidth / ScreenHeight), height);

    /// <summary>An inset in window pixels, for a window <paramref name="windowHeight"/> pixels high.</summary>
    public int Scaled(int inset, int windowHeight) => (int)Math.Round((double)inset * windowHeight / ScreenHeight);
}
