/*
 * Checks the order and timing rules of Scheduler: frame listeners, posted tasks, delayed callbacks
 * and coroutines. Most tests queue callbacks that write a name into _order, call RunPass by hand
 * and compare the list, so a pass can be studied without an engine frame; the last tests use real
 * frames instead. Within a pass the listeners run first, then posted tasks, next-pass callbacks
 * and delays that are due. Listeners stay until they are removed or fail, while the other
 * callbacks run once. The queues are static, so the constructor has to create the scheduler object
 * before a test queues anything.
 */
using System.Collections;
using LibVorn;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class SchedulerTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly List<string> _order = new();

    public SchedulerTests() => _ = Scheduler.Instance; // creating the object empties the queues

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_pass_runs_listeners_then_posted_then_next_pass_then_due_delayed_in_queuing_order()
    {
        // The clock is a captured variable, so assigning to it later moves the time the scheduler
        // reads.
        double clock = 100;
        Time.SetRealtimeSource(() => clock);
        // Due at 100.3 and 100.1, both are overdue when the pass reads 101. They run in the order
        // they were queued, not by due time.
        Scheduler.Delay(() => _order.Add("delay-late-due"), 0.3f);
        Scheduler.Delay(() => _order.Add("delay-early-due"), 0.1f);
        Scheduler.Delay(() => _order.Add("next"));
        Scheduler.PostTask(() => _order.Add("posted"));
        Scheduler.AddFrameListener(() => _order.Add("listener"));
        clock = 101;

        Scheduler.RunPass();

        Assert.Equal(["listener", "posted", "next", "delay-late-due", "delay-early-due"], _order);
        _order.Clear();
        Scheduler.RunPass();
        // Only the listener is left for a second pass; the posted and delayed callbacks were used
        // up by the first.
        Assert.Equal(["listener"], _order);
    }

    [Fact]
    public void A_listener_may_remove_itself_and_one_added_by_a_listener_that_is_not_last_runs_in_the_same_pass()
    {
        // Declared before the assignment, so that the listener can refer to its own handle.
        LinkedListNode<Action> self = null;
        self = Scheduler.AddFrameListener(() => { _order.Add("a"); Scheduler.RemoveFrameListener(self); });
        bool added = false;
        Scheduler.AddFrameListener(() =>
        {
            _order.Add("b");
            // The flag limits this to one addition; without it each pass would add another
            // listener.
            if (!added) { added = true; Scheduler.AddFrameListener(() => _order.Add("added-by-b")); }
        });
        Scheduler.AddFrameListener(() => _order.Add("last"));

        Scheduler.RunPass();
        // The new listener goes to the end of the list, and since "b" was not the last one, the
        // walk still gets there in this pass.
        Assert.Equal(["a", "b", "last", "added-by-b"], _order);

        _order.Clear();
        Scheduler.RunPass();
        Assert.Equal(["b", "last", "added-by-b"], _order);
    }

    [Fact]
    public void A_listener_added_by_the_last_listener_first_runs_in_the_next_pass()
    {
        bool added = false;
        Scheduler.AddFrameListener(() => _order.Add("first"));
        Scheduler.AddFrameListener(() =>
        {
            _order.Add("last");
            if (!added) { added = true; Scheduler.AddFrameListener(() => _order.Add("added-by-last")); }
        });

        Scheduler.RunPass();
        // Here the adding listener is the last one, so the walk ends with it and the new listener
        // waits for the next pass.
        Assert.Equal(["first", "last"], _order);

        _order.Clear();
        Scheduler.RunPass();
        Assert.Equal(["first", "last", "added-by-last"], _order);
    }

    [Fact]
    public void A_listener_that_removes_its_successor_does_not_break_the_walk()
    {
        LinkedListNode<Action> second = null;
        // A removed node has a null List, so this check skips a second removal, which would throw.
        // The variable is filled in by the next statement, before any pass runs.
        Scheduler.AddFrameListener(() => { _order.Add("1"); if (second?.List != null) Scheduler.RemoveFrameListener(second); });
        second = Scheduler.AddFrameListener(() => _order.Add("2"));
        Scheduler.AddFrameListener(() => _order.Add("3"));

        Scheduler.RunPass();

        Assert.Equal(["1", "3"], _order);
    }

    [Fact]
    public void A_failing_listener_is_logged_once_and_dropped_and_its_handle_becomes_invalid()
    {
        int calls = 0;
        var handle = Scheduler.AddFrameListener(() => { calls++; throw new InvalidOperationException("listener boom"); });
        Scheduler.AddFrameListener(() => _order.Add("next"));

        for (int i = 0; i < 3; i++) Scheduler.RunPass();

        Assert.Equal(1, calls);
        // The listener behind the failing one still runs in all three passes, the one with the
        // failure included.
        Assert.Equal(3, _order.Count);
        var errors = _engine.Texts(LogLevel.Error).Where(t => t.Contains("listener boom")).ToList();
        Assert.Single(errors);
        Assert.Contains("InvalidOperationException", errors[0]); // the full text: kind, message and stack
        // The dropped handle no longer belongs to the list, and removing such a node throws.
        Assert.Throws<InvalidOperationException>(() => Scheduler.RemoveFrameListener(handle));
    }

    [Fact]
    public void Failing_and_empty_callbacks_are_logged_and_the_rest_of_the_pass_still_runs()
    {
        Scheduler.Delay(() => throw new Exception("callback boom"));
        // A null callback is accepted when queued and shows up as an error only during the pass,
        // so it and the thrown exception make two log entries.
        Scheduler.Delay(null);
        Scheduler.Delay(() => _order.Add("after"));

        Scheduler.RunPass();

        Assert.Equal(["after"], _order);
        Assert.Equal(2, _engine.Texts(LogLevel.Error).Count);
    }

    [Fact]
    public void Delay_from_a_listener_runs_in_the_same_pass_and_from_a_callback_in_the_next()
    {
        bool once = false;
        // The listener stays registered and runs in each pass, so the flag keeps it from queuing
        // the callback again.
        Scheduler.AddFrameListener(() =>
        {
            if (once) return;
            once = true;
            Scheduler.Delay(() =>
            {
                _order.Add("from-listener");
                Scheduler.Delay(() => _order.Add("from-callback"));
            });
        });

        Scheduler.RunPass();
        // Listeners run before the delayed callbacks are taken, so the outer callback still makes
        // this pass; the inner one is queued while callbacks are running and has to wait.
        Assert.Equal(["from-listener"], _order);
        Scheduler.RunPass();
        Assert.Equal(["from-listener", "from-callback"], _order);
    }

    [Fact]
    public void A_callback_posted_from_a_worker_while_callbacks_run_waits_for_the_next_pass()
    {
        Scheduler.Delay(() =>
        {
            var t = new Thread(() => Scheduler.PostTask(() => _order.Add("posted-by-worker")));
            t.Start();
            // Joining the thread makes sure the post has happened while this callback is still
            // running, so the result does not depend on thread timing.
            t.Join();
            _order.Add("callback");
        });
        Scheduler.Delay(() => _order.Add("second-callback"));

        Scheduler.RunPass();
        Assert.Equal(["callback", "second-callback"], _order);
        Scheduler.RunPass();
        Assert.Equal(["callback", "second-callback", "posted-by-worker"], _order);
    }

    [Fact]
    public void A_real_time_delay_runs_in_the_first_pass_that_reads_its_due_time()
    {
        double clock = 10.0;
        Time.SetRealtimeSource(() => clock);
        // Queued at 10.0 with half a second to wait, it is due at 10.5: a pass at 10.4 leaves it,
        // and one at exactly 10.5 runs it.
        Scheduler.Delay(() => _order.Add("due"), 0.5f);

        clock = 10.4;
        Scheduler.RunPass();
        Assert.Empty(_order);

        clock = 10.5;
        Scheduler.RunPass();
        Assert.Equal(["due"], _order);
    }

    [Fact]
    public void Instance_is_one_object_kept_across_loads_and_a_new_one_after_destruction_starts_empty()
    {
        var first = Scheduler.Instance;
        Assert.Same(first, Scheduler.Instance);
        Assert.Equal("Scheduler", first.SceneObject.Name);
        Assert.True(first.SceneObject.KeepAcrossLoads);

        Scheduler.AddFrameListener(() => _order.Add("old"));
        // Destroyed at once and not at the end of a frame, so the next read of Instance has to
        // create a new object.
        EngineObject.DestroyImmediate(first.SceneObject);
        var second = Scheduler.Instance;

        Assert.NotSame(first, second);
        // Creating the second object emptied the static queues, so the "old" listener is gone.
        Scheduler.RunPass();
        Assert.Empty(_order);
    }

    [Fact]
    public void The_pass_runs_once_per_engine_frame()
    {
        int calls = 0;
        Scheduler.AddFrameListener(() => calls++);
        // The engine's own frames drive the pass here; RunPass is not called.
        _engine.Frames(3);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void RunCoroutine_runs_the_first_step_at_once_and_returns_none_for_a_routine_that_ended()
    {
        IEnumerator TwoSteps() { _order.Add("step1"); yield return null; _order.Add("step2"); }
        IEnumerator OneStep() { _order.Add("only"); yield break; }

        var handle = Scheduler.RunCoroutine(TwoSteps());
        Assert.NotNull(handle);
        Assert.Equal(["step1"], _order);
        // This routine ends in its first step, so there is nothing left to stop and no handle is
        // returned.
        Assert.Null(Scheduler.RunCoroutine(OneStep()));

        _engine.Frames(1);
        // "only" comes before "step2" because both routines took their first step inside
        // RunCoroutine, before the frame.
        Assert.Equal(["step1", "only", "step2"], _order);
    }

    [Fact]
    public void StopShcCoroutine_stops_the_routine_and_the_nested_one_it_runs()
    {
        IEnumerator Inner() { while (true) { _order.Add("inner"); yield return null; } }
        IEnumerator Outer() { yield return Inner(); _order.Add("outer-after"); }

        var handle = Scheduler.RunCoroutine(Outer());
        _engine.Frames(1);
        Scheduler.StopShcCoroutine(handle);
        _engine.Frames(3);

        // One "inner" comes from the start and one from the single frame; the three frames after
        // the stop add nothing, and the outer routine does not go on either.
        Assert.Equal(["inner", "inner"], _order);
        Assert.True(handle.IsDone);
    }
}
