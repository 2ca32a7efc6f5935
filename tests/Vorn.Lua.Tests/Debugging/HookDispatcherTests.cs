/*
 * Exercises the handlers that share a Lua state's debug hook: line hooks, count hooks, timed
 * samplers and interrupts, plus the announcement of loaded modules. A test registers a handler
 * through Hooks, runs a chunk and checks what the handler collected. IsActive is checked along the
 * way, because the hook should be installed just while something needs it.
 */
using System.Collections;
using Vorn.Lua.Debugging;

namespace Vorn.Lua.Tests;

/// <summary>The state's one debug hook: line and count handlers, their switching on and off, coroutines, and an interrupt from another thread.</summary>
public sealed class HookDispatcherTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    private const string Counter = """
        function count(n)
          local s = 0
          for i = 1, n do
            s = s + i
          end
          return s
        end
        """;

    [Fact]
    public void Line_and_count_handlers_see_the_running_function_and_stop_when_disabled_or_disposed()
    {
        // The leading @ marks the chunk name as a source name, and Lua drops it when printing,
        // hence "count (counter:1)" below.
        _env.DoString(Counter, "@counter");
        var lines = new List<int>();
        var names = new HashSet<string>();
        int counts = 0;
        var lineHook = _env.Hooks.AddLineHook((in HookContext c) =>
        {
            lines.Add(c.Line);
            names.Add(c.DescribeFunction(0));
        });
        var countHook = _env.Hooks.AddCountHook(100, (in HookContext c) =>
        {
            // The stack buffer avoids an allocation on each count call; eight entries are enough
            // as the call depth here is small.
            Span<ScriptFunctionKey> stack = stackalloc ScriptFunctionKey[8];
            if (c.SampleStack(stack) > 0 && c.Frame(0).Name == "count") counts++;
        });
        Assert.True(_env.Hooks.IsActive);
        _env.DoString("count(1000)");
        Assert.Contains(4, lines);
        Assert.Contains(6, lines);
        Assert.Contains("count (counter:1)", names);
        Assert.InRange(counts, 20, 200); // about 6 instructions a pass: 1000 passes, one call per 100

        // The two handlers are switched off in different ways: a disabled one stays registered and
        // is switched on again further down, while a disposed one is gone. With neither left, the
        // hook itself must be removed.
        lineHook.Enabled = false;
        countHook.Dispose();
        lines.Clear();
        counts = 0;
        _env.DoString("count(1000)");
        Assert.Empty(lines);
        Assert.Equal(0, counts);
        Assert.False(_env.Hooks.IsActive);

        lineHook.Enabled = true;
        _env.DoString("count(3)");
        Assert.NotEmpty(lines);
    }

    [Fact]
    public void A_coroutine_made_before_the_hook_is_hooked_when_the_bridge_resumes_it()
    {
        _env.DoString(Counter, "@counter");
        // Lua keeps hooks per coroutine, and a new coroutine copies the hook of the one that
        // creates it. This one is created and run to its yield before any hook exists, so it has
        // none to inherit.
        var routine = (IEnumerator)_env.DoString("return coroutine.create(function() coroutine.yield() count(10) end)")[0];
        Assert.True(routine.MoveNext());
        var lines = new List<int>();
        using var hook = _env.Hooks.AddLineHook((in HookContext c) => lines.Add(c.Line));
        routine.MoveNext();
        Assert.Contains(4, lines);
    }

    [Fact]
    public void An_interrupt_from_another_thread_ends_a_runaway_loop_as_a_script_error_at_its_line_and_the_state_goes_on()
    {
        _env.DoString("function spin()\n  local x = 0\n  while true do\n    x = x + 1\n  end\nend", "@spin");
        // The script loop never ends by itself; the timer's thread interrupts it after 100 ms
        // while this thread is inside DoString.
        using var timer = new Timer(_ => _env.Hooks.Interrupt("Update ran too long"), null, 100, Timeout.Infinite);
        var e = Assert.Throws<LuaException>(() => _env.DoString("spin()"));
        Assert.Matches(@"^spin:[34]: Update ran too long$", e.Message);
        Assert.Equal(6L, _env.DoString("return 1 + 2 + 3")[0]);
        Assert.False(_env.Hooks.IsActive);

        // An interrupt dropped before it is taken leaves the next call alone.
        _env.Hooks.Interrupt("too late");
        _env.Hooks.CancelInterrupt();
        Assert.Equal(3L, _env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Line_hooks_keep_working_after_an_interrupt_was_raised()
    {
        var lines = 0;
        using var hook = _env.Hooks.AddLineHook((in HookContext c) => lines++);
        // Requested while no script is running, the interrupt stays pending and stops the next
        // call at its first line.
        _env.Hooks.Interrupt("stop");
        var e = Assert.Throws<LuaException>(() => _env.DoString("local a = 1\nlocal b = 2"));
        Assert.EndsWith(":1: stop", e.Message);
        // Reset so that a line counted during the interrupted run does not add to the two expected
        // next.
        lines = 0;
        _env.DoString("local a = 1\nlocal b = 2");
        Assert.Equal(2, lines);
    }

    [Fact]
    public void A_timed_sampler_samples_running_lua_with_no_hook_installed_between_samples()
    {
        _env.DoString("function spin(seconds)\n  local t0 = os.clock()\n  while os.clock() - t0 < seconds do end\nend", "@spin");
        int inSpin = 0, total = 0;
        using var sampler = _env.Hooks.AddTimedSampler(TimeSpan.FromMilliseconds(1), (in HookContext c) =>
        {
            total++;
            if (c.Kind == HookKind.Sample && c.Frame(0)?.Name == "spin") inSpin++;
        });
        Assert.False(_env.Hooks.IsActive); // nothing installed until a sample is due
        _env.DoString("spin(0.15)");
        Assert.InRange(inSpin, 30, 200); // about one a millisecond
        // Every callback so far was a timed sample taken inside spin, since no other function ran
        // for long.
        Assert.Equal(total, inSpin);

        // Lua that does not run is not sampled.
        Thread.Sleep(50);
        int before = total;
        Thread.Sleep(50);
        // One sample may still have been due when the script stopped, so a single late one is
        // tolerated.
        Assert.InRange(total - before, 0, 1);
    }

    [Fact]
    public void A_module_handed_over_by_a_loader_is_announced_before_it_runs()
    {
        var seen = new List<string>();
        // The module stores the length of the announced global at the moment it runs. It gets 5,
        // the length of "rules", just because the announcement came first.
        _env.AddLoader((ref string name) => name == "rules" ? System.Text.Encoding.UTF8.GetBytes("seen_at_run = #announced return {}") : null);
        _env.Hooks.ModuleLoading += name => { seen.Add(name); _env.SetGlobal("announced", string.Join(",", seen)); };
        _env.DoString("require 'rules'");
        _env.DoString("require 'rules'"); // loaded once
        Assert.Equal(["rules"], seen);
        Assert.Equal(5L, _env.GetGlobal<long>("seen_at_run"));
        Assert.Throws<LuaException>(() => _env.DoString("require 'nothing'"));
        // A module that no loader supplies fails without being announced.
        Assert.Equal(["rules"], seen);
    }
}
