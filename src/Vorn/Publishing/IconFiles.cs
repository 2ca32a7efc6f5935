using System.Buffers.Binary;
using Vorn.Engine;

namespace Vorn.Cli.Publishing;

/// <summary>
/// A game's PNG icon as each desktop's icon file: Windows' .ico and macOS's .icns, both holding PNG pictures
/// at the sizes those desktops show (PNG inside .ico since Windows Vista, inside .icns since macOS 10.7).
/// </summary>
public static class IconFiles
{
    public static readonly int[] IcoSizes = [16, 32, 48, 256];

    /// <summary>The .icns entry types for PNG pictures of these sizes.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>An .ico file: a directory of entries, then their PNG pictures.</summary>
    public static byte[] Ico(byte[] png)
    {
        var pictures = IcoSizes.Select(s => IconImages.PngOfSize(png, s)).ToArray();
        using var file = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)pictures.Length);
        file.Write(head);
        int offset = 6 + 16 * pictures.Length;
        Span<byte> entry = stackalloc byte[16];
        for (int i = 0; i < pictures.Length; i++)
        {
            entry.Clear();
            entry[0] = (byte)(IcoSizes[i] >= 256 ? 0 : IcoSizes[i]); // 0 stands for 256
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], pictures[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            file.Write(entry);
            offset += pictures[i].Length;
        }
        foreach (var p in pictures) file.Write(p);
        return file.ToArray();
    }

    /// <summary>An .icns file: "icns" and its length, then a typed, sized entry per picture (big-endian).</summary>
    public static byte[] Icns(byte[] png)
    {
        var entries = IcnsEntries.Select(e => (e.Type, Png: IconImages.PngOfSize(png, e.Size))).ToArray();
        int length = 8 + entries.Sum(e => 8 + e.Png.Length);
        var file = new byte[length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
        int at = 8;
        foreach (var (type, picture) in entries)
        {
            for (int i = 0; i < 4; i++) file[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + picture.Length);
            picture.CopyTo(file, at + 8);
            at += 8 + picture.Length;
        }
        return file;
    }
}
