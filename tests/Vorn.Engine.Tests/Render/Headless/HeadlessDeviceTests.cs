/*
 * Exercises the device that runs the engine without a window: its fixed screen size, its refusal
 * to save a screenshot, its frame loop and its pacing. The constructor gathers log messages
 * through a sink and makes a temporary game folder; Dispose shuts the engine down and undoes both.
 */
namespace Vorn.Engine.Tests.Render.Headless;

[Collection("Engine")]
public sealed class HeadlessDeviceTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _logged = new();
    private readonly Log.Sink _sink;
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-headless-").FullName;

    public HeadlessDeviceTests()
    {
        // The lock keeps the list whole if messages arrive from more than one thread.
        _sink = (level, text) => { lock (_logged) _logged.Add((level, text)); };
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        // Shutdown comes first, while the sink and the game folder still exist. It also runs when
        // a test never started the engine or has already stopped it, so it must bear both.
        Engine.Shutdown();
        Log.RemoveSink(_sink);
        // A folder still in use is left behind and does not fail the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_screen_keeps_the_configured_size_and_nothing_can_be_saved()
    {
        using var device = new HeadlessDevice(320, 480);
        Assert.Equal("headless", device.Kind);
        Assert.Equal((320, 480), (Screen.Width, Screen.Height));

        // The size is read only after PollInput, so the check covers what a frame would see after
        // a game asked for another size.
        Screen.SetSize(1, 1);
        device.PollInput();
        Assert.Equal((320, 480), (Screen.Width, Screen.Height));
        Assert.False(device.CloseRequested);

        var shot = Path.Combine(_root, "shots", "a.png");
        Assert.False(device.SaveScreenshot(shot));
        Assert.False(File.Exists(shot));
        Assert.Contains((LogLevel.Warning, "RENDER: No frame was drawn: a screenshot needs the window (run without --headless)"), _logged);
    }

    [Fact]
    public void The_engine_runs_frames_on_it_until_told_to_stop()
    {
        var device = new HeadlessDevice();
        Engine.Start(new EngineOptions { GameRoot = _root, Development = true, FixedFrameTime = 1 / 60.0 }, device);
        int drawn = 0;
        Engine.AddDrawHook(() => drawn++);

        Assert.Equal(30, Engine.Run(30));
        Assert.Equal(30, drawn);
        // These are the sizes a device made without arguments has.
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        Assert.Same(device, Engine.Device);
        Engine.Shutdown();
        Assert.Null(Engine.Device);
    }

    [Fact]
    public void A_paced_run_starts_no_frame_before_it_is_due()
    {
        // No FixedFrameTime here, unlike the test above: this one measures real time.
        Engine.Start(new EngineOptions { GameRoot = _root, Development = true }, new HeadlessDevice());
        Application.TargetFrameRate = 200;
        // 41 starts give 40 gaps of 5 ms at 200 frames a second. Frame 40 is due 200 ms after the
        // first and passes from 199.9 ms on, the 0.1 ms allowing for clock rounding.
        var frameStarts = new List<double>();
        Engine.AddDrawHook(() => frameStarts.Add(Time.RealtimeAsDouble));

        Assert.Equal(41, Engine.Run(41));

        // Frames are due on a grid of 5 ms from the first: however loaded the machine, none starts early.
        // (How little the waits cost is the pacing probe's concern.)
        for (int i = 1; i < frameStarts.Count; i++) Assert.True(frameStarts[i] - frameStarts[0] >= i * 0.005 - 1e-4, $"frame {i} started early");
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, -1)]
    public void A_size_that_is_not_positive_is_refused(int w, int h)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessDevice(w, h));
}
