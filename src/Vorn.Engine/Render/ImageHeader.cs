using System.Buffers.Binary;

namespace Vorn.Engine;

/// <summary>An image file's width and height read from its header, without decoding it (PNG, JPEG, BMP, GIF).</summary>
internal static class ImageHeader
{
    /// <summary>The size the file's header declares; false when the header does not give one.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> b, string kind, out long width, out long height)
    {
        width = height = 0;
        switch (kind)
        {
            case ".png":
                // The first chunk is IHDR: width and height as 32-bit big-endian numbers.
                if (b.Length < 24 || !b.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
                width = BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
                height = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
                return true;
            case ".bmp":
                if (b.Length < 26) return false;
                width = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[18..]));
                height = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[22..]));
                return true;
            case ".gif":
                if (b.Length < 10) return false;
                width = BinaryPrimitives.ReadUInt16LittleEndian(b[6..]);
                height = BinaryPrimitives.ReadUInt16LittleEndian(b[8..]);
                return true;
            case ".jpg":
                return TryReadJpegSize(b, out width, out height);
            default:
                return false;
        }
    }

    /// <summary>Walks the JPEG's segments to its frame header (a start-of-frame marker), which holds height and width.</summary>
    private static bool TryReadJpegSize(ReadOnlySpan<byte> b, out long width, out long height)
    {
        width = height = 0;
        int i = 2;
        while (i + 1 < b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }                          // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) { i += 2; continue; } // markers without a length
            if (marker == 0xD9 || i + 3 >= b.Length) return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (i + 9 > b.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                return true;
            }
            i += 2 + length;
        }
        return false;
    }
}
