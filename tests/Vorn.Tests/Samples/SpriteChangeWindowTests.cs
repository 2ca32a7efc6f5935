/*
 * Runs the sprite-changes test game for 60 frames, with its scene changed at frame 30, and reads
 * the screenshot back as pixels. Each case pairs a world position with a colour test, so both what
 * should appear and what should be gone are checked.
 */
namespace Vorn.Tests;

/// <summary>A world drawn unchanged for many frames, then changed in a few places, shows the changes (the window keeps unchanged corners on the GPU).</summary>
[Collection("window")]
public sealed class SpriteChangeWindowTests
{
    [Fact]
    public void After_frames_of_a_still_scene_a_moved_recoloured_hidden_and_added_sprite_show_as_changed()
    {
        var dir = VornProcess.TempDir();
        var game = Path.Combine(dir, "game");
        PackCommandTests.CopyTree(Path.Combine(VornProcess.RepoRoot, "tests/Vorn.Tests/games/sprite-changes"), game);
        var shot = Path.Combine(dir, "shot.png");
        var r = VornProcess.Run($"run \"{game}\" --frames 60 --data-dir \"{dir}/data\" --screenshot \"{shot}\"", window: true);
        Assert.True(r.ExitCode == 0, r.All);
        // Shows that the changes came only after a run of still frames, which is the situation
        // under test.
        Assert.Contains("sprite changes: made at frame 30", r.All);
        Assert.DoesNotContain("[error]", r.All);
        var px = Screenshots.Pixels(shot);
        // 40 pixels to a unit, with the origin at pixel (200, 200) and y pointing up: At(0, 3.5f)
        // is (200, 60).
        static (int X, int Y) At(float x, float y) => ((int)(200 + 40 * x), (int)(200 - 40 * y));

        // The grey neighbours guard against a change spilling over: the one at x 0.4 lies only 16
        // pixels from the hidden sprite.
        var cases = new (string What, (int X, int Y) Where, Func<Raylib_cs.Color, bool> Holds)[]
        {
            ("the moved sprite, red at its new place", At(0, 3.5f), c => c.R > 200 && c.G < 40 && c.B < 40),
            ("its old place, empty", At(0, -1.2f), c => c.R < 20 && c.G < 20 && c.B < 20),
            ("the hidden sprite's place, empty", At(0, -4), c => c.R < 20 && c.G < 20 && c.B < 20),
            ("its neighbour after it, still grey", At(0.4f, -4), c => c.R is > 100 and < 160 && c.G is > 100 and < 160),
            ("the last sprite of the grid, still grey", At(-4 + 19 * 0.4f, -4 + 14 * 0.4f), c => c.R is > 100 and < 160 && c.B is > 100 and < 160),
            ("the added sprite of another texture, blue", At(-3, 3.5f), c => c.B > 200 && c.R < 40),
        };
        foreach (var (what, (x, y), holds) in cases)
            Assert.True(holds(px[x, y]), $"{what}: {px[x, y]} at ({x}, {y})");
    }
}
