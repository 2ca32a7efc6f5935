/*
 * Tests how EngineTime advances with frames, fixed steps, the time scale and a restart. The helper
 * runs frames one at a time and reads the fixed steps of a Clock probe from the static Trace,
 * while the tests compare the totals with frame count times frame length, 1/60 s by default.
 * Because the engine, its clocks and the trace are static, the "Engine" collection keeps these
 * tests from overlapping with others in it.
 */
namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class TimingTests : EngineTest
{
    /// <summary>Counts fixed steps per frame for a scene of one probe.</summary>
    private List<int> FixedStepsPerFrame(int frames)
    {
        // The time scale test calls this twice; finding the first Clock again keeps a single
        // probe, so no step is recorded twice.
        if (Scenes.Find("Clock") is null)
            new SceneObject("Clock").AddComponent<Probe>();
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            // Taken before the frame because Trace still holds the steps of earlier frames.
            int before = Trace.Count("Clock.fixed");
            Engine.Frame();
            counts.Add(Trace.Count("Clock.fixed") - before);
        }
        return counts;
    }

    [Fact]
    public void Sixtieth_of_a_second_frames_hold_one_fixed_step_in_most_frames()
    {
        var counts = FixedStepsPerFrame(60);
        Assert.All(counts, c => Assert.InRange(c, 0, 1));
        Assert.Equal(50, counts.Sum()); // one second of 0.02 s steps
        Assert.Equal(60, EngineTime.FrameCount);
        Assert.Equal(1.0, EngineTime.TimeAsDouble, 5);
        Assert.Equal(1.0, EngineTime.FixedTime, 5);
        Assert.Equal(0.02f, EngineTime.FixedDeltaTime);
    }

    [Fact]
    public void Tenth_of_a_second_frames_hold_five_fixed_steps_each()
    {
        RestartEngine(0.1);
        var counts = FixedStepsPerFrame(20);
        // 0.1 s / 0.02 s = 5 steps with no remainder to carry over.
        Assert.All(counts, c => Assert.Equal(5, c));
        Assert.Equal(0.1f, EngineTime.DeltaTime, 5);
        Assert.Equal(2.0, EngineTime.TimeAsDouble, 5);
    }

    [Fact]
    public void Engine_time_is_the_same_throughout_a_frame_and_real_time_counts_frames()
    {
        var probe = new SceneObject("Clock").AddComponent<Probe>();
        var seen = new List<double>();
        // The hook runs inside the probe's lifecycle call, so it samples the clock in the middle
        // of the frame.
        probe.Hook = (_, e) => { if (e is "fixed" or "frame" or "late") seen.Add(EngineTime.TimeAsDouble); };
        Frames(10);
        seen.Clear();
        Engine.Frame();
        Assert.NotEmpty(seen);
        Assert.All(seen, t => Assert.Equal(11 / 60.0, t, 6));
        Assert.Equal(11 / 60.0, EngineTime.RealtimeAsDouble, 6);
        Assert.Equal(11 / 60.0, EngineTime.UnscaledTime, 5);
    }

    [Fact]
    public void Time_scale_slows_engine_time_and_fixed_steps_but_not_real_time()
    {
        EngineTime.TimeScale = 0.5f;
        var counts = FixedStepsPerFrame(60);
        // At half scale 60 frames advance engine time by 0.5 s, and 0.5 / 0.02 = 25.
        Assert.Equal(25, counts.Sum());
        Assert.Equal(0.5, EngineTime.TimeAsDouble, 4);
        Assert.Equal(1 / 120f, EngineTime.DeltaTime, 6);
        Assert.Equal(1 / 60f, EngineTime.UnscaledDeltaTime, 6);
        Assert.Equal(1.0, EngineTime.RealtimeAsDouble, 6);

        EngineTime.TimeScale = 0f;
        double frozen = EngineTime.TimeAsDouble;
        Assert.Equal(0, FixedStepsPerFrame(30).Sum());
        // Compared without a tolerance: at scale 0 engine time must not move at all.
        Assert.Equal(frozen, EngineTime.TimeAsDouble);
        Assert.Equal(1.5, EngineTime.RealtimeAsDouble, 6);
    }

    [Fact]
    public void A_restart_resets_the_clocks()
    {
        EngineTime.TimeScale = 3f;
        Frames(10);
        RestartEngine();
        // The scale of 3 must be gone too, or the next frame would advance 3/60 s instead of 1/60
        // s.
        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.Equal(0, EngineTime.FrameCount);
        Assert.Equal(0, EngineTime.TimeAsDouble);
        Frames(1);
        Assert.Equal(1 / 60.0, EngineTime.TimeAsDouble, 6);
    }
}
