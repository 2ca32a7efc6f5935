/*
 * Checks delegates in both directions: Lua functions stored in delegate slots, passed as arguments
 * or read from globals, and .NET delegates called from Lua. The Lua global m and the field _m are
 * the same MsgHelper, so a test fills a slot from a script and then fires it from C#, or the
 * reverse. A delegate made from a Lua function holds a reference inside the state; the later tests
 * follow that reference through garbage collection, Tick and Dispose.
 */
using System.Runtime.CompilerServices;
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

public class CallbackTests : IDisposable
{
    private readonly LuaEnv _env = Scripts.NewEnv();
    private readonly MsgHelper _m = new("h");

    public CallbackTests() => _env.SetGlobal("m", _m);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_lua_function_in_a_slot_becomes_a_delegate_of_the_slot_type()
    {
        _env.DoString("""
            got = {}
            m.ReceiveDel = function(h, v) got.receive = v got.same = (h == m) end   -- Action<MsgHelper, int> field
            m.ConnectDel = function() got.connect = true end                        -- Action property
            m.UpdateDel = function(dt) got.dt = dt end                              -- custom delegate type
            m.TransformDel = function(x) return x * 3 end                           -- Func<int, int>
            m.FormatDel = function(text, n) return text:rep(n) end                  -- custom delegate with a result
            """);
        // Fire runs ReceiveDel with the helper and 5. The script's h == m check shows that the
        // sender arrives as the object Lua already knows.
        Assert.Equal(5, _m.Fire(5));
        _m.Connect();
        _m.Update(0.25);
        Assert.Equal(12, _m.Apply(4));
        Assert.Equal("ababab", _m.Format("ab", 3));
        Assert.IsType<LuaUpdateDelegate>(_m.UpdateDel);
        Assert.Equal(new object[] { 5L, true, true, 0.25 }, _env.DoString("return got.receive, got.same, got.connect, got.dt"));
    }

    [Fact]
    public void Reading_a_slot_gives_back_the_lua_function_and_nil_clears_it()
    {
        var r = _env.DoString("""
            local f = function() end
            m.ConnectDel = f
            local same = rawequal(m.ConnectDel, f)
            m.ConnectDel = nil
            return same, m.ConnectDel
            """);
        // rawequal rules out a wrapper: the slot returns the very function that was stored.
        // Setting nil empties the .NET property itself.
        Assert.Equal(new object[] { true, null }, r);
        Assert.Null(_m.ConnectDel);
        _m.Connect(); // an empty slot is skipped
    }

    [Fact]
    public void Delegate_arguments_accept_lua_functions()
    {
        Assert.Equal(42L, _env.Eval("return m:CallWith(function(x) return x * 2 end, 21)"));
        Assert.EndsWith("invalid arguments to LibVorn.MsgHelper.CallWith!", _env.ErrorOf("m:CallWith(5, 1)").FirstLine());
    }

    [Fact]
    public void A_lua_error_in_a_callback_throws_to_the_csharp_caller()
    {
        _env.DoString("m.TransformDel = function(x) error('boom ' .. x) end");
        // With C# as the outermost caller there is no script to catch the error, so it surfaces as
        // a LuaException that carries the Lua traceback separately from the message.
        var e = Assert.Throws<LuaException>(() => _m.Apply(1));
        Assert.Equal("[string \"chunk\"]:1: boom 1", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
        // Called from Lua through a bound method, the same error reaches the script once, unchanged.
        Assert.Equal("[string \"chunk\"]:1: boom 2", _env.ErrorOf("m:Apply(2)"));
        // The state is still usable.
        Assert.Equal(2L, _env.Eval("return 1 + 1"));
    }

    [Fact]
    public void A_callback_whose_result_does_not_fit_throws()
    {
        _env.DoString("m.TransformDel = function(x) return 'text' end");
        // A string such as 'text' cannot become the int that Func<int, int> promises, so the call
        // throws instead of inventing a value.
        Assert.Throws<LuaException>(() => _m.Apply(1));
        _env.DoString("m.TransformDel = function(x) end");
        Assert.Equal(0, _m.Apply(1)); // nil is the default
    }

    [Fact]
    public void A_host_delegate_is_callable_from_lua()
    {
        var seen = new List<string>();
        // The script's arguments are converted to the delegate's own parameter types, 'a' to
        // string and 5 to long.
        Func<string, long, bool> store = (k, v) => { seen.Add(k + "=" + v); return true; };
        _env.SetGlobal("store", store);
        Assert.Equal(true, _env.Eval("return store('a', 5)"));
        Assert.Equal(["a=5"], seen);
    }

    [Fact]
    public void Globals_read_as_delegates()
    {
        _env.DoString("total = 0 function Update(dt) total = total + dt end");
        var update = _env.GetGlobal<LuaUpdateDelegate>("Update");
        update(0.5);
        update(0.25);
        Assert.Equal(0.75, _env.GetGlobal<double>("total"));
        // A missing global reads as null, whereas one that holds a value other than a function,
        // here the number in total, raises an InvalidCastException.
        Assert.Null(_env.GetGlobal<LuaUpdateDelegate>("Missing"));
        Assert.Throws<InvalidCastException>(() => _env.GetGlobal<LuaUpdateDelegate>("total"));
    }

    [Fact]
    public void Tick_releases_the_references_of_collected_callbacks()
    {
        // The counts are relative because the state may hold references of its own. Two slots add
        // 2; clearing one and collecting changes nothing until Tick runs, which brings the count
        // to baseline + 1. The ConnectDel delegate is still held by _m, so its reference must
        // survive and Connect must still work.
        int baseline = _env.LiveReferenceCount;
        _env.DoString("m.ConnectDel = function() end m.UpdateDel = function() end");
        Assert.Equal(baseline + 2, _env.LiveReferenceCount);

        _env.DoString("m.UpdateDel = nil");   // the delegate is dropped: collectable
        Collect();
        Assert.Equal(baseline + 2, _env.LiveReferenceCount); // released only by the housekeeping step
        _env.Tick();
        Assert.Equal(baseline + 1, _env.LiveReferenceCount); // the held one stays
        _m.Connect();

        DropDelegateMadeFromLua();
        Collect();
        _env.Tick();
        Assert.Equal(baseline + 1, _env.LiveReferenceCount);
    }

    /// <summary>
    /// NoInlining keeps the delegate in a stack frame that is gone before Collect runs. Inlined
    /// into the test, it could stay reachable through a leftover local or register, and the count
    /// would not fall.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropDelegateMadeFromLua() => _env.GetGlobal<LuaUpdateDelegate>("print");

    /// <summary>
    /// The first pass finds dead objects and queues their finalizers, the wait lets those run, and
    /// the second pass reclaims what the finalizers had kept alive.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void A_delegate_of_a_disposed_state_throws_object_disposed()
    {
        _env.DoString("m.TransformDel = function(x) return x end");
        // The delegate in _m outlives the state, and calling it must throw rather than enter a
        // closed state. The class's own Dispose runs after this, so LuaEnv has to tolerate a
        // second Dispose.
        _env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => _m.Apply(1));
    }
}
