using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// An image in memory: width, height and RGBA pixels (8 bits a channel, rows from the top). Decoding
/// needs no window; the window device uploads the pixels to the GPU when the texture is first drawn.
/// </summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>The largest width or height: what GPUs commonly take, and 1 GiB of pixels at most.</summary>
    public const int MaxSize = 16384;

    /// <summary>The most pixels an image file may decode to (8192 × 8192, 256 MiB of pixels): a larger one is refused from its header, before decoding.</summary>
    public const long MaxDecodedPixels = 8192L * 8192;

    public Texture2D(int width, int height, byte[] rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is at most {MaxSize} × {MaxSize} pixels, not {width} × {height}");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    private Texture2D(RenderTexture target)
    {
        Width = target.Width;
        Height = target.Height;
        Pixels = [];
        RenderTarget = target;
        Name = target.Name;
    }

    /// <summary>The texture view of a render texture: its pixels live on the GPU only.</summary>
    internal static Texture2D ForTarget(RenderTexture target) => new(target);

    /// <summary>The render texture this texture shows, or null for an image in memory.</summary>
    public RenderTexture RenderTarget { get; }

    /// <summary>The texture's width in pixels.</summary>
    public int Width { get; }
    /// <summary>The texture's height in pixels.</summary>
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the top (empty for a render texture's view).</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the pixels changed, so the GPU copy is updated.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Textures destroyed so far: graphics that drew one find out when the UI next looks.</summary>
    internal static int DestroyedCount { get; private set; }

    protected override void OnDestroying() => DestroyedCount++;

    /// <summary>
    /// Decodes a PNG, JPEG, BMP or GIF file's bytes; null when the bytes are not an image, or (with a warning)
    /// when its header gives no size or a side past <see cref="MaxSize"/> or more than <see cref="MaxDecodedPixels"/>.
    /// </summary>
    public static unsafe Texture2D Decode(byte[] fileBytes, string name = "")
    {
        if (fileBytes is null || fileBytes.Length < 8) return null;
        string ext = SniffExtension(fileBytes);
        if (ext is null) return null;
        if (!ImageHeader.TryReadSize(fileBytes, ext, out long width, out long height))
        {
            Log.Warning($"ASSETS: image '{name}' gives no size in its header: not loaded");
            return null;
        }
        if (width > MaxSize || height > MaxSize)
        {
            Log.Warning($"ASSETS: image '{name}' is {width} × {height}, larger than {MaxSize} × {MaxSize}: not loaded");
            return null;
        }
        if (width * height > MaxDecodedPixels)
        {
            Log.Warning($"ASSETS: image '{name}' is {width} × {height}, more than the {MaxDecodedPixels:N0} pixels an image may have: not loaded");
            return null;
        }
        Image img;
        fixed (byte* p = fileBytes)
        {
            var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* e = extBytes)
                img = Raylib.LoadImageFromMemory((sbyte*)e, p, fileBytes.Length);
        }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            if (img.Width > MaxSize || img.Height > MaxSize)
            {
                Log.Warning($"ASSETS: image '{name}' is {img.Width} × {img.Height}, larger than {MaxSize} × {MaxSize}: not loaded");
                return null;
            }
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, pixels, 0, pixels.Length);
            return new Texture2D(img.Width, img.Height, pixels) { Name = name };
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The pixels encoded as a PNG file's bytes; null for a render texture's view (read its pixels first) or when encoding fails.</summary>
    public unsafe byte[] EncodeToPNG()
    {
        if (Pixels.Length == 0) return null;
        int size = 0;
        byte* png;
        fixed (byte* data = Pixels)
        fixed (byte* type = ".png\0"u8)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        if (png == null) return null;
        try { return size > 0 ? new ReadOnlySpan<byte>(png, size).ToArray() : null; }
        finally { Raylib.MemFree(png); }
    }

    /// <summary>The image kind from the file's first bytes, as raylib names it (".png").</summary>
    private static string SniffExtension(byte[] b)
    {
        if (b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') return ".png";
        if (b[0] == 0xFF && b[1] == 0xD8) return ".jpg";
        if (b[0] == (byte)'B' && b[1] == (byte)'M') return ".bmp";
        if (b[0] == (byte)'G' && b[1] == (byte)'I' && b[2] == (byte)'F') return ".gif";
        return null;
    }
}
