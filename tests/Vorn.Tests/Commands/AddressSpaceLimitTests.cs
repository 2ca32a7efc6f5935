namespace Vorn.Tests;

/// <summary>A game run with little address space: a runaway script meets the Lua limit before the runtime runs out of room.</summary>
public sealed class AddressSpaceLimitTests
{
    // The runaway fills the state and keeps what it took; the next frames make objects and call members never used
    // before, which the runtime compiles then and maps memory for (what the script itself asks for then may well be
    // refused); then the script lets go and tells what it met.
    private const string Main = """
        local frames = 0
        function Update()
          frames = frames + 1
          if frames == 3 then
            local ok, err = pcall(function() held = {} for i = 1, math.huge do held[i] = {i} end end)
            runaway = err
          end
          if frames == 5 then
            local canvas = Vorn.SceneObject("Canvas", Vorn.RectTransform)
            canvas:AddComponent(Vorn.Canvas)
            local label = Vorn.SceneObject("Label", Vorn.RectTransform)
            label.Transform:SetParent(canvas.Transform, false)
            local text = label:AddComponent(Vorn.Text)
            text.Content = "hello 你好"
            width = text.PreferredWidth
          end
          if frames == 7 then held = nil collectgarbage() end
          if frames == 8 then print("runaway: " .. tostring(runaway)) print("still running") end
        end
        """;

    [Fact]
    public void Under_a_3_GB_address_space_limit_a_runaway_allocation_is_a_script_error_and_the_game_goes_on()
    {
        Assert.True(File.Exists("/usr/bin/prlimit"), "the address-space test needs prlimit: apt-get install -y util-linux");
        var game = VornProcess.TempDir();
        try
        {
            File.WriteAllText(Path.Combine(game, "main.lua"), Main);
            File.WriteAllText(Path.Combine(game, "game.json"), """{ "luaMemoryLimit": 128 }""");
            var r = VornProcess.RunLimited("--as=3000000000", $"run \"{game}\" --headless --frames 10 --data-dir \"{Path.Combine(game, "data")}\"");

            Assert.True(r.ExitCode == 0, r.All);
            Assert.True(r.All.Contains("runaway: not enough memory"), r.All);
            Assert.Contains("still running", r.All);
            Assert.Matches(@"LUA: the process may map only \d+ MiB more \(its address-space limit\): the Lua memory limit is \d+ MiB, not the 128 MiB asked for", r.All);
        }
        finally { Directory.Delete(game, recursive: true); }
    }
}
