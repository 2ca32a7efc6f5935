/*
 * Checks the limit on GPU memory from game.json to the Lua error a script sees. GameSettings.Apply
 * puts the setting into the static GpuMemory.Budget, and creating or destroying a render texture
 * moves GpuMemory.Used. Because both are static, the first test resets the budget at its end and
 * the class runs in the Engine collection.
 */
using Game;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>Render textures a script asks for past the GPU memory budget: each refused with a Lua error naming the sizes, the ones made stay usable.</summary>
[Collection("Engine")]
public sealed class GpuBudgetScriptTests
{
    [Fact]
    public void Render_textures_past_the_budget_of_game_json_are_refused_at_the_calling_line_and_freeing_one_makes_room()
    {
        using var game = new HostFixture("""
            made = {}
            function Make(count)
              local ok, err = pcall(function()
                for i = 1, count do
                  made[#made + 1] = Vorn.RenderTexture(8192, 8192, 24)
                end
              end)
              return #made, err
            end
            """);
        try
        {
            game.Engine.WriteFile("game.json", """{ "gpuMemoryLimit": 1100 }""");
            GameSettings.Load(game.Engine.Root).Apply();
            var host = game.Boot();
            // The setting is in MiB and the budget in bytes; shifting by 20 multiplies by 1024 ×
            // 1024.
            Assert.Equal(1100L << 20, GpuMemory.Budget);

            var r = host.luaenv.DoString("return Make(40)");
            // 8192 × 8192 × 8 bytes is 512 MiB, so two textures take 1024 of the 1100 MiB and the
            // third finds 76 left.
            Assert.Equal(2L, r[0]); // 512 MiB each: colour and depth-stencil, 4 bytes a pixel each
            Assert.Equal("main:5: A render texture of 8192 × 8192 needs 512 MiB of GPU memory, but 76 MiB of the 1100 MiB budget are left", r[1]);
            Assert.Equal(1024L << 20, GpuMemory.Used);

            // table.remove takes the last texture off the list, leaving one, and DestroyImmediate
            // gives its memory back without waiting for a frame.
            host.luaenv.DoString("Vorn.SceneObject.DestroyImmediate(table.remove(made))");
            Assert.Equal(512L << 20, GpuMemory.Used);
            Assert.Equal(2L, host.luaenv.DoString("return Make(1)")[0]);
            game.Engine.Frames(2);
            Assert.True((bool)host.luaenv.DoString("return made[1].Width == 8192 and not made[2].IsDestroyed")[0]);
        }
        finally { GpuMemory.Budget = 0; }
    }

    [Fact]
    public void Without_a_setting_the_budget_is_the_GPU_s_reported_memory_or_2_GiB_and_a_negative_setting_is_an_error()
    {
        Assert.Equal(0, SystemInfo.GraphicsMemorySize); // the headless device reports none
        Assert.Equal(GpuMemory.DefaultBudget, GpuMemory.Budget);
        var root = Directory.CreateTempSubdirectory("vorn-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, GameSettings.FileName), """{ "gpuMemoryLimit": -1 }""");
            var e = Assert.Throws<InvalidDataException>(() => GameSettings.Load(root).Apply());
            Assert.Equal("game.json:1: gpuMemoryLimit must be 0 (from the GPU) or a number of MiB", e.Message);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
