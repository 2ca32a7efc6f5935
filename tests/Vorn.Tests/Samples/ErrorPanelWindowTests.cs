using System.Diagnostics;
using Raylib_cs;

namespace Vorn.Tests;

/// <summary>
/// A game whose Update raises, in the window (under Xvfb when there is no display): in development the error
/// panel shows the Lua message and traceback over the game, and real key presses sent by xdotool copy it,
/// restart the game with F5 and dismiss it with Esc; an installed player sees no panel.
/// </summary>
[Collection("window")]
public sealed class ErrorPanelWindowTests
{
    private const string Game = "tests/Vorn.Tests/games/error-panel";
    private const string Message = "main:7: attempt to index a number value (local 'n')";

    /// <summary>The bottom-left corner of the screen: inside the panel's band when it is shown.</summary>
    private static bool PanelAt(string screenshot)
    {
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal(960, image.Height);
            var c = Raylib.GetImageColor(image, 3, 956);
            return c.R > c.G + 30 && c.R > c.B + 30;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Theory]
    [InlineData("--dev", true)]
    [InlineData("", false)]
    public void The_panel_shows_the_lua_error_in_development_only_and_the_game_keeps_running(string mode, bool panel)
    {
        var dir = VornProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var r = VornProcess.Run($"run {Game} {mode} --frames 90 --data-dir \"{dir}\" --screenshot \"{shot}\"", window: true);

        Assert.True(r.ExitCode == 0, r.All);
        // The error's text is the Lua message and traceback, on standard error, once; then its count.
        Assert.Contains($"[error] {Message}\nstack traceback:\n\tmain:7: in upvalue 'broken'\n\tmain:21: in function 'Update'\n", r.Errors);
        Assert.Single(r.Errors.Split('\n'), l => l.Contains(Message));
        Assert.Contains("[error] (the same error ", r.Errors);
        Assert.DoesNotContain("LuaException", r.All);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.Equal(panel, PanelAt(shot));
    }

    [Fact]
    public async Task Ctrl_c_copies_the_error_f5_restarts_the_game_and_esc_dismisses_the_panel()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "the window test needs xdotool: apt-get install -y xdotool");
        var dir = VornProcess.TempDir();
        var output = Path.Combine(dir, "out.txt");
        var shot = Path.Combine(dir, "shot.png");
        var script = Path.Combine(dir, "drive.sh");
        // Wait for a line in the game's output (at most 30 s); count: how many times it must be there.
        File.WriteAllText(script, $$"""
            dotnet "{{Path.Combine(AppContext.BaseDirectory, "vorn.dll")}}" run {{Game}} --dev --frames 1500 --data-dir "{{dir}}" --screenshot "{{shot}}" > "{{output}}" 2>&1 &
            game=$!
            until_seen() { for i in $(seq 1 300); do [ "$(grep -c -F "$1" "{{output}}")" -ge "$2" ] && return 0; kill -0 $game 2>/dev/null || return 1; sleep 0.1; done; return 1; }
            press() { xdotool keydown "$@"; sleep 0.2; xdotool keyup "$@"; sleep 0.3; }
            window=
            if until_seen "[error] main:7:" 1; then window=$(xdotool search --name '^ErrorPanel$' | head -1); fi
            if [ -n "$window" ]; then
              xdotool mousemove --window "$window" 100 200; sleep 0.3
              press ctrl+c
              until_seen "error panel: copied" 1
              press F5
              until_seen "[error] main:7:" 2
              sleep 0.5
              press Escape
            fi
            wait $game
            """);

        var r = VornProcess.RunScript(script);
        string all = File.Exists(output) ? File.ReadAllText(output) : "";
        string context = all + r.Output + r.Errors;

        Assert.True(r.ExitCode == 0, context);
        // Ctrl+C put the error's whole text on the clipboard, where the game read it.
        Assert.Contains($"error panel: copied {Message} | stack traceback: | \tmain:7: in upvalue 'broken' | \tmain:21: in function 'Update'", all);
        // F5 restarted the game: main ran again, and the restarted game's first error was told again.
        Assert.Equal(2, all.Split('\n').Count(l => l == "error panel: started"));
        Assert.Equal(2, all.Split('\n').Count(l => l.Contains("[error] " + Message)));
        // Esc dismissed the panel, and the same error going on did not bring it back.
        Assert.False(PanelAt(shot), context);
    }
}
