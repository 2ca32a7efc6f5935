namespace Game;

/// <summary>The native SDK's "getWinInfo" reply: screen insets and size in physical pixels.</summary>
public sealed class AndWinInfo
{
    /// <summary>Width of the left inset (notch or rounded corner) in screen pixels.</summary>
    public int safeLeft;
    /// <summary>Height of the top inset (notch or status bar) in screen pixels.</summary>
    public int safeTop;
    /// <summary>Width of the right inset in screen pixels.</summary>
    public int safeRight;
    /// <summary>Height of the bottom inset (home bar) in screen pixels.</summary>
    public int safeBottom;
    /// <summary>The phone's screen width in pixels.</summary>
    public int screenWidth;
    /// <summary>The phone's screen height in pixels.</summary>
    public int screenHeight;
}
