namespace Vorn.Engine;

/// <summary>The kind of a WebSocket message, numbered as on the wire.</summary>
public enum WebSocketOpcode { Text = 1, Binary = 2 }
