/*
 * Runs a copy of the render probe game in a window and judges its drawing by sampling pixels.
 * RunProbe builds the copy in a temporary folder, runs it for 60 frames and returns the paths of
 * the screen shot and of the picture the game saved itself, along with the run's output. The tests
 * load those pictures as arrays indexed [x, y] with y growing downwards, so "up" in the world is a
 * smaller y. The shared "window" collection keeps xUnit from running this class in parallel with
 * the other classes in it.
 */
using Raylib_cs;

namespace Vorn.Tests;

/// <summary>Cameras, the bloom and a camera's texture in the window (under Xvfb when there is no display), read back as pixels.</summary>
[Collection("window")]
public sealed class RenderWindowTests
{
    /// <summary>
    /// With a null shaderJson the repository's bloom shader is used and an "[error]" in the output
    /// fails the run. A caller that passes its own JSON may expect errors, so it has to check
    /// Output itself.
    /// </summary>
    private static (string Shot, string Png, string Output) RunProbe(bool bloom, string shaderJson = null)
    {
        var dir = VornProcess.TempDir();
        var game = Path.Combine(dir, "game");
        PackCommandTests.CopyTree(Path.Combine(VornProcess.RepoRoot, "tests/Vorn.Tests/games/render"), game);
        Directory.CreateDirectory(Path.Combine(game, "Resources/shaders"));
        var shaderPath = Path.Combine(game, "Resources/shaders/bloom.shader");
        // File.Copy without overwrite throws if the target exists, so the probe game must not
        // bring a bloom.shader of its own.
        if (shaderJson is null) File.Copy(Path.Combine(VornProcess.RepoRoot, "assets/shaders/bloom.shader"), shaderPath);
        else File.WriteAllText(shaderPath, shaderJson);
        var shot = Path.Combine(dir, "shot.png");
        var png = Path.Combine(dir, "preview.png");
        var r = VornProcess.Run($"run \"{game}\" --dev --frames 60 --data-dir \"{dir}/data\" --screenshot \"{shot}\"", window: true,
            env: [("RENDER_BLOOM", bloom ? "1" : "0"), ("RENDER_PNG", png)]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("render probe: saved", r.All);
        if (shaderJson is null) Assert.DoesNotContain("[error]", r.All);
        return (shot, png, r.All);
    }

    [Fact]
    public void The_bloom_spreads_a_bright_square_into_its_neighbours_and_without_it_the_edge_stays_sharp()
    {
        var on = Screenshots.Pixels(RunProbe(bloom: true).Shot);
        var off = Screenshots.Pixels(RunProbe(bloom: false).Shot);
        // The square: 1 of 10 units of a 960-pixel-high view, 96 pixels, centred at (270, 480).
        Assert.True(off[270, 480].R > 250 && off[270, 480].G > 250, $"square {off[270, 480]}");
        Assert.True(on[270, 480].R > 250, $"square with bloom {on[270, 480]}");
        int nearX = 270 + 48 + 8; // 8 pixels right of the square's edge
        Assert.True(off[nearX, 480].R < 3, $"no bloom: sharp edge, got {off[nearX, 480]}");
        // The run without bloom has red below 3 at this same pixel, (326, 480), so red above 20
        // can only be the spilled glow.
        Assert.True(on[nearX, 480].R > 20, $"bloom: light spills past the edge, got {on[nearX, 480]}");
        Assert.True(on[nearX + 150, 480].R < on[nearX, 480].R, "the glow fades with distance");

        // The overlay camera's green square, drawn over the base camera's black (three units up: 288 pixels).
        var green = off[270, 480 - 288];
        Assert.True(green.G > 250 && green.R < 5, $"overlay square {green}");
        Assert.True(off[270, 480 - 288 - 60].G < 5, "the overlay did not clear its base");
    }

    [Fact]
    public void A_pass_that_does_not_compile_is_told_once_with_its_shader_pass_and_the_gl_log_and_draws_with_the_default_shader()
    {
        var real = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(VornProcess.RepoRoot, "assets/shaders/bloom.shader")))!;
        // The index counts from zero, as does the "pass 1" in the expected message. The undeclared
        // name makes the GLSL compile fail and gives the log a word to look for.
        real["passes"]![1]!["fragment"] = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undefinedThing; }\n";
        var (shot, _, output) = RunProbe(bloom: true, real.ToJsonString());
        var lines = output.Split('\n').Where(l => l.Contains("does not compile")).ToList();
        // The run lasts 60 frames, so a message repeated on each draw would fail here.
        Assert.Single(lines);
        Assert.Contains("RENDER: shader 'Vorn/Bloom' pass 1 does not compile, drawn with the default shader: ", lines[0]);
        Assert.Contains("undefinedThing", lines[0]); // the GL log names what is wrong
        var px = Screenshots.Pixels(shot);
        Assert.True(px[270, 480].R > 250, "the frame still draws");
    }

    [Fact]
    public void A_saved_camera_texture_holds_what_the_camera_drew()
    {
        var (shot, png, _) = RunProbe(bloom: false);
        var saved = Screenshots.Pixels(png);
        Assert.Equal(128, saved.GetLength(0));
        // The preview camera sees 2 units; the red square of 1 unit fills the middle half.
        Assert.True(saved[64, 64].R > 250 && saved[64, 64].G < 5, $"centre {saved[64, 64]}");
        Assert.True(saved[10, 10].R < 5, $"corner {saved[10, 10]}");
        Assert.True(saved[64, 20].R < 5 && saved[64, 40].R > 250, "top half: the square starts a quarter down");
        // A picture flipped top to bottom would have the mark at (26, 102), one mirrored left to
        // right at (102, 26).
        Assert.True(saved[26, 26].G > 250 && saved[26, 102].G < 5 && saved[102, 26].G < 5, "the mark is upper left: the file is upright");
        // The raw image (128 × 128 screen pixels, centred 350 below the middle) shows the same pixels upright.
        var screen = Screenshots.Pixels(shot);
        int left = 270 - 64, top = 480 + 350 - 64, differ = 0;
        // Steps of 4 over 128 pixels give 32 × 32 = 1024 samples. Red and green may each be off by
        // up to 8.
        for (int y = 0; y < 128; y += 4)
        for (int x = 0; x < 128; x += 4)
            if (Math.Abs(saved[x, y].R - screen[left + x, top + y].R) > 8 || Math.Abs(saved[x, y].G - screen[left + x, top + y].G) > 8) differ++;
        Assert.True(differ == 0, $"{differ} of 1024 sampled pixels differ between the saved file and the screen");
    }
}
