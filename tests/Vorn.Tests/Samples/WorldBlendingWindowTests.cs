/*
 * Runs the world-blending sample game in a window for ten frames, saves a screenshot and checks
 * single pixels of it. The game is copied to a temporary folder first, so the run writes nothing
 * into the repository. A zero exit code, the game's own "placed" line and a log without errors are
 * checked before the picture, so a failed start isn't reported as a wrong colour.
 */
namespace Vorn.Tests;

/// <summary>World sprites over others in the window: opaque ones replace what is under them, see-through ones blend over it.</summary>
[Collection("window")]
public sealed class WorldBlendingWindowTests
{
    [Fact]
    public void Opaque_sprites_replace_the_red_under_them_and_see_through_ones_blend_over_it_even_among_opaque_neighbours()
    {
        var dir = VornProcess.TempDir();
        var game = Path.Combine(dir, "game");
        PackCommandTests.CopyTree(Path.Combine(VornProcess.RepoRoot, "tests/Vorn.Tests/games/world-blending"), game);
        var shot = Path.Combine(dir, "shot.png");
        var r = VornProcess.Run($"run \"{game}\" --frames 10 --data-dir \"{dir}/data\" --screenshot \"{shot}\"", window: true);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("world blending: placed", r.All);
        Assert.DoesNotContain("[error]", r.All);
        var px = Screenshots.Pixels(shot);
        // World to screen: 40 pixels per unit around (200, 200), with y pointing up, so At(-2.5,
        // 2.5) is pixel (100, 100).
        static (int X, int Y) At(float x, float y) => ((int)(200 + 40 * x), (int)(200 - 40 * y));
        // Half of 255 is about 127; the range leaves room for rounding.
        static bool Half(byte v) => v is >= 120 and <= 135;
        Func<Raylib_cs.Color, bool> green = c => c.R == 0 && c.G == 255 && c.B == 0;
        Func<Raylib_cs.Color, bool> halfBlueOverRed = c => Half(c.R) && c.G == 0 && Half(c.B);

        var cases = new (string What, (int X, int Y) Where, Func<Raylib_cs.Color, bool> Holds)[]
        {
            ("opaque green over red", At(-2.5f, 2.5f), green),
            ("a half-transparent colour over red", At(2.5f, 2.5f), halfBlueOverRed),
            ("a half-transparent texture over red", At(-2.5f, -2.5f), halfBlueOverRed),
            ("an opaque sprite in a row that holds a see-through one", At(1.5f, -2.5f), green),
            ("the see-through one in that row", At(2.5f, -2.5f), halfBlueOverRed),
            ("the last of the row", At(3.5f, -2.5f), green),
            ("the background", At(0, 0), c => c.R == 0 && c.G == 0 && c.B == 0),
        };
        foreach (var (what, (x, y), holds) in cases)
            Assert.True(holds(px[x, y]), $"{what}: {px[x, y]} at ({x}, {y})");
    }
}
