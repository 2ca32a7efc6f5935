namespace Game;

/// <summary>The native SDK's "getWinInfo" reply: screen insets and size in physical pixels.</summary>
public sealed class AndWinInfo
{
    public int safeLeft;
    public int safeTop;
    public int safeRight;
    public int safeBottom;
    public int screenWidth;
    public int screenHeight;
}
