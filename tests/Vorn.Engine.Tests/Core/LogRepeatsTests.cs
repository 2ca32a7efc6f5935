/*
 * Checks how LogRepeats folds a run of equal errors into one line and a count. Feed plays timed
 * errors through Take against a clock it sets by hand, then calls Flush for the count still open
 * at the end.
 */
namespace Vorn.Engine.Tests;

public sealed class LogRepeatsTests
{
    /// <summary>Feeds errors at the given seconds; returns what would be written, count lines included.</summary>
    private static List<string> Feed(params (double At, string Text)[] errors)
    {
        double now = 0;
        var repeats = new LogRepeats(() => now, intervalSeconds: 5);
        var written = new List<string>();
        foreach (var (at, text) in errors)
        {
            now = at;
            bool write = repeats.Take(text, out var summary);
            // The summary concerns the errors before this one, so it goes first.
            if (summary is not null) written.Add(summary);
            if (write) written.Add(text);
        }
        if (repeats.Flush() is { } last) written.Add(last);
        return written;
    }

    [Fact]
    public void An_error_repeating_every_frame_is_written_once_then_counted_every_few_seconds_at_most()
    {
        // Frame 0 is written, frames 1 to 300 are counted at 5 s, 301 to 600 at 10 s, and Flush
        // reports the remaining 601 to 699.
        var frames = Enumerable.Range(0, 700).Select(i => (i / 60.0, "E")).ToArray(); // 11.7 s of frames
        Assert.Equal(["E", "(the same error 300 more times)", "(the same error 300 more times)", "(the same error 99 more times)"], Feed(frames));
    }

    [Fact]
    public void A_different_error_tells_the_count_of_the_one_before_and_is_written()
    {
        Assert.Equal(["A", "(the same error 2 more times)", "B", "A", "(the same error 1 more times)"],
            Feed((0, "A"), (0.1, "A"), (0.2, "A"), (0.3, "B"), (0.4, "A"), (0.5, "A")));
        Assert.Equal(["A", "B", "A"], Feed((0, "A"), (1, "B"), (2, "A"))); // alternating errors are all written
    }
}
