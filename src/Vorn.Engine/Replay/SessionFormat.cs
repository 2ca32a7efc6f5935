namespace Vorn.Engine;

/// <summary>
/// The layout of a session recording (".vrec"): "VREC", the format version (16 bits), the header
/// (product, company, version, seed, window width and height), then one record per frame ('F': the frame's
/// seconds, the pointer, the wheel, the screen size, typed characters, keys held, pressed and released),
/// then the events the game-server connections handed the game in that frame (connection number, kind, code,
/// text, opcode, bytes), and the end ('E': the frame count and the SHA-256 of every byte before it). Little-endian throughout.
/// </summary>
internal static class SessionFormat
{
    public static ReadOnlySpan<byte> Magic => "VREC"u8;
    public const ushort Version = 1;
    public const byte FrameTag = (byte)'F';
    public const byte EndTag = (byte)'E';
    /// <summary>The end record's size: its tag, the frame count and the digest.</summary>
    public const int EndSize = 1 + 4 + 32;
    public const byte Held = 1, Pressed = 2, Released = 4;
}
