/*
 * Runs Lua functions as routines on the real engine loop and checks when they resume and what
 * happens when they fail. The constructor starts the engine with a fixed frame time, then builds
 * an environment that has a routine host in the global host. Tests call EngineLoop.Frame by hand,
 * so waits can be counted in frames and not in real time. The engine and its log are shared by the
 * process, so Dispose shuts the engine down and tests remove the log sinks they add.
 */
using Vorn.Engine;
using EngineLoop = Vorn.Engine.Engine;
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

/// <summary>A component that scripts start routines on.</summary>
public sealed class RoutineHost : Component;

/// <summary>Lua coroutines run by the engine's own routine runner, frame by frame.</summary>
public sealed class EngineRoutineTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-lua-").FullName;
    private readonly LuaEnv _env;

    public EngineRoutineTests()
    {
        // The engine starts before the scene object below is made. The fixed step of 1/60 s makes
        // a wait in seconds come to a known number of frames.
        EngineLoop.Start(new EngineOptions { GameRoot = _root, Development = true, FixedFrameTime = 1 / 60.0 }, null);
        var table = Scripts.Bindings();
        table.Add<RoutineHost>("Test.RoutineHost");
        table.Add(typeof(Time), "Vorn.Time", "FrameCount");
        _env = new LuaEnv(table);
        _env.SetGlobal("host", new SceneObject("Host").AddComponent<RoutineHost>());
        EngineLoop.Frame();
    }

    public void Dispose()
    {
        // The environment closes while the engine still runs, and the folder goes last, once the
        // engine that has it as its root is shut down.
        _env.Dispose();
        EngineLoop.Shutdown();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_lua_function_started_as_a_routine_waits_for_frames_seconds_and_requests()
    {
        var request = new Request();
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
        // The first frame ends the plain yield and the next six end the 0.1 s wait. The other five
        // pass with the request still open, so a routine that did not wait for it would mark
        // "done" too early.
        for (int i = 0; i < 12; i++) EngineLoop.Frame();
        request.IsDone = true;
        EngineLoop.Frame();
        // 12 frames in the loop and one after it make 13, so this is the frame in which
        // StartRoutine ran the first step.
        int start = Time.FrameCount - 13;
        var steps = (LuaFunction)_env.Eval("return function() return table.concat(steps, ' ') end");
        Assert.Equal($"start@{start} next@{start + 1} waited@{start + 7} done@{start + 13}", steps.Call()[0]);
    }

    [Fact]
    public void A_failing_routine_is_logged_by_the_engine_with_the_lua_message()
    {
        var lines = new List<string>();
        Log.Sink sink = (level, text) => { if (level == LogLevel.Error) lines.Add(text); };
        Log.AddSink(sink);
        try
        {
            // The yield puts the failure in a later frame, where the engine meets it, and not
            // inside this DoString call.
            _env.DoString("host:StartRoutine(function() coroutine.yield() LibVorn.MsgHelper():Fail('routine broke') end)");
            EngineLoop.Frame();
            // A second frame shows that the failed routine is not resumed and logged again:
            // Assert.Single below allows one line.
            EngineLoop.Frame();
        }
        finally { Log.RemoveSink(sink); }
        var line = Assert.Single(lines);
        Assert.Contains("routine broke", line);
        Assert.Contains("stack traceback", line);
    }

    [Fact]
    public void Routines_starting_routines_without_end_stop_with_a_stack_overflow_error_and_the_frames_go_on()
    {
        var lines = new List<string>();
        Log.Sink sink = (level, text) => { if (level == LogLevel.Error) lines.Add(text); };
        Log.AddSink(sink);
        try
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
        }
        finally { Log.RemoveSink(sink); }
        Assert.EndsWith("C stack overflow", (string)_env.Eval("return caught"));
        // The lower bound shows that ordinary nesting is allowed; the upper one ties the stop to
        // LuaEnv.MaxNesting.
        Assert.InRange((long)_env.Eval("return depth"), 10, LuaEnv.MaxNesting + 1);
        // One error line is expected for the whole chain, however many routines were nested.
        Assert.Contains("C stack overflow", Assert.Single(lines));
        int frame = Time.FrameCount;
        _env.DoString("host:StartRoutine(function() coroutine.yield() after = Vorn.Time.FrameCount end)");
        EngineLoop.Frame();
        // A new routine resumes exactly one frame later, so the overflow left the runner working.
        Assert.Equal((long)frame + 1, _env.Eval("return after"));
    }
}
