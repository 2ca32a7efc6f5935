using Raylib_cs;

namespace Vorn.Tests;

/// <summary>The gallery's render page in the window: it opens itself, saves the preview camera's texture and switches the bloom off and on.</summary>
[Collection("window")]
public sealed class GalleryRenderTests
{
    [Fact]
    public void The_render_page_shows_the_preview_saves_its_png_and_switches_the_bloom()
    {
        var dir = VornProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var r = VornProcess.Run($"run samples/ui-gallery --dev --frames 120 --data-dir \"{dir}\" --screenshot \"{shot}\"", window: true,
            env: [("VORN_GALLERY_SELFTEST", "render")]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("gallery: render page", r.All);
        Assert.Contains("gallery: bloom off", r.All);
        Assert.Contains("selftest-render: bloom=true threshold=0.60", r.All);
        Assert.DoesNotContain("[error]", r.All);

        var png = Raylib.LoadImage(Path.Combine(dir, "render.png"));
        try
        {
            Assert.Equal((512, 512), (png.Width, png.Height));
            // The bright square sits a sixth above the middle; its glow lifts the dark ground around it.
            var glow = Raylib.GetImageColor(png, 256, 256 - 90 - 60);
            var ground = Raylib.GetImageColor(png, 256, 500);
            Assert.True(glow.R > ground.R + 20, $"glow {glow.R},{glow.G},{glow.B} against ground {ground.R},{ground.G},{ground.B}");
        }
        finally { Raylib.UnloadImage(png); }
    }
}
