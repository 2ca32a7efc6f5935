namespace Vorn.Engine;

/// <summary>How the game runs: from its project folder during development, or as an installed player.</summary>
public enum RuntimePlatform { Development, Player }
