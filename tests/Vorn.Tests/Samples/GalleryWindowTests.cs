using System.Diagnostics;
using Raylib_cs;

namespace Vorn.Tests;

/// <summary>
/// The UI gallery in the window (under Xvfb when there is no display): it drives itself through the
/// fake pointer (its self-test mode), and the last frame shows its widgets where the layout puts them.
/// </summary>
// The window tests take turns: with three windows opening at once on one X server, one failed to connect.
[Collection("window")]
public sealed class GalleryWindowTests
{
    // The canvas fits the 1024 × 1820 design frame into the 540 × 960 window: one design unit is s pixels.
    private const float S = 540f / 1024f;

    /// <summary>Screen pixel (from the top-left) of a design-frame point (from the centre, y up).</summary>
    private static (int X, int Y) At(float x, float y) => ((int)MathF.Round(270 + x * S), (int)MathF.Round(480 - y * S));

    [Fact]
    public void The_gallery_renders_its_widgets_and_a_click_goes_through_the_real_event_path()
    {
        var dir = VornProcess.TempDir();
        var shot = Path.Combine(dir, "gallery.png");
        var (code, output) = Run($"run samples/ui-gallery --dev --frames 300 --data-dir \"{dir}\" --screenshot \"{shot}\"");

        Assert.True(code == 0, output);
        Assert.Contains("gallery: screen built", output);
        Assert.Contains("gallery: button clicked 1 (before 1)", output);
        Assert.Contains("selftest: clicks=1 before=1 toggle=false knob=(320,57) name=Ann中文abcdef slider=30", output);
        Assert.DoesNotContain("[error]", output);
        var fps = System.Text.RegularExpressions.Regex.Matches(output, @"gallery: ([\d.]+) frames per second")
            .Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(fps);
        Assert.True(fps.Max() > 30, "frame rate: " + string.Join(", ", fps));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            Color Px((int X, int Y) p) => Raylib.GetImageColor(image, p.X, p.Y);

            var button = Px(At(-150, -110));         // the green button, left of its label
            Assert.True(button.G > 130 && button.G > button.R + 40 && button.G > button.B + 40, $"button {button.R},{button.G},{button.B}");
            // The star sprite, low enough to be below the overlay's band however many log lines it shows (at most 13 rows).
            var star = Px(At(-300, 597));
            Assert.True(star.R > 200 && star.G > 170 && star.B < 130, $"star {star.R},{star.G},{star.B}");
            var knob = Px(At(320, -543));            // the knob, dragged to the pad's right edge (x 320) and up 57
            Assert.True(knob.R > 200 && knob.G > 150 && knob.B < 130, $"knob {knob.R},{knob.G},{knob.B}");
            var pad = Px(At(-250, -600));            // the pad's left part: no knob any more
            Assert.True(pad.B > pad.R && pad.R < 120, $"pad {pad.R},{pad.G},{pad.B}");

            // Text: the click counter's line under the button holds light glyph pixels over the dark background,
            // the line below it (a gap) holds none.
            Assert.True(LightPixels(image, At(-300, -200), At(300, -200)) > 40, "no text on the counter's line");
            Assert.True(LightPixels(image, At(-300, -245), At(300, -245)) < 5, "text where the layout leaves a gap");

            AssertOpaque(image);
            AssertLabelBlendsOverItsButton(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The frame is opaque wherever the window shows it: a saved screenshot has no see-through pixel.</summary>
    private static void AssertOpaque(Image image)
    {
        int translucent = 0, lowest = 255;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            var a = Raylib.GetImageColor(image, x, y).A;
            if (a < 255) { translucent++; lowest = Math.Min(lowest, a); }
        }
        Assert.True(translucent == 0, $"{translucent} translucent pixels, alpha down to {lowest}");
    }

    /// <summary>
    /// The light "Lists >" label on the orange tab button: every pixel is a mix of the two, so no channel of
    /// any pixel is darker than both the label's and the button's (blending alpha like colour darkened the
    /// glyphs' soft edges into a grey fringe).
    /// </summary>
    private static void AssertLabelBlendsOverItsButton(Image image)
    {
        var (cx, cy) = At(380, -860);                   // the tab: 220 × 70 design units
        int hw = (int)(110 * S) - 8, hh = (int)(35 * S) - 5; // inside its border
        var button = Raylib.GetImageColor(image, cx - hw, cy);
        Assert.True(button.R > 180 && button.G is > 100 and < 180 && button.B < 90, $"button {button.R},{button.G},{button.B}");
        Color label = button;
        for (int y = cy - hh; y <= cy + hh; y++)
        for (int x = cx - hw; x <= cx + hw; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.R + c.G + c.B > label.R + label.G + label.B) label = c;
        }
        Assert.True(label.G > 220 && label.B > 200, $"label {label.R},{label.G},{label.B}");
        int glyph = 0, darker = 0;
        string first = "";
        for (int y = cy - hh; y <= cy + hh; y++)
        for (int x = cx - hw; x <= cx + hw; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.G > button.G + 10) glyph++;
            if (c.R < Math.Min(button.R, label.R) - 3 || c.G < Math.Min(button.G, label.G) - 3 || c.B < Math.Min(button.B, label.B) - 3)
            {
                if (darker++ == 0) first = $" first at ({x},{y}): {c.R},{c.G},{c.B}";
            }
        }
        Assert.True(glyph > 40, "no label on the tab");
        Assert.True(darker == 0, $"{darker} pixels darker than both the label and the button;{first}");
    }

    private static int LightPixels(Image image, (int X, int Y) from, (int X, int Y) to)
    {
        int n = 0;
        for (int y = from.Y - 6; y <= from.Y + 6; y++)
        for (int x = from.X; x <= to.X; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.R > 200 && c.G > 200 && c.B > 200) n++;
        }
        return n;
    }

    /// <summary>Runs vorn in the window with the gallery's self-test switched on.</summary>
    private static (int, string) Run(string args)
    {
        var r = VornProcess.Run(args, window: true, env: [("VORN_GALLERY_SELFTEST", "1")]);
        return (r.ExitCode, r.All);
    }
}
