namespace Vorn.Engine;

/// <summary>
/// Quality levels and the settings they choose: vertical sync and anti-aliasing (multisampling).
/// Vertical sync reaches the window every frame through the graphics device. Anti-aliasing can only be
/// chosen when the window opens (game.json "antiAliasing"): a different value asked for at run time is
/// not applied to the open window, says so in one information line, and <see cref="AntiAliasing"/> keeps
/// telling the window's real value.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = ["Low", "Medium", "High"];
    private static readonly int[] LevelVSync = [0, 1, 1];
    private static readonly int[] LevelAntiAliasing = [0, 0, 4];
    private static int _level = -1;
    private static int _refused = -1;

    /// <summary>The names of the quality levels, lowest first.</summary>
    public static string[] Names => (string[])LevelNames.Clone();

    /// <summary>
    /// The current level's index; -1 until one is chosen. Choosing one sets its vertical sync
    /// (0, 1, 1) and asks for its anti-aliasing (0, 0, 4); an index out of range is clamped.
    /// </summary>
    public static int Level
    {
        get => _level;
        set
        {
            _level = Math.Clamp(value, 0, LevelNames.Length - 1);
            VSyncCount = LevelVSync[_level];
            AntiAliasing = LevelAntiAliasing[_level];
        }
    }

    /// <summary>The current level's name; "" until one is chosen.</summary>
    public static string LevelName => _level < 0 ? "" : LevelNames[_level];

    /// <summary>Vertical blanks to wait for per frame, 0 (off) to 4; the window swaps on every blank for any value above 0.</summary>
    public static int VSyncCount
    {
        get => Screen.VSyncCount;
        set => Screen.VSyncCount = Math.Clamp(value, 0, 4);
    }

    /// <summary>
    /// Samples per pixel of the open window: 0 (off) or 4. Asking for another value at run time changes
    /// nothing and logs one information line (per value asked).
    /// </summary>
    public static int AntiAliasing
    {
        get => WindowAntiAliasing;
        set
        {
            int wanted = Normalise(value);
            if (wanted == WindowAntiAliasing || wanted == _refused) return;
            _refused = wanted;
            Log.Info($"QUALITY: anti-aliasing {wanted}x is chosen when the window opens (game.json \"antiAliasing\"); the open window keeps {WindowAntiAliasing}x");
        }
    }

    /// <summary>What the window opened with (set by the graphics device).</summary>
    internal static int WindowAntiAliasing { get; private set; }

    /// <summary>The samples per pixel a window can open with for a wish: 0, or 4 for any wish above 0.</summary>
    public static int Normalise(int samples) => samples > 0 ? 4 : 0;

    /// <summary>The graphics device tells what its window opened with.</summary>
    internal static void SetWindowAntiAliasing(int samples) { WindowAntiAliasing = Normalise(samples); _refused = -1; }

    /// <summary>Back to no level chosen (a new engine run).</summary>
    internal static void Reset() { _level = -1; _refused = -1; }
}
