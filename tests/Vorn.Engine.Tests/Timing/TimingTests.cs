/*
 * Checks the engine's clocks by running frames of a fixed length, 1/60 s unless a test restarts
 * the engine with another, and comparing Time with hand-worked totals. Fixed steps are counted
 * through a Probe on an object named Clock, which writes its calls to the static Trace. Engine,
 * Time and Trace are shared static state, so the class sits in the "Engine" collection, whose
 * tests xUnit does not run in parallel with one another.
 */
namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class TimingTests : EngineTest
{
    /// <summary>Counts fixed steps per frame for a scene of one probe.</summary>
    private List<int> FixedStepsPerFrame(int frames)
    {
        // Reuses the object on a second call within a test; a second probe named Clock would
        // double the counts.
        if (Scenes.Find("Clock") is null)
            new SceneObject("Clock").AddComponent<Probe>();
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            // Trace keeps growing, so a frame's steps are the difference between the counts before
            // and after it.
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
        // 1 s / 0.02 s = 50 steps over 60 frames, so ten frames hold none.
        Assert.Equal(50, counts.Sum()); // one second of 0.02 s steps
        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(1.0, Time.TimeAsDouble, 5);
        Assert.Equal(1.0, Time.FixedTime, 5);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Fact]
    public void Tenth_of_a_second_frames_hold_five_fixed_steps_each()
    {
        RestartEngine(0.1);
        var counts = FixedStepsPerFrame(20);
        Assert.All(counts, c => Assert.Equal(5, c));
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(2.0, Time.TimeAsDouble, 5);
    }

    [Fact]
    public void Engine_time_is_the_same_throughout_a_frame_and_real_time_counts_frames()
    {
        var probe = new SceneObject("Clock").AddComponent<Probe>();
        var seen = new List<double>();
        probe.Hook = (_, e) => { if (e is "fixed" or "frame" or "late") seen.Add(Time.TimeAsDouble); };
        Frames(10);
        seen.Clear();
        Engine.Frame();
        Assert.NotEmpty(seen);
        // The ten earlier samples were cleared, so only the eleventh frame is checked.
        Assert.All(seen, t => Assert.Equal(11 / 60.0, t, 6));
        Assert.Equal(11 / 60.0, Time.RealtimeAsDouble, 6);
        Assert.Equal(11 / 60.0, Time.UnscaledTime, 5);
    }

    [Fact]
    public void Time_scale_slows_engine_time_and_fixed_steps_but_not_real_time()
    {
        Time.TimeScale = 0.5f;
        var counts = FixedStepsPerFrame(60);
        // 60 frames of 1/120 s make 0.5 s of engine time: 25 steps.
        Assert.Equal(25, counts.Sum());
        Assert.Equal(0.5, Time.TimeAsDouble, 4);
        Assert.Equal(1 / 120f, Time.DeltaTime, 6);
        Assert.Equal(1 / 60f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(1.0, Time.RealtimeAsDouble, 6);

        Time.TimeScale = 0f;
        double frozen = Time.TimeAsDouble;
        Assert.Equal(0, FixedStepsPerFrame(30).Sum());
        Assert.Equal(frozen, Time.TimeAsDouble);
        // The 30 frozen frames still add 0.5 s to the 1.0 s of real time.
        Assert.Equal(1.5, Time.RealtimeAsDouble, 6);
    }

    [Fact]
    public void A_restart_resets_the_clocks()
    {
        Time.TimeScale = 3f;
        Frames(10);
        RestartEngine();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0, Time.TimeAsDouble);
        Frames(1);
        Assert.Equal(1 / 60.0, Time.TimeAsDouble, 6);
    }
}
