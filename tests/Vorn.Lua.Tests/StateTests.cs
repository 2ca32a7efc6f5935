/*
 * Checks the life of a Lua state as seen from C#: creating it from a binding table, running
 * chunks, exchanging globals and functions, turning errors into LuaException, and disposing it.
 * Most tests take a ready state from Scripts.NewEnv, while those that need special options or many
 * bindings build their own table. Each test owns its states, so the order of the tests does not
 * matter.
 */
using System.Diagnostics;
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

public class StateTests
{
    [Fact]
    public void Print_writes_one_line_per_call_to_the_options_receiver()
    {
        var lines = new List<string>();
        var table = new BindingTable(new BindingOptions { Print = lines.Add });
        table.Add<MsgHelper>("LibVorn.MsgHelper");
        using (var env = new LuaEnv(table))
            env.DoString("print('a', 1, nil, true, 2.5) print() print(LibVorn.MsgHelper('p'))");
        // Arguments are joined by tabs, an empty print still yields one empty line, and a bound
        // object is written through its own text form.
        Assert.Equal(["a\t1\tnil\ttrue\t2.5", "", "MsgHelper(p)"], lines);
    }

    [Fact]
    public void The_bridge_stands_alone_without_the_engine_or_the_framework()
    {
        var references = typeof(LuaEnv).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("System.Runtime", references);
        // Any reference whose name begins with this prefix would tie the bridge to another of the
        // solution's assemblies and fail here.
        Assert.DoesNotContain(references, name => name!.StartsWith("Vorn.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_csharp_exception_in_a_bound_call_is_a_catchable_lua_error()
    {
        using var env = Scripts.NewEnv();
        var r = env.DoString("""
            local m = LibVorn.MsgHelper()
            local ok, e = pcall(m.Fail, m, "bad thing")
            local ok2, e2 = pcall(function() m:Fail("at line 4") end)
            return ok, e, ok2, e2
            """);
        Assert.Equal(new object[] { false, "bad thing", false, "[string \"chunk\"]:3: at line 4" }, r);
        var thrown = Assert.Throws<LuaException>(() => env.DoString("LibVorn.MsgHelper():Fail('uncaught')", "boot"));
        Assert.Equal("[string \"boot\"]:1: uncaught", thrown.Message);
    }

    [Fact]
    public void Chunks_return_values_and_report_errors_with_their_name()
    {
        using var env = Scripts.NewEnv();
        Assert.Equal(new object[] { 1L, 2.5, "s", true, null }, env.DoString("return 1, 2.5, 's', true, nil"));
        // A leading UTF-8 byte order mark must be skipped, or the chunk would fail to parse.
        Assert.Equal("ok", env.DoString("\uFEFFreturn 'ok'"u8.ToArray())[0]);
        var e = Assert.Throws<LuaException>(() => env.DoString("local t = nil\nreturn t.x", "main"));
        Assert.Equal("[string \"main\"]:2: attempt to index a nil value (local 't')", e.Message);
        Assert.Contains("in main chunk", e.LuaTraceback);
        // A syntax error carries the chunk name and line just as a runtime error does.
        Assert.StartsWith("[string \"bad\"]:1:", Assert.Throws<LuaException>(() => env.DoString("return +", "bad")).Message);
        // Binary chunks are refused: only source text is loaded.
        Assert.Contains("binary chunk", Assert.Throws<LuaException>(() => env.DoString("\x1bLua"u8.ToArray())).Message);
    }

    [Fact]
    public void Globals_and_functions()
    {
        using var env = Scripts.NewEnv();
        env.SetGlobal("n", 5);
        env.SetGlobal("helper", new MsgHelper("g"));
        env.DoString("function twice(x) return x * 2, 'done' end s = 'text'");
        Assert.Equal(5, env.GetGlobal<int>("n"));
        Assert.Equal("text", env.GetGlobal<string>("s"));
        Assert.Equal("g", env.GetGlobal<MsgHelper>("helper").Name);
        // A global that holds text and one that is not set both give null instead of an exception.
        Assert.Null(env.GetFunction("s"));
        Assert.Null(env.GetFunction("missing"));
        using var twice = env.GetFunction("twice");
        // An int argument and a long one both arrive as the Lua integer 21, so both calls return
        // 42L.
        Assert.Equal(new object[] { 42L, "done" }, twice.Call(21));
        Assert.Equal(new object[] { 42L, "done" }, env.GetGlobal<LuaFunction>("twice").Call(21L));
        // A script that hides globals behind a strict metatable does not break reads from C#.
        env.DoString("setmetatable(_G, { __index = function(_, k) error('undeclared ' .. k) end })");
        Assert.Null(env.GetFunction("Stop"));
    }

    [Fact]
    public void Dispose_releases_everything_and_later_use_throws()
    {
        var env = Scripts.NewEnv();
        // Taken before the state closes, to show below what a function handle does once its state
        // is gone.
        var f = env.GetFunction("print");
        // Storing a Lua function in a delegate slot makes C# hold a reference into the state,
        // which Dispose has to release.
        env.DoString("m = LibVorn.MsgHelper() m.ConnectDel = function() end");
        Assert.True(env.LiveReferenceCount > 0);
        env.Dispose();
        // A second Dispose must do nothing.
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Equal(0, env.LiveReferenceCount);
        Assert.Equal(0, env.Objects.Count);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => env.GetGlobal<int>("x"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => env.Tick());
        // Unlike Call, disposing a handle after its state must not throw, so owners may dispose
        // the two in either order.
        f.Dispose();
    }

    [Fact]
    public void Disposing_from_inside_a_call_closes_once_the_call_returns()
    {
        var env = Scripts.NewEnv();
        env.SetGlobal("close", (Action)env.Dispose);
        // The chunk is still running when it calls Dispose, so the close has to wait: the return
        // value must arrive intact, and the state is closed by the time DoString returns.
        var r = env.DoString("close() return 'finished'");
        Assert.Equal(new object[] { "finished" }, r);
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void Two_states_from_one_table_are_independent()
    {
        using var a = Scripts.NewEnv();
        using var b = Scripts.NewEnv();
        // Both states use the global name x, so a shared global table would let the second write
        // replace the first.
        a.DoString("x = LibVorn.MsgHelper('a')");
        b.DoString("x = 'b'");
        Assert.Equal("a", a.Eval("return x.Name"));
        Assert.Equal("b", b.Eval("return x"));
    }

    [Fact]
    public void A_hundred_bound_classes_make_working_states_each_time()
    {
        var table = new BindingTable();
        var types = new[] { typeof(MsgHelper), typeof(AssetMgr), typeof(AssetMgr.VersionInfo), typeof(Widget), typeof(Button) };
        // The five types repeat, so each is bound under 20 names, spread over seven tables. For i
        // = 0 this gives MsgHelper as Many0.Class0, the name used below.
        for (int i = 0; i < 100; i++) table.Add(types[i % types.Length], $"Many{i % 7}.Class{i}");
        new LuaEnv(table).Dispose(); // first use of the code paths
        for (int i = 0; i < 5; i++)
        {
            using var env = new LuaEnv(table);
            Assert.Equal("MsgHelper(n)", env.Eval("return tostring(Many0.Class0('n'))"));
        }
    }
}
