using System.Text.RegularExpressions;

namespace Vorn.Tests;

/// <summary>
/// A ui-gallery session recorded in the window while its self-test clicks the button, drags the knob and
/// types a name (through the same input path as a mouse and keyboard), replayed twice without the
/// self-test: the recorded input alone does it all again, and the two replays end on the same pixels.
/// </summary>
[Collection("window")]
public sealed class GalleryReplayTests
{
    private static readonly Regex Noise = new(@"^(deviceId: |Screenshot saved: |RECORD: |REPLAY: )");

    [Fact]
    public void A_recorded_gallery_session_replays_twice_to_the_same_log_lines_and_the_same_last_frame()
    {
        var dir = VornProcess.TempDir();
        var session = Path.Combine(dir, "gallery.vrec");
        var record = VornProcess.Run($"run samples/ui-gallery --dev --frames 120 --data-dir \"{dir}/rec\" --record \"{session}\"",
            window: true, env: [("VORN_GALLERY_SELFTEST", "1")]);
        Assert.True(record.ExitCode == 0, record.All);
        Assert.Contains("selftest: clicks=1", record.All);

        var shots = new List<string>();
        var logs = new List<string[]>();
        for (int i = 1; i <= 2; i++)
        {
            var shot = Path.Combine(dir, $"replay{i}.png");
            var r = VornProcess.Run($"run samples/ui-gallery --dev --data-dir \"{dir}/replay{i}\" --replay \"{session}\" --screenshot \"{shot}\" --fail-on-error", window: true);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.Contains("REPLAY: 120 of 120 recorded frames played", r.All);
            Assert.DoesNotContain("selftest:", r.All); // the self-test is off: the file's input did it
            shots.Add(shot);
            logs.Add(r.Output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !Noise.IsMatch(l)).ToArray());
        }

        foreach (var line in new[] { "gallery: button clicked 1 (before 1)", "gallery: knob dropped at (759, 57)", "gallery: name entered: Ann中文abcdef" })
        {
            Assert.Contains(line, record.All);
            Assert.Contains(line, logs[0]);
        }
        Assert.Equal(logs[0], logs[1]);
        var first = Screenshots.Pixels(shots[0]);
        var second = Screenshots.Pixels(shots[1]);
        Assert.Equal(first.GetLength(0), second.GetLength(0));
        Assert.Equal(first.GetLength(1), second.GetLength(1));
        int differing = 0;
        for (int x = 0; x < first.GetLength(0); x++)
            for (int y = 0; y < first.GetLength(1); y++)
                if (!first[x, y].Equals(second[x, y])) differing++;
        Assert.Equal(0, differing);
    }
}
