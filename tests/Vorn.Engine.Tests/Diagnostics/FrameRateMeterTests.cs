/*
 * Drives FrameRateMeter with made-up clock times, so the rates are exact and no test waits. Tick
 * receives the absolute time in seconds at each frame, and FramesPerSecond is worked out from the
 * intervals inside the last second.
 */
namespace Vorn.Engine.Tests.Diagnostics;

public sealed class FrameRateMeterTests
{
    /// <summary>
    /// Passing t by reference lets one run go on from where the last ended, so the meter sees a
    /// single unbroken clock.
    /// </summary>
    private static void Run(FrameRateMeter m, ref double t, double fps, double seconds)
    {
        int frames = (int)Math.Round(fps * seconds);
        for (int i = 0; i < frames; i++) { t += 1 / fps; m.Tick(t); }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(5000)] // more frames in a second than the meter keeps: the newest ones still give the rate
    public void A_steady_rate_is_measured(double fps)
    {
        // At 5000 frames a second, 256 kept times span only about 0.05 s, so the rate must be
        // divided by that span and not by a full second.
        var m = new FrameRateMeter(capacity: 256);
        double t = 10;
        m.Tick(t);
        Run(m, ref t, fps, 3);
        Assert.Equal(fps, m.FramesPerSecond, fps * 0.01);
    }

    [Fact]
    public void Only_the_last_second_counts()
    {
        var m = new FrameRateMeter();
        double t = 0;
        m.Tick(t);
        Run(m, ref t, 120, 5);
        // 1.5 s at the low rate is long enough to push every fast frame out of the one-second
        // window.
        Run(m, ref t, 20, 1.5);
        Assert.Equal(20, m.FramesPerSecond, 0.5);
    }

    [Fact]
    public void A_stall_shows_at_once_as_a_low_rate()
    {
        var m = new FrameRateMeter();
        double t = 0;
        m.Tick(t);
        Run(m, ref t, 60, 2);
        t += 4;
        m.Tick(t);
        // One interval of 4 s gives 1 / 4 = 0.25, with none of the earlier 60 left in it.
        Assert.Equal(0.25, m.FramesPerSecond, 0.001);
    }

    [Fact]
    public void No_rate_before_two_frames_and_no_infinity_from_a_still_or_backward_clock()
    {
        var m = new FrameRateMeter();
        Assert.Equal(0, m.FramesPerSecond);
        m.Tick(5);
        Assert.Equal(0, m.FramesPerSecond);
        m.Tick(5);
        Assert.Equal(0, m.FramesPerSecond);
        m.Tick(4); // backwards: held at the newest time
        Assert.True(double.IsFinite(m.FramesPerSecond) && m.FramesPerSecond >= 0);
        m.Tick(5.5);
        Assert.Equal(6, m.FramesPerSecond, 0.001); // three intervals over half a second

        // Without forgetting the old times, the jump from 5.5 to 100 would count as a long stall.
        m.Reset();
        Assert.Equal(0, m.FramesPerSecond);
        m.Tick(100);
        m.Tick(100.1);
        Assert.Equal(10, m.FramesPerSecond, 0.001);
    }
}
