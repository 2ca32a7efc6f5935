/*
 * Checks how Lua coroutines run as engine routines through the bridge. The constructor starts an
 * engine, binds a few types to Lua and publishes a component as the global host, on which the
 * scripts call StartRoutine. A routine's first step runs inside that call, and later steps run
 * only when the test calls EngineLoop.Frame, so each test controls time by counting frames.
 * Results come back through Lua globals or the engine log.
 */
using Game;
using Vorn.Engine;
using Vorn.Lua;
using EngineLoop = Vorn.Engine.Engine;

namespace Vorn.Framework.Tests;

/// <summary>A component that scripts start routines on.</summary>
public sealed class RoutineHost : Component;

/// <summary>A wait that a test ends.</summary>
public sealed class TestRequest : IWaitable
{
    /// <summary>
    /// Set by the test between frames; a routine that yielded this object goes on in the next frame
    /// that finds it true.
    /// </summary>
    public bool IsDone { get; set; }
}

/// <summary>A bound call that throws, to fail a routine from C#.</summary>
public static class RoutineBreaker
{
    /// <summary>
    /// The exception passes from C# through the Lua call into the routine, so the test can follow
    /// its message to the log.
    /// </summary>
    public static void Fail(string message) => throw new InvalidOperationException(message);
}

/// <summary>
/// The host's choices for the bridge: Lua coroutines run by the engine's own routine runner frame by frame,
/// a yielded number waiting engine seconds, print going to the engine log, components never constructed.
/// </summary>
[Collection("Engine")]
public sealed class ScriptRoutineTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the engine is already up when the constructor body
    /// makes scene objects.
    /// </summary>
    private readonly EngineFixture _engine = new();
    private readonly LuaEnv _env;

    public ScriptRoutineTests()
    {
        // Built from the host's own options, so the tests see the same rules for yields, print and
        // constructors as the host's scripts.
        var table = new BindingTable(ScriptBindings.Options);
        table.Add<RoutineHost>("Test.RoutineHost");
        table.Add(typeof(RoutineBreaker), "Test.RoutineBreaker");
        table.Add(typeof(Time), "Vorn.Time", "FrameCount");
        _env = new LuaEnv(table);
        _env.SetGlobal("host", new SceneObject("Host").AddComponent<RoutineHost>());
        EngineLoop.Frame();
    }

    /// <summary>
    /// The Lua environment goes first, while the engine whose objects it refers to still exists.
    /// </summary>
    public void Dispose()
    {
        _env.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_lua_function_started_as_a_routine_waits_for_frames_seconds_and_requests()
    {
        var request = new TestRequest();
        _env.SetGlobal("req", request);
        _env.DoString("""
            steps = {}
            local function mark(what) steps[#steps + 1] = what .. "@" .. Vorn.Time.FrameCount end
            host:StartRoutine(function()
              mark("start")
              coroutine.yield()          -- next frame
              mark("next")
              coroutine.yield(0.1)       -- six frames of 1/60 s
              mark("waited")
              coroutine.yield(req)       -- until the request is done
              mark("done")
            end)
            """);
        // With the start at frame s, the plain yield ends at s+1 and the 0.1 s wait six frames
        // later at s+7. The request then holds the routine through s+12, the last frame of this
        // loop. IsDone is set before one more frame, so "done" falls on s+13, and the start is the
        // current count minus 13.
        for (int i = 0; i < 12; i++) EngineLoop.Frame();
        request.IsDone = true;
        EngineLoop.Frame();
        int start = Time.FrameCount - 13;
        Assert.Equal($"start@{start} next@{start + 1} waited@{start + 7} done@{start + 13}",
            _env.DoString("return table.concat(steps, ' ')")[0]);
    }

    [Fact]
    public void A_failing_routine_is_logged_by_the_engine_with_the_lua_message()
    {
        // The routine reaches its yield inside DoString, so nothing has failed yet; the first
        // frame resumes it into the throwing call.
        _env.DoString("host:StartRoutine(function() coroutine.yield() Test.RoutineBreaker.Fail('routine broke') end)");
        EngineLoop.Frame();
        EngineLoop.Frame();
        var line = Assert.Single(_engine.Texts(LogLevel.Error));
        Assert.Contains("routine broke", line);
        Assert.Contains("stack traceback", line);
    }

    [Fact]
    public void Routines_starting_routines_without_end_stop_with_a_stack_overflow_error_and_the_frames_go_on()
    {
        // Each routine's first step runs inside the call that starts it, so this nests without end.
        _env.DoString("""
            depth, caught = 0, nil
            local start = host.StartRoutine
            local function nest()
              depth = depth + 1
              local ok, err = pcall(start, host, nest)
              if not ok then caught = err error(err, 0) end
            end
            host:StartRoutine(nest)
            """);
        EngineLoop.Frame();
        Assert.EndsWith("C stack overflow", (string)_env.DoString("return caught")[0]);
        // The lower bound shows that routines really did nest, and the upper one that the bridge's
        // nesting limit ended it.
        Assert.InRange((long)_env.DoString("return depth")[0], 10, LuaEnv.MaxNesting + 1);
        Assert.Contains("C stack overflow", Assert.Single(_engine.Texts(LogLevel.Error)));
        int frame = Time.FrameCount;
        // A fresh routine must still resume exactly one frame later, which shows that the overflow
        // left the runner working.
        _env.DoString("host:StartRoutine(function() coroutine.yield() after = Vorn.Time.FrameCount end)");
        EngineLoop.Frame();
        Assert.Equal((long)frame + 1, _env.DoString("return after")[0]);
    }

    [Fact]
    public void Print_is_a_print_line_of_the_engine_log_and_components_have_no_constructor()
    {
        _env.DoString("print('hello', 2)");
        Assert.Contains((LogLevel.Print, "hello\t2"), _engine.Lines);
        // Calling the bound type is how Lua constructs an object; pcall returns the refusal as a
        // message.
        var r = _env.DoString("return pcall(Test.RoutineHost)");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("Test.RoutineHost does not have a constructor!", (string)r[1]);
    }
}
