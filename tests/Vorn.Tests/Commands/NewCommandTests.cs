using System.Text.Json;

namespace Vorn.Tests;

public sealed class NewCommandTests
{
    [Theory]
    [InlineData("starter")]
    [InlineData("quote \" and back\\slash 游戏")] // the name goes into JSON and Lua text as it is
    public void A_new_game_runs_packs_its_bundle_and_its_button_answers_a_click(string name)
    {
        var game = Path.Combine(VornProcess.TempDir(), name);
        var made = VornProcess.Run($"new \"{Quoted(game)}\"");
        Assert.True(made.ExitCode == 0, made.All);

        using (var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "game.json"))))
            Assert.Equal(name, settings.RootElement.GetProperty("product").GetString());
        // The editor settings point the language server at the annotations of this build's script API.
        using (var luarc = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, ".luarc.json"))))
        {
            var library = Assert.Single(luarc.RootElement.GetProperty("workspace.library").EnumerateArray()).GetString()!;
            Assert.Equal(File.ReadAllText(Path.Combine(VornProcess.RepoRoot, "docs", "vorn-api.lua")),
                File.ReadAllText(Path.Combine(game, library, "vorn-api.lua")));
        }

        // The editor's launch configuration attaches to the port `vorn run --debug` listens on.
        using (var launch = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, ".vscode", "launch.json"))))
        {
            var attach = Assert.Single(launch.RootElement.GetProperty("configurations").EnumerateArray());
            Assert.Equal(("vorn", "attach", Game.ScriptDebugger.DefaultPort),
                (attach.GetProperty("type").GetString(), attach.GetProperty("request").GetString(), attach.GetProperty("port").GetInt32()));
        }

        // A click at the window's centre, where the button is.
        File.AppendAllText(Path.Combine(game, "Resources", "main.lua"), "\nVorn.FakeInput.Click(270, 480)\n");
        var data = VornProcess.TempDir();
        var run = VornProcess.Run($"run \"{Quoted(game)}\" --headless --dev --frames 20 --data-dir \"{data}\" --fail-on-error");
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("packed 2 bundles", run.Output);
        Assert.Contains($"{name}: ready", run.Output);
        Assert.Contains("button pressed 1", run.Output);
        Assert.Contains($"{name}: stopped after 1 presses", run.Output);
    }

    /// <summary>A path as it stands between double quotes on the command line (no backslash ends a segment here).</summary>
    private static string Quoted(string path) => path.Replace("\"", "\\\"");

    [Fact]
    public void A_folder_that_is_not_empty_is_refused_and_left_as_it_was()
    {
        var dir = VornProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "mine.txt"), "mine");
        var r = VornProcess.Run($"new \"{dir}\"");
        Assert.Equal(1, r.ExitCode);
        Assert.Equal($"new: '{dir}' already exists and is not an empty folder", r.Errors.Trim());
        Assert.Equal(["mine.txt"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }
}
