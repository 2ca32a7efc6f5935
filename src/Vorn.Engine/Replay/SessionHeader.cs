namespace Vorn.Engine;

/// <summary>What a session recording says of itself: the game it was made with, the random seed and the window's size.</summary>
public sealed record SessionHeader(string Product, string Company, string Version, int Seed, int Width, int Height)
{
    /// <summary>The game in words: "Product Version (Company)".</summary>
    public string Game => $"{Product} {Version} ({Company})";
}
