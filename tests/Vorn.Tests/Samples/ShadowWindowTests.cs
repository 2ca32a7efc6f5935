/*
 * Runs the shadows test game in a window and checks single pixels of the screenshot it saves, and
 * in one test its log too. Run copies the game into a temporary directory, adds the model, image
 * and shader it needs, and picks the scene through environment variables; Shot wraps it for tests
 * that need only pixels. Pixels are indexed [x, y] from the top-left, so the fixed coordinates
 * hold only while the test game's camera and window size stay as they are.
 */
using Raylib_cs;

namespace Vorn.Tests;

/// <summary>Meshes, the robot model and the light's shadows in the window (under Xvfb when there is no display), read back as pixels.</summary>
[Collection("window")]
public sealed class ShadowWindowTests
{
    private static Color[,] Shot(int cubeMode, int robotMode, bool overlay = false, bool sprite = false)
        => Run(cubeMode, robotMode, overlay, sprite, broken: false).Pixels;

    /// <summary>
    /// Fails the calling test itself when the game exits with an error or, unless broken is set,
    /// logs one; with broken set the caller must judge the output.
    /// </summary>
    private static (Color[,] Pixels, string Output) Run(int cubeMode, int robotMode, bool overlay, bool sprite, bool broken)
    {
        var dir = VornProcess.TempDir();
        var game = Path.Combine(dir, "game");
        PackCommandTests.CopyTree(Path.Combine(VornProcess.RepoRoot, "tests/Vorn.Tests/games/shadows"), game);
        Directory.CreateDirectory(Path.Combine(game, "Resources/models"));
        File.Copy(Path.Combine(VornProcess.RepoRoot, "assets/models/robot.glb"), Path.Combine(game, "Resources/models/robot.glb"));
        Directory.CreateDirectory(Path.Combine(game, "Resources/images"));
        // The image lives in native memory, so it is unloaded by hand once the PNG is written.
        var white = Raylib.GenImageColor(16, 16, Color.White);
        Raylib.ExportImage(white, Path.Combine(game, "Resources/images/white.png"));
        Raylib.UnloadImage(white);
        Directory.CreateDirectory(Path.Combine(game, "Resources/shaders"));
        // Written on every run, though only BROKEN=1 asks for it. In this raw string \n stays two
        // characters, which JSON then reads as a line break; GLSL needs one after the #version
        // line. The undeclared name makes the compile fail.
        File.WriteAllText(Path.Combine(game, "Resources/shaders/broken.shader"),
            """{ "name": "Test/Broken", "passes": [ { "fragment": "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = notDeclaredHere; }\n" } ] }""");
        var shot = Path.Combine(dir, "shot.png");
        var r = VornProcess.Run($"run \"{game}\" --frames 60 --data-dir \"{dir}/data\" --screenshot \"{shot}\"", window: true,
            env: [("SHADOW_CUBE", cubeMode.ToString()), ("SHADOW_ROBOT", robotMode.ToString()), ("OVERLAY", overlay ? "1" : "0"),
                ("SPRITE", sprite ? "1" : "0"), ("BROKEN", broken ? "1" : "0")]);
        Assert.True(r.ExitCode == 0, r.All);
        if (!broken) Assert.DoesNotContain("[error]", r.All);
        return (Screenshots.Pixels(shot), r.All);
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_told_once_per_use_with_the_gl_log_and_the_mesh_and_sprite_still_draw()
    {
        var (px, output) = Run(cubeMode: 1, robotMode: 1, overlay: false, sprite: true, broken: true);
        // One line is expected from the mesh and one from the sprite; over 60 frames, a message
        // repeated on each draw would push the count past 2.
        var lines = output.Split('\n').Where(l => l.Contains("does not compile")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains(lines, l => l.Contains("RENDER: shader 'Test/Broken' pass 0 does not compile, drawn with the lit shader: "));
        Assert.Contains(lines, l => l.Contains("RENDER: shader 'Test/Broken' pass 0 does not compile, drawn with the default shader: "));
        Assert.All(lines, l => Assert.Contains("notDeclaredHere", l)); // GL's log names what is wrong
        Assert.DoesNotContain("more times", output);
        var top = px[195, 130];
        Assert.True(top.R > 150 && top.G < 80, $"the cube is drawn lit and red: {top}");
        var sprite = px[195, 60];
        Assert.True(sprite.R > 150 && sprite.G > 130 && sprite.B < 80, $"the sprite above the cube is drawn yellow: {sprite}");
    }

    /// <summary>
    /// Floor and shadow are both near-grey, with neighbouring channels at most 5 apart, and differ
    /// in brightness. Red from 90 to 170 matches neither, so a pixel of (120, 120, 120) on a soft
    /// shadow edge fails both checks.
    /// </summary>
    private static bool IsFloor(Color c) => c.R > 170 && Math.Abs(c.R - c.G) < 6 && Math.Abs(c.G - c.B) < 6;
    private static bool IsShadow(Color c) => c.R < 90 && Math.Abs(c.R - c.G) < 6 && Math.Abs(c.G - c.B) < 6;

    [Fact]
    public void A_cube_casts_a_shadow_on_the_floor_that_mode_0_takes_away_and_mode_3_shows_the_robot_only_as_its_shadow()
    {
        // 640 × 480, the camera above and behind looking down at 55°: the red cube left of the middle with
        // its shadow just below it on the floor; the robot right of the middle, its shadow at its feet.
        (int X, int Y) cubeShadow = (215, 240), cubeTop = (195, 130), robotShadow = (420, 208), robotTorso = (440, 160), openFloor = (320, 400);
        // Two runs cover both objects: the cube goes from mode 1 to 0 while the robot goes from 1
        // to 3. Reading the same pixels in both ties each difference to the mode.
        var on = Shot(cubeMode: 1, robotMode: 1);
        var changed = Shot(cubeMode: 0, robotMode: 3);

        Assert.True(IsShadow(on[cubeShadow.X, cubeShadow.Y]), $"the cube's shadow: {on[cubeShadow.X, cubeShadow.Y]}");
        Assert.True(IsFloor(changed[cubeShadow.X, cubeShadow.Y]), $"mode 0: plain floor where the shadow was, got {changed[cubeShadow.X, cubeShadow.Y]}");
        foreach (var shot in new[] { on, changed })
        {
            var top = shot[cubeTop.X, cubeTop.Y];
            Assert.True(top.R > 200 && top.G < 60, $"the cube itself is drawn in both: {top}");
            Assert.True(IsFloor(shot[openFloor.X, openFloor.Y]), $"open floor {shot[openFloor.X, openFloor.Y]}");
        }
        var torso = on[robotTorso.X, robotTorso.Y];
        // A floor pixel cannot pass here: IsFloor allows blue at most 10 above red.
        Assert.True(torso.B > torso.R + 20, $"mode 1: the robot's blue-grey body, got {torso}");
        Assert.True(IsFloor(changed[robotTorso.X, robotTorso.Y]), $"mode 3: no robot, the floor behind it, got {changed[robotTorso.X, robotTorso.Y]}");
        Assert.True(IsShadow(changed[robotShadow.X, robotShadow.Y]), $"mode 3: the robot's shadow still falls, got {changed[robotShadow.X, robotShadow.Y]}");
    }

    [Fact]
    public void An_overlay_camera_that_clears_depth_draws_over_what_the_base_camera_drew_nearer()
    {
        // A green cube under the floor, seen by an overlay camera only: the floor's depth must not hide it.
        var shot = Shot(cubeMode: 1, robotMode: 1, overlay: true);
        var c = shot[320, 200];
        // The red limit rules out the floor, whose red is above 170.
        Assert.True(c.G > 150 && c.R < 100, $"the buried cube over the floor, got {c}");
    }

    [Fact]
    public void A_sprite_behind_a_cube_is_hidden_by_it_and_shows_where_nothing_is_in_front()
    {
        var shot = Shot(cubeMode: 1, robotMode: 1, sprite: true);
        var front = shot[195, 160];
        Assert.True(front.R > 120 && front.G < 60, $"the red cube in front of the sprite, got {front}");
        // The same sprite higher up, clear of the cube; without this check, a sprite that was
        // never drawn would pass the one before.
        var above = shot[195, 60];
        Assert.True(above.R > 200 && above.G > 180 && above.B < 80, $"the yellow sprite above the cube, got {above}");
    }
}
