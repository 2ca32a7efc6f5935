using System.Buffers;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// One whole received message: its kind and its bytes (UTF-8 for a text message). A message from the
/// client lends its bytes from a pool for the handlers' call only: read <see cref="Bytes"/> there and copy
/// what must outlive the call (or take <see cref="Data"/>, a copy of its own).
/// </summary>
public readonly struct WebSocketMessage
{
    private readonly byte[] _buffer;
    private readonly bool _pooled;

    public WebSocketMessage(WebSocketOpcode opcode, byte[] data) : this(opcode, data ?? [], data?.Length ?? 0, pooled: false) { }

    private WebSocketMessage(WebSocketOpcode opcode, byte[] buffer, int length, bool pooled)
    {
        Opcode = opcode;
        _buffer = buffer;
        Length = length;
        _pooled = pooled;
    }

    /// <summary>A message holding a copy of <paramref name="bytes"/> in a buffer from the shared pool; <see cref="ReturnBuffer"/> gives it back.</summary>
    internal static WebSocketMessage Pooled(WebSocketOpcode opcode, ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return new WebSocketMessage(opcode, [], 0, pooled: false);
        var buffer = ArrayPool<byte>.Shared.Rent(bytes.Length);
        bytes.CopyTo(buffer);
        return new WebSocketMessage(opcode, buffer, bytes.Length, pooled: true);
    }

    public WebSocketOpcode Opcode { get; }
    /// <summary>Number of bytes in the message.</summary>
    public int Length { get; }
    /// <summary>The message's bytes, valid during the handlers' call.</summary>
    public ReadOnlySpan<byte> Bytes => _buffer is null ? default : _buffer.AsSpan(0, Length);
    /// <summary>A copy of the bytes the caller owns.</summary>
    public byte[] Data => Bytes.ToArray();
    /// <summary>The bytes decoded as UTF-8 (meant for text messages).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    internal void ReturnBuffer()
    {
        if (_pooled) ArrayPool<byte>.Shared.Return(_buffer);
    }
}
