using Raylib_cs;

namespace Vorn.Tests;

/// <summary>Sprites inside and outside sprite masks and particles in the window (under Xvfb when there is no display), read back as pixels.</summary>
[Collection("window")]
public sealed class SpriteWindowTests
{
    private static (Color[,] Screen, Color[,] Preview) RunProbe()
    {
        var dir = VornProcess.TempDir();
        var game = Path.Combine(dir, "game");
        PackCommandTests.CopyTree(Path.Combine(VornProcess.RepoRoot, "tests/Vorn.Tests/games/sprites"), game);
        var images = Path.Combine(game, "Resources/images");
        Directory.CreateDirectory(images);
        var white = Raylib.GenImageColor(16, 16, Color.White);
        Raylib.ExportImage(white, Path.Combine(images, "white.png"));
        Raylib.UnloadImage(white);
        var disc = Raylib.GenImageColor(64, 64, new Color(255, 255, 255, 0)); // see-through, with an opaque disc
        Raylib.ImageDrawCircle(ref disc, 32, 32, 31, Color.White);
        Raylib.ExportImage(disc, Path.Combine(images, "disc.png"));
        Raylib.UnloadImage(disc);

        var shot = Path.Combine(dir, "shot.png");
        var png = Path.Combine(dir, "preview.png");
        var r = VornProcess.Run($"run \"{game}\" --dev --frames 60 --data-dir \"{dir}/data\" --screenshot \"{shot}\"", window: true,
            env: [("SPRITES_PNG", png)]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("sprite probe: saved", r.All);
        Assert.DoesNotContain("[error]", r.All);
        Assert.DoesNotContain("no stencil buffer", r.All); // the window has one (GLFW asks for 8 bits by default)
        return (Screenshots.Pixels(shot), Screenshots.Pixels(png));
    }

    [Fact]
    public void A_sprite_shows_inside_its_mask_and_not_outside_the_reverse_shows_around_it_and_particles_draw_and_follow_masks()
    {
        var (px, preview) = RunProbe();
        // 400 × 400 pixels for 10 × 10 units: the point (x, y) is pixel (200 + 40x, 200 - 40y).
        static (int, int) At(float x, float y) => ((int)(200 + 40 * x), (int)(200 - 40 * y));
        Color P(Color[,] p, float x, float y) { var (a, b) = At(x, y); return p[a, b]; }

        // Upper left: red only inside the disc (radius 1 unit) though the square is 3 units wide.
        var c = P(px, -2.5f, 2.5f);
        Assert.True(c.R > 250 && c.G < 5, $"inside the mask {c}");
        c = P(px, -2.5f + 1.3f, 2.5f - 1.3f);
        Assert.True(c.R < 5, $"outside the mask, inside the square {c}");
        c = P(px, -2.5f + 0.6f, 2.5f);
        Assert.True(c.R > 250, $"inside near the rim {c}");
        c = P(px, -2.5f + 1.3f, 2.5f);
        Assert.True(c.R < 5, $"past the rim {c}");

        // Upper right, the reverse: green around the disc, none in it.
        c = P(px, 2.5f, 2.5f);
        Assert.True(c.G < 5, $"inside the mask {c}");
        c = P(px, 2.5f + 1.3f, 2.5f - 1.3f); // below the corner the dev overlay darkens
        Assert.True(c.G > 250 && c.R < 5, $"outside the mask {c}");

        // Lower left: the burst lights pixels near where it started, not the far corner.
        int lit = 0;
        var (bx, by) = At(-2.5f, -2.5f);
        for (int y = by - 40; y <= by + 40; y += 2)
        for (int x = bx - 40; x <= bx + 40; x += 2)
            if (px[x, y].R > 60) lit++;
        Assert.True(lit > 20, $"{lit} lit pixels around the burst");
        Assert.True(P(px, -4.8f, -4.8f).R < 5, "the corner stays dark");

        // Lower right: the one big particle (3 units) shows only inside its mask (through its material's stencil values).
        c = P(px, 2.5f, -2.5f);
        Assert.True(c.B > 100, $"the masked particle inside its mask {c}");
        c = P(px, 2.5f + 1.25f, -2.5f);
        Assert.True(c.B < 5, $"the masked particle outside its mask {c}");

        // In a camera's texture too (its depth buffer carries a stencil): 4 units over 64 pixels, so the disc
        // (2 units) spans pixels 16 to 48 and the square (3 units) 8 to 56.
        var m = preview[32, 32];
        Assert.True(m.R > 250, $"the preview's middle {m}");
        m = preview[12, 12];
        Assert.True(m.R < 5, $"the preview's square outside the disc {m}");
    }
}
