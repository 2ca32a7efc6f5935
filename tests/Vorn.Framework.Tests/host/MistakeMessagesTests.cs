/*
 * Checks the wording of the messages a script author gets for common mistakes, and which of them
 * stay silent outside development. The first two tests run the same script, Mistakes, with
 * development on and off; errors caught by pcall are read back from Lua globals, warnings from the
 * engine's log. The other two cover a missing entry module and an Update that never returns. Log
 * and resources are shared static state, hence the Engine collection.
 */
using Game;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>The mistakes a newcomer makes first are named, in the scripts' terms, with what was probably meant.</summary>
[Collection("Engine")]
public sealed class MistakeMessagesTests
{
    private const string Mistakes = """
        local V = Vorn
        local renderer = V.SpriteRender
        local o = V.SceneObject("Player")
        local ok, e = pcall(function() o:AddComponent(renderer) end)
        addError = e
        local t = V.SceneObject("Label", V.RectTransform):AddComponent(V.Text)
        local content = t.Contnet
        ok, e = pcall(function() t.Contnet = "x" end)
        writeError = e
        ok, e = pcall(function() return V.Color("red") end)
        colorError = e
        key = V.Key.LeftArrow
        local src = V.SceneObject("Speaker"):AddComponent(V.AudioSource)
        sound = V.BuiltinResources.Load("sounds/coin", V.AudioClip)
        src:PlayOneShot(sound)
        src:PlayOneShot(sound)
        V.SceneObject("Hero"):AddComponent(V.SpriteRenderer)
        """;

    [Fact]
    public void In_development_each_mistake_is_named_once_with_the_nearest_name()
    {
        using var game = new HostFixture(Mistakes);
        game.Boot();
        game.Engine.Frames(2);
        RenderPipeline.RenderCameras(); // as a device's frame does (this engine has none)
        // Drawn a second time, as the clip is played twice in the script, to show that a repeated
        // mistake is reported once.
        RenderPipeline.RenderCameras();
        var warnings = game.Engine.Texts(LogLevel.Warning);

        Assert.Equal("main:4: AddComponent on 'Player' was given no component type (nil): is the class name spelt right?", game.Eval("addError"));
        Assert.Equal("main:8: Vorn.Text has no member named 'Contnet'; did you mean 'Content'?", game.Eval("writeError"));
        Assert.Equal("main:10: invalid arguments to Vorn.Color!\npassed (string); takes () or (r: number, g: number, b: number, a?: number)",
            game.Eval("colorError"));
        Assert.Null(game.Eval("key"));
        Assert.Null(game.Eval("sound"));
        string[] expected =
        [
            "LUA: main:2: Vorn.SpriteRender is not a class; did you mean Vorn.SpriteRenderer?",
            "LUA: main:7: Vorn.Text has no member named 'Contnet'; did you mean 'Content'? (it reads as nil)",
            "LUA: main:12: Vorn.Key has no member named 'LeftArrow'; did you mean 'Left'? (it reads as nil)",
            $"AUDIO: No sound at resource path 'sounds/coin': looked for sounds/coin.wav and sounds/coin.ogg in {BuiltinResources.Root}",
            "AUDIO: PlayOneShot on 'Speaker' plays nothing: it was given no clip (a sound that did not load is none)",
            "RENDER: the SpriteRenderer on 'Hero' is drawn by no camera: the scene has none; add a Camera component to a scene object (sprites: an orthographic one) to see it",
        ];
        // Assert.Single fails on zero matches and on two, so it checks both the text and that it
        // is not repeated.
        foreach (var line in expected) Assert.Single(warnings, line);
    }

    [Fact]
    public void A_player_reads_misspelt_names_as_nil_without_a_word()
    {
        // Only the development flag differs from the test above, so a warning that is missing here
        // is one that depends on it.
        using var game = new HostFixture(Mistakes, development: false);
        game.Boot();
        game.Engine.Frames(2);
        RenderPipeline.RenderCameras();
        var warnings = game.Engine.Texts(LogLevel.Warning);
        Assert.DoesNotContain(warnings, w => w.StartsWith("LUA:") || w.StartsWith("RENDER:"));
        // What a player's log still says: a missing file is a fault of the build, not of the code being written.
        Assert.Contains(warnings, w => w.StartsWith("AUDIO: No sound at resource path 'sounds/coin'"));
    }

    [Theory]
    [InlineData("Resources/Main.lua", "did you mean Resources/Main.lua?")]
    [InlineData("Resources/src/main.lua", "did you mean Resources/src/main.lua?")]
    public void A_missing_entry_module_names_a_near_file(string file, string hint)
    {
        using var game = new HostFixture("", files: new() { [file] = "print('found')" });
        // The fixture has its own main.lua, which has to go so that just the near miss is left.
        File.Delete(Path.Combine(game.Engine.Root, "Resources/main.lua"));
        // Mounting the same root again makes the resources take in the deletion before Boot looks
        // for the entry module.
        BuiltinResources.Mount(BuiltinResources.Root);
        game.Boot();
        var error = Assert.Single(game.Engine.Texts(LogLevel.Error));
        Assert.StartsWith("main:1: Load lua[main] not exist!\nsearched: Resources/main.* (the built-in resources); " + hint, error);
        Assert.DoesNotContain("[string \"chunk\"]", error); // the host's own chunk is not the game's frame
    }

    [Fact]
    public void An_update_that_never_returns_is_stopped_at_its_line_and_not_called_again()
    {
        using var game = new HostFixture("""
            updates, lates = 0, 0
            function Update(dt)
              updates = updates + 1
              while true do
              end
            end
            function LateUpdate(dt) lates = lates + 1 end
            """, development: false);
        // Has to be set before Boot, and is in seconds, as the message below shows.
        GameMain.scriptTimeLimit = 1; // as game.json's "scriptTimeLimit": 1 sets it for a player
        game.Boot();
        game.Engine.Frames(3);
        var error = Assert.Single(game.Engine.Texts(LogLevel.Error));
        Assert.Matches(@"^main:[45]: Update ran for 1 s without returning\nstack traceback:\n\tmain:[45]: in function 'Update'$", error);
        Assert.Contains("GameMain: Update was stopped and is no longer called", game.Engine.Texts(LogLevel.Warning));
        // Three frames were run, yet the counter stands at 1: after being stopped, Update was not
        // entered again.
        Assert.Equal(1L, game.Host.luaenv.DoString("return updates")[0]);
        Assert.Equal(4L, game.Host.luaenv.DoString("return lates")[0]); // the game goes on
    }
}
