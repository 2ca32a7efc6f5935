/*
 * Runs real engine frames with a component that burns a known time in its update, then checks what
 * the frame graph recorded and drew. Making the graph visible turns the frame timing on and hiding
 * it turns it off, so a test sets Visible before the frames it wants counted.
 */
using System.Diagnostics;
using Vorn.Engine.Tests.Diagnostics;

namespace Vorn.Engine.Tests;

/// <summary>The frame timeline and the frame graph over it: parts timed only while watched, stacked per frame, drawn as bars.</summary>
[Collection("Engine")]
public sealed class FrameGraphTests : EngineTest
{
    private sealed class Slow : Component
    {
        /// <summary>
        /// Static, so a test can set it without holding the component. It outlives a test, so each
        /// test sets it before running frames.
        /// </summary>
        public static double Milliseconds;

        protected internal override void OnFrame()
        {
            // 4 ms becomes 4 * Frequency / 1000 ticks. Spinning, unlike a sleep, keeps the time
            // close to the amount asked for.
            var until = Stopwatch.GetTimestamp() + (long)(Milliseconds * Stopwatch.Frequency / 1000);
            while (Stopwatch.GetTimestamp() < until) { }
        }
    }

    private readonly FrameGraph _graph = new();

    public override void Dispose()
    {
        _graph.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Frames_are_timed_only_while_the_graph_shows_and_each_bar_stacks_the_frames_parts()
    {
        Slow.Milliseconds = 4;
        new SceneObject("slow").AddComponent<Slow>();
        Frames(3);
        Assert.Equal(0, _graph.Recorded);
        Assert.False(FrameTimeline.IsTiming);

        _graph.Visible = true;
        Frames(5);
        Assert.Equal(5, _graph.Recorded);
        var parts = _graph.Parts.ToList();
        Assert.Equal(new[] { FramePhases.Input, FramePhases.FixedSteps, FramePhases.Update, FramePhases.Routines, FramePhases.LateUpdate, FramePhases.SceneChanges, FramePhases.Layout }, parts);
        int update = parts.IndexOf(FramePhases.Update);
        // The lower limit sits just under the 4 ms burnt. The upper one is wide, so a busy machine
        // does not fail the test.
        for (int back = 0; back < 5; back++)
            Assert.InRange(_graph.MillisecondsOf(back, update), 3.9f, 50f);
        Assert.True(_graph.MillisecondsOf(0, parts.IndexOf(FramePhases.Input)) < 3.9f);

        var canvas = new FakeOverlayCanvas();
        _graph.Notes = () => ["42% busy (main:8)"];
        _graph.Draw(canvas, 540, 960);
        // The update part's colour fills five bars, each about 4 ms of the 33.3 ms full height.
        var updateBars = canvas.Rects.Where(r => r.Width <= 4 && r.Height >= 5 && r.Y > 700).GroupBy(r => r.Color).OrderByDescending(g => g.Count()).First();
        Assert.Equal(5, updateBars.Count());
        Assert.Contains(canvas.Texts, t => t.Text == "update");
        Assert.Contains(canvas.Texts, t => t.Text == "42% busy (main:8)");

        _graph.Visible = false;
        Frames(2);
        // Hiding the graph keeps the five frames it has; the two run since are not added.
        Assert.Equal(5, _graph.Recorded);
        Assert.False(FrameTimeline.IsTiming);
    }

    [Fact]
    public void The_graph_keeps_the_last_300_frames()
    {
        Slow.Milliseconds = 0;
        _graph.Visible = true;
        // Twenty frames more than the graph holds: the count stops at FrameCount, and asking one
        // place past the oldest frame gives 0 instead of failing.
        Frames(FrameGraph.FrameCount + 20);
        Assert.Equal(FrameGraph.FrameCount, _graph.Recorded);
        Assert.Equal(0, _graph.MillisecondsOf(FrameGraph.FrameCount, 0));
    }
}
