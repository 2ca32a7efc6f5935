namespace Vorn.Tests;

/// <summary>
/// The game docs/first-game.md builds (samples/first-game), played by a small driver appended to its main
/// module: it steers the ship onto the coin with the arrow keys (sparks, a sound, the score goes up), then
/// presses the button (the score goes back to 0). Headless and in the window, as a player runs it.
/// </summary>
[Collection("window")]
public sealed class FirstGameTests
{
    // Appended to main.lua, so it sees the tutorial's locals (ship, coin, points, score, button).
    private const string Driver = """

        -- the test's driver
        -- A caught coin comes back at a random place, now and then within reach of the ship, which would
        -- count a second catch: a fixed seed makes the place the same in every run.
        math.randomseed(7)
        LibVorn.Scheduler.RunCoroutine(coroutine.create(function()
          local F, K, frames = V.FakeInput, V.Key, 0
          local function hold(key, done)
            F.KeyDown(key)
            -- held while fake steps play (a Wait each frame); then the real keyboard is read again
            repeat F.Wait(1); coroutine.yield(); frames = frames + 1 until done() or frames > 3000
            F.KeyUp(key)
            coroutine.yield(); coroutine.yield()
          end
          hold(K.Right, function() return ship.Position.X >= coin.Position.X end)
          hold(K.Up, function() return points > 0 end)
          print("driver: caught one, " .. score.Content .. ", sparks " .. sparks.ParticleCount
            .. ", the coin again at " .. string.format("%.2f %.2f", coin.Position.X, coin.Position.Y)
            .. ", the ship at " .. string.format("%.2f %.2f", ship.Position.X, ship.Position.Y))
          local at = button.Transform.Position -- an overlay canvas's world units are screen pixels
          F.Click(at.X, at.Y)
          while F.Pending > 0 do coroutine.yield() end
          coroutine.yield()
          print("driver: after the button, " .. score.Content)
          V.Application.Quit()
        end))
        """;

    private static string GameWithDriver()
    {
        var game = VornProcess.TempDir();
        PackCommandTests.CopyTree(Path.Combine(VornProcess.RepoRoot, "samples/first-game"), game);
        File.AppendAllText(Path.Combine(game, "Resources/main.lua"), Driver);
        return game;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tutorials_game_plays_through_its_arrow_keys_coin_sound_sparks_and_button(bool window)
    {
        var game = GameWithDriver();
        var shot = Path.Combine(game, "last.png");
        var r = VornProcess.Run($"run \"{game}\" {(window ? "" : "--headless")} --frames 4000 --fail-on-error --data-dir \"{VornProcess.TempDir()}\"{(window ? $" --screenshot \"{shot}\"" : "")}",
            window: window, timeoutSeconds: 180);

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Matches(@"driver: caught one, Score: 1, sparks [1-9]\d*,", r.Output);
        Assert.Contains("driver: after the button, Score: 0\n", r.Output);
        // The sound loads and nothing is misspelt: the one warning is the desktop's missing native SDK.
        var warnings = r.Errors.Split('\n').Where(l => l.StartsWith("[warn]") && !l.StartsWith("[warn] ====JsonCall init:")).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        if (!window) return;
        var px = Screenshots.Pixels(shot);
        Assert.Equal((540, 960), (px.GetLength(0), px.GetLength(1)));
        var background = px[20, 300];
        Assert.True(background.B > background.R && background.R < 40, $"background {background.R},{background.G},{background.B}");
        var button = px[200, 900];
        Assert.True(button.G > 130 && button.G > button.R + 40, $"button {button.R},{button.G},{button.B}");
    }
}
