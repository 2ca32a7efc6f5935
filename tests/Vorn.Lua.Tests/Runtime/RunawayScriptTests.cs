using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

/// <summary>What a runaway script meets: the state's memory limit and the limit on nesting across the bridge.</summary>
public sealed class RunawayScriptTests : IDisposable
{
    private const long Limit = 32L << 20;
    private readonly LuaEnv _env = new(Scripts.Shared, Limit);

    public RunawayScriptTests() => _env.SetGlobal("h", new MsgHelper("h"));

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("on the main thread", "local function f(x) return h:CallWith(f, x) end")]
    [InlineData("through coroutines", "local function f(x) return coroutine.wrap(function() return h:CallWith(f, x) end)() end")]
    public void Lua_calling_csharp_calling_lua_without_end_gets_a_stack_overflow_error(string how, string recursion)
    {
        var r = _env.DoString(recursion + "\nreturn pcall(f, 1)");
        Assert.False((bool)r[0], how);
        Assert.EndsWith("C stack overflow", (string)r[1]);
        Assert.Equal(4L, _env.Eval("return h:CallWith(function(x) return x * 2 end, 2)"));
    }

    [Fact]
    public void A_runaway_allocation_stops_at_the_limit_with_not_enough_memory_and_the_state_goes_on()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("local t = {} for i = 1, math.huge do t[i] = {i} end"));
        Assert.Equal("not enough memory", e.Message);
        Assert.InRange(_env.MemoryUsed, 1, Limit);

        var r = _env.DoString("""
            collectgarbage()
            local ok, err = pcall(string.rep, "x", 1 << 30)
            return ok, err, collectgarbage("count") * 1024
            """);
        Assert.Equal(new object[] { false, "not enough memory" }, r[..2]);
        Assert.Equal((double)_env.MemoryUsed, Convert.ToDouble(r[2])); // the allocator counts what Lua counts
        Assert.True(_env.MemoryUsed < Limit / 4);
    }

    [Fact]
    public void The_allocated_count_keeps_every_byte_handed_out_while_the_used_count_falls_with_the_collector()
    {
        _env.DoString("collectgarbage()");
        long used = _env.MemoryUsed, allocated = _env.MemoryAllocated;
        _env.DoString("for i = 1, 10000 do local t = { i, tostring(i) } end collectgarbage()");
        // Ten thousand short-lived tables and strings: handed out (at least 10,000 × 2 small blocks), then freed.
        Assert.True(_env.MemoryAllocated - allocated > 10000 * 2 * 16, $"{_env.MemoryAllocated - allocated} bytes");
        Assert.True(_env.MemoryUsed - used < 64 * 1024, $"{_env.MemoryUsed - used} bytes still held");
    }

    [Fact]
    public void At_the_limit_the_bridge_still_hands_results_to_the_script()
    {
        // The script fills memory up to the last few bytes, then a bound call returns a 4 KB string:
        // the bridge's own allocations are never refused (a refusal there would raise across C# frames).
        var r = _env.DoString("""
            local s = string.rep("z", 4000)
            local head
            local ok, err = pcall(function() while true do head = {head} end end)
            local n = #h:WriteStr(s)
            head = nil
            return ok, err, n
            """);
        Assert.Equal(new object[] { false, "not enough memory", 4005L }, r);
        Assert.Equal(2L, _env.Eval("collectgarbage() return 1 + 1"));
    }

    [Fact]
    public void Finalizers_that_allocate_while_the_state_closes_stay_within_the_limit_and_the_close_is_soon_over()
    {
        var lines = new List<string>();
        var env = new LuaEnv(new BindingTable(new BindingOptions { Warning = lines.Add }), Limit);
        // Forty finalizers that each try to keep 64 MiB; without the limit the close held 2.5 GiB.
        env.DoString("""
            keep = {}
            for i = 1, 40 do
              setmetatable({}, { __gc = function()
                keep[#keep + 1] = string.rep("x", 64 << 20) .. i
              end })
            end
            """);
        var started = System.Diagnostics.Stopwatch.StartNew();
        env.Dispose();
        Assert.True(started.Elapsed < LuaEnv.FinalizerTime + TimeSpan.FromSeconds(1), $"closed in {started.Elapsed}");
        Assert.Equal(["LUA: closing the state refused its finalizers 40 allocations (past the memory limit or the close time of 2 s)"], lines);

        // Finalizers that keep allocating small blocks past the close time get nothing more after it.
        lines.Clear();
        var slow = new LuaEnv(new BindingTable(new BindingOptions { Warning = lines.Add }), Limit);
        slow.DoString("""
            for i = 1, 100 do
              setmetatable({}, { __gc = function()
                local t = os.clock() + 0.1
                while os.clock() < t do local s = {} end
              end })
            end
            """);
        started.Restart();
        slow.Dispose();
        Assert.InRange(started.Elapsed, LuaEnv.FinalizerTime - TimeSpan.FromMilliseconds(200), LuaEnv.FinalizerTime + TimeSpan.FromSeconds(2));
        Assert.Single(lines);
    }

    [Fact]
    public void Warn_writes_to_the_warning_receiver_once_switched_on()
    {
        var lines = new List<string>();
        using (var env = new LuaEnv(new BindingTable(new BindingOptions { Warning = lines.Add, Print = lines.Add })))
            env.DoString("warn('off by default') warn('@on') warn('low ', 'fuel') warn('@off') warn('hidden')");
        Assert.Equal(["LUA: warning: low fuel"], lines);
    }
}
