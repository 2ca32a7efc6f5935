namespace Vorn.Engine;

/// <summary>The desktop systems a game is built for; each keeps its files by its own convention.</summary>
public enum Desktop { Linux, Windows, MacOS }
