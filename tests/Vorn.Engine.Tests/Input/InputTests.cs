/*
 * Checks the path of input from a device, or from queued fake steps, into the static Input that
 * hooks and components read. A test sets the state of the device's Source, runs Engine.Frame and
 * looks at Input; pressed and released come from comparing one frame with the one before.
 * FakeInput queues steps that each take the place of the device for one frame. The engine is
 * started here with a TestDevice, so that tests can change its state and count its reads.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

/// <summary>How the engine's frame reads a device's input: first, every frame, with or without any UI.</summary>
[Collection("Engine")]
public sealed class InputTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-input-").FullName;
    private readonly TestDevice _device = new();

    public InputTests()
    {
        TestComponents.RegisterAll();
        // The fixed frame time makes a frame last 1/60 s whatever the real clock says.
        Engine.Start(new EngineOptions { GameRoot = _root, Development = true, FixedFrameTime = 1 / 60.0 }, _device);
    }

    public void Dispose()
    {
        // The engine stops before its root folder is deleted. A folder that is still in use is
        // left behind rather than failing the test.
        Engine.Shutdown();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// As a record struct it compares by value, so one assert covers all the input of a frame and
    /// where it was read.
    /// </summary>
    private readonly record struct Seen(string Where, Vector2 Pointer, bool Held, bool Pressed, bool Released, bool Space, bool SpacePressed, bool SpaceReleased);

    private static Seen Read(string where) => new(where, Input.PointerPosition, Input.PointerHeld, Input.PointerPressedThisFrame,
        Input.PointerReleasedThisFrame, Input.IsKeyHeld(Key.Space), Input.IsKeyPressed(Key.Space), Input.IsKeyReleased(Key.Space));

    [Fact]
    public void The_device_is_read_once_a_frame_before_the_input_hooks_and_a_component_sees_the_same_frame()
    {
        var seen = new List<Seen>();
        Engine.AddInputHook(() => seen.Add(Read("hook")));
        var probe = new SceneObject("Game").AddComponent<Probe>();
        probe.Hook = (_, e) => { if (e == "frame") seen.Add(Read("frame")); };
        Engine.Frame(); // the start
        // The first frame starts the component; what was recorded in it is dropped, so the list
        // begins with the frames under test.
        seen.Clear();

        _device.Source.Position = new Vector2(10, 20);
        _device.Source.ButtonDown = true;
        _device.Source.KeysDown.Add(Key.Space);
        Engine.Frame();
        _device.Source.Position = new Vector2(30, 40);
        Engine.Frame();
        _device.Source.ButtonDown = false;
        _device.Source.KeysDown.Clear();
        Engine.Frame();

        // Pressed holds only in the frame where the button goes down and released only where it
        // comes up, while held covers the time between. In the last frame the pointer stays at
        // (30, 40).
        var down = new Seen("", new Vector2(10, 20), true, true, false, true, true, false);
        var held = new Seen("", new Vector2(30, 40), true, false, false, true, false, false);
        var up = new Seen("", new Vector2(30, 40), false, false, true, false, false, true);
        Assert.Equal(new[]
        {
            down with { Where = "hook" }, down with { Where = "frame" },
            held with { Where = "hook" }, held with { Where = "frame" },
            up with { Where = "hook" }, up with { Where = "frame" },
        }, seen);
        // The hook and the component both looked at Input in each frame, yet the device was asked
        // just once per frame.
        Assert.Equal(_device.Frames, _device.Source.Reads);
    }

    [Fact]
    public void A_fake_step_takes_its_frame_from_the_device_and_the_device_is_read_again_after_it()
    {
        // The device is given values that differ from the fake ones, so each assert shows which of
        // the two a frame came from.
        _device.Source.Position = new Vector2(5, 5);
        _device.Source.Typed = "d";
        // These are two steps and take two frames: the text first, then the press.
        FakeInput.TypeText("f");
        FakeInput.PointerDown(100, 200);
        Engine.Frame();
        Assert.Equal(new[] { (int)'f' }, Input.TypedCharacters);
        Assert.Equal(Vector2.Zero, Input.PointerPosition); // a step without a position leaves the pointer where it was
        Engine.Frame();
        Assert.Equal((new Vector2(100, 200), true), (Input.PointerPosition, Input.PointerPressedThisFrame));
        Assert.Empty(Input.TypedCharacters);
        // Neither fake frame touched the device, so its "d" is still waiting.
        Assert.Equal(0, _device.Source.Reads);

        // The device's button is up: its first read again is the release of the fake press.
        Engine.Frame();
        Assert.Equal(1, _device.Source.Reads);
        Assert.Equal((new Vector2(5, 5), false, true), (Input.PointerPosition, Input.PointerHeld, Input.PointerReleasedThisFrame));
        Assert.Equal(new[] { (int)'d' }, Input.TypedCharacters);
        // Typed text belongs to the one frame that read it, and so does the release.
        Engine.Frame();
        Assert.Empty(Input.TypedCharacters);
        Assert.False(Input.PointerReleasedThisFrame);
    }

    [Fact]
    public void A_fake_key_hold_lasts_until_let_go_and_Control_changes_only_with_a_tap_that_says_so()
    {
        // Five calls give six frames, because a click is a press and a release in separate steps.
        FakeInput.KeyDown(Key.A);
        // Control goes down with this tap and stays down through the click and the release of A,
        // since those steps say nothing about it; the tap of Enter, made without Control, lets it
        // go.
        FakeInput.PressKey(Key.V, control: true);
        FakeInput.Click(1, 1);
        FakeInput.KeyUp(Key.A);
        FakeInput.PressKey(Key.Enter);
        var seen = new List<(bool Held, bool Pressed, bool Released, bool Control)>();
        for (int i = 0; i < 6; i++)
        {
            Engine.Frame();
            seen.Add((Input.IsKeyHeld(Key.A), Input.IsKeyPressed(Key.A), Input.IsKeyReleased(Key.A), Input.ControlHeld));
        }

        Assert.Equal(new[]
        {
            (true, true, false, false),  // A goes down
            (true, false, false, true),  // Control+V
            (true, false, false, true),  // the click's press and release leave both keys as they are
            (true, false, false, true),
            (false, false, true, true),  // A is let go
            (false, false, false, false), // Enter without Control
        }, seen);
    }

    [Fact]
    public void The_clipboard_is_the_devices_while_it_runs_and_a_stop_lets_go_of_it()
    {
        Input.Clipboard = "copied";
        // Reading and writing both go straight to the device, with no copy kept in Input; a null
        // arrives there as an empty text.
        Assert.Equal("copied", _device.Source.Clipboard);
        _device.Source.Clipboard = "from outside";
        Assert.Equal("from outside", Input.Clipboard);
        Input.Clipboard = null;
        Assert.Equal("", _device.Source.Clipboard);

        // This step is still queued when the engine stops, so the later checks show that it is
        // thrown away.
        FakeInput.PointerDown(1, 1);
        Engine.Shutdown();
        Input.Clipboard = "after";
        // Still the empty text from before the stop: the write no longer reaches the old device.
        Assert.Equal("", _device.Source.Clipboard);

        // A new run starts with nothing held and nothing queued.
        Engine.Start(new EngineOptions { GameRoot = _root, Development = true, FixedFrameTime = 1 / 60.0 }, null);
        Assert.Equal(0, FakeInput.Pending);
        Engine.Frame();
        Assert.False(Input.PointerHeld);
    }

    [Fact]
    public void Every_key_of_the_keyboard_is_read_from_the_window_and_the_old_numbers_stay()
    {
        // None is no key, and the mouse buttons are not part of the keyboard table.
        var keyboard = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.MouseLeft or Key.MouseRight or Key.MouseMiddle));
        // Both sides are sorted and compared item by item, so a key that is missing from the table
        // or listed twice fails. A new Key member therefore needs its own entry in
        // RaylibInput.Keys.
        Assert.Equal(keyboard.Order(), RaylibInput.Keys.Select(k => k.Key).Order());
        // No two engine keys may share one window key.
        Assert.Equal(RaylibInput.Keys.Length, RaylibInput.Keys.Select(k => k.Raylib).Distinct().Count());
        // Spot checks that the digit row and the keypad are not mixed up.
        Assert.Equal(Raylib_cs.KeyboardKey.One, RaylibInput.Keys.Single(k => k.Key == Key.Digit1).Raylib);
        Assert.Equal(Raylib_cs.KeyboardKey.Kp5, RaylibInput.Keys.Single(k => k.Key == Key.Keypad5).Raylib);
        // Scripts written with numbers before the keys had names.
        Assert.Equal((12, 1, 3, 17), ((int)Key.Space, (int)Key.Backspace, (int)Key.Enter, (int)Key.A));
    }
}
