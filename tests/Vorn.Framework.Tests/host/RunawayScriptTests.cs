/*
 * Runs Lua code that asks for too much, in size, nesting or memory, and checks that it ends as an
 * ordinary script error while frames keep running. The script triggers one fault a frame, first
 * under pcall, which stores the text in seen, then bare, so that the host has to log it. The other
 * tests cover the memory limit itself, which is read from game.json in MiB and has a lower bound.
 */
using Game;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>Script lines that used to end the process: each now fails as a Lua error and the game goes on.</summary>
[Collection("Engine")]
public sealed class RunawayScriptTests
{
    // One fault a frame, first caught by the script, then left to the host.
    private const string Main = """
        step, seen = 0, {}
        local faults = {
          function() Vorn.Fonts.Default:PrepareGlyphs("W", 100000) end,
          function()
            local start, deepest = LibVorn.Scheduler.RunCoroutine
            local function nest()
              local ok, err = pcall(start, coroutine.create(nest))
              if not ok then deepest = err error(err, 0) end
            end
            nest()
            error(deepest, 0)
          end,
          function() local t = {} for i = 1, math.huge do t[i] = {i} end end,
        }
        function Update(dt)
          step = step + 1
          local fault = faults[step]
          if not fault then return end
          local ok, err = pcall(fault)
          seen[step] = err
          fault()
        end
        """;

    [Fact]
    public void A_huge_glyph_size_endless_routine_nesting_and_a_runaway_allocation_are_script_errors_and_the_frames_go_on()
    {
        using var game = new HostFixture(Main);
        // The limit has to be applied before Boot, whose Lua state is checked for it below. A
        // small limit also lets the endless table fill reach it quickly.
        game.Engine.WriteFile("game.json", """{ "luaMemoryLimit": 64 }""");
        GameSettings.Load(game.Engine.Root).Apply();
        var host = game.Boot();
        game.Engine.Frames(5);

        Assert.Equal(64L << 20, host.luaenv.MemoryLimit);
        // Five frames plus the one update already run by the end of Boot give 6, so updates went
        // on after the three faults.
        Assert.Equal(6L, host.luaenv.DoString("return step")[0]);
        string[] expected = ["glyph size 100000 is outside 1..512", "C stack overflow", "not enough memory"];
        var errors = game.Engine.Texts(LogLevel.Error);
        for (int i = 0; i < expected.Length; i++)
        {
            // The Lua list counts from 1, hence i + 1. This text was caught by the script; the
            // next check finds the same text in the host's log.
            Assert.Contains(expected[i], (string)host.luaenv.DoString($"return seen[{i + 1}]")[0]);
            Assert.Contains(errors, t => t.Contains(expected[i]));
        }
    }

    /// <summary>
    /// Without the setting the limit is 1024 MiB, or 1,073,741,824 bytes; 16 is the smallest value
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("{ }", 1024L << 20)]
    [InlineData("""{ "luaMemoryLimit": 16 }""", 16L << 20)]
    public void The_lua_memory_limit_comes_from_game_json_in_MiB(string json, long bytes)
    {
        using var game = new HostFixture("function Update() end");
        game.Engine.WriteFile("game.json", json);
        GameSettings.Load(game.Engine.Root).Apply();
        Assert.Equal(bytes, game.Boot().luaenv.MemoryLimit);
    }

    [Fact]
    public void A_lua_memory_limit_under_16_MiB_is_a_settings_error()
    {
        var root = Directory.CreateTempSubdirectory("vorn-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, GameSettings.FileName), """{ "luaMemoryLimit": 8 }""");
            // Load and Apply run together inside the check, so either step may raise the error.
            var e = Assert.Throws<InvalidDataException>(() => GameSettings.Load(root).Apply());
            Assert.Equal("game.json:1: luaMemoryLimit must be at least 16 (MiB)", e.Message);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
