/*
 * Drives QualitySettings with a TestDevice in place of a real window and reads back what reached
 * it. Settings are static and vertical sync is passed on during a frame, so each change is
 * followed by Engine.Frame before the device's last value is checked. The constructor starts the
 * engine on a temporary folder and Dispose undoes it.
 */
namespace Vorn.Engine.Tests;

/// <summary>Quality levels reach the window through the graphics device; anti-aliasing waits for a new window.</summary>
[Collection("Engine")]
public sealed class QualitySettingsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-quality-").FullName;
    private readonly TestDevice _device = new();
    private readonly List<string> _info = new();
    private readonly Log.Sink _sink;

    public QualitySettingsTests()
    {
        // Kept in a field because Dispose must remove the same delegate.
        _sink = (level, text) => { if (level == LogLevel.Info) lock (_info) _info.Add(text); };
        Log.AddSink(_sink);
        // Reset before the start, so a value left by an earlier test does not reach this device.
        Screen.VSyncCount = 0;
        Engine.Start(new EngineOptions { GameRoot = _root, Development = true, FixedFrameTime = 1 / 60.0 }, _device);
    }

    [Fact]
    public void Levels_set_vertical_sync_on_the_device_and_clamp()
    {
        Assert.Equal(["Low", "Medium", "High"], QualitySettings.Names);
        // No level has been chosen yet.
        Assert.Equal(-1, QualitySettings.Level);
        QualitySettings.Level = 1;
        Engine.Frame();
        Assert.Equal(1, _device.VSync[^1]);
        Assert.Equal("Medium", QualitySettings.LevelName);
        QualitySettings.Level = 0;
        Engine.Frame();
        Assert.Equal(0, _device.VSync[^1]);
        // Three levels exist, so 7 ends at index 2; a negative sync count reaches the device as 0.
        QualitySettings.Level = 7;
        Assert.Equal(2, QualitySettings.Level);
        QualitySettings.VSyncCount = -2;
        Engine.Frame();
        Assert.Equal(0, _device.VSync[^1]);
        QualitySettings.Names[0] = "changed"; // a copy: the levels keep their names
        Assert.Equal("Low", QualitySettings.Names[0]);
    }

    [Fact]
    public void Anti_aliasing_asked_for_at_run_time_keeps_the_window_s_value_and_says_so_once()
    {
        QualitySettings.AntiAliasing = 8;
        QualitySettings.AntiAliasing = 2; // the same 4x wish
        QualitySettings.Level = 2;        // High asks for it too
        QualitySettings.AntiAliasing = 0; // what the window has: nothing to say
        Assert.Equal(0, QualitySettings.AntiAliasing);
        // Three requests for 4x, one message.
        Assert.Single(_info, l => l.StartsWith("QUALITY: anti-aliasing 4x is chosen when the window opens"));
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Screen.VSyncCount = 0;
        Log.RemoveSink(_sink);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
