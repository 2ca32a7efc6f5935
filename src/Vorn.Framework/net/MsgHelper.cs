using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// Reads and writes the binary messages exchanged with the game server, one field after another.
/// The wire format is shared with the servers: integers little-endian (signed ones in two's complement),
/// variable-length numbers in the zigzag form below, byte strings as a signed 32-bit length and the
/// bytes. A received message starts with its type (unsigned 16-bit), which is recorded for failure
/// messages only; the scripts read it like any other field. Reads never run past the valid length: a
/// read that would returns 0 (or none) without moving, and logs at most three warnings per message.
/// Writes go to a reusable buffer with nothing allocated per field. Main thread only.
/// </summary>
public sealed class MsgHelper
{
    private const int MaxWarningsPerBuffer = 3;
    private const int InitialWriteCapacity = 1024;

    private int _readPos;
    private byte[] _readBuffer;
    private uint _readLength;
    private int _logIndex;
    private int _msg_type;
    private WriteStream _writeStream = new(InitialWriteCapacity); // a struct held in place: no extra hop per field

    /// <summary>The read position and the recorded message type (diagnostics and tests).</summary>
    internal int ReadPosition => _readPos;
    internal int MessageType => _msg_type;

    // ---- Reading ----

    /// <summary>Reads <paramref name="message"/> (not copied) with <paramref name="length"/> valid bytes; records its type.</summary>
    public void InitReadBuf(byte[] message, uint length)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (length > message.Length) throw new ArgumentOutOfRangeException(nameof(length), $"InitReadBuf: length {length} is more than the {message.Length} bytes given");
        _readBuffer = message;
        _readLength = length;
        _readPos = 0;
        _logIndex = 0;
        _msg_type = length >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(message) : 0;
    }

    /// <summary>Reads the whole array (its type is not recorded). Despite the name it takes and keeps bytes.</summary>
    public bool StringToBuff(byte[] value)
    {
        if (value is null)
        {
            _readBuffer = null;
            _readLength = 0;
            _readPos = 0;
            Log.Warning("StringToBuff fail:no bytes were given (the value is absent)");
            return false;
        }
        _readBuffer = value;
        _readLength = (uint)value.Length;
        _readPos = 0;
        _logIndex = 0;
        _msg_type = 0;
        return true;
    }

    /// <summary>A copy of the message's bytes from <paramref name="offset"/> to its end; none when nothing is left. The position stays.</summary>
    public byte[] BuffToString(uint offset)
    {
        if (offset >= _readLength) return null;
        return _readBuffer.AsSpan((int)offset, (int)(_readLength - offset)).ToArray();
    }

    /// <summary>The next signed byte; 0 with a log line past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt8()
    {
        int p = _readPos;
        if (_readLength - (uint)p < 1) return Fail("ReadInt8");
        _readPos = p + 1;
        return (sbyte)At(p);
    }

    /// <summary>The next unsigned byte; 0 with a log line past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadUInt8()
    {
        int p = _readPos;
        if (_readLength - (uint)p < 1) return Fail("ReadUInt8");
        _readPos = p + 1;
        return At(p);
    }

    /// <summary>The next signed 16-bit integer (little-endian); 0 with a log line past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt16()
    {
        int p = _readPos;
        if (_readLength - (uint)p < 2) return Fail("ReadInt16");
        _readPos = p + 2;
        return BinaryPrimitives.ReadInt16LittleEndian(Bytes(p, 2));
    }

    /// <summary>The next unsigned 16-bit integer; 0 with a log line past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadUInt16()
    {
        int p = _readPos;
        if (_readLength - (uint)p < 2) return Fail("ReadUInt16");
        _readPos = p + 2;
        return BinaryPrimitives.ReadUInt16LittleEndian(Bytes(p, 2));
    }

    /// <summary>The next signed 32-bit integer; 0 with a log line past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32()
    {
        int p = _readPos;
        if (_readLength - (uint)p < 4) return Fail("ReadInt32");
        _readPos = p + 4;
        return BinaryPrimitives.ReadInt32LittleEndian(Bytes(p, 4));
    }

    /// <summary>The next unsigned 32-bit integer; 0 with a log line past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadUInt32()
    {
        int p = _readPos;
        if (_readLength - (uint)p < 4) return (uint)Fail("ReadUInt32");
        _readPos = p + 4;
        return BinaryPrimitives.ReadUInt32LittleEndian(Bytes(p, 4));
    }

    /// <summary>The next signed 64-bit integer; 0 with a log line past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64()
    {
        int p = _readPos;
        if (_readLength - (uint)p < 8) return Fail("ReadInt64");
        _readPos = p + 8;
        return BinaryPrimitives.ReadInt64LittleEndian(Bytes(p, 8));
    }

    /// <summary>A variable-length number: its byte count k is the first byte's low 3 bits plus one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadNumber()
    {
        int p = _readPos;
        uint left = _readLength - (uint)p;
        if (left < 1) return Fail("ReadNumber");
        int k = (At(p) & 7) + 1;
        if (left < k) return Fail("ReadNumber");
        // Byte by byte: each load lies within one earlier store, so a message read right after it was
        // written does not stall the processor (an 8-byte load over several recent stores would).
        ulong a = 0;
        for (int i = 0; i < k; i++) a |= (ulong)At(p + i) << (8 * i);
        _readPos = p + k;
        return (long)((a >> 4) ^ (0UL - ((a >> 3) & 1)));
    }

    // The reads above have checked position + width against the valid length, and InitReadBuf keeps the
    // valid length within the array, so these loads skip the array's own bounds checks.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte At(int p) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_readBuffer), p);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Bytes(int p, int n) => MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_readBuffer), p), n);

    /// <summary>A byte string; none for a length of 0 or below. The position stays past the length even when the bytes are missing.</summary>
    public byte[] ReadStr()
    {
        int p = _readPos;
        if (_readLength - (uint)p < 4) { Fail("ReadStr1"); return null; }
        int n = BinaryPrimitives.ReadInt32LittleEndian(_readBuffer.AsSpan(p, 4));
        _readPos = p + 4;
        return ReadBytes(n);
    }

    /// <summary>The next bytes of the message (as a Lua string); none when the length is 0 or runs past the end.</summary>
    public byte[] ReadBytes(int length)
    {
        if (length <= 0) return null;
        int p = _readPos;
        if (_readLength - (uint)p < (uint)length) { Fail("ReadBytes"); return null; }
        _readPos = p + length;
        return _readBuffer.AsSpan(p, length).ToArray();
    }

    /// <summary>A read that would pass the valid length: its warning (three per message at most); the read gives 0.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Fail(string read)
    {
        if (_logIndex < MaxWarningsPerBuffer)
        {
            _logIndex++;
            Log.Warning($"{read} fail msg:[{_msg_type}] pos:[{_readPos}]len:[{_readLength}]");
        }
        return 0;
    }

    // ---- Writing ----

    /// <summary>Starts a new message: the write buffer is emptied, its capacity kept.</summary>
    public void InitWriteBuf() => _writeStream.Length = 0;

    /// <summary>Appends the low byte of the value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt8(short value) => _writeStream.Append(1)[0] = (byte)value;

    /// <summary>Appends the low byte of the value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt8(short value) => _writeStream.Append(1)[0] = (byte)value;

    /// <summary>Appends a signed 16-bit integer (little-endian).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(_writeStream.Append(2), value);

    /// <summary>Appends an unsigned 16-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(_writeStream.Append(2), value);

    /// <summary>Appends a signed 32-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(_writeStream.Append(4), value);

    /// <summary>Appends an unsigned 32-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(_writeStream.Append(4), value);

    /// <summary>Appends a signed 64-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(_writeStream.Append(8), value);

    /// <summary>
    /// A variable-length number: zigzag z = (v &lt;&lt; 1) ^ (v &gt;&gt; 63), A = z &lt;&lt; 3, written as the fewest
    /// little-endian bytes k (1..8) that hold A, with k − 1 in the first byte's low 3 bits. Values from
    /// −2^60 to 2^60 − 1 survive the trip; outside that range the top bits are lost.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteNumber(long value)
    {
        ulong z = (ulong)((value << 1) ^ (value >> 63));
        ulong a = z << 3;
        int k = a == 0 ? 1 : (64 - BitOperations.LeadingZeroCount(a) + 7) >> 3;
        // All eight bytes go in; only k count as written (the rest is overwritten by the next field).
        BinaryPrimitives.WriteUInt64LittleEndian(_writeStream.Append(8, k), a | (uint)(k - 1));
    }

    /// <summary>A byte string: the length (signed 32-bit), then the bytes; none is written as length 0.</summary>
    public void WriteStr(byte[] bytes)
    {
        int n = bytes?.Length ?? 0;
        BinaryPrimitives.WriteInt32LittleEndian(_writeStream.Append(4), n);
        if (n > 0) bytes.AsSpan().CopyTo(_writeStream.Append(n));
    }

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="value"/>; nothing when it holds fewer.</summary>
    public void WriteBytes(byte[] value, int length)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (length <= 0 || value.Length < length) return;
        value.AsSpan(0, length).CopyTo(_writeStream.Append(length));
    }

    /// <summary>The write buffer itself (not a copy): only its first <see cref="WriteBufferLength"/> bytes are the message.</summary>
    public byte[] WriteBuffer() => _writeStream.Buffer;

    /// <summary>The number of bytes written since InitWriteBuf.</summary>
    public long WriteBufferLength() => _writeStream.Length;

    /// <summary>A growable byte buffer that keeps its storage between messages (doubles when full, never shrinks).</summary>
    private struct WriteStream(int capacity)
    {
        public byte[] Buffer = new byte[capacity];
        public int Length;

        /// <summary>Room for <paramref name="count"/> more bytes at the end, counted as written.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Span<byte> Append(int count) => Append(count, count);

        /// <summary>Room for <paramref name="room"/> more bytes at the end, of which the first <paramref name="written"/> count as written.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Span<byte> Append(int room, int written)
        {
            int start = Length;
            if ((uint)(start + room) > (uint)Buffer.Length) Grow(start + room);
            Length = start + written;
            // Checked just above: the span lies inside the array.
            return MemoryMarshal.CreateSpan(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Buffer), start), room);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow(int needed)
        {
            var bigger = new byte[Math.Max(needed, Buffer.Length * 2)];
            Buffer.AsSpan(0, Length).CopyTo(bigger);
            Buffer = bigger;
        }
    }
}
