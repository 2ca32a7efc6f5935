/*
 * Pins down when routines take their steps, how they end and what stops them, by running the
 * engine one frame at a time and comparing a log of steps. The iterators under test call Step,
 * which stamps a text with the current frame number, so an entry such as "r1@2" fixes both order
 * and frame. The constructor runs one frame before each test body, so whatever a test starts at
 * once is stamped 1, and n more frames lead to frame n + 1. The base class starts and shuts down
 * the engine around each test and gathers the error lines that the failure tests read.
 */
using System.Collections;

namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// A request that the test completes by hand, to choose the exact frame in which a waiting
    /// routine may go on.
    /// </summary>
    private sealed class Gate : IWaitable
    {
        public bool IsDone { get; set; }
    }

    private sealed class BrokenRequest : IWaitable
    {
        /// <summary>
        /// While false the request is just pending; once set, reading IsDone throws, so the failure
        /// comes from polling the request and not from the routine's own code.
        /// </summary>
        public bool Broken;
        public bool IsDone => Broken ? throw new InvalidOperationException("request state broke") : false;
    }

    private readonly List<string> _steps = new();
    private readonly Silent _host;

    public RoutineTests()
    {
        _host = new SceneObject("Host").AddComponent<Silent>();
        Frames(1);
    }

    private void Step(string what) => _steps.Add($"{what}@{Time.FrameCount}");

    /// <summary>
    /// Takes one step per frame and then an end step: frames = 2 gives name0, name1 and name-end on
    /// three successive frames. With frames = 0 the loop is skipped and the iterator ends in its
    /// first step without yielding.
    /// </summary>
    private IEnumerator Counting(string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step($"{name}{i}");
            yield return null;
        }
        Step($"{name}-end");
    }

    [Fact]
    public void The_first_step_runs_inside_StartRoutine_and_each_null_waits_one_frame()
    {
        var r = _host.StartRoutine(Counting("r", 2));
        Assert.Equal(["r0@1"], _steps);
        Assert.False(r.IsDone);
        Frames(1);
        Assert.Equal(["r0@1", "r1@2"], _steps);
        Frames(1);
        Assert.Equal(["r0@1", "r1@2", "r-end@3"], _steps);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_started_during_a_frame_waits_until_the_next_frame_for_its_second_step()
    {
        var probe = new SceneObject("Starter").AddComponent<Probe>();
        // Lets the new probe get through its first frame (frame 2) before the hook is set, so the
        // routine starts in frame 3.
        Frames(1);
        probe.Hook = (p, e) =>
        {
            if (e != "frame") return;
            // The hook runs on each later event too; clearing it keeps the probe from starting
            // another routine in every frame.
            p.Hook = null;
            p.StartRoutine(Counting("r", 2));
        };
        Frames(1);
        // The routine began inside frame 3, and that same frame must not step it again: r1 comes
        // in frame 4.
        Assert.Equal(["r0@3"], _steps);
        Frames(2);
        Assert.Equal(["r0@3", "r1@4", "r-end@5"], _steps);
    }

    [Fact]
    public void A_routine_that_ends_in_its_first_step_gives_none()
    {
        // With no frames to wait, the iterator has finished by the time StartRoutine returns, so
        // there is no handle to hand out, though its step did run.
        Assert.Null(_host.StartRoutine(Counting("r", 0)));
        Assert.Equal(["r-end@1"], _steps);
    }

    [Fact]
    public void Engine_seconds_follow_the_time_scale()
    {
        Time.TimeScale = 0.5f;
        IEnumerator Body() { Step("before"); yield return new WaitForSeconds(0.5f); Step("after"); }
        _host.StartRoutine(Body());
        // At half scale a frame adds 1/120 engine second, so 0.5 s takes 60 frames: started in
        // frame 1, still waiting in frame 60, resumed in frame 61.
        Frames(59);
        Assert.Equal(["before@1"], _steps);
        Frames(1);
        Assert.Equal(["before@1", "after@61"], _steps); // half speed: one real second
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale_and_engine_seconds_stand_still_at_scale_zero()
    {
        Time.TimeScale = 0f;
        IEnumerator Real() { yield return new WaitForRealSeconds(0.5f); Step("real"); }
        IEnumerator Scaled() { yield return new WaitForSeconds(0.01f); Step("scaled"); }
        _host.StartRoutine(Real());
        _host.StartRoutine(Scaled());
        // The real wait of 0.5 s lasts 30 frames of 1/60 s. After 29 frames it is still pending;
        // two more allow for rounding, hence frame 31 or 32 below.
        Frames(29);
        Assert.Empty(_steps);
        Frames(2);
        Assert.Single(_steps);
        Assert.StartsWith("real@", _steps[0]);
        // Cuts off the five characters of "real@" to read the frame number.
        Assert.InRange(int.Parse(_steps[0][5..]), 31, 32);
        Frames(100);
        Assert.Single(_steps);
    }

    [Fact]
    public void A_request_is_waited_for_until_it_is_done()
    {
        var gate = new Gate();
        var done = new Gate { IsDone = true };
        IEnumerator Body()
        {
            yield return done; // already done: the next frame
            Step("a");
            yield return gate;
            Step("b");
        }
        _host.StartRoutine(Body());
        // Ends in frame 6 with the gate still closed; opening it there lets the routine go on in
        // frame 7.
        Frames(5);
        Assert.Equal(["a@2"], _steps);
        gate.IsDone = true;
        Frames(1);
        Assert.Equal(["a@2", "b@7"], _steps);
    }

    [Fact]
    public void A_nested_routine_runs_as_part_of_its_parent()
    {
        IEnumerator Inner() { Step("inner-a"); yield return null; Step("inner-b"); }
        IEnumerator Outer() { Step("outer-a"); yield return Inner(); Step("outer-b"); yield return null; Step("outer-c"); }
        var r = _host.StartRoutine(Outer());
        // The inner routine's first step runs in the same call that yields it, without a frame in
        // between.
        Assert.Equal(["outer-a@1", "inner-a@1"], _steps);
        Frames(1);
        // When the inner routine ends, the outer one goes on within that same frame, so nesting
        // costs no extra frame.
        Assert.Equal(["outer-a@1", "inner-a@1", "inner-b@2", "outer-b@2"], _steps);
        Frames(1);
        Assert.Equal("outer-c@3", _steps[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Stopping_a_routine_stops_its_nested_routine_and_runs_their_finally_blocks()
    {
        IEnumerator Inner()
        {
            try { while (true) { Step("inner"); yield return null; } }
            finally { Step("inner-finally"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); Step("outer-after"); }
            finally { Step("outer-finally"); }
        }
        var r = _host.StartRoutine(Outer());
        Frames(2);
        _host.StopRoutine(r);
        Assert.True(r.IsDone);
        // Stopping disposes from the inside out and does so during StopRoutine: both finally steps
        // carry frame 3, the inner one first, and "outer-after" is not reached.
        Assert.Equal(["inner@1", "inner@2", "inner@3", "inner-finally@3", "outer-finally@3"], _steps);
        Frames(3);
        Assert.Equal(5, _steps.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_to_end()
    {
        IEnumerator Waiter()
        {
            var other = _host.StartRoutine(Counting("other", 3));
            yield return other;
            Step("waiter");
        }
        _host.StartRoutine(Waiter());
        Frames(3);
        // Looks at the first four entries because the waiter may already have resumed in frame 4,
        // the frame in which the other routine ends; either frame 4 or 5 is accepted.
        Assert.Equal(["other0@1", "other1@2", "other2@3", "other-end@4"], _steps.Take(4));
        Frames(1);
        Assert.Equal(5, _steps.Count);
        Assert.Equal("waiter", _steps[4][..6]);
        Assert.True(int.Parse(_steps[4][7..]) >= 4);
    }

    [Fact]
    public void Destroying_or_deactivating_the_object_stops_its_routines()
    {
        var other = new SceneObject("Other").AddComponent<Silent>();
        IEnumerator Forever(string name)
        {
            try { while (true) { Step(name); yield return null; } }
            finally { Step(name + "-finally"); }
        }
        var onHost = _host.StartRoutine(Forever("host"));
        var onOther = other.StartRoutine(Forever("other"));

        // Deactivating stops the routine inside this call, so its finally step is stamped 1.
        // Destroy below takes effect during the next frame, which stamps the other one 2.
        _host.SceneObject.SetActive(false);
        Assert.True(onHost.IsDone);
        Assert.Contains("host-finally@1", _steps);

        EngineObject.Destroy(other.SceneObject);
        Frames(1);
        Assert.True(onOther.IsDone);
        Assert.Contains("other-finally@2", _steps);
        int count = _steps.Count;
        _host.SceneObject.SetActive(true);
        Frames(3);
        Assert.Equal(count, _steps.Count); // nothing resumes by itself
    }

    [Fact]
    public void An_exception_inside_a_routine_is_logged_and_ends_only_that_routine()
    {
        IEnumerator Failing()
        {
            Step("fail-a");
            yield return null;
            // The nested iterator starts in frame 2 and throws in frame 3, so the exception has to
            // pass through a waiting parent, which must end as well.
            IEnumerator Nested() { yield return null; throw new InvalidOperationException("boom in nested"); }
            yield return Nested();
            Step("never");
        }
        var failing = _host.StartRoutine(Failing());
        var healthy = _host.StartRoutine(Counting("ok", 5));
        Frames(5);
        Assert.True(failing.IsDone);
        Assert.True(healthy.IsDone);
        Assert.DoesNotContain(_steps, s => s.StartsWith("never"));
        Assert.Contains("ok-end@6", _steps);
        // One failure gives one log line, even though two nested iterators end because of it.
        Assert.Single(Errors(), e => e.Contains("boom in nested"));

        // The yield break makes this local function an iterator, so the exception is thrown when
        // StartRoutine takes the first step, not when FailsAtOnce is called.
        IEnumerator FailsAtOnce() { if (_host is not null) throw new InvalidOperationException("boom at start"); yield break; }
        Assert.Null(_host.StartRoutine(FailsAtOnce()));
        Assert.Contains(Errors(), e => e.Contains("boom at start"));
    }

    [Fact]
    public void A_failing_request_or_a_failing_finally_block_is_logged_and_the_frame_goes_on()
    {
        var request = new BrokenRequest();
        IEnumerator WaitsOnBroken() { yield return request; Step("never"); }
        IEnumerator FailsWhenStopped()
        {
            try { while (true) yield return null; }
            finally { throw new InvalidOperationException("finally broke"); }
        }
        var waiting = _host.StartRoutine(WaitsOnBroken());
        var other = new SceneObject("Other").AddComponent<Silent>();
        var stopped = other.StartRoutine(FailsWhenStopped());
        // Both routines must be waiting before the request breaks and the object is destroyed; the
        // two failures then fall in the frames that follow.
        Frames(2);
        request.Broken = true;
        EngineObject.Destroy(other.SceneObject);
        Frames(2);

        Assert.True(waiting.IsDone);
        Assert.True(stopped.IsDone);
        Assert.True(EngineObject.IsNone(other));
        Assert.Empty(_steps);
        Assert.Contains(Errors(), e => e.Contains("request state broke"));
        Assert.Contains(Errors(), e => e.Contains("finally broke"));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_or_destroyed_component()
    {
        _host.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Counting("r", 1)));
        // Enabled again, so that the second exception is due to the destroyed object and not to
        // the disabled component.
        _host.Enabled = true;
        EngineObject.DestroyImmediate(_host.SceneObject);
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Counting("r", 1)));
        Assert.Empty(_steps);
    }
}
