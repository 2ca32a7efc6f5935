using System.Diagnostics;
using Raylib_cs;

namespace Vorn.Tests;

/// <summary>The outline shader in the window (under Xvfb when there is no display): outlined glyphs get their outline's colour around them.</summary>
[Collection("window")]
public sealed class TextOutlineWindowTests
{
    private const string Game = "tests/Vorn.Tests/games/outline-text";

    [Fact]
    public void Outlined_text_shows_outline_pixels_around_its_glyphs_and_plain_text_none()
    {
        var dir = VornProcess.TempDir();
        var shot = Path.Combine(dir, "outline.png");
        var (code, output) = Run($"run {Game} --frames 20 --data-dir \"{dir}\" --screenshot \"{shot}\"");
        Assert.True(code == 0, output);
        Assert.Contains("outline-text: built, outline material true", output);
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("does not compile", output);

        var image = Raylib.LoadImage(shot);
        try
        {
            // The outlined word is centred 200 above the middle (y 280 from the top), the plain one 200 below (y 680).
            var outlined = Count(image, 210, 350);
            var plain = Count(image, 610, 750);
            Assert.True(outlined.White > 300, $"outlined word: {outlined.White} white pixels");
            Assert.True(plain.White > 300, $"plain word: {plain.White} white pixels");
            Assert.True(outlined.Red > outlined.White / 3, $"outlined word: {outlined.Red} red pixels beside {outlined.White} white ones");
            Assert.True(plain.Red == 0, $"plain word: {plain.Red} red pixels");
            // Red is an outline: every strongly red pixel has a glyph pixel within the outline's reach (4 and the glyph's soft edge).
            Assert.True(outlined.LoneRed == 0, $"{outlined.LoneRed} red pixels with no glyph within 6 pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static (int White, int Red, int LoneRed) Count(Image image, int top, int bottom)
    {
        int white = 0, red = 0, lone = 0;
        for (int y = top; y < bottom; y++)
        for (int x = 0; x < image.Width; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.R > 220 && c.G > 220 && c.B > 220) white++;
            else if (c.R > 200 && c.G < 60 && c.B < 60)
            {
                red++;
                if (!NearLight(image, x, y, 6)) lone++;
            }
        }
        return (white, red, lone);
    }

    private static bool NearLight(Image image, int x, int y, int reach)
    {
        for (int dy = -reach; dy <= reach; dy++)
        for (int dx = -reach; dx <= reach; dx++)
        {
            int px = x + dx, py = y + dy;
            if (px < 0 || py < 0 || px >= image.Width || py >= image.Height) continue;
            var c = Raylib.GetImageColor(image, px, py);
            if (c.G > 120 && c.B > 120) return true;
        }
        return false;
    }

    private static (int, string) Run(string args)
    {
        var r = VornProcess.Run(args, window: true);
        return (r.ExitCode, r.All);
    }
}
