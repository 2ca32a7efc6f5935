using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>What a game's scripts read of the pointer and the keys, with and without a UI on the screen.</summary>
[Collection("Engine")]
public sealed class InputScriptTests
{
    // Frame 3 queues a press at (120, 340); frame 6 a release; frame 8 a key press (Enter) with a scroll
    // step after it. Each frame writes down what it read.
    private const string Game = """
        local V = Vorn
        frame, seen = 0, {}
        local function note(what) seen[what] = seen[what] or frame end
        function Update(dt)
            frame = frame + 1
            local input = V.Input
            if input.PointerPressedThisFrame then note("press"); seenX, seenY = input.PointerPosition.X, input.PointerPosition.Y end
            if input.PointerHeld then note("held"); lastHeld = frame end
            if input.PointerReleasedThisFrame then note("release") end
            if input.IsKeyPressed(3) then note("key") end
            if input.ScrollDelta.Y ~= 0 then note("scroll"); scrollY = input.ScrollDelta.Y end
            if frame == 3 then
                if MAKE_CANVAS then V.SceneObject("Canvas", V.RectTransform):AddComponent(V.Canvas) end
                V.FakeInput.PointerDown(120, 340)
            elseif frame == 6 then
                V.FakeInput.PointerUp(120, 340)
            elseif frame == 8 then
                V.FakeInput.PressKey(3, false)
                V.FakeInput.Scroll(10, 10, 0, -2)
            end
        end
        """;

    [Theory]
    [InlineData(false)] // no UI object at all
    [InlineData(true)]  // the first canvas is made in the frame that queues the press
    public void Input_queued_in_one_frame_is_read_by_scripts_in_the_next(bool makeCanvas)
    {
        using var game = new HostFixture((makeCanvas ? "MAKE_CANVAS = true\n" : "") + Game);
        game.Boot();
        game.Engine.Frames(12);

        Assert.Equal(makeCanvas ? 1L : 0L, game.Eval("Vorn.UiSystem.Canvases.Count"));
        Assert.Equal(4L, game.Eval("seen.press"));
        Assert.Equal(120.0, Convert.ToDouble(game.Eval("seenX")));
        Assert.Equal(340.0, Convert.ToDouble(game.Eval("seenY")));
        Assert.Equal(4L, game.Eval("seen.held"));
        Assert.Equal(6L, game.Eval("lastHeld"));     // held until the release is read in frame 7
        Assert.Equal(7L, game.Eval("seen.release"));
        Assert.Equal(9L, game.Eval("seen.key"));
        Assert.Equal(10L, game.Eval("seen.scroll"));  // the second queued step: one step a frame
        Assert.Equal(-2.0, Convert.ToDouble(game.Eval("scrollY")));
    }
}
