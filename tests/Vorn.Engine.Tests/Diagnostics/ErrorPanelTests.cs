using Vorn.Engine.UI;

namespace Vorn.Engine.Tests;

/// <summary>
/// The development error panel inside a running engine: a script error thrown from a component's frame call
/// shows on it, its keys arrive through the device's input like a person's, and it draws through the UI's
/// draw target above the game.
/// </summary>
[Collection("Engine")]
public sealed class ErrorPanelTests : IDisposable
{
    private const string Trace = "main:3: attempt to call a nil value (global 'nope')\nstack traceback:\n\tmain:3: in function 'Update'";

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-panel-").FullName;
    private readonly TestDevice _device = new();
    private readonly ErrorPanel _panel;
    private readonly RecordingTarget _target = new();
    private int _restarts;
    private string _error = Trace;

    private sealed class RecordingTarget : IUiDrawTarget
    {
        public readonly List<(Texture2D Texture, DrawVertex[] Triangles)> Draws = new();
        public void DrawCanvas(CanvasGeometry geometry)
        {
            foreach (var b in geometry.Batches) Draws.Add((b.Texture, geometry.Vertices.Slice(b.Start, b.Count).ToArray()));
        }

        public void Forget(CanvasGeometry geometry) { }
    }

    public ErrorPanelTests()
    {
        TestComponents.RegisterAll();
        Engine.Start(new EngineOptions { GameRoot = _root, Development = true, FixedFrameTime = 1 / 60.0 }, _device);
        Screen.SetSize(540, 960);
        _panel = Engine.AddErrorPanel(() => _restarts++);
        UiSystem.DrawTarget = _target;
        var probe = new SceneObject("Game").AddComponent<Probe>();
        probe.Hook = (_, e) => { if (e == "frame" && _error is not null) throw new ScriptException(_error.Split('\n')[0], _error); };
        Log.ResetCounts();
    }

    public void Dispose()
    {
        Engine.Shutdown();
        _panel.Dispose();
        UiSystem.DrawTarget = null;
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>One frame with these keys held, then one with none (a press and its release).</summary>
    private void Press(params Key[] keys)
    {
        foreach (var k in keys) _device.Source.KeysDown.Add(k);
        Engine.Frame();
        _device.Source.KeysDown.Clear();
        Engine.Frame();
    }

    [Fact]
    public void A_failing_frame_shows_the_error_ctrl_c_copies_it_esc_dismisses_it_and_f5_restarts()
    {
        Engine.Frame(); // the start
        Engine.Frame();
        Assert.True(_panel.Visible);
        Assert.Equal(Trace, _panel.Text);

        Press(Key.C); // C alone copies nothing
        Assert.Equal("", _device.Source.Clipboard);
        Press(Key.LeftControl, Key.C);
        Assert.Equal(Trace, _device.Source.Clipboard);

        Press(Key.Escape);
        Assert.False(_panel.Visible);
        Engine.Frame(); // the same error goes on: it stays dismissed
        Assert.False(_panel.Visible);

        _error = "main:9: another\nstack traceback:\n\tmain:9: in function 'Update'";
        Engine.Frame();
        Assert.Equal(_error, _panel.Text); // a different error shows again

        Press(Key.F5);
        Assert.Equal(1, _restarts);
        Assert.False(_panel.Visible);
        Press(Key.F5); // hidden: its keys belong to the game again
        Assert.Equal(1, _restarts);
    }

    [Fact]
    public void The_first_error_stays_shown_and_later_ones_are_counted()
    {
        Engine.Frame();
        Engine.Frame();
        _error = "main:9: another";
        Engine.Frame();
        _error = "main:10: and another";
        Engine.Frame();
        Assert.Equal(Trace, _panel.Text);
        Assert.Equal(2, _panel.OtherErrors);
    }

    [Fact]
    public void It_draws_a_band_along_the_bottom_and_the_text_above_the_game_only_while_shown()
    {
        _error = null;
        Engine.Frame();
        Assert.Empty(_target.Draws);

        _error = "main:3: 出错了 (Chinese shows too)";
        Engine.Frame();
        Engine.Frame();
        Assert.Equal(4, _target.Draws.Count); // each frame: the band, then the glyphs
        var (back, band) = _target.Draws[0];
        Assert.Same(UiSystem.WhiteTexture, back);
        Assert.Equal(6, band.Length);
        Assert.Equal(0f, band.Min(v => v.Y));
        Assert.Equal(540f, band.Max(v => v.X));
        float top = band.Max(v => v.Y);
        Assert.InRange(top, 40f, 960f * ErrorPanel.MaxHeightShare);

        var (atlas, glyphs) = _target.Draws[1];
        Assert.NotSame(back, atlas);
        Assert.True(glyphs.Length > 6 * 20, "the message and the keys line are drawn as glyph quads");
        Assert.All(glyphs, v => Assert.InRange(v.Y, 0f, top));
        // Every character of the message and of the keys line has ink, the Chinese ones included.
        Assert.Equal(0, Log.WarningCount);

        Press(Key.Escape);
        _target.Draws.Clear();
        Engine.Frame();
        Assert.Empty(_target.Draws);
    }
}
