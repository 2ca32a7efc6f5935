/*
 * Runs a generated Lua game whose two images use a large red texture and a small green one, under
 * a 40 MiB GPU budget. The game folder must hold the script and its settings before the process
 * starts. The test then checks the run twice: the log must carry exactly one refusal for the red
 * texture, and the screenshot's pixels must show green and no red.
 */
using Raylib_cs;

namespace Vorn.Tests;

/// <summary>A texture past the GPU memory budget in the window (under Xvfb when there is no display): it is not uploaded, one error says why, and the rest draws.</summary>
[Collection("window")]
public sealed class GpuBudgetWindowTests
{
    /// <summary>
    /// The function looks up the global canvas only when called, so the canvas must be assigned
    /// before the first image call. Pixels take four bytes each: 4096 × 4096 × 4 is 64 MiB, while
    /// 64 × 64 × 4 is only 16 KiB.
    /// </summary>
    private const string Main = """
        local function image(name, size, x, rgba)
          local o = Vorn.SceneObject(name, Vorn.RectTransform)
          o.Transform:SetParent(canvas.Transform, false)
          o.Transform:SetSizeDelta(200, 200)
          o.Transform.AnchoredPosition = Vorn.Vector2(x, 0)
          local tex = Vorn.Texture2D(size, size, string.rep(rgba, size * size))
          tex.Name = name
          o:AddComponent(Vorn.RawImage).Texture = tex
        end
        canvas = Vorn.SceneObject("Canvas", Vorn.RectTransform)
        canvas:AddComponent(Vorn.Canvas)
        image("big", 4096, -150, "\255\0\0\255")   -- 64 MiB: past the budget of 40
        image("small", 64, 150, "\0\255\0\255")
        print("gpu budget: built")
        """;

    [Fact]
    public void A_texture_past_the_budget_is_not_drawn_with_one_error_and_the_others_are()
    {
        var game = VornProcess.TempDir();
        var shot = Path.Combine(game, "budget.png");
        File.WriteAllText(Path.Combine(game, "main.lua"), Main);
        File.WriteAllText(Path.Combine(game, "game.json"), """{ "gpuMemoryLimit": 40 }""");
        var r = VornProcess.Run($"run \"{game}\" --frames 20 --data-dir \"{Path.Combine(game, "data")}\" --screenshot \"{shot}\"", window: true);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("gpu budget: built", r.All);
        var refusals = r.All.Split('\n').Where(l => l.Contains("RENDER: Texture 'big'")).ToList();
        // The run lasts 20 frames, so a refusal logged again on a later frame would fail here.
        var line = Assert.Single(refusals);
        Assert.Matches(@"RENDER: Texture 'big' of 4096 × 4096 needs 64 MiB of GPU memory, but [\d.]+ MiB of the 40 MiB budget are left: it is not drawn", line);

        var image = Raylib.LoadImage(shot);
        try
        {
            int red = 0, green = 0;
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                // Thresholds instead of exact colours tolerate small rendering differences, and a
                // pixel cannot count as both red and green.
                if (c.R > 200 && c.G < 60 && c.B < 60) red++;
                if (c.G > 200 && c.R < 60 && c.B < 60) green++;
            }
            Assert.True(green > 1000, $"{green} green pixels: the small texture draws");
            Assert.True(red == 0, $"{red} red pixels: the refused texture drew");
        }
        finally { Raylib.UnloadImage(image); Directory.Delete(game, recursive: true); }
    }
}
