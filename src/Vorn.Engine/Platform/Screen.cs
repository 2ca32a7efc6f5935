namespace Vorn.Engine;

/// <summary>The screen (the window's drawing area): size in pixels, safe area, sleep and sync settings.</summary>
public static class Screen
{
    /// <summary>SleepTimeout value that keeps the screen awake (-1).</summary>
    public const int NeverSleep = -1;
    /// <summary>SleepTimeout value that follows the system (-2).</summary>
    public const int SystemSetting = -2;

    /// <summary>The screen width in pixels.</summary>
    public static int Width { get; internal set; } = 540;
    /// <summary>The screen height in pixels.</summary>
    public static int Height { get; internal set; } = 960;
    /// <summary>The screen's dots per inch.</summary>
    public static float Dpi { get; internal set; } = 96f;

    private static Rect? _safeArea;

    /// <summary>The area not covered by notches and bars; the whole screen unless a device profile says otherwise.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        internal set => _safeArea = value;
    }

    /// <summary>Sets the safe area insets in pixels (device profiles); null for the whole screen.</summary>
    public static void SetSafeInsets(int left, int top, int right, int bottom)
        => _safeArea = new Rect(left, bottom, Width - left - right, Height - top - bottom);

    /// <summary>Forgets the safe insets: the safe area is the whole screen again.</summary>
    public static void ClearSafeArea() => _safeArea = null;

    /// <summary>Seconds without input before the screen may sleep; <see cref="NeverSleep"/> keeps it awake.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Vertical sync intervals per frame; 0 is off.</summary>
    public static int VSyncCount { get; set; } = 0;

    internal static void SetSize(int w, int h) { Width = w; Height = h; }
}
