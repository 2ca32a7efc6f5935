using Raylib_cs;

namespace Vorn.Engine;

/// <summary>A square PNG picture made from a game's icon at the sizes each desktop's icon file holds; no window is needed.</summary>
public static class IconImages
{
    /// <summary>The icon scaled to <paramref name="size"/> × <paramref name="size"/> pixels (a picture that is not square is stretched), as PNG bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG picture that can be decoded.</exception>
    public static unsafe byte[] PngOfSize(byte[] png, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        if (png is not { Length: > 8 } || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
            throw new InvalidDataException("not a PNG file");
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image)) throw new InvalidDataException("a PNG file that cannot be decoded");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Width != size || image.Height != size) Raylib.ImageResize(ref image, size, size);
            int length = 0;
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* bytes = Raylib.ExportImageToMemory(image, type, &length);
            if (bytes is null || length <= 0) throw new InvalidDataException("the icon could not be encoded as PNG");
            try { return new ReadOnlySpan<byte>(bytes, length).ToArray(); }
            finally { Raylib.MemFree(bytes); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
