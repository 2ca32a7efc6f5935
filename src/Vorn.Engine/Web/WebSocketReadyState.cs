namespace Vorn.Engine;

/// <summary>Where a WebSocket connection is: connecting, open, closing (a close was asked) or closed.</summary>
public enum WebSocketReadyState { Connecting, Open, Closing, Closed }
