using System.Buffers.Binary;

namespace Vorn.Engine;

/// <summary>
/// A WAV file's chunks checked against its length before it is decoded: every chunk up to the sample data,
/// and the sample data itself, must lie inside the file, so a header never promises more sound than there is.
/// </summary>
internal static class WavHeader
{
    /// <summary>Why the file is refused, or null when its declared sizes fit it.</summary>
    public static string Fault(ReadOnlySpan<byte> file)
    {
        bool format = false;
        int at = 12; // after "RIFF", the RIFF size and "WAVE"
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            long room = file.Length - at - 8L;
            string name = System.Text.Encoding.ASCII.GetString(id);
            if (id.SequenceEqual("data"u8))
            {
                if (!format) return "its sample data comes before its format chunk";
                if (size > room) return $"its data chunk declares {size:N0} bytes of samples, but only {room:N0} follow in the file";
                if (size == 0) return "it holds no samples";
                return null;
            }
            if (size > room) return $"its '{name}' chunk declares {size:N0} bytes, but only {room:N0} follow in the file";
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return $"its format chunk is {size} bytes, less than the 16 it needs";
                format = true;
            }
            at += 8 + (int)size + (int)(size & 1); // chunks are padded to an even length
        }
        return format ? "it has no data chunk" : "it has no format chunk";
    }
}
