namespace Vorn.Cli.Servers;

/// <summary>
/// The messages of the development game server. Every message starts with its type (unsigned 16-bit,
/// little-endian); the fields follow in the game's binary codec ("str" is a byte string of UTF-8,
/// "number" a variable-length number).
/// </summary>
public static class GameProtocol
{
    /// <summary>Both ways: any fields; the server sends the message back unchanged.</summary>
    public const ushort Echo = 1;
    /// <summary>Server to client: str(text) saying what was wrong with the last message.</summary>
    public const ushort Error = 2;
    /// <summary>Client to server: str(name) — enter the chat room under this name.</summary>
    public const ushort Join = 10;
    /// <summary>Client to server: str(text) — say something in the chat room.</summary>
    public const ushort Say = 11;
    /// <summary>Server to everyone: uint8(1 joined, 2 left), str(name), number(people in the room).</summary>
    public const ushort Presence = 12;
    /// <summary>Server to everyone: number(line number), str(name), str(text).</summary>
    public const ushort ChatLine = 13;

    public const byte Joined = 1;
    public const byte Left = 2;
}
