using Raylib_cs;

namespace Vorn.Tests;

/// <summary>Saved frames read back for pixel checks.</summary>
internal static class Screenshots
{
    /// <summary>The pixels of a PNG file, [x, y] with y from the top.</summary>
    public static Color[,] Pixels(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var px = new Color[image.Width, image.Height];
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++) px[x, y] = Raylib.GetImageColor(image, x, y);
            return px;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
