using System.Security.Cryptography;

namespace Vorn.Engine;

/// <summary>
/// Writes a session as it is played: every frame's seconds, the input the game read in it and what its
/// game-server connections handed it, after a
/// header naming the game and the random seed. A recording is complete once disposed (its end record holds a
/// digest of all before it); one cut short by a crash says so when replayed.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    private readonly FileStream _file;
    private readonly BinaryWriter _out;
    private readonly IncrementalHash _digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly MemoryStream _pending = new();
    private readonly BinaryWriter _record;
    private readonly List<(int Client, SessionNetworkEvent Event)> _events = new();
    private bool _closed, _frameOpen;

    /// <summary>Creates (or replaces) the file and writes the header.</summary>
    public SessionRecorder(string path, SessionHeader header)
    {
        Path = System.IO.Path.GetFullPath(path);
        Header = header;
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _out = new BinaryWriter(_file);
        _record = new BinaryWriter(_pending);
        _record.Write(SessionFormat.Magic);
        _record.Write(SessionFormat.Version);
        _record.Write(header.Product ?? "");
        _record.Write(header.Company ?? "");
        _record.Write(header.Version ?? "");
        _record.Write(header.Seed);
        _record.Write(header.Width);
        _record.Write(header.Height);
        Flush();
    }

    public string Path { get; }

    public SessionHeader Header { get; }

    /// <summary>Frames written.</summary>
    public int Frames { get; private set; }

    /// <summary>Writes one frame: its seconds and the input read in it.</summary>
    internal void Write(double deltaTime, InputFrame input, int screenWidth, int screenHeight)
    {
        if (_closed) return;
        var w = _record;
        w.Write(SessionFormat.FrameTag);
        w.Write(deltaTime);
        w.Write(screenWidth);
        w.Write(screenHeight);
        w.Write(input.PointerPosition.X);
        w.Write(input.PointerPosition.Y);
        w.Write((byte)((input.PointerHeld ? SessionFormat.Held : 0) | (input.PointerPressed ? SessionFormat.Pressed : 0)
            | (input.PointerReleased ? SessionFormat.Released : 0)));
        w.Write(input.Scroll.X);
        w.Write(input.Scroll.Y);
        w.Write7BitEncodedInt(input.TypedCharacters.Count);
        foreach (var c in input.TypedCharacters) w.Write(c);
        WriteKeys(w, input.HeldKeys);
        WriteKeys(w, input.PressedKeys);
        WriteKeys(w, input.ReleasedKeys);
        _frameOpen = true;
        Frames++;
    }

    /// <summary>Keeps an event a game-server connection hands the game in this frame.</summary>
    internal void AddNetworkEvent(int client, SessionNetworkEvent e) => _events.Add((client, e));

    /// <summary>Ends the frame's record with the connections' events.</summary>
    internal void EndFrame()
    {
        if (_closed || !_frameOpen) return;
        _frameOpen = false;
        var w = _record;
        w.Write7BitEncodedInt(_events.Count);
        foreach (var (client, e) in _events)
        {
            w.Write7BitEncodedInt(client);
            w.Write(e.Kind);
            w.Write(e.Code);
            w.Write(e.Text is not null);
            if (e.Text is not null) w.Write(e.Text);
            w.Write(e.Opcode);
            w.Write7BitEncodedInt(e.Data?.Length ?? 0);
            if (e.Data is not null) w.Write(e.Data);
        }
        _events.Clear();
        if (_pending.Length > 1 << 15) Flush();
    }

    private static void WriteKeys(BinaryWriter w, IReadOnlyCollection<Key> keys)
    {
        w.Write7BitEncodedInt(keys.Count);
        // In key order, so the same input always writes the same bytes.
        foreach (var k in keys.Order()) w.Write((short)k);
    }

    private void Flush()
    {
        var bytes = _pending.GetBuffer().AsSpan(0, (int)_pending.Length);
        _digest.AppendData(bytes);
        _out.Write(bytes);
        _pending.SetLength(0);
    }

    /// <summary>Writes the end record and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        EndFrame();
        _closed = true;
        Flush();
        var digest = _digest.GetHashAndReset();
        _out.Write(SessionFormat.EndTag);
        _out.Write(Frames);
        _out.Write(digest);
        _out.Flush();
        _out.Dispose();
        _digest.Dispose();
    }
}
