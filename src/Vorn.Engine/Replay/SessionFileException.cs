namespace Vorn.Engine;

/// <summary>A session recording that cannot be replayed: not one, another format, cut short or corrupt, or made with another game.</summary>
public sealed class SessionFileException(string message) : Exception(message);
