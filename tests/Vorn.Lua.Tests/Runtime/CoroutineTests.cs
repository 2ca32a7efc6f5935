/*
 * Checks that a Lua coroutine or function handed to Test.Routines.Run becomes an IEnumerator that
 * the host drives with MoveNext. Start runs a script and picks the resulting routine up from the
 * static Routines.Held; the test then steps it and looks at Current, at Lua globals or at the
 * count of live references. Yielded values pass through the host's choices in Scripts.Options,
 * except in the one test that builds a table without options.
 */
using System.Collections;
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

public class CoroutineTests : IDisposable
{
    private readonly LuaEnv _env = Scripts.NewEnv();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Held is static and outlives a test, so it is cleared first: a script that fails to start a
    /// routine then throws here instead of returning the previous one. A second Start replaces
    /// Held, but routines already returned stay usable.
    /// </summary>
    private IEnumerator Start(string lua)
    {
        Routines.Held = null;
        _env.DoString(lua);
        return Routines.Held ?? throw new InvalidOperationException("no routine");
    }

    [Fact]
    public void Each_step_resumes_once_and_what_is_yielded_becomes_current()
    {
        var request = new Request();
        _env.SetGlobal("req", request);
        var routine = Start("""
            steps = 0
            Test.Routines.Run(coroutine.create(function()
              steps = 1 coroutine.yield()
              steps = 2 coroutine.yield(nil)
              steps = 3 coroutine.yield(1.5)
              steps = 4 coroutine.yield(req)
              steps = 5
            end))
            """);
        Assert.Equal(0L, _env.GetGlobal<long>("steps")); // not started until the first step
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.True(routine.MoveNext());
        // The YieldedNumber option turns the number 1.5 into a Pause, while yield() and yield(nil)
        // both leave Current null.
        Assert.Equal(1.5, Assert.IsType<Pause>(routine.Current).Seconds);
        Assert.True(routine.MoveNext());
        Assert.Same(request, routine.Current);
        // Four yields give four true results; the fifth step runs to the end, sets steps to 5 and
        // returns false. Further steps also return false rather than failing on a dead coroutine.
        Assert.False(routine.MoveNext());
        Assert.Equal(5L, _env.GetGlobal<long>("steps"));
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void Without_options_a_yielded_number_is_handed_on_as_it_is()
    {
        var table = new BindingTable();
        table.Add(typeof(Routines), "Test.Routines");
        using var env = new LuaEnv(table);
        Routines.Held = null;
        env.DoString("Test.Routines.Run(function() coroutine.yield(2) coroutine.yield(0.25) end)");
        var routine = Routines.Held;
        Assert.True(routine.MoveNext());
        // The script yields the integer 2, yet the host receives a double, the same type as for
        // 0.25, so it need not tell the two apart.
        Assert.Equal(2.0, Assert.IsType<double>(routine.Current));
        Assert.True(routine.MoveNext());
        Assert.Equal(0.25, routine.Current);
    }

    [Fact]
    public void A_function_runs_as_a_coroutine_and_nested_coroutines_are_routines()
    {
        var routine = Start("""
            Test.Routines.Run(function()
              coroutine.yield(Test.Routines.NewRequest())
              coroutine.yield(coroutine.create(function() end))
            end)
            """);
        Assert.True(routine.MoveNext());
        Assert.IsType<Request>(routine.Current);
        Assert.True(routine.MoveNext());
        // The inner coroutine is handed over as a routine and is not run by the outer one: the
        // next step simply resumes the outer function, which ends.
        Assert.IsAssignableFrom<IEnumerator>(routine.Current);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void An_error_inside_throws_from_move_next()
    {
        var routine = Start("Test.Routines.Run(function() coroutine.yield() error('broken') end)");
        Assert.True(routine.MoveNext());
        var e = Assert.Throws<LuaException>(() => routine.MoveNext());
        Assert.Equal("[string \"chunk\"]:1: broken", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
        // The error ends the routine. It is thrown once, and a later step reports the end instead
        // of throwing again.
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void Failures_of_bound_calls_and_yields_through_csharp_are_errors_of_the_coroutine()
    {
        // The error comes from a bound .NET method, yet the message carries the script's position,
        // and it leaves through MoveNext like an error raised in Lua.
        var failing = Start("Test.Routines.Run(function() LibVorn.MsgHelper():Fail('inside') end)");
        Assert.Equal("[string \"chunk\"]:1: inside", Assert.Throws<LuaException>(() => failing.MoveNext()).Message);
        // A callback run by C# (on the main thread) cannot yield the coroutine around it: an error, never a broken stack.
        var crossing = Start("""
            Test.Routines.Run(function()
              return LibVorn.MsgHelper():CallWith(function(x) coroutine.yield() return x end, 1)
            end)
            """);
        Assert.Contains("attempt to yield", Assert.Throws<LuaException>(() => crossing.MoveNext()).Message);
        Assert.Equal(2L, _env.Eval("return 1 + 1"));
        // coroutine.wrap raises the failure in its caller.
        Assert.EndsWith("wrapped", _env.ErrorOf("coroutine.wrap(function() LibVorn.MsgHelper():Fail('wrapped') end)()"));
    }

    [Fact]
    public void The_thread_reference_is_released_at_the_end_or_on_dispose()
    {
        // Two started routines hold one reference each. ends gives its own back when it runs to
        // completion; stopped is still suspended at its first yield, so only Dispose can release
        // it. A disposed routine then answers false instead of resuming at the second yield.
        int baseline = _env.LiveReferenceCount;
        var ends = Start("Test.Routines.Run(function() end)");
        var stopped = Start("Test.Routines.Run(function() coroutine.yield() coroutine.yield() end)");
        Assert.Equal(baseline + 2, _env.LiveReferenceCount);
        Assert.False(ends.MoveNext());
        Assert.Equal(baseline + 1, _env.LiveReferenceCount);
        Assert.True(stopped.MoveNext());
        ((IDisposable)stopped).Dispose();
        Assert.Equal(baseline, _env.LiveReferenceCount);
        Assert.False(stopped.MoveNext());
    }
}
