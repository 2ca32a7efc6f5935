using System.Text;

namespace Vorn.Engine;

/// <summary>The kind of a WebSocket message, numbered as on the wire.</summary>
public enum WebSocketOpcode { Text = 1, Binary = 2 }

/// <summary>Where a WebSocket connection is: connecting, open, closing (a close was asked) or closed.</summary>
public enum WebSocketReadyState { Connecting, Open, Closing, Closed }

/// <summary>One whole received message: its kind and its bytes (UTF-8 for a text message).</summary>
public readonly struct WebSocketMessage(WebSocketOpcode opcode, byte[] data)
{
    public WebSocketOpcode Opcode { get; } = opcode;
    public byte[] Data { get; } = data;
    /// <summary>The bytes decoded as UTF-8 (meant for text messages).</summary>
    public string Text => Data is null ? "" : Encoding.UTF8.GetString(Data);
}
