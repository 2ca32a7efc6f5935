namespace LibVorn;

/// <summary>A receive buffer of the stream-socket client: the bytes and the read and write positions.</summary>
public sealed class NetBuffer
{
    public byte[] _buffer;
    public int _readPos;
    public int _writePos;

    public NetBuffer(int capacity) => _buffer = new byte[capacity];
}
