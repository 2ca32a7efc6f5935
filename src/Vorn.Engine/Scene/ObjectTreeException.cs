namespace Vorn.Engine;

/// <summary>Error in a scene or template file: names the file and what is wrong.</summary>
public sealed class ObjectTreeException(string message, Exception inner = null) : Exception(message, inner);
