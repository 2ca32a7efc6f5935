namespace Vorn.Engine.Tests;

/// <summary>The paced loop's next start: a period after the last one, at once when a frame ran late.</summary>
public sealed class FramePacerTests
{
    private const double P = 1 / 60.0;

    [Theory]
    [InlineData("the first frame: a period from now", 0, 5.0, 5.0 + P)]
    [InlineData("a quick frame: a period after the last start", 5.0, 5.004, 5.0 + P)]
    [InlineData("a frame a little longer than a period: the next is already due, the cadence kept", 5.0, 5.02, 5.0 + P)]
    [InlineData("a frame longer than two periods: at once, paced from now on", 5.0, 5.05, 5.05)]
    public void The_next_frame_is_due(string when, double lastDue, double now, double expected)
        => Assert.True(Math.Abs(FramePacer.NextDue(lastDue, now, P) - expected) < 1e-9, $"{when}: {FramePacer.NextDue(lastDue, now, P)}");

    [Fact]
    public void Frames_that_take_longer_than_the_period_run_back_to_back_without_a_wait()
    {
        // Every frame takes 20 ms at 60 frames per second: the loop never sleeps, 50 frames a second.
        double due = 1, now = 1, waited = 0;
        for (int i = 0; i < 100; i++)
        {
            now += 0.020;
            due = FramePacer.NextDue(due, now, P);
            if (due > now) { waited += due - now; now = due; }
        }
        Assert.True(waited < 0.001, $"waited {waited * 1000:0.0} ms over 100 frames of 20 ms");
    }
}
