using System.Numerics;
using System.Security.Cryptography;

namespace Vorn.Engine;

/// <summary>
/// Plays a recorded session back: read and checked whole before the game starts (its format, its digest,
/// the game it was made with), then one frame at a time, each with its recorded seconds and input.
/// </summary>
public sealed class SessionPlayer
{
    /// <summary>The largest recorded message a file may hold (as large as a connection takes).</summary>
    private const int MaxMessageBytes = 16 * 1024 * 1024;

    private readonly List<SessionFrame> _frames;
    private int _next;

    private SessionPlayer(string path, SessionHeader header, List<SessionFrame> frames)
    {
        Path = path;
        Header = header;
        _frames = frames;
    }

    public string Path { get; }

    public SessionHeader Header { get; }

    /// <summary>Frames in the recording.</summary>
    public int FrameCount => _frames.Count;

    /// <summary>Frames played so far.</summary>
    public int Played => _next;

    /// <summary>
    /// Reads and checks a recording made with the game <paramref name="product"/> <paramref name="version"/>
    /// of <paramref name="company"/>; a file that is not one, of another format, cut short, corrupt or of
    /// another game throws <see cref="SessionFileException"/> saying which.
    /// </summary>
    public static SessionPlayer Open(string path, string product, string company, string version)
    {
        path = System.IO.Path.GetFullPath(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SessionFileException($"REPLAY: cannot read '{path}': {e.Message}");
        }
        if (bytes.Length < 6 || !bytes.AsSpan(0, 4).SequenceEqual(SessionFormat.Magic))
            throw new SessionFileException($"REPLAY: '{path}' is not a session recording");
        ushort format = BitConverter.ToUInt16(bytes, 4);
        if (format != SessionFormat.Version)
            throw new SessionFileException($"REPLAY: '{path}' is in session format {format}; this vorn reads format {SessionFormat.Version}");
        int body = bytes.Length - SessionFormat.EndSize;
        if (body < 6 || bytes[body] != SessionFormat.EndTag
            || !SHA256.HashData(bytes.AsSpan(0, body)).AsSpan().SequenceEqual(bytes.AsSpan(body + 5, 32)))
            throw new SessionFileException($"REPLAY: '{path}' is corrupt or cut short (its end record or checksum does not match)");

        SessionHeader header;
        var frames = new List<SessionFrame>();
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, 6, body - 6));
            header = new SessionHeader(reader.ReadString(), reader.ReadString(), reader.ReadString(),
                reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            while (reader.BaseStream.Position < reader.BaseStream.Length)
            {
                if (reader.ReadByte() != SessionFormat.FrameTag) throw new InvalidDataException("unknown record");
                frames.Add(ReadFrame(reader));
            }
            if (BitConverter.ToInt32(bytes, body + 1) != frames.Count) throw new InvalidDataException("frame count");
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or ArgumentException)
        {
            throw new SessionFileException($"REPLAY: '{path}' is corrupt ({e.Message})");
        }
        if (header.Product != product || header.Company != company || header.Version != version)
            throw new SessionFileException($"REPLAY: '{path}' was recorded with {header.Game}; this game is {product} {version} ({company})");
        return new SessionPlayer(path, header, frames);
    }

    private static SessionFrame ReadFrame(BinaryReader r)
    {
        var f = new SessionFrame
        {
            DeltaTime = r.ReadDouble(),
            ScreenWidth = r.ReadInt32(),
            ScreenHeight = r.ReadInt32(),
            Pointer = new Vector2(r.ReadSingle(), r.ReadSingle()),
        };
        byte flags = r.ReadByte();
        f.PointerHeld = (flags & SessionFormat.Held) != 0;
        f.PointerPressed = (flags & SessionFormat.Pressed) != 0;
        f.PointerReleased = (flags & SessionFormat.Released) != 0;
        f.Scroll = new Vector2(r.ReadSingle(), r.ReadSingle());
        if (!double.IsFinite(f.DeltaTime) || f.DeltaTime < 0 || f.DeltaTime > 10) throw new InvalidDataException("frame time out of range");
        f.Characters = new int[Count(r)];
        for (int i = 0; i < f.Characters.Length; i++) f.Characters[i] = r.ReadInt32();
        f.KeysHeld = Keys(r);
        f.KeysPressed = Keys(r);
        f.KeysReleased = Keys(r);
        int events = Count(r);
        for (int i = 0; i < events; i++)
        {
            int client = r.Read7BitEncodedInt();
            byte kind = r.ReadByte();
            int code = r.ReadInt32();
            string text = r.ReadBoolean() ? r.ReadString() : null;
            byte opcode = r.ReadByte();
            int length = r.Read7BitEncodedInt();
            if (client < 0 || kind > 3 || length < 0 || length > MaxMessageBytes) throw new InvalidDataException("network event out of range");
            f.NetworkEvents.Add((client, new SessionNetworkEvent(kind, code, text, opcode, r.ReadBytes(length))));
        }
        return f;
    }

    private static int Count(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > 4096) throw new InvalidDataException("count out of range");
        return n;
    }

    private static Key[] Keys(BinaryReader r)
    {
        var keys = new Key[Count(r)];
        for (int i = 0; i < keys.Length; i++) keys[i] = (Key)r.ReadInt16();
        return keys;
    }

    /// <summary>The next frame to play, or null once all were played.</summary>
    internal SessionFrame Next() => _next < _frames.Count ? _frames[_next++] : null;

    /// <summary>Puts a recorded frame's input in place of what the devices read.</summary>
    internal static void Apply(SessionFrame f, InputFrame into)
        => into.Restore(f.Pointer, f.PointerHeld, f.PointerPressed, f.PointerReleased, f.Scroll, f.Characters, f.KeysHeld, f.KeysPressed, f.KeysReleased);
}
