using System.Buffers.Binary;

namespace Vorn.Engine;

/// <summary>
/// The bundle data format. A bundle file is a lead-in of a few bytes that readers skip (its length is
/// the reader's offset), then the bundle data:
/// <list type="bullet">
/// <item>a fixed header of <see cref="HeaderSize"/> bytes that carries no content: the magic "VORNBNDL",
/// the format version (16-bit little-endian), the header size (16-bit little-endian) and zero padding.
/// Bundle hashes skip the first 222 bytes of the data, so everything past them, the whole archive
/// included, moves the hash;</item>
/// <item>a ZIP archive (System.IO.Compression) holding the index entry <see cref="IndexEntryName"/> (JSON:
/// the bundle's name and each asset's path and kind) and one entry per asset, named by its path, stored
/// uncompressed so that loading reads the bytes straight into the asset.</item>
/// </list>
/// </summary>
public static class AssetBundleFormat
{
    public const int HeaderSize = 256;
    public const ushort Version = 1;
    /// <summary>Bytes at the start of the data that the bundle hash leaves out.</summary>
    public const int HashSkip = 222;
    /// <summary>The archive entry of the index; asset paths may not start with "$".</summary>
    public const string IndexEntryName = "$index.json";
    /// <summary>Longest lead-in a reader looks past when it has to find the data by itself.</summary>
    public const int MaxLeadIn = 4;

    public static ReadOnlySpan<byte> Magic => "VORNBNDL"u8;

    public static byte[] NewHeader()
    {
        var h = new byte[HeaderSize];
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(10), HeaderSize);
        return h;
    }

    /// <summary>Checks a header; returns the size of the header, or an error text.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> h, out int headerSize, out string error)
    {
        headerSize = 0;
        if (h.Length < 12 || !h[..8].SequenceEqual(Magic)) { error = "not bundle data (no VORNBNDL header at the read offset)"; return false; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        if (version != Version) { error = $"bundle format version {version} is not supported (this engine reads {Version})"; return false; }
        headerSize = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
        if (headerSize < HashSkip) { error = $"bundle header of {headerSize} bytes is shorter than {HashSkip}"; return false; }
        error = null;
        return true;
    }

    /// <summary>
    /// Where the data starts in bytes whose lead-in length is not known (a download named by an address):
    /// the first offset from 0 to <see cref="MaxLeadIn"/> that holds the magic, or -1.
    /// </summary>
    public static int FindDataOffset(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i <= MaxLeadIn && i + Magic.Length <= bytes.Length; i++)
            if (bytes.Slice(i, Magic.Length).SequenceEqual(Magic)) return i;
        return -1;
    }
}
